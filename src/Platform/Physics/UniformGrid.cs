using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// Broad phase: square cells over the ground plane (x, z), unbounded, hashed into a power-of-two table of
/// bucket chains. A collider is filed under every cell its bounds touch; colliders spanning more than
/// <see cref="MaxCellsPerCollider"/> cells are left to the caller's direct list.
/// </summary>
internal sealed class UniformGrid
{
    public const int MaxCellsPerCollider = 64;
    const float Pad = 1e-3f;   // a point on a cell border belongs to both sides

    internal struct Entry
    {
        public Collider? C;
        public Component? Handler;
        public int Next;
        public int Cx, Cz;
        public int Cx0, Cz0;   // the collider's first cell: area queries test it once, in the first cell they share
        public int NextOfCollider;   // the collider's other entries
        // PERF: a copy of what area queries test and hand back (bounds, layer, a sphere's centre and radius, the
        // handler), so the walk of a crowd's cells reads this array alone. Kept current by Refresh.
        public int Layer;
        public ShapeKind Kind;
        public Bounds Bounds;
        public Vector3 Center;
        public float Radius;
    }

    // PERF: entries live in one array linked by index, freed entries are reused: filing and moving colliders
    // allocates nothing once the arrays have grown to the scene's size.
    internal Entry[] Entries = new Entry[1024];
    int _entryCount;
    int _free = -1;
    int _live;
    internal int[] Heads;
    int _mask;

    public float CellSize { get; private set; }
    public float InvCell { get; private set; }

    public UniformGrid(float cellSize)
    {
        CellSize = cellSize; InvCell = 1f / cellSize;
        Heads = new int[1024];
        Array.Fill(Heads, -1);
        _mask = Heads.Length - 1;
    }

    public int LiveEntries => _live;

    public int Cell(float v)
    {
        float f = MathF.Floor(v * InvCell);
        return f < -1e8f ? -100_000_000 : f > 1e8f ? 100_000_000 : (int)f;
    }

    public int Head(int cx, int cz) => Heads[Hash(cx, cz) & _mask];

    static int Hash(int cx, int cz) => (int)((uint)cx * 0x9E3779B1u ^ (uint)cz * 0x85EBCA77u ^ ((uint)cz >> 15));

    /// <summary>Files the collider under the cells of its bounds; false when it is too large (not filed).</summary>
    public bool Insert(Collider c)
    {
        // Filed afresh (also into a new grid): its entries are the ones made now.
        c._entry = -1;
        var b = c._bounds;
        float minX = b.Min.X - Pad, maxX = b.Max.X + Pad, minZ = b.Min.Z - Pad, maxZ = b.Max.Z + Pad;
        if (!(float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minZ) && float.IsFinite(maxZ))) return false;
        if ((maxX - minX) * InvCell + 1 > MaxCellsPerCollider || (maxZ - minZ) * InvCell + 1 > MaxCellsPerCollider) return false;
        int x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider) return false;
        c._cx0 = x0; c._cx1 = x1; c._cz0 = z0; c._cz1 = z1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) Add(c, x, z);
        return true;
    }

    /// <summary>True when the collider's current bounds cover exactly the cells it is filed under.</summary>
    public bool SameCells(Collider c)
    {
        var b = c._bounds;
        return Cell(b.Min.X - Pad) == c._cx0 && Cell(b.Max.X + Pad) == c._cx1 && Cell(b.Min.Z - Pad) == c._cz0 && Cell(b.Max.Z + Pad) == c._cz1;
    }

    public void Remove(Collider c)
    {
        for (int z = c._cz0; z <= c._cz1; z++)
            for (int x = c._cx0; x <= c._cx1; x++) Unlink(c, x, z);
        c._entry = -1;
    }

    /// <summary>Copies the collider's present shape and layer into its entries (it moved within the same cells).</summary>
    public void Refresh(Collider c)
    {
        int layer = c.ObjectOrNull?.Layer ?? 0;
        for (int e = c._entry; e >= 0; e = Entries[e].NextOfCollider) Fill(ref Entries[e], c, layer);
    }

    /// <summary>The collider's object changed layer.</summary>
    public void RefreshLayer(Collider c, int layer)
    {
        for (int e = c._entry; e >= 0; e = Entries[e].NextOfCollider) Entries[e].Layer = layer;
    }

    static void Fill(ref Entry en, Collider c, int layer)
    {
        en.Handler = c.Handler;
        en.Layer = layer;
        en.Kind = c._kind;
        en.Bounds = c._bounds;
        en.Center = c._c;
        en.Radius = c._r;
    }

    void Add(Collider c, int x, int z)
    {
        int e;
        if (_free >= 0) { e = _free; _free = Entries[e].Next; }
        else
        {
            if (_entryCount == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
            e = _entryCount++;
        }
        if (_live + 1 > Heads.Length) Rehash(Heads.Length * 2);
        int h = Hash(x, z) & _mask;
        Entries[e] = new Entry { C = c, Next = Heads[h], Cx = x, Cz = z, Cx0 = c._cx0, Cz0 = c._cz0, NextOfCollider = c._entry };
        Fill(ref Entries[e], c, c.ObjectOrNull?.Layer ?? 0);
        c._entry = e;
        Heads[h] = e;
        _live++;
    }

    void Unlink(Collider c, int x, int z)
    {
        int h = Hash(x, z) & _mask;
        int prev = -1;
        for (int e = Heads[h]; e >= 0; prev = e, e = Entries[e].Next)
        {
            ref var en = ref Entries[e];
            if (!ReferenceEquals(en.C, c) || en.Cx != x || en.Cz != z) continue;
            if (prev < 0) Heads[h] = en.Next; else Entries[prev].Next = en.Next;
            en.C = null;
            en.Next = _free;
            _free = e;
            _live--;
            return;
        }
    }

    void Rehash(int size)
    {
        Heads = new int[size];
        Array.Fill(Heads, -1);
        _mask = size - 1;
        for (int e = 0; e < _entryCount; e++)
        {
            ref var en = ref Entries[e];
            if (en.C == null) continue;
            int h = Hash(en.Cx, en.Cz) & _mask;
            en.Next = Heads[h];
            Heads[h] = e;
        }
    }
}
