namespace CrystalSquad.Platform;

/// <summary>A point on the ground plane in double precision (x and z), used while building and cutting.</summary>
internal readonly struct P2
{
    public readonly double X, Z;
    public P2(double x, double z) { X = x; Z = z; }
    public static P2 operator +(P2 a, P2 b) => new(a.X + b.X, a.Z + b.Z);
    public static P2 operator -(P2 a, P2 b) => new(a.X - b.X, a.Z - b.Z);
    public static P2 operator *(P2 a, double s) => new(a.X * s, a.Z * s);
    public static double Cross(P2 a, P2 b) => a.X * b.Z - a.Z * b.X;
    public static double Dot(P2 a, P2 b) => a.X * b.X + a.Z * b.Z;
    public double LengthSq => X * X + Z * Z;
    public double Length => Math.Sqrt(X * X + Z * Z);
    public override string ToString() => $"({X:0.###}, {Z:0.###})";
}

/// <summary>A convex piece of walkable ground from the decomposer, counter-clockwise seen from above (x right, z up).</summary>
internal sealed class Piece
{
    public readonly List<P2> Points;
    /// <summary>Which source area it came from: pieces merge only within one area (one height plane).</summary>
    public int Tag;
    public Piece(List<P2> points, int tag) { Points = points; Tag = tag; }
}

/// <summary>
/// Planar geometry for building the mesh: a sweep that cuts "areas minus holes" into convex trapezoids,
/// and a pass that merges neighbouring convex pieces back into larger convex polygons.
/// </summary>
/// <remarks>
/// The sweep splits the plane into vertical slabs at every vertex and every edge crossing, so inside a slab no
/// edges cross and the free intervals between consecutive edges are trapezoids. Inside-ness is counted by
/// crossing parity along the slab's middle line, which makes overlapping areas and overlapping holes (and holes
/// that stick out of an area) work without any polygon boolean code. The pieces meet with T-junctions; the mesh
/// links polygons by overlapping collinear edges, so those need no repair.
/// </remarks>
internal static class NavGeometry
{
    struct Edge
    {
        public double X0, Z0, X1, Z1; // X0 <= X1
        public int Ring;
        public double ZAt(double x) => Math.Abs(X1 - X0) < 1e-300 ? Z0 : Z0 + (Z1 - Z0) * ((x - X0) / (X1 - X0));
    }

    /// <summary>Signed area (positive when counter-clockwise).</summary>
    public static double SignedArea(IReadOnlyList<P2> ring)
    {
        double a = 0;
        for (int i = 0, n = ring.Count; i < n; i++)
        {
            var p = ring[i]; var q = ring[(i + 1) % n];
            a += p.X * q.Z - q.X * p.Z;
        }
        return a * 0.5;
    }

    public static bool PointInRing(IReadOnlyList<P2> ring, P2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i]; var b = ring[j];
            if ((a.Z > p.Z) != (b.Z > p.Z))
            {
                double x = a.X + (p.Z - a.Z) * (b.X - a.X) / (b.Z - a.Z);
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Cuts the union of <paramref name="areas"/> minus the union of <paramref name="holes"/> into convex pieces.
    /// A piece's tag is the index of the first area that covers it. <paramref name="eps"/> is the length below
    /// which two coordinates count as equal.
    /// </summary>
    public static List<Piece> Decompose(IReadOnlyList<IReadOnlyList<P2>> areas, IReadOnlyList<IReadOnlyList<P2>> holes, double eps)
    {
        var result = new List<Piece>();
        int ringCount = areas.Count + holes.Count;
        var edges = new List<Edge>();
        var xs = new List<double>();
        for (int r = 0; r < ringCount; r++)
        {
            var ring = r < areas.Count ? areas[r] : holes[r - areas.Count];
            if (ring.Count < 3) continue;
            for (int i = 0; i < ring.Count; i++)
            {
                var a = ring[i]; var b = ring[(i + 1) % ring.Count];
                xs.Add(a.X);
                if ((b - a).LengthSq < eps * eps) continue;
                edges.Add(a.X <= b.X
                    ? new Edge { X0 = a.X, Z0 = a.Z, X1 = b.X, Z1 = b.Z, Ring = r }
                    : new Edge { X0 = b.X, Z0 = b.Z, X1 = a.X, Z1 = a.Z, Ring = r });
            }
        }
        if (edges.Count < 3) return result;
        edges.Sort((a, b) => a.X0.CompareTo(b.X0));

        // Crossings of edges become slab boundaries too; sorted by left end so only overlapping x ranges are tried.
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            for (int j = i + 1; j < edges.Count && edges[j].X0 <= e.X1; j++)
            {
                if (Intersect(e, edges[j], eps, out double x)) xs.Add(x);
            }
        }
        xs.Sort();
        var cuts = new List<double>(xs.Count);
        foreach (var x in xs)
            if (cuts.Count == 0 || x - cuts[^1] > eps) cuts.Add(x);

        var parity = new bool[ringCount];
        var spanning = new List<int>();
        var keys = new List<double>();
        var order = new List<int>();
        int first = 0;
        for (int s = 0; s + 1 < cuts.Count; s++)
        {
            double x0 = cuts[s], x1 = cuts[s + 1], xm = (x0 + x1) * 0.5;
            while (first < edges.Count && edges[first].X1 < x0 - eps && edges[first].X0 < x0 - eps) first++;
            spanning.Clear();
            for (int i = first; i < edges.Count && edges[i].X0 <= x0 + eps; i++)
            {
                var e = edges[i];
                if (e.X1 >= x1 - eps && e.X1 - e.X0 > eps) spanning.Add(i);
            }
            if (spanning.Count < 2) continue;
            keys.Clear(); order.Clear();
            for (int i = 0; i < spanning.Count; i++) { keys.Add(edges[spanning[i]].ZAt(xm)); order.Add(i); }
            order.Sort((a, b) => keys[a].CompareTo(keys[b]));

            Array.Clear(parity);
            int areasIn = 0, holesIn = 0;
            int runStart = -1, runTag = -1;
            int k = 0;
            while (k < order.Count)
            {
                // Edges at the same height are crossed together: zero-width intervals are never evaluated.
                double z = keys[order[k]];
                int groupStart = k;
                while (k < order.Count && keys[order[k]] - z <= eps)
                {
                    int ring = edges[spanning[order[k]]].Ring;
                    parity[ring] = !parity[ring];
                    if (ring < areas.Count) areasIn += parity[ring] ? 1 : -1;
                    else holesIn += parity[ring] ? 1 : -1;
                    k++;
                }
                int tag = -1;
                if (areasIn > 0 && holesIn == 0)
                    for (int r = 0; r < areas.Count; r++) if (parity[r]) { tag = r; break; }
                int lowEdge = spanning[order[groupStart]];
                if (runStart >= 0 && tag != runTag)
                {
                    // The run ends under this group: close it with the group's first edge.
                    AddTrapezoid(result, edges[runStart], edges[lowEdge], x0, x1, runTag, eps);
                    runStart = -1;
                }
                if (tag >= 0 && runStart < 0 && k < order.Count)
                {
                    runStart = spanning[order[k - 1]];
                    runTag = tag;
                }
            }
        }
        return result;
    }

    static void AddTrapezoid(List<Piece> into, in Edge lo, in Edge hi, double x0, double x1, int tag, double eps)
    {
        var pts = new List<P2>(4);
        AddDistinct(pts, new P2(x0, lo.ZAt(x0)), eps);
        AddDistinct(pts, new P2(x1, lo.ZAt(x1)), eps);
        AddDistinct(pts, new P2(x1, Math.Max(hi.ZAt(x1), lo.ZAt(x1))), eps);
        AddDistinct(pts, new P2(x0, Math.Max(hi.ZAt(x0), lo.ZAt(x0))), eps);
        if (pts.Count > 2 && (pts[^1] - pts[0]).LengthSq <= eps * eps) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3 || SignedArea(pts) <= eps * eps) return;
        into.Add(new Piece(pts, tag));
    }

    static void AddDistinct(List<P2> pts, P2 p, double eps)
    {
        if (pts.Count > 0 && (pts[^1] - p).LengthSq <= eps * eps) return;
        pts.Add(p);
    }

    static bool Intersect(in Edge a, in Edge b, double eps, out double x)
    {
        x = 0;
        double minZa = Math.Min(a.Z0, a.Z1), maxZa = Math.Max(a.Z0, a.Z1);
        double minZb = Math.Min(b.Z0, b.Z1), maxZb = Math.Max(b.Z0, b.Z1);
        if (maxZa < minZb - eps || maxZb < minZa - eps) return false;
        var p = new P2(a.X0, a.Z0); var r = new P2(a.X1 - a.X0, a.Z1 - a.Z0);
        var q = new P2(b.X0, b.Z0); var s = new P2(b.X1 - b.X0, b.Z1 - b.Z0);
        double den = P2.Cross(r, s);
        if (Math.Abs(den) < 1e-18) return false; // parallel: ends are already cut points
        var qp = q - p;
        double t = P2.Cross(qp, s) / den, u = P2.Cross(qp, r) / den;
        if (t <= 0 || t >= 1 || u <= 0 || u >= 1) return false;
        x = p.X + r.X * t;
        return true;
    }

    // ---------------- merging ----------------

    /// <summary>
    /// Merges neighbouring pieces of the same tag whose shared edge matches exactly and whose union stays convex,
    /// longest shared edges first, keeping at most <paramref name="maxVerts"/> corners a polygon.
    /// </summary>
    public static List<Piece> Merge(List<Piece> pieces, int maxVerts, double eps)
    {
        if (pieces.Count < 2) return pieces;
        // Weld corners so that equal points computed two ways get one id.
        var welder = new Welder(eps * 4);
        var polys = new List<List<int>?>(pieces.Count);
        var tags = new List<int>(pieces.Count);
        foreach (var pc in pieces)
        {
            var ids = new List<int>(pc.Points.Count);
            foreach (var p in pc.Points)
            {
                int id = welder.Id(p);
                if (ids.Count == 0 || ids[^1] != id) ids.Add(id);
            }
            if (ids.Count > 1 && ids[^1] == ids[0]) ids.RemoveAt(ids.Count - 1);
            if (ids.Count < 3) continue;
            polys.Add(ids); tags.Add(pc.Tag);
        }
        var pts = welder.Points;
        var owner = new Dictionary<long, int>();
        static long Key(int a, int b) => ((long)a << 32) | (uint)b;
        for (int p = 0; p < polys.Count; p++) AddEdges(owner, polys[p]!, p);

        for (int pass = 0; pass < 3; pass++)
        {
            var candidates = new List<(double Len, int A, int B)>();
            foreach (var kv in owner)
            {
                int a = (int)(kv.Key >> 32), b = (int)(uint)kv.Key;
                if (a < b && owner.ContainsKey(Key(b, a))) candidates.Add(((pts[b] - pts[a]).LengthSq, a, b));
            }
            if (candidates.Count == 0) break;
            candidates.Sort((x, y) => y.Len.CompareTo(x.Len));
            int merged = 0;
            foreach (var c in candidates)
            {
                if (!owner.TryGetValue(Key(c.A, c.B), out int p) || !owner.TryGetValue(Key(c.B, c.A), out int q)) continue;
                if (p == q || tags[p] != tags[q]) continue;
                var union = Union(polys[p]!, polys[q]!, c.A, c.B);
                if (union == null) continue;
                RemoveCollinear(union, pts, eps);
                if (union.Count > maxVerts || !IsConvex(union, pts, eps)) continue;
                RemoveEdges(owner, polys[p]!); RemoveEdges(owner, polys[q]!);
                polys[p] = union; polys[q] = null;
                AddEdges(owner, union, p);
                merged++;
            }
            if (merged == 0) break;
        }

        var result = new List<Piece>();
        for (int p = 0; p < polys.Count; p++)
        {
            var ids = polys[p];
            if (ids == null) continue;
            RemoveCollinear(ids, pts, eps);
            if (ids.Count < 3) continue;
            var list = new List<P2>(ids.Count);
            foreach (var id in ids) list.Add(pts[id]);
            result.Add(new Piece(list, tags[p]));
        }
        return result;

        static void AddEdges(Dictionary<long, int> owner, List<int> ids, int p)
        {
            for (int i = 0; i < ids.Count; i++) owner[Key(ids[i], ids[(i + 1) % ids.Count])] = p;
        }
        static void RemoveEdges(Dictionary<long, int> owner, List<int> ids)
        {
            for (int i = 0; i < ids.Count; i++) owner.Remove(Key(ids[i], ids[(i + 1) % ids.Count]));
        }
    }

    /// <summary>P has edge a→b, Q has b→a; the union walks P from b round to a, then Q after a up to before b.</summary>
    static List<int>? Union(List<int> p, List<int> q, int a, int b)
    {
        int ip = IndexOfEdge(p, a, b), iq = IndexOfEdge(q, b, a);
        if (ip < 0 || iq < 0) return null;
        var u = new List<int>(p.Count + q.Count - 2);
        int n = p.Count, m = q.Count;
        for (int k = 1; k <= n; k++) u.Add(p[(ip + k) % n]);          // b ... a
        for (int k = 2; k < m; k++) u.Add(q[(iq + k) % m]);           // after a ... before b
        // A vertex used twice means the pieces touch along more than one edge: not a simple union.
        for (int i = 0; i < u.Count; i++)
            for (int j = i + 1; j < u.Count; j++)
                if (u[i] == u[j]) return null;
        return u;
    }

    static int IndexOfEdge(List<int> ids, int a, int b)
    {
        for (int i = 0; i < ids.Count; i++)
            if (ids[i] == a && ids[(i + 1) % ids.Count] == b) return i;
        return -1;
    }

    static void RemoveCollinear(List<int> ids, List<P2> pts, double eps)
    {
        bool changed = true;
        while (changed && ids.Count > 3)
        {
            changed = false;
            for (int i = 0; i < ids.Count && ids.Count > 3; i++)
            {
                var a = pts[ids[(i + ids.Count - 1) % ids.Count]];
                var b = pts[ids[i]];
                var c = pts[ids[(i + 1) % ids.Count]];
                var ac = c - a;
                double len = ac.Length;
                if (len < eps || Math.Abs(P2.Cross(ac, b - a)) / len <= eps)
                {
                    ids.RemoveAt(i); changed = true; i--;
                }
            }
        }
    }

    static bool IsConvex(List<int> ids, List<P2> pts, double eps)
    {
        int n = ids.Count;
        for (int i = 0; i < n; i++)
        {
            var a = pts[ids[(i + n - 1) % n]];
            var b = pts[ids[i]];
            var c = pts[ids[(i + 1) % n]];
            var ab = b - a; var bc = c - b;
            double lab = ab.Length, lbc = bc.Length;
            if (lab < eps || lbc < eps) continue;
            if (P2.Cross(ab, bc) < -eps * Math.Max(lab, lbc)) return false;
        }
        return true;
    }

    /// <summary>Gives one id to points closer than its tolerance.</summary>
    internal sealed class Welder
    {
        readonly double _cell;
        readonly Dictionary<(long, long), List<int>> _grid = new();
        public readonly List<P2> Points = new();
        public Welder(double tolerance) { _cell = Math.Max(tolerance, 1e-12); }

        public int Id(P2 p)
        {
            long cx = (long)Math.Floor(p.X / _cell), cz = (long)Math.Floor(p.Z / _cell);
            double tol2 = _cell * _cell;
            for (long dx = -1; dx <= 1; dx++)
                for (long dz = -1; dz <= 1; dz++)
                    if (_grid.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (var id in list)
                            if ((Points[id] - p).LengthSq <= tol2) return id;
            int nid = Points.Count;
            Points.Add(p);
            if (!_grid.TryGetValue((cx, cz), out var l)) _grid[(cx, cz)] = l = new List<int>(2);
            l.Add(nid);
            return nid;
        }
    }

    // ---------------- shapes ----------------

    /// <summary>Counter-clockwise outline of a convex polygon grown outward by <paramref name="r"/>, corners bevelled.</summary>
    public static List<P2> Grow(IReadOnlyList<P2> ring, double r)
    {
        var src = new List<P2>(ring);
        if (SignedArea(src) < 0) src.Reverse();
        if (r <= 0) return src;
        int n = src.Count;
        var outp = new List<P2>(n * 2);
        for (int i = 0; i < n; i++)
        {
            var prev = src[(i + n - 1) % n]; var cur = src[i]; var next = src[(i + 1) % n];
            var n0 = OutNormal(prev, cur); var n1 = OutNormal(cur, next);
            double turn = P2.Cross(cur - prev, next - cur);
            if (turn < 0)
            {
                // A reflex corner (non-convex input): one mitred point along the bisector.
                var bis = n0 + n1; double bl = bis.Length;
                if (bl < 1e-12) { outp.Add(cur + n0 * r); continue; }
                double cos = P2.Dot(bis * (1 / bl), n0);
                outp.Add(cur + bis * (r / Math.Max(cos, 0.25) / bl));
                continue;
            }
            // Points where tangents of the corner's arc meet, each tangent turning at most 45 degrees:
            // the outline stays outside the disc swept round the corner, and close to it.
            double theta = Math.Atan2(P2.Cross(n0, n1), P2.Dot(n0, n1));
            if (theta < 1e-9) { outp.Add(cur + n0 * r); continue; }
            int k = Math.Max(1, (int)Math.Ceiling(theta / (Math.PI / 4) - 1e-9));
            double step = theta / k, dist = r / Math.Cos(step / 2);
            double baseAngle = Math.Atan2(n0.Z, n0.X);
            for (int j = 0; j < k; j++)
            {
                double ang = baseAngle + (j + 0.5) * step;
                outp.Add(new P2(cur.X + Math.Cos(ang) * dist, cur.Z + Math.Sin(ang) * dist));
            }
        }
        return outp;
    }

    static P2 OutNormal(P2 a, P2 b)
    {
        var d = b - a; double l = d.Length;
        if (l < 1e-15) return new P2(0, 0);
        return new P2(d.Z / l, -d.X / l); // right of a→b: outside of a counter-clockwise ring
    }

    /// <summary>A counter-clockwise polygon that contains the circle (its edges touch it).</summary>
    public static List<P2> Circle(P2 c, double radius, int segments)
    {
        segments = Math.Clamp(segments, 6, 64);
        double R = radius / Math.Cos(Math.PI / segments);
        var pts = new List<P2>(segments);
        for (int i = 0; i < segments; i++)
        {
            double a = 2 * Math.PI * i / segments;
            pts.Add(new P2(c.X + R * Math.Cos(a), c.Z + R * Math.Sin(a)));
        }
        return pts;
    }

    public static List<P2> Rect(double minX, double minZ, double maxX, double maxZ) =>
        new() { new P2(minX, minZ), new P2(maxX, minZ), new P2(maxX, maxZ), new P2(minX, maxZ) };
}
