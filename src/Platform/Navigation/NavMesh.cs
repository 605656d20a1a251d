using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>Tuning of a built mesh.</summary>
public sealed class NavMeshSettings
{
    /// <summary>Obstacles and carving shapes are grown by this much, so agents' centres keep clear of them.</summary>
    public float AgentRadius;
    /// <summary>Largest height step between neighbouring polygons that still links them.</summary>
    public float MaxClimb = 0.5f;
    /// <summary>Default distance within which a query's start or goal is taken onto the mesh.</summary>
    public float SearchDistance = 2f;
    /// <summary>Most corners a merged polygon may have.</summary>
    public int MaxPolygonCorners = 12;

    public NavMeshSettings Clone() => (NavMeshSettings)MemberwiseClone();
}

/// <summary>A passage from one polygon into a neighbour: the shared stretch of an edge, from A to B in the owner's winding.</summary>
internal struct NavLink
{
    public int To;
    public Vector3 A, B;
}

/// <summary>
/// Walkable ground as convex polygons over the x/z plane, each with a height plane. Neighbours are linked wherever
/// their edges overlap along a line (so T-junctions are fine), a uniform grid over the polygons answers point
/// look-ups, and carving shapes cut polygons at run time. Built once from authored data or a grid of cells.
/// </summary>
/// <remarks>
/// Polygons live in slots. The built polygons are the base; carving never changes them. A base polygon touched by
/// active carving shapes is switched off and replaced by pieces (the polygon minus the shapes, cut by the same sweep
/// as the builder); when no shape touches it any more it comes back. Only touched polygons and their neighbours'
/// links are redone, so toggling a shape costs in proportion to the ground it covers. Changes are applied lazily,
/// before the next query, so many toggles in one frame cost one update. The mesh and its shared <see cref="Query"/>
/// belong to the frame thread.
/// </remarks>
public sealed partial class NavMesh
{
    const float LinkTolerance = 1e-3f;
    const float MinPortal = 1e-3f;

    readonly NavMeshSettings _settings;

    // ---- polygon slots ----
    internal Vector3[][] _verts = Array.Empty<Vector3[]>();
    internal Vector3[] _plane = Array.Empty<Vector3>();           // y = X*x + Y*z + Z
    internal Vector4[] _bounds = Array.Empty<Vector4>();          // min x, min z, max x, max z
    internal NavLink[][] _links = Array.Empty<NavLink[]>();
    internal int[] _linkCount = Array.Empty<int>();
    internal bool[] _alive = Array.Empty<bool>();
    internal int[] _baseOf = Array.Empty<int>();
    internal int[] _cellRange = Array.Empty<int>();               // 4 per slot: x0, z0, x1, z1
    int _slotCount, _aliveCount;
    readonly Stack<int> _freeSlots = new();
    int _baseCount;
    List<int>?[] _pieces = Array.Empty<List<int>?>();             // per base: the slots standing in for it while cut

    // ---- spatial grid ----
    float _gridX, _gridZ, _cell, _invCell;
    int _nx, _nz;
    int[][] _cells = Array.Empty<int[]>();
    int[] _cellCounts = Array.Empty<int>();
    int[] _baseCellStart = Array.Empty<int>(), _baseCellItems = Array.Empty<int>(); // base polygons per cell, fixed

    Vector3 _min, _max;

    int _version;
    /// <summary>Bumped whenever carving changes the ground (reading it brings pending carving in); paths planned before are stale.</summary>
    public int Version { get { ApplyCarving(); return _version; } }
    public NavMeshSettings Settings => _settings;
    /// <summary>A query for the frame thread, shared by agents and callers that do not keep their own.</summary>
    public NavQuery Query { get; }
    /// <summary>Polygons in use (base polygons not cut, plus pieces of cut ones).</summary>
    public int PolygonCount { get { ApplyCarving(); return _aliveCount; } }
    public int BasePolygonCount => _baseCount;
    public Vector3 BoundsMin => _min;
    public Vector3 BoundsMax => _max;
    internal int SlotCapacity => _alive.Length;
    internal int SlotCount => _slotCount;

    NavMesh(NavMeshSettings settings, List<Vector3[]> polygons)
    {
        _settings = settings.Clone();
        EnsureSlots(Math.Max(16, polygons.Count * 2));
        _min = new Vector3(float.MaxValue); _max = new Vector3(float.MinValue);
        foreach (var p in polygons)
            foreach (var v in p) { _min = Vector3.Min(_min, v); _max = Vector3.Max(_max, v); }
        SetupGrid(polygons);
        foreach (var p in polygons) NewSlot(p, -1);
        _baseCount = _slotCount;
        _pieces = new List<int>?[_baseCount];
        for (int s = 0; s < _slotCount; s++) _baseOf[s] = s;
        BuildBaseCells();
        for (int s = 0; s < _slotCount; s++) LinkSlot(s, null);
        Query = new NavQuery(this);
    }

    // ---------------- building ----------------

    /// <summary>Builds the mesh of an authored description; null (and a logged error) when nothing walkable comes out.</summary>
    public static NavMesh? Build(NavMeshDescription d)
    {
        var settings = new NavMeshSettings
        {
            AgentRadius = MathF.Max(0, d.AgentRadius), MaxClimb = MathF.Max(0, d.MaxClimb),
            SearchDistance = d.SearchDistance > 0 ? d.SearchDistance : 2f, MaxPolygonCorners = Math.Clamp(d.MaxPolygonCorners, 3, 64),
        };
        var polys = new List<Vector3[]>();
        var areas = new List<IReadOnlyList<P2>>();
        var heights = new List<float>();
        var holes = new List<IReadOnlyList<P2>>();
        for (int i = 0; i < (d.Areas?.Count ?? 0); i++)
        {
            var s = d.Areas![i];
            if (s == null) { Log.Error($"Navigation area {i} is skipped: it is empty"); continue; }
            if (!s.TryOutline(out var ring, out var why)) { Log.Error($"Navigation area {i} is skipped: {why}"); continue; }
            areas.Add(ring); heights.Add(s.Y);
        }
        for (int i = 0; i < (d.Obstacles?.Count ?? 0); i++)
        {
            var s = d.Obstacles![i];
            if (s == null) { Log.Error($"Navigation obstacle {i} is skipped: it is empty"); continue; }
            if (!s.TryOutline(out var ring, out var why)) { Log.Error($"Navigation obstacle {i} is skipped: {why}"); continue; }
            holes.Add(NavGeometry.Grow(ring, settings.AgentRadius));
        }
        if (areas.Count > 0)
        {
            double eps = Epsilon(areas);
            var pieces = NavGeometry.Decompose(areas, holes, eps);
            pieces = NavGeometry.Merge(pieces, settings.MaxPolygonCorners, eps);
            foreach (var pc in pieces) polys.Add(Lift(pc.Points, heights[pc.Tag]));
        }
        for (int i = 0; i < (d.Polygons?.Count ?? 0); i++)
        {
            var pts = d.Polygons![i]?.Points;
            if (pts == null || pts.Length < 9 || pts.Length % 3 != 0) { Log.Error($"Navigation polygon {i} is skipped: it needs at least three x, y, z triples"); continue; }
            var verts = new Vector3[pts.Length / 3];
            for (int k = 0; k < verts.Length; k++) verts[k] = new Vector3(pts[3 * k], pts[3 * k + 1], pts[3 * k + 2]);
            var fixedUp = Convex(verts);
            if (fixedUp == null) { Log.Error($"Navigation polygon {i} is skipped: it is not convex or has no area"); continue; }
            polys.Add(fixedUp);
        }
        if (polys.Count == 0) { Log.Error("Navigation mesh has no walkable ground"); return null; }
        return new NavMesh(settings, polys);
    }

    /// <summary>Reads a description from JSON and builds it; null (and a logged error) on failure.</summary>
    public static NavMesh? FromJson(string json, string where = "navmesh")
    {
        var d = NavMeshDescription.FromJson(json, where);
        return d == null ? null : Build(d);
    }

    /// <summary>
    /// Builds the mesh of a grid of cells: cell (x, z) covers origin + (x·size .. (x+1)·size, z·size .. (z+1)·size)
    /// and is walkable when <paramref name="walkable"/>[x, z]. Heights are world y per cell (origin.y when none).
    /// With an agent radius, blocked cells and the grid's border are grown into the walkable ones.
    /// </summary>
    public static NavMesh? FromGrid(bool[,] walkable, float cellSize, Vector3 origin, float[,]? heights = null, NavMeshSettings? settings = null)
    {
        settings = settings?.Clone() ?? new NavMeshSettings();
        if (walkable == null || !(cellSize > 0)) { Log.Error("Navigation grid needs cells and a positive cell size"); return null; }
        int w = walkable.GetLength(0), h = walkable.GetLength(1);
        if (heights != null && (heights.GetLength(0) != w || heights.GetLength(1) != h))
        {
            Log.Error($"Navigation grid heights are {heights.GetLength(0)}x{heights.GetLength(1)} for {w}x{h} cells; heights are ignored");
            heights = null;
        }
        float HeightOf(int x, int z) => heights == null ? origin.Y : heights[x, z];

        // Greedy rectangles of walkable cells of one height.
        var used = new bool[w, h];
        var rects = new List<(int X0, int Z0, int X1, int Z1, float Y)>();
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                if (!walkable[x, z] || used[x, z]) continue;
                float y = HeightOf(x, z);
                int x1 = x;
                while (x1 + 1 < w && walkable[x1 + 1, z] && !used[x1 + 1, z] && HeightOf(x1 + 1, z) == y) x1++;
                int z1 = z;
                while (z1 + 1 < h)
                {
                    bool ok = true;
                    for (int k = x; k <= x1 && ok; k++) ok = walkable[k, z1 + 1] && !used[k, z1 + 1] && HeightOf(k, z1 + 1) == y;
                    if (!ok) break;
                    z1++;
                }
                for (int zz = z; zz <= z1; zz++) for (int k = x; k <= x1; k++) used[k, zz] = true;
                rects.Add((x, z, x1 + 1, z1 + 1, y));
            }
        if (rects.Count == 0) { Log.Error("Navigation grid has no walkable cell"); return null; }

        var polys = new List<Vector3[]>();
        if (settings.AgentRadius <= 0)
        {
            foreach (var r in rects)
            {
                float ax = origin.X + r.X0 * cellSize, az = origin.Z + r.Z0 * cellSize;
                float bx = origin.X + r.X1 * cellSize, bz = origin.Z + r.Z1 * cellSize;
                polys.Add(new[] { new Vector3(ax, r.Y, az), new Vector3(bx, r.Y, az), new Vector3(bx, r.Y, bz), new Vector3(ax, r.Y, bz) });
            }
        }
        else
        {
            // Same ground through the sweep: walkable rectangles as areas, blocked rectangles and a frame round the grid as holes.
            var areas = new List<IReadOnlyList<P2>>();
            var areaY = new List<float>();
            var heightTag = new Dictionary<float, int>();
            foreach (var r in rects)
            {
                areas.Add(NavGeometry.Rect(origin.X + r.X0 * (double)cellSize, origin.Z + r.Z0 * (double)cellSize, origin.X + r.X1 * (double)cellSize, origin.Z + r.Z1 * (double)cellSize));
                areaY.Add(r.Y);
            }
            var blockedUsed = new bool[w, h];
            var holes = new List<IReadOnlyList<P2>>();
            for (int z = 0; z < h; z++)
                for (int x = 0; x < w; x++)
                {
                    if (walkable[x, z] || blockedUsed[x, z]) continue;
                    int x1 = x;
                    while (x1 + 1 < w && !walkable[x1 + 1, z] && !blockedUsed[x1 + 1, z]) x1++;
                    int z1 = z;
                    while (z1 + 1 < h)
                    {
                        bool ok = true;
                        for (int k = x; k <= x1 && ok; k++) ok = !walkable[k, z1 + 1] && !blockedUsed[k, z1 + 1];
                        if (!ok) break;
                        z1++;
                    }
                    for (int zz = z; zz <= z1; zz++) for (int k = x; k <= x1; k++) blockedUsed[k, zz] = true;
                    holes.Add(NavGeometry.Grow(NavGeometry.Rect(origin.X + x * (double)cellSize, origin.Z + z * (double)cellSize,
                        origin.X + (x1 + 1) * (double)cellSize, origin.Z + (z1 + 1) * (double)cellSize), settings.AgentRadius));
                }
            double gx0 = origin.X, gz0 = origin.Z, gx1 = origin.X + w * (double)cellSize, gz1 = origin.Z + h * (double)cellSize, t = cellSize;
            foreach (var frame in new[] { NavGeometry.Rect(gx0 - t, gz0 - t, gx1 + t, gz0), NavGeometry.Rect(gx0 - t, gz1, gx1 + t, gz1 + t),
                                          NavGeometry.Rect(gx0 - t, gz0, gx0, gz1), NavGeometry.Rect(gx1, gz0, gx1 + t, gz1) })
                holes.Add(NavGeometry.Grow(frame, settings.AgentRadius));
            // Areas of equal height merge together: give them one tag.
            var tagged = new List<IReadOnlyList<P2>>();
            var order = new List<int>();
            for (int i = 0; i < areas.Count; i++)
            {
                if (!heightTag.TryGetValue(areaY[i], out _)) heightTag[areaY[i]] = heightTag.Count;
                order.Add(i);
            }
            // The sweep tags a piece with the first area covering it; sorting areas by height tag makes equal heights share the lowest index.
            order.Sort((a, b) => heightTag[areaY[a]].CompareTo(heightTag[areaY[b]]));
            var tagY = new List<float>();
            foreach (var i in order) { tagged.Add(areas[i]); tagY.Add(areaY[i]); }
            double eps = Epsilon(tagged);
            var pieces = NavGeometry.Decompose(tagged, holes, eps);
            // Tags are area indices; pieces of areas at one height become one merge group.
            var groupOf = new int[tagged.Count];
            for (int i = 0; i < tagged.Count; i++) groupOf[i] = heightTag[tagY[i]];
            foreach (var pc in pieces) pc.Tag = groupOf[pc.Tag];
            var groupY = new float[heightTag.Count];
            foreach (var kv in heightTag) groupY[kv.Value] = kv.Key;
            pieces = NavGeometry.Merge(pieces, settings.MaxPolygonCorners, eps);
            foreach (var pc in pieces) polys.Add(Lift(pc.Points, groupY[pc.Tag]));
            if (polys.Count == 0) { Log.Error("Navigation grid has no walkable ground left after growing walls by the agent radius"); return null; }
        }
        return new NavMesh(settings, polys);
    }

    /// <summary>A mesh of convex polygons given directly (corners in either winding); bad polygons are logged and skipped.</summary>
    public static NavMesh? FromPolygons(IEnumerable<Vector3[]> polygons, NavMeshSettings? settings = null)
    {
        var list = new List<Vector3[]>();
        int i = 0;
        foreach (var p in polygons)
        {
            var c = p == null ? null : Convex(p);
            if (c == null) Log.Error($"Navigation polygon {i} is skipped: it is not convex or has no area");
            else list.Add(c);
            i++;
        }
        if (list.Count == 0) { Log.Error("Navigation mesh has no walkable ground"); return null; }
        return new NavMesh(settings ?? new NavMeshSettings(), list);
    }

    static double Epsilon(List<IReadOnlyList<P2>> rings)
    {
        double m = 1;
        foreach (var r in rings) foreach (var p in r) m = Math.Max(m, Math.Max(Math.Abs(p.X), Math.Abs(p.Z)));
        return m * 1e-7;
    }

    static Vector3[] Lift(List<P2> pts, float y)
    {
        var v = new Vector3[pts.Count];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3((float)pts[i].X, y, (float)pts[i].Z);
        return v;
    }

    /// <summary>The polygon counter-clockwise in (x, z) without repeated corners, or null when it is not convex.</summary>
    static Vector3[]? Convex(Vector3[] verts)
    {
        var list = new List<Vector3>(verts.Length);
        foreach (var v in verts)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return null;
            if (list.Count == 0 || Dist2(list[^1], v) > 1e-10f) list.Add(v);
        }
        if (list.Count > 1 && Dist2(list[^1], list[0]) <= 1e-10f) list.RemoveAt(list.Count - 1);
        if (list.Count < 3) return null;
        double area = 0;
        for (int i = 0; i < list.Count; i++) { var a = list[i]; var b = list[(i + 1) % list.Count]; area += (double)a.X * b.Z - (double)b.X * a.Z; }
        if (Math.Abs(area) < 1e-8) return null;
        if (area < 0) list.Reverse();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[(i + list.Count - 1) % list.Count]; var b = list[i]; var c = list[(i + 1) % list.Count];
            double cross = ((double)b.X - a.X) * ((double)c.Z - b.Z) - ((double)b.Z - a.Z) * ((double)c.X - b.X);
            if (cross < -1e-6) return null;
        }
        return list.ToArray();
    }

    static float Dist2(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return dx * dx + dz * dz; }

    // ---------------- slots and grid ----------------

    void EnsureSlots(int n)
    {
        if (_alive.Length >= n) return;
        int cap = Math.Max(n, _alive.Length * 2);
        Array.Resize(ref _verts, cap);
        Array.Resize(ref _plane, cap);
        Array.Resize(ref _bounds, cap);
        Array.Resize(ref _links, cap);
        Array.Resize(ref _linkCount, cap);
        Array.Resize(ref _alive, cap);
        Array.Resize(ref _baseOf, cap);
        Array.Resize(ref _cellRange, cap * 4);
    }

    void SetupGrid(List<Vector3[]> polygons)
    {
        float w = MathF.Max(_max.X - _min.X, 1e-3f), d = MathF.Max(_max.Z - _min.Z, 1e-3f);
        // About one polygon a cell on average, and never a huge table.
        float cell = MathF.Sqrt(w * d / Math.Max(1, polygons.Count));
        cell = MathF.Max(cell, MathF.Max(w, d) / 512f);
        _cell = MathF.Max(cell, 1e-3f);
        _invCell = 1f / _cell;
        _gridX = _min.X; _gridZ = _min.Z;
        _nx = Math.Max(1, (int)MathF.Ceiling(w * _invCell) + 1);
        _nz = Math.Max(1, (int)MathF.Ceiling(d * _invCell) + 1);
        _cells = new int[_nx * _nz][];
        _cellCounts = new int[_nx * _nz];
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _gridX) * _invCell), 0, _nx - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridZ) * _invCell), 0, _nz - 1);

    int NewSlot(Vector3[] verts, int baseIndex)
    {
        int s;
        if (_freeSlots.Count > 0) s = _freeSlots.Pop();
        else { EnsureSlots(_slotCount + 1); s = _slotCount++; }
        _verts[s] = verts;
        _plane[s] = FitPlane(verts);
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var v in verts) { b.X = MathF.Min(b.X, v.X); b.Y = MathF.Min(b.Y, v.Z); b.Z = MathF.Max(b.Z, v.X); b.W = MathF.Max(b.W, v.Z); }
        _bounds[s] = b;
        _links[s] ??= new NavLink[Math.Max(4, verts.Length)];
        _linkCount[s] = 0;
        _alive[s] = true;
        _baseOf[s] = baseIndex;
        _aliveCount++;
        InsertIntoGrid(s);
        return s;
    }

    void InsertIntoGrid(int s)
    {
        var b = _bounds[s];
        int x0 = CellX(b.X), z0 = CellZ(b.Y), x1 = CellX(b.Z), z1 = CellZ(b.W);
        _cellRange[4 * s] = x0; _cellRange[4 * s + 1] = z0; _cellRange[4 * s + 2] = x1; _cellRange[4 * s + 3] = z1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _nx + x;
                var arr = _cells[c];
                if (arr == null) _cells[c] = arr = new int[4];
                else if (_cellCounts[c] == arr.Length) { Array.Resize(ref arr, arr.Length * 2); _cells[c] = arr; }
                arr[_cellCounts[c]++] = s;
            }
    }

    void RemoveFromGrid(int s)
    {
        int x0 = _cellRange[4 * s], z0 = _cellRange[4 * s + 1], x1 = _cellRange[4 * s + 2], z1 = _cellRange[4 * s + 3];
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _nx + x;
                var arr = _cells[c];
                for (int i = 0; i < _cellCounts[c]; i++)
                    if (arr[i] == s) { arr[i] = arr[--_cellCounts[c]]; break; }
            }
    }

    void BuildBaseCells()
    {
        _baseCellStart = new int[_nx * _nz + 1];
        for (int c = 0; c < _nx * _nz; c++) _baseCellStart[c + 1] = _baseCellStart[c] + _cellCounts[c];
        _baseCellItems = new int[_baseCellStart[^1]];
        for (int c = 0; c < _nx * _nz; c++)
            if (_cellCounts[c] > 0) Array.Copy(_cells[c], 0, _baseCellItems, _baseCellStart[c], _cellCounts[c]);
    }

    static Vector3 FitPlane(Vector3[] v)
    {
        // Newell's normal: exact for planar polygons, a fair average for slightly bent ones.
        double nx = 0, ny = 0, nz = 0, cx = 0, cy = 0, cz = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            nx += ((double)a.Y - b.Y) * ((double)a.Z + b.Z);
            ny += ((double)a.Z - b.Z) * ((double)a.X + b.X);
            nz += ((double)a.X - b.X) * ((double)a.Y + b.Y);
            cx += a.X; cy += a.Y; cz += a.Z;
        }
        cx /= v.Length; cy /= v.Length; cz /= v.Length;
        if (Math.Abs(ny) < 1e-9 * (Math.Abs(nx) + Math.Abs(nz) + 1e-30)) return new Vector3(0, 0, (float)cy);
        double a0 = -nx / ny, b0 = -nz / ny;
        return new Vector3((float)a0, (float)b0, (float)(cy - a0 * cx - b0 * cz));
    }

    /// <summary>Ground height of a slot's plane at (x, z).</summary>
    internal float HeightAt(int s, float x, float z) { var p = _plane[s]; return p.X * x + p.Y * z + p.Z; }

    // ---------------- links ----------------

    /// <summary>
    /// Finds the neighbours of slot <paramref name="s"/> and links both ways. With <paramref name="fresh"/>, pairs
    /// of two fresh slots are linked only from the lower slot, so each pair is done once.
    /// </summary>
    void LinkSlot(int s, HashSet<int>? fresh)
    {
        var b = _bounds[s];
        int x0 = CellX(b.X - LinkTolerance), z0 = CellZ(b.Y - LinkTolerance), x1 = CellX(b.Z + LinkTolerance), z1 = CellZ(b.W + LinkTolerance);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cz * _nx + cx;
                var arr = _cells[c];
                for (int i = 0; i < _cellCounts[c]; i++)
                {
                    int t = arr[i];
                    if (t == s || !_alive[t]) continue;
                    // Visit each pair once: in the cell where both ranges first meet, and from one side only.
                    if (fresh == null ? t < s : fresh.Contains(t) && t < s) continue;
                    int fx = Math.Max(Math.Max(_cellRange[4 * t], x0), 0), fz = Math.Max(_cellRange[4 * t + 1], z0);
                    if (fx != cx || fz != cz) continue;
                    var bt = _bounds[t];
                    if (bt.X > b.Z + LinkTolerance || bt.Z < b.X - LinkTolerance || bt.Y > b.W + LinkTolerance || bt.W < b.Y - LinkTolerance) continue;
                    LinkPair(s, t);
                }
            }
    }

    void LinkPair(int s, int t)
    {
        var vs = _verts[s]; var vt = _verts[t];
        float climb = _settings.MaxClimb + 1e-4f;
        for (int i = 0; i < vs.Length; i++)
        {
            var a = vs[i]; var bb = vs[(i + 1) % vs.Length];
            float ex = bb.X - a.X, ez = bb.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            if (len < MinPortal) continue;
            float ux = ex / len, uz = ez / len;
            for (int j = 0; j < vt.Length; j++)
            {
                var c = vt[j]; var d = vt[(j + 1) % vt.Length];
                // Opposite directions along one line.
                if ((d.X - c.X) * ux + (d.Z - c.Z) * uz >= 0) continue;
                float dc = ux * (c.Z - a.Z) - uz * (c.X - a.X);
                float dd = ux * (d.Z - a.Z) - uz * (d.X - a.X);
                if (MathF.Abs(dc) > LinkTolerance || MathF.Abs(dd) > LinkTolerance) continue;
                float tc = (c.X - a.X) * ux + (c.Z - a.Z) * uz;
                float td = (d.X - a.X) * ux + (d.Z - a.Z) * uz;
                float lo = MathF.Max(0, MathF.Min(tc, td)), hi = MathF.Min(len, MathF.Max(tc, td));
                if (hi - lo < MinPortal) continue;
                var pa = Vector3.Lerp(a, bb, lo / len);
                var pb = Vector3.Lerp(a, bb, hi / len);
                // The same points as seen along t's edge, which runs the other way.
                float tl = (d.X - c.X) * (d.X - c.X) + (d.Z - c.Z) * (d.Z - c.Z);
                var qa = Vector3.Lerp(c, d, Math.Clamp(((pa.X - c.X) * (d.X - c.X) + (pa.Z - c.Z) * (d.Z - c.Z)) / tl, 0, 1));
                var qb = Vector3.Lerp(c, d, Math.Clamp(((pb.X - c.X) * (d.X - c.X) + (pb.Z - c.Z) * (d.Z - c.Z)) / tl, 0, 1));
                if (MathF.Abs(pa.Y - qa.Y) > climb || MathF.Abs(pb.Y - qb.Y) > climb) continue;
                AddLink(s, new NavLink { To = t, A = pa, B = pb });
                AddLink(t, new NavLink { To = s, A = qb, B = qa });
            }
        }
    }

    void AddLink(int s, NavLink l)
    {
        var arr = _links[s];
        if (_linkCount[s] == arr.Length) { Array.Resize(ref arr, arr.Length * 2); _links[s] = arr; }
        arr[_linkCount[s]++] = l;
    }

    void Unlink(int s)
    {
        var arr = _links[s];
        for (int i = 0; i < _linkCount[s]; i++)
        {
            int t = arr[i].To;
            var la = _links[t];
            for (int k = _linkCount[t] - 1; k >= 0; k--)
                if (la[k].To == s) la[k] = la[--_linkCount[t]];
        }
        _linkCount[s] = 0;
    }

    void KillSlot(int s)
    {
        Unlink(s);
        RemoveFromGrid(s);
        _alive[s] = false;
        _aliveCount--;
        if (s >= _baseCount) { _verts[s] = null!; _freeSlots.Push(s); }
    }

    void ReviveBase(int b)
    {
        _alive[b] = true;
        _aliveCount++;
        _linkCount[b] = 0;
        InsertIntoGrid(b);
    }

    // ---------------- reading ----------------

    /// <summary>The nearest point of the mesh to <paramref name="p"/> within <paramref name="maxDistance"/>; false when there is none.</summary>
    public bool NearestPoint(Vector3 p, float maxDistance, out Vector3 point) => NearestPoint(p, maxDistance, out point, out _);

    /// <summary>True when a point of the mesh lies within <paramref name="tolerance"/> of <paramref name="p"/>.</summary>
    public bool IsOnMesh(Vector3 p, float tolerance = 0.01f) => NearestPoint(p, tolerance, out _, out _);

    internal bool NearestPoint(Vector3 p, float maxDistance, out Vector3 point, out int slot)
    {
        // PERF: grid cells round the point only, each polygon seen once (in the first cell both ranges share),
        // boxes farther than the best so far skipped before any edge is read.
        ApplyCarving();
        point = p; slot = -1;
        if (!(maxDistance >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return false;
        if (p.X < _min.X - maxDistance || p.X > _max.X + maxDistance || p.Z < _min.Z - maxDistance || p.Z > _max.Z + maxDistance) return false;
        int x0 = CellX(p.X - maxDistance), x1 = CellX(p.X + maxDistance), z0 = CellZ(p.Z - maxDistance), z1 = CellZ(p.Z + maxDistance);
        float best2 = maxDistance * maxDistance;
        bool found = false;
        var cells = _cells; var counts = _cellCounts; var ranges = _cellRange; var bounds = _bounds;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cz * _nx + cx;
                var arr = cells[c];
                int n = counts[c];
                for (int i = 0; i < n; i++)
                {
                    int s = arr[i];
                    if ((ranges[4 * s] > x0 ? ranges[4 * s] : x0) != cx || (ranges[4 * s + 1] > z0 ? ranges[4 * s + 1] : z0) != cz) continue;
                    var b = bounds[s];
                    float dx = p.X < b.X ? b.X - p.X : p.X > b.Z ? p.X - b.Z : 0;
                    float dz = p.Z < b.Y ? b.Y - p.Z : p.Z > b.W ? p.Z - b.W : 0;
                    if (dx * dx + dz * dz > best2) continue;
                    ClosestOnPolygon(s, p.X, p.Z, out float qx, out float qz);
                    float qy = HeightAt(s, qx, qz);
                    float ex = qx - p.X, ey = qy - p.Y, ez = qz - p.Z;
                    float d2 = ex * ex + ey * ey + ez * ez;
                    if (d2 <= best2 && (!found || d2 < best2))
                    {
                        best2 = d2; found = true; slot = s;
                        point = new Vector3(qx, qy, qz);
                    }
                }
            }
        return found;
    }

    /// <summary>The point of the slot's polygon nearest to (x, z) on the plane: the point itself when inside.</summary>
    internal void ClosestOnPolygon(int s, float x, float z, out float qx, out float qz)
    {
        var v = _verts[s];
        int n = v.Length;
        bool inside = true;
        float best = float.MaxValue; qx = x; qz = z;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = v[j]; var b = v[i];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float px = x - a.X, pz = z - a.Z;
            float cross = ex * pz - ez * px;
            if (cross < 0)
            {
                inside = false;
                float len2 = ex * ex + ez * ez;
                float t = len2 > 0 ? (px * ex + pz * ez) / len2 : 0;
                t = t < 0 ? 0 : t > 1 ? 1 : t;
                float cx = a.X + ex * t, cz = a.Z + ez * t;
                float d2 = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                if (d2 < best) { best = d2; qx = cx; qz = cz; }
            }
        }
        if (inside) { qx = x; qz = z; }
    }

    /// <summary>Whether (x, z) lies inside the slot's polygon, give or take <paramref name="tolerance"/>.</summary>
    internal bool Contains(int s, float x, float z, float tolerance)
    {
        var v = _verts[s];
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var a = v[j]; var b = v[i];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            if (len <= 0) continue;
            if ((ex * (z - a.Z) - ez * (x - a.X)) / len < -tolerance) return false;
        }
        return true;
    }

    /// <summary>Copies the corners of every polygon in use (for drawing and checks). Allocates: not for frames.</summary>
    public List<Vector3[]> CopyPolygons()
    {
        ApplyCarving();
        var list = new List<Vector3[]>(_aliveCount);
        for (int s = 0; s < _slotCount; s++) if (_alive[s]) list.Add((Vector3[])_verts[s].Clone());
        return list;
    }

    /// <summary>Plans a path with the shared frame-thread <see cref="Query"/>; see <see cref="NavQuery.FindPath(Vector3, Vector3, List{Vector3}, float)"/>.</summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners, float searchDistance = -1) =>
        Query.FindPath(start, goal, corners, searchDistance);

    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path, float searchDistance = -1) =>
        Query.FindPath(start, goal, path, searchDistance);
}
