using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// A fog of war over a rectangle of the ground (x and z): square cells, each unexplored, explored or seen now.
/// Revealers uncover a disc of cells around the cell they stand in; each cell counts the revealers that see it,
/// so a revealer that moves only adds and takes away the difference between its old disc and its new one, and
/// one that stays in its cell with the same range costs nothing.
/// </summary>
public sealed class FogGrid
{
    /// <summary>Values of <see cref="Picture"/>: never seen, seen once, seen now.</summary>
    public const byte Unexplored = 0, Explored = 128, Visible = 255;
    /// <summary>Cells along either side at most; a larger area gets larger cells.</summary>
    public const int MaxSide = 1024;

    readonly ushort[] _counts;
    readonly byte[] _picture;
    Disc[] _discs = new Disc[16];
    bool[] _used = new bool[16];
    readonly Stack<int> _free = new();
    int _slots;

    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }
    /// <summary>The corner of the area with the smallest x and z.</summary>
    public Vector2 Min { get; }
    /// <summary>The area's width along x and depth along z.</summary>
    public Vector2 Size { get; }
    /// <summary>One byte a cell, row by row from <see cref="Min"/> (rows along z): what the host uploads as a texture.</summary>
    public byte[] Picture => _picture;
    /// <summary>Goes up whenever a cell of <see cref="Picture"/> changes.</summary>
    public int Version { get; private set; }
    /// <summary>Cells whose state changed, summed since the grid was made (for measurements).</summary>
    public long CellChanges { get; private set; }

    /// <summary>A grid over <paramref name="size"/> from <paramref name="min"/>; cells grow past <paramref name="cellSize"/> when the area would need more than <see cref="MaxSide"/> a side.</summary>
    public FogGrid(Vector2 min, Vector2 size, float cellSize)
    {
        if (!(cellSize > 0) || float.IsNaN(cellSize)) cellSize = 1;
        size = new Vector2(MathF.Max(size.X, cellSize), MathF.Max(size.Y, cellSize));
        float longest = MathF.Max(size.X, size.Y);
        if (longest / cellSize > MaxSide) cellSize = longest / MaxSide;
        Min = min;
        Size = size;
        CellSize = cellSize;
        Width = Math.Clamp((int)MathF.Ceiling(size.X / cellSize - 1e-4f), 1, MaxSide);
        Height = Math.Clamp((int)MathF.Ceiling(size.Y / cellSize - 1e-4f), 1, MaxSide);
        _counts = new ushort[Width * Height];
        _picture = new byte[Width * Height];
    }

    // ---------------- revealers ----------------

    /// <summary>A new revealer, seeing nothing until <see cref="Set"/> places it.</summary>
    public int AddRevealer()
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            id = _slots++;
            if (id == _discs.Length)
            {
                Array.Resize(ref _discs, id * 2);
                Array.Resize(ref _used, id * 2);
            }
        }
        _discs[id] = Disc.None;
        _used[id] = true;
        return id;
    }

    /// <summary>The revealer stops seeing; what it saw stays explored.</summary>
    public void RemoveRevealer(int id)
    {
        if ((uint)id >= (uint)_slots || !_used[id]) return;
        Move(id, Disc.None);
        _used[id] = false;
        _free.Push(id);
    }

    /// <summary>Where revealer <paramref name="id"/> stands and how far it sees; switched off it sees nothing.</summary>
    public void Set(int id, Vector3 position, float range, bool on)
    {
        if ((uint)id >= (uint)_slots || !_used[id]) return;
        var d = Disc.None;
        if (on && range >= 0 && float.IsFinite(range) && float.IsFinite(position.X) && float.IsFinite(position.Z))
            {
            // Past the whole area a longer sight sees nothing more.
            float r = MathF.Min(range / CellSize, 2 * MaxSide);
            d = new Disc(CellX(position.X), CellY(position.Z), r, HalvesOf(r));
        }
        Move(id, d);
    }

    public int RevealerCount => _slots - _free.Count;

    // ---------------- questions ----------------

    /// <summary>Whether a revealer sees the cell under <paramref name="position"/> now; outside the area nothing is seen.</summary>
    public bool IsVisible(Vector3 position) => TryCell(position, out int i) && _counts[i] > 0;

    /// <summary>Whether the cell under <paramref name="position"/> has ever been seen.</summary>
    public bool IsExplored(Vector3 position) => TryCell(position, out int i) && _picture[i] != Unexplored;

    public byte CellState(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? _picture[y * Width + x] : Unexplored;

    /// <summary>How many cells are explored (seen now included).</summary>
    public int ExploredCount()
    {
        int n = 0;
        foreach (var b in _picture) if (b != Unexplored) n++;
        return n;
    }

    /// <summary>How many cells are seen now.</summary>
    public int VisibleCount()
    {
        int n = 0;
        foreach (var b in _picture) if (b == Visible) n++;
        return n;
    }

    /// <summary>The cell of <paramref name="position"/> as an index of <see cref="Picture"/>.</summary>
    public bool TryCell(Vector3 position, out int index)
    {
        int x = CellX(position.X), y = CellY(position.Z);
        index = y * Width + x;
        return (uint)x < (uint)Width && (uint)y < (uint)Height;
    }

    /// <summary>The centre of cell (x, y) on the ground.</summary>
    public Vector3 CellCentre(int x, int y) => new(Min.X + (x + 0.5f) * CellSize, 0, Min.Y + (y + 0.5f) * CellSize);

    // Far outside positions are held near the area, so the cell arithmetic cannot overflow.
    int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - Min.X) / CellSize), -4 * MaxSide, 5 * MaxSide);
    int CellY(float z) => (int)Math.Clamp(MathF.Floor((z - Min.Y) / CellSize), -4 * MaxSide, 5 * MaxSide);

    // ---------------- the incremental update ----------------

    /// <summary>
    /// A revealer's disc: the cells whose centres lie within <see cref="R"/> cells of cell (X, Y); row dy from
    /// the centre spans <see cref="Halves"/>[|dy|] cells either side.
    /// </summary>
    readonly record struct Disc(int X, int Y, float R, int[] Halves)
    {
        public static readonly Disc None = new(0, 0, -1, Array.Empty<int>());
        public bool On => R >= 0;
        public int Rows => Halves.Length - 1;

        /// <summary>The disc's cells on row <paramref name="y"/>: [from, to], empty when from > to.</summary>
        public void Span(int y, out int from, out int to)
        {
            int dy = Math.Abs(y - Y);
            if (dy >= Halves.Length) { from = 1; to = 0; return; }
            int half = Halves[dy];
            from = X - half; to = X + half;
        }
    }

    // PERF: the half widths of a disc's rows are worked out once a radius (units of a kind share one), not
    // with a square root a row at every move.
    readonly List<(float R, int[] Halves)> _rowTables = new();
    const int MaxRowTables = 64;

    int[] HalvesOf(float r)
    {
        for (int i = 0; i < _rowTables.Count; i++) if (_rowTables[i].R == r) return _rowTables[i].Halves;
        // Ranges that keep changing would grow the list without end; those in use stay held by their discs.
        if (_rowTables.Count == MaxRowTables) _rowTables.Clear();
        var halves = new int[Math.Min((int)r, 2 * MaxSide) + 1];
        for (int dy = 0; dy < halves.Length; dy++) halves[dy] = (int)MathF.Sqrt(r * r - (float)dy * dy);
        _rowTables.Add((r, halves));
        return halves;
    }

    /// <summary>
    /// Takes revealer <paramref name="id"/> from its disc to <paramref name="next"/>, row by row: only the cells of
    /// one disc and not the other change count.
    /// </summary>
    void Move(int id, Disc next)
    {
        // PERF: a revealer that did not cross a cell, and kept its range, is left alone.
        var old = _discs[id];
        if ((old.X == next.X && old.Y == next.Y && old.R == next.R) || (!old.On && !next.On)) return;
        _discs[id] = next;
        int y0 = int.MaxValue, y1 = int.MinValue;
        if (old.On) { y0 = old.Y - old.Rows; y1 = old.Y + old.Rows; }
        if (next.On) { y0 = Math.Min(y0, next.Y - next.Rows); y1 = Math.Max(y1, next.Y + next.Rows); }
        y0 = Math.Max(y0, 0); y1 = Math.Min(y1, Height - 1);
        long changes = CellChanges;
        for (int y = y0; y <= y1; y++)
        {
            old.Span(y, out int a0, out int a1);
            next.Span(y, out int b0, out int b1);
            a0 = Math.Max(a0, 0); a1 = Math.Min(a1, Width - 1);
            b0 = Math.Max(b0, 0); b1 = Math.Min(b1, Width - 1);
            if (a0 == b0 && a1 == b1) continue;
            int row = y * Width;
            if (b0 > b1) Leave(row, a0, a1);
            else { Leave(row, a0, Math.Min(a1, b0 - 1)); Leave(row, Math.Max(a0, b1 + 1), a1); }
            if (a0 > a1) Enter(row, b0, b1);
            else { Enter(row, b0, Math.Min(b1, a0 - 1)); Enter(row, Math.Max(b0, a1 + 1), b1); }
        }
        if (CellChanges != changes) Version++;
    }

    void Enter(int row, int from, int to)
    {
        var counts = _counts;
        for (int i = row + from, end = row + to; i <= end; i++)
            if (counts[i]++ == 0) { _picture[i] = Visible; CellChanges++; }
    }

    void Leave(int row, int from, int to)
    {
        var counts = _counts;
        for (int i = row + from, end = row + to; i <= end; i++)
            if (--counts[i] == 0) { _picture[i] = Explored; CellChanges++; }
    }
}
