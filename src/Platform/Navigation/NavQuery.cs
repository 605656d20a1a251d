using System.Numerics;

namespace CrystalSquad.Platform;

public enum NavPathStatus
{
    /// <summary>No path: the start is off the mesh beyond the search distance (or nothing was planned).</summary>
    Invalid = 0,
    /// <summary>The path reaches the goal (as taken onto the mesh).</summary>
    Full = 1,
    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial = 2,
}

/// <summary>A planned path: corner points from the start to the end point, and how far it got.</summary>
public sealed class NavPath
{
    public readonly List<Vector3> Corners = new(16);
    public NavPathStatus Status;
    /// <summary>The mesh version the path was planned on.</summary>
    public int Version;

    public bool IsEmpty => Corners.Count == 0;
    /// <summary>The last corner (where the path ends), or zero when empty.</summary>
    public Vector3 End => Corners.Count > 0 ? Corners[^1] : default;

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < Corners.Count; i++) l += Vector3.Distance(Corners[i - 1], Corners[i]);
            return l;
        }
    }

    public void Clear() { Corners.Clear(); Status = NavPathStatus.Invalid; }
}

/// <summary>
/// Path planning on one mesh: A* over polygons through their shared edges, then the corners pulled tight along
/// the corridor. Keeps its own search tables, so it allocates nothing per query once warm; one query per thread.
/// </summary>
public sealed class NavQuery
{
    struct HeapItem { public float F; public int Slot; }

    /// <summary>Search state of one polygon, kept together so a visit touches one cache line.</summary>
    struct Node
    {
        public Vector3 Pos;
        public float G, F;
        public int Parent, ParentLink, Stamp;
        public bool Closed;
    }


    readonly NavMesh _mesh;
    Node[] _nodes = Array.Empty<Node>();
    int[] _visited = Array.Empty<int>();
    int _visitedCount;
    HeapItem[] _heap = new HeapItem[64];
    int _heapCount;
    int _generation;
    readonly List<int> _corridor = new(64);
    Vector3[] _left = new Vector3[64], _right = new Vector3[64];

    public NavQuery(NavMesh mesh) { _mesh = mesh; }
    public NavMesh Mesh => _mesh;
    /// <summary>Polygons the last search touched (for tuning and tests).</summary>
    public int LastVisited => _visitedCount;
    /// <summary>Polygons the last path passes through.</summary>
    public int LastCorridorLength => _corridor.Count;

    void Ensure()
    {
        int n = _mesh.SlotCapacity;
        if (_nodes.Length >= n) return;
        Array.Resize(ref _nodes, n); Array.Resize(ref _visited, n);
    }

    /// <summary>Plans into <paramref name="path"/> and records the mesh version.</summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path, float searchDistance = -1)
    {
        path.Status = FindPath(start, goal, path.Corners, searchDistance);
        path.Version = _mesh.Version;
        return path.Status;
    }

    /// <summary>
    /// Plans a path from <paramref name="start"/> to <paramref name="goal"/>; <paramref name="corners"/> is cleared and
    /// filled with the corner points from the start (taken onto the mesh) to the end (a single corner when they
    /// coincide). Start and goal are taken onto the mesh within <paramref name="searchDistance"/> (the mesh's default
    /// when negative). A start off the mesh gives <see cref="NavPathStatus.Invalid"/> and no corners; an unreachable or
    /// off-mesh goal gives <see cref="NavPathStatus.Partial"/>, ending at the reachable point nearest to the goal.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners, float searchDistance = -1)
    {
        // PERF: called by every agent on every new order; all tables are reused and stamped by a generation counter.
        corners.Clear();
        if (searchDistance < 0) searchDistance = _mesh.Settings.SearchDistance;
        if (!_mesh.NearestPoint(start, searchDistance, out var startPos, out int startSlot)) return NavPathStatus.Invalid;
        bool goalOnMesh = _mesh.NearestPoint(goal, searchDistance, out var goalPos, out int goalSlot);
        if (!goalOnMesh) { goalPos = goal; goalSlot = -1; }
        Ensure();

        int endSlot;
        Vector3 endPos;
        NavPathStatus status;
        if (startSlot == goalSlot)
        {
            endSlot = startSlot; endPos = goalPos; status = NavPathStatus.Full;
            _corridor.Clear(); _corridor.Add(startSlot);
        }
        else
        {
            endSlot = Search(startSlot, startPos, goalSlot, goalPos);
            if (endSlot == goalSlot && goalSlot >= 0) { endPos = goalPos; status = NavPathStatus.Full; }
            else
            {
                // Unreachable: the nearest reachable point to the goal among all polygons the search could enter
                // (the first one in visiting order when several are as near).
                float best = float.MaxValue; endSlot = startSlot; endPos = startPos;
                // PERF: the polygon entered nearest to the goal bounds the nearest distance from the start, so
                // the boxes of most others rule them out before their edges are looked at.
                var nodes = _nodes;
                int seed = -1;
                float seedH = float.MaxValue;
                for (int i = 0; i < _visitedCount; i++)
                {
                    int s = _visited[i];
                    float h = nodes[s].F - nodes[s].G;
                    if (h < seedH) { seedH = h; seed = s; }
                }
                float limit = seed >= 0 ? NearestOn(seed, goal, out _) : float.MaxValue;
                var bounds = _mesh._bounds;
                for (int i = 0; i < _visitedCount; i++)
                {
                    int s = _visited[i];
                    // A polygon whose box lies clearly farther than a known distance cannot hold a nearer point
                    // (the margin covers rounding at the box's edge).
                    var bb = bounds[s];
                    float bx = goal.X < bb.X ? bb.X - goal.X : goal.X > bb.Z ? goal.X - bb.Z : 0;
                    float bz = goal.Z < bb.Y ? bb.Y - goal.Z : goal.Z > bb.W ? goal.Z - bb.W : 0;
                    if (bx * bx + bz * bz > MathF.Min(best, limit) * 1.0001f) continue;
                    float d = NearestOn(s, goal, out var q);
                    if (d < best) { best = d; endSlot = s; endPos = q; }
                }
                status = NavPathStatus.Partial;
            }
            _corridor.Clear();
            for (int s = endSlot; s >= 0; s = s == startSlot ? -1 : _nodes[s].Parent) _corridor.Add(s);
            _corridor.Reverse();
        }
        Funnel(startPos, endPos, corners);
        return status;
    }

    /// <summary>Squared distance from <paramref name="goal"/> to the nearest point <paramref name="q"/> of polygon <paramref name="s"/>.</summary>
    float NearestOn(int s, Vector3 goal, out Vector3 q)
    {
        _mesh.ClosestOnPolygon(s, goal.X, goal.Z, out float qx, out float qz);
        q = new Vector3(qx, _mesh.HeightAt(s, qx, qz), qz);
        return Vector3.DistanceSquared(q, goal);
    }

    /// <summary>A* over polygons; returns the goal slot when reached, else -1 (every reachable polygon visited).</summary>
    int Search(int startSlot, Vector3 startPos, int goalSlot, Vector3 goal)
    {
        if (++_generation == int.MaxValue)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0;
            _generation = 1;
        }
        int gen = _generation;
        _visitedCount = 0; _heapCount = 0;
        var links = _mesh._links; var counts = _mesh._linkCount;
        var nodes = _nodes;

        Touch(startSlot, gen);
        ref var first = ref nodes[startSlot];
        first.G = 0; first.Pos = startPos; first.Parent = -1; first.ParentLink = -1;
        first.F = Dist2D(startPos, goal);
        Push(first.F, startSlot);

        while (_heapCount > 0)
        {
            var top = Pop();
            int s = top.Slot;
            ref var ns = ref nodes[s];
            if (ns.Closed || top.F > ns.F) continue; // stale entry
            ns.Closed = true;
            if (s == goalSlot) return s;
            var p = ns.Pos;
            float gs = ns.G;
            var ls = links[s];
            for (int k = 0, n = counts[s]; k < n; k++)
            {
                ref var l = ref ls[k];
                int t = l.To;
                ref var nt = ref nodes[t];
                bool seen = nt.Stamp == gen;
                // Closed polygons are final. Costs and the heuristic are straight distances between the points where
                // the way crosses portals, so by the triangle inequality a later way seldom improves one; looking
                // again would double the work for a hair of length.
                if (seen && nt.Closed) continue;
                var x = PortalPoint(l.A, l.B, p, goal);
                float ng = gs + Dist2D(p, x);
                if (seen) { if (ng >= nt.G - 1e-5f) continue; }
                else Touch(t, gen);
                nt.G = ng; nt.Pos = x; nt.Parent = s; nt.ParentLink = k;
                float f = ng + Dist2D(x, goal);
                nt.F = f;
                Push(f, t);
            }
        }
        return -1;
    }

    void Touch(int s, int gen)
    {
        ref var n = ref _nodes[s];
        n.Stamp = gen;
        n.Closed = false;
        _visited[_visitedCount++] = s;
    }

    /// <summary>
    /// The point of the portal that makes the way from <paramref name="p"/> to the goal shortest, had the goal been
    /// in plain sight: where the line to the goal (mirrored across the portal when on the same side) crosses it.
    /// </summary>
    static Vector3 PortalPoint(Vector3 a, Vector3 b, Vector3 p, Vector3 goal)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        if (len2 < 1e-12f) return a;
        float dp = MathF.Abs(ex * (p.Z - a.Z) - ez * (p.X - a.X));
        float dg = MathF.Abs(ex * (goal.Z - a.Z) - ez * (goal.X - a.X));
        float tp = ((p.X - a.X) * ex + (p.Z - a.Z) * ez) / len2;
        float tg = ((goal.X - a.X) * ex + (goal.Z - a.Z) * ez) / len2;
        float sum = dp + dg;
        float t = sum > 1e-12f ? tp + (tg - tp) * (dp / sum) : (tp + tg) * 0.5f;
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return Vector3.Lerp(a, b, t);
    }

    static float Dist2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    void Push(float f, int s)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heap[up].F <= f) break;
            _heap[i] = _heap[up];
            i = up;
        }
        _heap[i] = new HeapItem { F = f, Slot = s };
    }

    HeapItem Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].F < _heap[c].F) c++;
            if (_heap[c].F >= last.F) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    /// <summary>
    /// Pulls the path tight through the corridor's portals (the funnel): a corner is made only where the way has
    /// to bend round a portal's end. Portal ends are seen from the walker: the link runs A to B along the edge of
    /// the polygon being left (counter-clockwise), so B is on the walker's left and A on the right.
    /// </summary>
    void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        int n = _corridor.Count + 1; // start, each portal, end
        if (_left.Length < n) { Array.Resize(ref _left, n * 2); Array.Resize(ref _right, n * 2); }
        _left[0] = _right[0] = start;
        var links = _mesh._links;
        for (int i = 1; i < _corridor.Count; i++)
        {
            int child = _corridor[i], parent = _corridor[i - 1];
            ref var l = ref links[parent][_nodes[child].ParentLink];
            _left[i] = l.B; _right[i] = l.A;
        }
        _left[n - 1] = _right[n - 1] = end;

        corners.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n; i++)
        {
            var pl = _left[i]; var pr = _right[i];
            // Right side: narrow when the new right end turns left of the current right ray.
            if (Cross(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, pr) < 0f) { right = pr; rightIndex = i; }
                else
                {
                    // It crosses the left ray: the left end becomes a corner.
                    AddCorner(corners, left);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, pl) > 0f) { left = pl; leftIndex = i; }
                else
                {
                    AddCorner(corners, right);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0)
        {
            var last = corners[^1];
            float dx = last.X - p.X, dz = last.Z - p.Z;
            if (dx * dx + dz * dz < 1e-8f) return;
        }
        corners.Add(p);
    }

    /// <summary>Cross product of (b - a) and (c - a) on the ground: positive when c is left of the ray a→b.</summary>
    static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }
}
