/*
 * Cuts box and circle footprints out of the navigation mesh while it runs, and gives the ground
 * back when they move, switch off or go. Adding, changing or removing a shape only stores its
 * outline and marks work as pending. ApplyCarving then does that work in one batch: it gathers the
 * base polygons touched before or now, rebuilds each from its uncut outline minus the active
 * shapes over it, links the results and raises the mesh version. Pending changes therefore don't
 * show in the polygons until ApplyCarving has run.
 */
using System.Numerics;

namespace CrystalSquad.Platform;

public enum NavCarveKind { Box, Circle }

/// <summary>A footprint cut out of the mesh: a box (half sizes on x and z, turned by a yaw in degrees) or a circle.</summary>
public struct NavCarveShape
{
    public NavCarveKind Kind;
    public Vector3 Center;
    /// <summary>
    /// X is the half size along x and Y the half size along z, before the yaw is applied.
    /// </summary>
    public Vector2 HalfSize;
    public float Yaw;
    public float Radius;

    public static NavCarveShape Box(Vector3 center, Vector2 halfSize, float yawDegrees = 0) =>
        new() { Kind = NavCarveKind.Box, Center = center, HalfSize = Vector2.Abs(halfSize), Yaw = yawDegrees };
    public static NavCarveShape Circle(Vector3 center, float radius) =>
        new() { Kind = NavCarveKind.Circle, Center = center, Radius = MathF.Abs(radius) };
}

public sealed partial class NavMesh
{
    sealed class Carver
    {
        public NavCarveShape Shape;
        public bool Active, Alive;
        public List<P2> Ring = new();
        /// <summary>
        /// Box around Ring, packed as min x, min z, max x, max z.
        /// </summary>
        public Vector4 Bounds;
        /// <summary>Base polygons whose pieces currently account for this shape.</summary>
        public readonly List<int> Affected = new();
        public bool Changed;
    }

    /// <summary>
    /// A carver's index is its handle, so a removed one keeps its place and waits in _freeCarvers
    /// for reuse.
    /// </summary>
    readonly List<Carver> _carvers = new();
    readonly Stack<int> _freeCarvers = new();
    bool _carveDirty;
    readonly HashSet<int> _dirtyBases = new();
    /// <summary>
    /// Slots created or revived by the current ApplyCarving pass, linked together at its end.
    /// </summary>
    readonly HashSet<int> _fresh = new();

    /// <summary>Adds a carving shape (on at once unless <paramref name="active"/> is false) and returns its handle.</summary>
    public int AddCarver(NavCarveShape shape, bool active = true)
    {
        int id;
        Carver c;
        // A reused handle names a different shape from then on, so callers must drop an id once
        // they have removed it.
        if (_freeCarvers.Count > 0) { id = _freeCarvers.Pop(); c = _carvers[id]; c.Affected.Clear(); }
        else { id = _carvers.Count; c = new Carver(); _carvers.Add(c); }
        c.Alive = true; c.Active = active; c.Shape = shape;
        MakeRing(c);
        MarkChanged(c);
        return id;
    }

    /// <summary>Moves or reshapes a carving shape.</summary>
    public void SetCarver(int id, NavCarveShape shape)
    {
        if (!TryCarver(id, out var c)) return;
        c.Shape = shape;
        MarkChanged(c);
        MakeRing(c);
    }

    /// <summary>Switches a carving shape on or off; the ground it covers is cut or given back before the next query.</summary>
    public void SetCarverActive(int id, bool active)
    {
        // Setting the state it already has marks nothing, so no polygons are rebuilt for it.
        if (!TryCarver(id, out var c) || c.Active == active) return;
        c.Active = active;
        MarkChanged(c);
    }

    public bool IsCarverActive(int id) => TryCarver(id, out var c, quiet: true) && c.Active;

    public void RemoveCarver(int id)
    {
        if (!TryCarver(id, out var c)) return;
        c.Active = false;
        // Marking comes before the handle is freed, so the bases this shape cut are queued and
        // will be rebuilt without it. A second removal of the same id stops at TryCarver and
        // cannot push it onto the free stack twice.
        MarkChanged(c);
        c.Alive = false;
        _freeCarvers.Push(id);
    }

    public int CarverCount { get { int n = 0; foreach (var c in _carvers) if (c.Alive) n++; return n; } }

    bool TryCarver(int id, out Carver c, bool quiet = false)
    {
        if (id >= 0 && id < _carvers.Count && _carvers[id].Alive) { c = _carvers[id]; return true; }
        if (!quiet) Log.Error($"Navigation carver {id} does not exist");
        c = null!;
        return false;
    }

    void MarkChanged(Carver c)
    {
        // What it cut before must be redone whatever it is now.
        foreach (var b in c.Affected) _dirtyBases.Add(b);
        // ApplyCarving fills the list again with the bases the shape still overlaps.
        c.Affected.Clear();
        c.Changed = true;
        _carveDirty = true;
    }

    /// <summary>
    /// Builds the outline grown by the agent radius, and its bounds. It must run after each change
    /// of Shape, since ApplyCarving reads only Ring and Bounds.
    /// </summary>
    void MakeRing(Carver c)
    {
        var s = c.Shape;
        double r = _settings.AgentRadius;
        List<P2> ring;
        if (s.Kind == NavCarveKind.Circle)
            ring = NavGeometry.Circle(new P2(s.Center.X, s.Center.Z), Math.Max(s.Radius, 1e-3) + r, 12);
        else
        {
            var q = Quaternion.CreateFromYawPitchRoll(s.Yaw * MathUtil.Deg2Rad, 0, 0);
            var ax = Vector3.Transform(Vector3.UnitX, q); var az = Vector3.Transform(Vector3.UnitZ, q);
            // The floor keeps a zero-sized box from collapsing to a line or a point before it is
            // grown.
            float hx = MathF.Max(s.HalfSize.X, 1e-3f), hz = MathF.Max(s.HalfSize.Y, 1e-3f);
            var box = new List<P2>(4);
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var p = s.Center + ax * (sx * hx) + az * (sz * hz);
                box.Add(new P2(p.X, p.Z));
            }
            ring = NavGeometry.Grow(box, r);
        }
        c.Ring = ring;
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in ring)
        {
            b.X = MathF.Min(b.X, (float)p.X); b.Y = MathF.Min(b.Y, (float)p.Z);
            b.Z = MathF.Max(b.Z, (float)p.X); b.W = MathF.Max(b.W, (float)p.Z);
        }
        c.Bounds = b;
    }

    /// <summary>Brings pending carving changes into the polygons. Queries call it; callers may call it to pay the cost at a chosen time.</summary>
    public void ApplyCarving()
    {
        if (!_carveDirty) return;
        _carveDirty = false;
        // Bases under the new footprints of changed shapes.
        foreach (var c in _carvers)
        {
            if (!c.Changed) continue;
            c.Changed = false;
            if (!c.Alive || !c.Active) continue;
            // The grid cells under the bounds give only candidates; the overlap tests below
            // decide. A base listed in several cells enters the set once.
            int x0 = CellX(c.Bounds.X), z0 = CellZ(c.Bounds.Y), x1 = CellX(c.Bounds.Z), z1 = CellZ(c.Bounds.W);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    int cell = cz * _nx + cx;
                    for (int i = _baseCellStart[cell]; i < _baseCellStart[cell + 1]; i++) _dirtyBases.Add(_baseCellItems[i]);
                }
        }
        if (_dirtyBases.Count == 0) return;

        _fresh.Clear();
        var holes = new List<IReadOnlyList<P2>>();
        var areas = new List<IReadOnlyList<P2>>(1);
        foreach (int b in _dirtyBases)
        {
            var bb = _bounds[b];
            holes.Clear();
            foreach (var c in _carvers)
            {
                if (!c.Alive || !c.Active) continue;
                // A cheap box test first; boxes that merely touch go on to the exact test.
                if (c.Bounds.X > bb.Z || c.Bounds.Z < bb.X || c.Bounds.Y > bb.W || c.Bounds.W < bb.Y) continue;
                if (!Overlaps(b, c.Ring)) continue;
                holes.Add(c.Ring);
                // A shape that did not change may already list this base from an earlier pass.
                if (!c.Affected.Contains(b)) c.Affected.Add(b);
            }
            var pieces = _pieces[b];
            if (holes.Count == 0 && pieces == null && _alive[b]) continue; // untouched and whole: nothing to redo

            // Take away what stands for the base now.
            if (pieces != null) { foreach (var s in pieces) KillSlot(s); pieces.Clear(); }
            else if (_alive[b]) KillSlot(b);
            // No active shape covers the base any more, so the whole polygon returns in place of
            // its pieces.
            if (holes.Count == 0)
            {
                _pieces[b] = null;
                ReviveBase(b);
                _fresh.Add(b);
                continue;
            }
            var ring = new List<P2>(_verts[b].Length);
            foreach (var v in _verts[b]) ring.Add(new P2(v.X, v.Z));
            areas.Clear(); areas.Add(ring);
            // Tolerance grows with the coordinates: a base reaching 50 units from the origin gets
            // 5e-6, and one within 1 unit gets 1e-7.
            double eps = Math.Max(1, Math.Max(Math.Max(Math.Abs(bb.X), Math.Abs(bb.Z)), Math.Max(Math.Abs(bb.Y), Math.Abs(bb.W)))) * 1e-7;
            var cut = NavGeometry.Merge(NavGeometry.Decompose(areas, holes, eps), _settings.MaxPolygonCorners, eps);
            // A base that is wholly covered keeps an empty list, not null, which marks it as cut
            // so that it can be revived later.
            pieces = _pieces[b] ??= new List<int>();
            foreach (var pc in cut)
            {
                var verts = new Vector3[pc.Points.Count];
                for (int i = 0; i < verts.Length; i++)
                {
                    float x = (float)pc.Points[i].X, z = (float)pc.Points[i].Z;
                    // The cut works on x and z only, so each corner takes its height from the base
                    // polygon.
                    verts[i] = new Vector3(x, HeightAt(b, x, z), z);
                }
                int s = NewSlot(verts, b);
                pieces.Add(s);
                _fresh.Add(s);
            }
        }
        _dirtyBases.Clear();
        // Linking waits until all dirty bases are rebuilt, so _fresh is complete for each call.
        foreach (var s in _fresh) LinkSlot(s, _fresh);
        _version++;
    }

    /// <summary>Separating-axis test between a base polygon and a convex carving outline.</summary>
    bool Overlaps(int b, List<P2> ring)
    {
        var v = _verts[b];
        return !Separated(v, ring, true) && !Separated(v, ring, false);

        static bool Separated(Vector3[] v, List<P2> ring, bool axesOfPolygon)
        {
            int n = axesOfPolygon ? v.Length : ring.Count;
            for (int i = 0; i < n; i++)
            {
                double ax, az;
                // The axis is perpendicular to the edge and not normalised, which is why the
                // tolerance below is scaled by its size.
                if (axesOfPolygon) { var a = v[i]; var c = v[(i + 1) % v.Length]; ax = c.Z - a.Z; az = -(c.X - a.X); }
                else { var a = ring[i]; var c = ring[(i + 1) % ring.Count]; ax = c.Z - a.Z; az = -(c.X - a.X); }
                double min0 = double.MaxValue, max0 = double.MinValue, min1 = double.MaxValue, max1 = double.MinValue;
                foreach (var p in v) { double d = p.X * ax + p.Z * az; min0 = Math.Min(min0, d); max0 = Math.Max(max0, d); }
                foreach (var p in ring) { double d = p.X * ax + p.Z * az; min1 = Math.Min(min1, d); max1 = Math.Max(max1, d); }
                double tol = 1e-9 * (Math.Abs(ax) + Math.Abs(az));
                // Touching counts as separate. With the edge (0,0) to (0,2) the axis is (2,0); a
                // polygon over x 0 to 1 projects to 0 to 2, a ring over x 1 to 3 to 2 to 6, and 2
                // <= 2 + tol means no cut.
                if (max0 <= min1 + tol || max1 <= min0 + tol) return true;
            }
            return false;
        }
    }
}
