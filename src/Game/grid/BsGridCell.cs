using System.Numerics;
using System.Text;
using System.Text.Json;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Anything that stands on grid cells (the grid mover): its entity, its cell, and stepping to another cell.</summary>
public interface IGridAgent
{
    Entity? GetOwner();
    BsGridCell? CurrentGrid { get; set; }
    void StepOn(BsGridCell grid);
}

/// <summary>One measured cell as stored in the grid data: indices, rounded ground height, blocked flag.</summary>
public sealed class BsDataCell
{
    public string name = "";
    public int x;
    public int y;
    public int height;
    public bool isBlocked;

    public BsDataCell() { }

    public BsDataCell(int x, int y, int height, bool isBlocked)
    {
        this.x = x;
        this.y = y;
        this.height = height;
        this.isBlocked = isBlocked;
        name = string.Format("[{0}:{1}]", x, y);
    }

    public string GetInfo() => "";
}

/// <summary>
/// The measured grid of a level: the cell size and every cell in measuring order (x outer, y inner).
/// Written once by the measuring step and read at level start; never changed while a level runs.
/// Stored as JSON: {"CellSize": a, "grids": [[x, y, height, blocked 0/1], ...]}.
/// </summary>
public sealed class BsDataGrid
{
    public float CellSize = 1;
    public List<BsDataCell> grids = new();
    /// <summary>Largest ground height a cell may store, either way; the measured levels stay within a few units.</summary>
    public const int MaxHeight = 1_000_000;

    public void Clear() => grids = new List<BsDataCell>();

    public string ToJson()
    {
        var sb = new StringBuilder(32 + grids.Count * 14);
        sb.Append("{\n  \"CellSize\": ").Append(CellSize.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        sb.Append(",\n  \"grids\": [");
        for (int i = 0; i < grids.Count; i++)
        {
            var c = grids[i];
            sb.Append(i == 0 ? "\n    " : i % 16 == 0 ? ",\n    " : ",");
            sb.Append('[').Append(c.x).Append(',').Append(c.y).Append(',').Append(c.height).Append(',').Append(c.isBlocked ? 1 : 0).Append(']');
        }
        sb.Append(grids.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    /// <summary>Reads the stored form; null (with one error line naming <paramref name="where"/>) when it is not a grid.</summary>
    public static BsDataGrid? FromJson(string text, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail(where, "the grid data must be one object");
            var data = new BsDataGrid();
            if (root.TryGetProperty("CellSize", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Number || !(cs.GetDouble() > 0) || cs.GetDouble() > 1e6)
                    return Fail(where, "CellSize must be a positive number");
                data.CellSize = (float)cs.GetDouble();
            }
            if (!root.TryGetProperty("grids", out var cells) || cells.ValueKind != JsonValueKind.Array)
                return Fail(where, "\"grids\" must be an array");
            data.grids = new List<BsDataCell>(cells.GetArrayLength());
            int i = 0, maxX = -1, maxY = -1;
            foreach (var c in cells.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4)
                    return Fail(where, $"grids[{i}]: [x, y, height, blocked] expected");
                var e = c.EnumerateArray();
                int[] v = new int[4];
                int k = 0;
                foreach (var n in e)
                {
                    if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out v[k]))
                        return Fail(where, $"grids[{i}][{k}]: a whole number expected");
                    k++;
                }
                if (v[0] < 0 || v[1] < 0 || v[0] >= BsGrid.MaxCells || v[1] >= BsGrid.MaxCells)
                    return Fail(where, $"grids[{i}]: cell [{v[0]}, {v[1]}] is outside 0 to {BsGrid.MaxCells - 1}");
                if (v[2] < -MaxHeight || v[2] > MaxHeight)
                    return Fail(where, $"grids[{i}][2]: height {v[2]} is outside -{MaxHeight} to {MaxHeight}");
                if (v[3] is not (0 or 1))
                    return Fail(where, $"grids[{i}][3]: blocked must be 0 or 1, not {v[3]}");
                if (v[0] > maxX) maxX = v[0];
                if (v[1] > maxY) maxY = v[1];
                data.grids.Add(new BsDataCell(v[0], v[1], v[2], v[3] != 0));
                i++;
            }
            // Measured in long: a table side near the integer limit must be refused here, not overflow later.
            if ((maxX + 1L) * (maxY + 1L) > BsGrid.MaxCells)
                return Fail(where, $"{maxX + 1L}x{maxY + 1L} cells, more than {BsGrid.MaxCells}");
            return data;
        }
        catch (JsonException e) { return Fail(where, $"syntax error at line {e.LineNumber + 1}: {e.Message}"); }
    }

    static BsDataGrid? Fail(string where, string what)
    {
        Log.Error($"Grid data {where}: {what}");
        return null;
    }
}

/// <summary>
/// A run-time cell: indices, world centre, measured blocked flag and neighbours are fixed when the grid is built;
/// the occupant list and the blocks laid on it by level objects (<see cref="BsGrid.BlockCell"/>) change, on the frame thread.
/// </summary>
public sealed class BsGridCell
{
    public readonly string name;
    public readonly int x, y;
    /// <summary>Measured ground height, rounded; for inspection and placement, not for path costs.</summary>
    public readonly int height;
    /// <summary>World centre of the cell on the grid's plane.</summary>
    public readonly Vector3 pos;
    /// <summary>The agents standing on the cell, in order of arrival (the list is swapped as the crowd on it grows and thins).</summary>
    public List<IGridAgent> occupied { get; private set; }
    /// <summary>The surrounding cells inside the table (3 in a corner, 5 on an edge, 8 inside), blocked ones included.</summary>
    public BsGridCell[] neighborhood = Array.Empty<BsGridCell>();
    readonly bool _isBlocked;
    // Level objects standing on the cell now (a bridge's missing piece): blocked while any is.
    int _blocks;
    /// <summary>Position in the grid's flat tables (x * ySize + y).</summary>
    public readonly int Index;

    public bool IsBlocked => _isBlocked || _blocks > 0;
    /// <summary>Blocked by its measured ground, whatever stands on it.</summary>
    public bool IsMeasuredBlocked => _isBlocked;

    /// <summary>Adds or takes away one block; true when that changed whether the cell is blocked.</summary>
    internal bool ChangeBlock(bool add)
    {
        bool was = IsBlocked;
        if (add) _blocks++;
        else if (_blocks > 0) _blocks--;
        return was != IsBlocked;
    }
    /// <summary>Occupancy is recorded but never keeps another agent out.</summary>
    public bool IsFree => true;

    public BsGridCell(int x, int y, int height, bool isBlocked, Vector3 pos) : this(x, y, height, isBlocked, pos, -1) { }

    internal BsGridCell(int x, int y, int height, bool isBlocked, Vector3 pos, int index)
    {
        // PERF: room for a small crowd from the start, so units walking onto new ground allocate nothing.
        occupied = isBlocked ? NoOne : new List<IGridAgent>(Room);
        name = string.Format("[{0}:{1}]", x, y);
        this.x = x;
        this.y = y;
        this.height = height;
        _isBlocked = isBlocked;
        this.pos = pos;
        Index = index;
    }

    public void SetNeighborhoods(BsGridCell?[,] g) => neighborhood = BsGridPathFinder.GetNeighborhood(x, y, 1, g, true).ToArray();

    public void Occupied(IGridAgent e)
    {
        if (e == null || occupied.Contains(e)) return;
        if (occupied.Count == occupied.Capacity) Swap(occupied.Count + 1);
        occupied.Add(e);
    }

    public void Leave(IGridAgent b)
    {
        if (!occupied.Remove(b)) return;
        int room = occupied.Capacity;
        if (room > Room && occupied.Count <= room / 4) Swap(occupied.Count);
    }

    // PERF: a crowd pressing onto new ground would grow the list of every cell it crosses. Lists circulate
    // instead, in classes of room 4, 8, 16...: a filling cell takes a roomier one and gives its own back, a cell
    // whose crowd thins to a quarter of its room takes a smaller one (an emptied one holds none). A list of room r
    // is then only ever held by a cell with more than r/4 agents on it, so a stock sized from the number of agents
    // (see EnsureRoomFor) covers any crowd, and a fight makes no lists. The stock is the world's (see World.Local),
    // handed to its cells by the grid; frame thread only.
    const int Room = 4, SpareClasses = 12, StockedClasses = 5, MaxSpares = 1 << 16;
    // Shared but never written: an empty cell's list, never added to (a filling cell swaps it for a real one).
    static readonly List<IGridAgent> NoOne = new(0);

    /// <summary>The stock of occupant lists of one world's cells, and the units walking its grids.</summary>
    public sealed class Spares
    {
        internal readonly Stack<List<IGridAgent>>[] Lists = MakeSpares();
        internal readonly int[] Made = new int[SpareClasses];
        int _stockedFor;
        /// <summary>Units walking the world's grids now.</summary>
        public int Walking;

        static Stack<List<IGridAgent>>[] MakeSpares()
        {
            var s = new Stack<List<IGridAgent>>[SpareClasses];
            for (int i = 0; i < s.Length; i++) s[i] = new Stack<List<IGridAgent>>(64);
            return s;
        }

        /// <summary>
        /// Makes the lists a crowd of <paramref name="agents"/> may need on cells of rooms 8 to 64 (no more can be held
        /// at once than there are agents for); called as agents join a grid, lists are made only for new highs.
        /// </summary>
        public void EnsureRoomFor(int agents)
        {
            if (agents <= _stockedFor) return;
            _stockedFor = agents;
            for (int c = 1; c < StockedClasses; c++)
            {
                int room = Room << c;
                int need = agents / (room / 4 + 1) + 1;
                var stack = Lists[c];
                stack.EnsureCapacity(need);
                while (Made[c] < need) { Made[c]++; stack.Push(new List<IGridAgent>(room)); }
            }
        }
    }

    Spares? _spares;
    /// <summary>The stock this cell takes lists from: its world's, given by the grid (a lone cell keeps its own).</summary>
    public Spares Stock { get => _spares ??= new Spares(); set => _spares = value; }

    void Swap(int count)
    {
        var old = occupied;
        var stock = Stock;
        if (count == 0) { occupied = NoOne; GiveSpare(stock, old); return; }
        int c = ClassOf(count);
        var next = stock.Lists[c].Count > 0 ? stock.Lists[c].Pop() : NewList(stock, c);
        next.AddRange(old);
        occupied = next;
        GiveSpare(stock, old);
    }

    static List<IGridAgent> NewList(Spares stock, int c)
    {
        stock.Made[c]++;
        return new List<IGridAgent>(Room << c);
    }

    /// <summary>The smallest class whose room holds <paramref name="count"/> (the largest class for more).</summary>
    static int ClassOf(int count)
    {
        int c = 0;
        while (c < SpareClasses - 1 && (Room << c) < count) c++;
        return c;
    }

    static void GiveSpare(Spares stock, List<IGridAgent> list)
    {
        int c = ClassOf(list.Capacity);
        // Only lists of a class's exact room circulate, so a list taken always has the room asked for.
        if (list.Capacity != Room << c || ReferenceEquals(list, NoOne)) return;
        list.Clear();
        if (stock.Lists[c].Count < MaxSpares) stock.Lists[c].Push(list);
    }

    /// <summary>Euclidean distance between the two cells' indices.</summary>
    public float CalculateWorth(BsGridCell to)
    {
        float dx = x - to.x, dy = y - to.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public override string ToString() => string.Format("[{0}:{1}]", x, y);
    public string GetInfo() => name + string.Format(" h={0} b={1}", height, IsBlocked);
}
