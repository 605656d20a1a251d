using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RayHit
{
    public readonly Vector3 Point;
    /// <summary>Unit surface normal at the point, facing away from the shape.</summary>
    public readonly Vector3 Normal;
    /// <summary>Distance from the ray's origin along its (unit) direction.</summary>
    public readonly float Distance;
    /// <summary>The collider hit; null in a default (no hit) value.</summary>
    public readonly Collider Collider;

    public RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider;
    }

    public SceneObject Object => Collider.Object;
    public override string ToString() => $"{Collider} at {Distance:0.###}";
}

/// <summary>
/// Queries over the world's active colliders (rays, line casts, sphere overlaps) and trigger contacts.
/// <para>Order of results: every collider gets an <see cref="Collider.Id"/>, increasing, each time it joins the
/// world (becomes active). Ray results are by distance, equal distances by id; overlap results are by id.</para>
/// <para>Rays starting inside (or on) a solid shape do not hit that shape. Triggers are included in queries
/// unless a query passes <c>includeTriggers: false</c>. Queries and the step run on the game thread only.</para>
/// <para>Broad phase: a uniform grid over the ground plane (x, z) of <see cref="CellSize"/> cells; terrain and
/// very large shapes sit in a short list tested by every query.</para>
/// </summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    UniformGrid _grid;
    readonly List<Collider> _all = new();        // by id
    readonly List<Collider> _unbinned = new();   // terrain and oversized shapes, by id
    readonly List<SceneObject> _moved = new();
    readonly List<Collider> _scratch = new();
    readonly List<Collider> _stepTriggers = new();
    readonly List<Contact> _found = new();
    readonly List<TriggerEvent> _events = new();
    readonly List<(Collider Trigger, List<Contact> Contacts)> _retired = new();
    readonly Stack<List<Contact>> _contactPool = new();
    // PERF: a new contact list has room for a trigger flying through a crowd; lists are pooled and keep what they grew to.
    const int ContactRoom = 64;
    // Reporting triggers in the world now, and the most there have been: every one of them holds a contact list
    // and takes part in a step, so lists and step buffers are made when a trigger joins, not at its first contact.
    int _reporting, _reportingRoom;
    int _nextId, _stamp;
    bool _haveContent;
    Vector3 _gridMin, _gridMax;   // bounds of everything filed in the grid (grows; recomputed at fixed steps)

    struct TriggerEvent
    {
        public Collider Trigger, Other;
        public bool Enter;
    }

    internal PhysicsWorld(World world)
    {
        _world = world;
        _grid = new UniformGrid(4f);
    }

    /// <summary>Side of a broad-phase cell in world units (default 4). Setting it refiles every collider.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!(value > 0.01f) || !float.IsFinite(value)) { Log.Error($"Physics cell size {value} is not usable; kept {_grid.CellSize}"); return; }
            _grid = new UniformGrid(value);
            Rebuild();
        }
    }

    /// <summary>The active colliders, by id (joining order).</summary>
    public IReadOnlyList<Collider> Colliders => _all;
    /// <summary>The active terrains, by id (joining order).</summary>
    public IReadOnlyList<TerrainCollider> Terrains => _terrains;
    readonly List<TerrainCollider> _terrains = new();

    // ---------------- membership ----------------

    internal void Register(Collider c)
    {
        if (c._registered) return;
        var o = c.Object;
        c._registered = true;
        c._id = ++_nextId;
        c._stamp = 0;
        _all.Add(c);
        o.CountCollider(1);
        c.ComputeShape(o.LocalToWorld);
        c._seenVersion = o.TransformVersion;
        File(c);
        if (c is TerrainCollider t) _terrains.Add(t);
        if (c.IsTrigger && c.TriggerLayers != 0 && c._kind != ShapeKind.Terrain) CountReporting(c);
    }

    /// <summary>
    /// A reporting trigger joined: there is a contact list waiting for each one in the world, and the step's
    /// buffers have room for all of them (grown by doubling, so a pool of shots filling up costs little).
    /// </summary>
    void CountReporting(Collider c)
    {
        c._countedReporting = true;
        _reporting++;
        if (_reporting <= _reportingRoom) return;
        int room = Math.Max(_reporting, _reportingRoom * 2);
        _contactPool.EnsureCapacity(room);
        for (int i = _reportingRoom; i < room; i++) _contactPool.Push(new List<Contact>(ContactRoom));
        _reportingRoom = room;
        _stepTriggers.EnsureCapacity(room);
        _retired.EnsureCapacity(room);
        _events.EnsureCapacity(room * 4);
        _found.EnsureCapacity(ContactRoom);
    }

    internal void Unregister(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        int i = IndexById(_all, c._id);
        if (i >= 0) _all.RemoveAt(i);
        Unfile(c);
        if (c is TerrainCollider t) _terrains.Remove(t);
        c._object?.CountCollider(-1);
        if (c._countedReporting) { c._countedReporting = false; _reporting--; }
        // Its contacts end at the next fixed step, so handlers are never called from inside a disable or destroy.
        if (c._contacts != null && c._contacts.Count > 0)
        {
            _retired.Add((c, c._contacts));
            c._contacts = null;
        }
    }

    internal void NoteMoved(SceneObject o)
    {
        if (o._physicsQueued) return;
        o._physicsQueued = true;
        _moved.Add(o);
    }

    internal void UpdateCollider(Collider c)
    {
        var o = c.Object;
        c.ComputeShape(o.LocalToWorld);
        c._seenVersion = o.TransformVersion;
        if (c._kind == ShapeKind.Terrain) return;
        if (!c._unbinned && _grid.SameCells(c)) { _grid.Refresh(c); Grow(c); return; }
        Unfile(c);
        File(c);
    }

    void File(Collider c)
    {
        if (c._kind != ShapeKind.Terrain && _grid.Insert(c)) { c._unbinned = false; Grow(c); return; }
        c._unbinned = true;
        _unbinned.Insert(InsertIndexById(_unbinned, c._id), c);
    }

    void Unfile(Collider c)
    {
        if (c._unbinned)
        {
            int i = IndexById(_unbinned, c._id);
            if (i >= 0) _unbinned.RemoveAt(i);
            c._unbinned = false;
        }
        else _grid.Remove(c);
    }

    void Grow(Collider c)
    {
        if (!_haveContent) { _gridMin = c._bounds.Min; _gridMax = c._bounds.Max; _haveContent = true; return; }
        _gridMin = Vector3.Min(_gridMin, c._bounds.Min);
        _gridMax = Vector3.Max(_gridMax, c._bounds.Max);
    }

    void Rebuild()
    {
        _unbinned.Clear();
        _haveContent = false;
        for (int i = 0; i < _all.Count; i++) { _all[i]._unbinned = false; File(_all[i]); }
    }

    static int IndexById(List<Collider> list, int id)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int v = list[mid]._id;
            if (v == id) return mid;
            if (v < id) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    static int InsertIndexById(List<Collider> list, int id)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1]._id > id) i--;
        return i;
    }

    /// <summary>Brings moved colliders up to date before a query.</summary>
    void Sync()
    {
        // PERF: only objects whose transform changed since the last query are visited (they queue themselves).
        for (int i = 0; i < _moved.Count; i++)
        {
            var o = _moved[i];
            o._physicsQueued = false;
            var comps = o._components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c && c._registered && c._seenVersion != o.TransformVersion) UpdateCollider(c);
        }
        _moved.Clear();
    }

    // ---------------- rays ----------------

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>. Equal distances go to the lower <see cref="Collider.Id"/>.
    /// A ray starting inside a shape does not hit that shape. A zero direction hits nothing (and is logged).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        Collider? best = null; float bestT = float.PositiveInfinity; Vector3 bestN = default;
        Cast(origin, direction, maxDistance, layerMask, includeTriggers, ref best, ref bestT, ref bestN, null);
        if (best == null) return false;
        hit = new RayHit(origin + direction * bestT, bestN, bestT, best);
        return true;
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>; as <see cref="Raycast"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out RayHit hit, bool includeTriggers = true)
    {
        hit = default;
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-6f)) return false;
        return Raycast(from, d / len, len, layerMask, out hit, includeTriggers);
    }

    /// <summary>
    /// Appends every collider the ray enters within <paramref name="maxDistance"/> (one hit each, where it enters)
    /// to <paramref name="results"/>, ordered by distance, equal distances by id. Returns the number appended.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RayHit> results, bool includeTriggers = true)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return 0;
        int start = results.Count;
        Collider? best = null; float bestT = float.PositiveInfinity; Vector3 bestN = default;
        Cast(origin, direction, maxDistance, layerMask, includeTriggers, ref best, ref bestT, ref bestN, results);
        // PERF: insertion sort of the few hits; no comparer objects or delegates.
        for (int i = start + 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= start && (results[j].Distance > x.Distance || (results[j].Distance == x.Distance && results[j].Collider._id > x.Collider._id)))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
        return results.Count - start;
    }

    bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            Log.Error($"Raycast from {origin} along {direction}: no usable direction");
            return false;
        }
        if (!(maxDistance >= 0)) return false;
        direction /= len;
        Sync();
        return true;
    }

    /// <summary>Tests the ray against the unbinned list, then walks grid cells in ray order (2-D DDA over x, z).</summary>
    void Cast(Vector3 o, Vector3 d, float maxT, int mask, bool triggers, ref Collider? best, ref float bestT, ref Vector3 bestN, List<RayHit>? all)
    {
        int stamp = ++_stamp;
        for (int i = 0; i < _unbinned.Count; i++)
            TestRay(_unbinned[i], o, d, maxT, mask, triggers, stamp, ref best, ref bestT, ref bestN, all);
        if (!_haveContent || _grid.LiveEntries == 0) return;

        float t0 = 0, t1 = maxT;
        var pad = new Vector3(0.01f);
        if (!ShapeMath.ClipToBox(o, d, _gridMin - pad, _gridMax + pad, ref t0, ref t1)) return;
        if (all == null && t0 > bestT) return;

        float inv = _grid.InvCell, cs = _grid.CellSize;
        var p = o + d * t0;
        int cx = _grid.Cell(p.X), cz = _grid.Cell(p.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float tMaxX = sx > 0 ? ((cx + 1) * cs - o.X) / d.X : sx < 0 ? (cx * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? ((cz + 1) * cs - o.Z) / d.Z : sz < 0 ? (cz * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDX = sx != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDZ = sz != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        var entries = _grid.Entries;
        int guard = 100_000;
        while (guard-- > 0)
        {
            for (int e = _grid.Head(cx, cz); e >= 0; e = entries[e].Next)
            {
                ref var en = ref entries[e];
                if (en.Cx != cx || en.Cz != cz) continue;
                TestRay(en.C!, o, d, maxT, mask, triggers, stamp, ref best, ref bestT, ref bestN, all);
            }
            float exit = MathF.Min(tMaxX, tMaxZ);
            // A nearer hit would lie in a cell already walked: stop once the best is inside the walked part.
            if (exit > t1 || (all == null && bestT <= exit)) break;
            if (tMaxX < tMaxZ) { cx += sx; tMaxX += tDX; }
            else { cz += sz; tMaxZ += tDZ; }
        }
    }

    void TestRay(Collider c, Vector3 o, Vector3 d, float maxT, int mask, bool triggers, int stamp,
                 ref Collider? best, ref float bestT, ref Vector3 bestN, List<RayHit>? all)
    {
        if (c._stamp == stamp) return;
        c._stamp = stamp;
        if (!Accept(c, mask, triggers)) return;
        float t; Vector3 n;
        switch (c._kind)
        {
            case ShapeKind.Sphere:
                if (!ShapeMath.RaySphere(o, d, c._c, c._r, out t)) return;
                n = Collider.SafeNormalize(o + d * t - c._c, -d);
                break;
            case ShapeKind.Box:
                if (!ShapeMath.RayBox(o, d, c._c, c._ax, c._ay, c._az, c._half, out t, out n)) return;
                break;
            case ShapeKind.Capsule:
                if (!ShapeMath.RayCapsule(o, d, c._a, c._b, c._r, out t, out n)) return;
                break;
            default:
                if (!((TerrainCollider)c).Raycast(o, d, maxT, out t, out n)) return;
                break;
        }
        if (t > maxT) return;
        if (all != null) { all.Add(new RayHit(o + d * t, n, t, c)); return; }
        if (t < bestT || (t == bestT && best != null && c._id < best._id))
        {
            best = c; bestT = t; bestN = n;
        }
    }

    static bool Accept(Collider c, int mask, bool triggers)
    {
        if (!triggers && c.IsTrigger) return false;
        return (mask & (1 << (c.Object.Layer & 31))) != 0;
    }

    // ---------------- overlaps ----------------

    /// <summary>
    /// Appends the colliders touching the sphere, on a layer of <paramref name="layerMask"/>, to
    /// <paramref name="results"/> ordered by <see cref="Collider.Id"/> (joining order). Returns the number appended.
    /// Terrain counts when the sphere reaches below its surface (approximate: the height at the nearest point of its rectangle).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        int start = results.Count;
        if (!CheckSphere(center, radius)) return 0;
        Sync();
        GatherSphere(center, radius, layerMask, includeTriggers, results);
        SortById(results, start);
        return results.Count - start;
    }

    /// <summary>
    /// As <see cref="OverlapSphere(Vector3, float, int, List{Collider}, bool)"/> without the ordering by id: the colliders
    /// in the order the broad phase meets them, which is the same for the same scene and query but follows no id.
    /// For callers that order or pick the results themselves (wide scans of a crowd, where sorting is most of the cost).
    /// </summary>
    public int OverlapSphereUnordered(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        int start = results.Count;
        if (!CheckSphere(center, radius)) return 0;
        Sync();
        GatherSphere(center, radius, layerMask, includeTriggers, results);
        return results.Count - start;
    }

    /// <summary>
    /// As <see cref="OverlapSphereUnordered(Vector3, float, int, List{Collider}, bool)"/>, each collider with its
    /// <see cref="Collider.Handler"/>: a scan that wants the handlers need not visit the colliders.
    /// </summary>
    public int OverlapSphereUnordered(Vector3 center, float radius, int layerMask, List<ColliderHit> results, bool includeTriggers = true)
    {
        int start = results.Count;
        if (!CheckSphere(center, radius)) return 0;
        Sync();
        GatherSphere(center, radius, layerMask, includeTriggers, new HitSink(results));
        return results.Count - start;
    }

    /// <summary>
    /// As the list form, writing into <paramref name="results"/>: the lowest ids first, the rest dropped.
    /// Returns the number written.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Span<Collider> results, bool includeTriggers = true)
    {
        if (!CheckSphere(center, radius)) return 0;
        Sync();
        _scratch.Clear();
        GatherSphere(center, radius, layerMask, includeTriggers, _scratch);
        SortById(_scratch, 0);
        int n = Math.Min(_scratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _scratch[i];
        _scratch.Clear();
        return n;
    }

    static bool CheckSphere(Vector3 c, float r)
    {
        if (r >= 0 && float.IsFinite(r) && float.IsFinite(c.X + c.Y + c.Z)) return true;
        Log.Error($"Sphere overlap at {c} with radius {r}: not a usable sphere");
        return false;
    }

    interface IHitSink { void Add(Collider c, Component? handler); }
    readonly struct ColliderSink : IHitSink
    {
        readonly List<Collider> _into;
        public ColliderSink(List<Collider> into) { _into = into; }
        public void Add(Collider c, Component? handler) => _into.Add(c);
    }
    readonly struct HitSink : IHitSink
    {
        readonly List<ColliderHit> _into;
        public HitSink(List<ColliderHit> into) { _into = into; }
        public void Add(Collider c, Component? handler)
        {
            _into.Add(new ColliderHit(c, handler));
        }
    }

    void GatherSphere(Vector3 c, float r, int mask, bool triggers, List<Collider> into) =>
        GatherSphere(c, r, mask, triggers, new ColliderSink(into));

    void GatherSphere<TSink>(Vector3 c, float r, int mask, bool triggers, TSink into) where TSink : struct, IHitSink
    {
        int stamp = ++_stamp;
        var qb = new Bounds(c - new Vector3(r), c + new Vector3(r));
        for (int i = 0; i < _unbinned.Count; i++)
        {
            var u = _unbinned[i];
            u._stamp = stamp;
            if (u._bounds.Intersects(qb) && Accept(u, mask, triggers) && SphereTouches(u, c, r)) into.Add(u, u.Handler);
        }
        int x0 = _grid.Cell(qb.Min.X), x1 = _grid.Cell(qb.Max.X), z0 = _grid.Cell(qb.Min.Z), z1 = _grid.Cell(qb.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > Math.Max(64, _all.Count))
        {
            // A sphere wider than the crowd: testing everyone is cheaper than walking empty cells.
            for (int i = 0; i < _all.Count; i++)
            {
                var a = _all[i];
                if (a._stamp == stamp) continue;
                if (a._bounds.Intersects(qb) && Accept(a, mask, triggers) && SphereTouches(a, c, r)) into.Add(a, a.Handler);
            }
            return;
        }
        // PERF: walk only the cells under the sphere's bounds. A collider filed in several of them is tested in the
        // first cell it shares with the query (from the entry alone), so the others are skipped without touching it.
        // The entry's copies of bounds, layer and sphere decide; only other shapes are tested on the collider.
        var entries = _grid.Entries;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int e = _grid.Head(x, z); e >= 0; e = entries[e].Next)
                {
                    ref var en = ref entries[e];
                    if (en.Cx != x || en.Cz != z || x != Math.Max(en.Cx0, x0) || z != Math.Max(en.Cz0, z0)) continue;
                    if (!en.Bounds.Intersects(qb) || (mask & (1 << (en.Layer & 31))) == 0) continue;
                    var k = en.C!;
                    if (!triggers && k.IsTrigger) continue;
                    if (en.Kind == ShapeKind.Sphere ? ShapeMath.SphereSphere(c, r, en.Center, en.Radius) : SphereTouches(k, c, r)) into.Add(k, en.Handler);
                }
    }

    /// <summary>The collider's handler changed.</summary>
    internal void NoteHandler(Collider c)
    {
        if (c._registered && !c._unbinned) _grid.Refresh(c);
    }

    /// <summary>The object of these colliders changed layer.</summary>
    internal void NoteLayer(SceneObject o)
    {
        var comps = o._components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Collider c && c._registered && !c._unbinned) _grid.RefreshLayer(c, o.Layer);
    }

    static bool SphereTouches(Collider k, Vector3 c, float r) => k._kind switch
    {
        ShapeKind.Sphere => ShapeMath.SphereSphere(c, r, k._c, k._r),
        ShapeKind.Box => ShapeMath.SphereBox(c, r, k._c, k._ax, k._ay, k._az, k._half),
        ShapeKind.Capsule => ShapeMath.SphereCapsule(c, r, k._a, k._b, k._r),
        _ => ((TerrainCollider)k).OverlapsSphere(c, r),
    };

    static void SortById(List<Collider> list, int start)
    {
        // PERF: a crowd (a vision scan in a big fight finds hundreds) is sorted in n log n; ids are unique, so any
        // sort gives the same order. No comparer is made per call.
        if (list.Count - start > 24) { System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[start..].Sort(ById); return; }
        // Insertion sort: results are few and often nearly in order already.
        for (int i = start + 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= start && list[j]._id > x._id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static readonly Comparison<Collider> ById = static (a, b) => a._id.CompareTo(b._id);

    /// <summary>
    /// Shape against shape, for trigger contacts. Sphere, capsule and box pairs are exact except
    /// capsule-box, which is approximate (see <see cref="ShapeMath.CapsuleBox"/>).
    /// </summary>
    static bool Touch(Collider p, Collider q)
    {
        if (p._kind > q._kind) (p, q) = (q, p);   // Sphere < Box < Capsule
        switch (p._kind)
        {
            case ShapeKind.Sphere:
                return q._kind switch
                {
                    ShapeKind.Sphere => ShapeMath.SphereSphere(p._c, p._r, q._c, q._r),
                    ShapeKind.Box => ShapeMath.SphereBox(p._c, p._r, q._c, q._ax, q._ay, q._az, q._half),
                    _ => ShapeMath.SphereCapsule(p._c, p._r, q._a, q._b, q._r),
                };
            case ShapeKind.Box:
                return q._kind == ShapeKind.Box
                    ? ShapeMath.BoxBox(p._c, p._ax, p._ay, p._az, p._half, q._c, q._ax, q._ay, q._az, q._half)
                    : ShapeMath.CapsuleBox(q._a, q._b, q._r, p._c, p._ax, p._ay, p._az, p._half);
            default:
                return ShapeMath.CapsuleCapsule(p._a, p._b, p._r, q._a, q._b, q._r);
        }
    }

    // ---------------- fixed step: triggers ----------------

    /// <summary>
    /// Updates colliders, then trigger contacts: for every trigger (by id) the colliders it touches now are compared
    /// with those of the last step. Each change calls <see cref="ITriggerHook"/> on the active components of the
    /// trigger's object (with the other collider) and of the other's object (with the trigger).
    /// Order: every leave of the step before any enter; within each, triggers by id and, per trigger, the other
    /// colliders by id, with the contacts of triggers that left the world (disabled or destroyed) first.
    /// A collider that leaves the world while touching a trigger gets its leave at the next fixed step (handlers are
    /// never called from inside a disable or destroy); the destroyed side's own components hear nothing.
    /// A pair of two triggers that both report each other is notified once. Colliders on the trigger's own object
    /// are not contacts; terrain takes no part. Shape tests are exact except capsule against box (approximate).
    /// </summary>
    internal void FixedStep()
    {
        Sync();
        // PERF: one pass over the colliders: shape edits, the grid's bounds (made again from scratch) and the
        // colliders that take part in contacts this step (by id, as they come).
        _haveContent = false;
        _stepTriggers.Clear();
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (c.ShapeFieldsChanged()) UpdateCollider(c);
            else if (!c._unbinned) Grow(c);
            if ((c.IsTrigger && c.TriggerLayers != 0 && c._kind != ShapeKind.Terrain) || (c._contacts != null && c._contacts.Count > 0))
                _stepTriggers.Add(c);
        }

        _events.Clear();
        for (int i = 0; i < _retired.Count; i++)
        {
            var (t, list) = _retired[i];
            for (int k = 0; k < list.Count; k++) _events.Add(new TriggerEvent { Trigger = t, Other = list[k].C, Enter = false });
            list.Clear();
            _contactPool.Push(list);
        }
        _retired.Clear();

        for (int i = 0; i < _stepTriggers.Count; i++)
        {
            var t = _stepTriggers[i];
            bool reports = t.IsTrigger && t.TriggerLayers != 0 && t._kind != ShapeKind.Terrain;
            _found.Clear();
            if (reports) FindContacts(t);
            Diff(t);
        }
        _stepTriggers.Clear();
        Dispatch();
    }

    void FindContacts(Collider t)
    {
        int stamp = ++_stamp;
        var qb = t._bounds;
        for (int i = 0; i < _unbinned.Count; i++) ConsiderContact(t, _unbinned[i], qb, stamp);
        if (!t._unbinned)
        {
            var entries = _grid.Entries;
            int x0 = t._cx0, z0 = t._cz0;
            for (int z = z0; z <= t._cz1; z++)
                for (int x = x0; x <= t._cx1; x++)
                    for (int e = _grid.Head(x, z); e >= 0; e = entries[e].Next)
                    {
                        ref var en = ref entries[e];
                        // PERF: the entry's layer and bounds rule out most neighbours without visiting them.
                        if (en.Cx == x && en.Cz == z && x == Math.Max(en.Cx0, x0) && z == Math.Max(en.Cz0, z0)
                            && Layers.Contains(t.TriggerLayers, en.Layer) && en.Bounds.Intersects(qb))
                            ConsiderContact(t, en.C!, qb, stamp);
                    }
        }
        else
        {
            for (int i = 0; i < _all.Count; i++) ConsiderContact(t, _all[i], qb, stamp);
        }
        // by id, for the merge with last step's contacts
        for (int i = 1; i < _found.Count; i++)
        {
            var x = _found[i];
            int j = i - 1;
            while (j >= 0 && _found[j].Id > x.Id) { _found[j + 1] = _found[j]; j--; }
            _found[j + 1] = x;
        }
    }

    void ConsiderContact(Collider t, Collider o, in Bounds qb, int stamp)
    {
        if (o._stamp == stamp) return;
        o._stamp = stamp;
        if (ReferenceEquals(o, t) || o._kind == ShapeKind.Terrain || ReferenceEquals(o._object, t._object)) return;
        if (!Layers.Contains(t.TriggerLayers, o.Object.Layer)) return;
        // A lower trigger that reports this one owns the pair: it is notified from that trigger's pass.
        if (o.IsTrigger && o._id < t._id && Layers.Contains(o.TriggerLayers, t.Object.Layer)) return;
        if (!o._bounds.Intersects(qb) || !Touch(t, o)) return;
        _found.Add(new Contact { C = o, Id = o._id });
    }

    void Diff(Collider t)
    {
        var old = t._contacts;
        int oc = old?.Count ?? 0;
        int i = 0, j = 0;
        while (i < oc || j < _found.Count)
        {
            if (j == _found.Count || (i < oc && old![i].Id < _found[j].Id))
            {
                _events.Add(new TriggerEvent { Trigger = t, Other = old![i].C, Enter = false });
                i++;
            }
            else if (i == oc || _found[j].Id < old![i].Id)
            {
                _events.Add(new TriggerEvent { Trigger = t, Other = _found[j].C, Enter = true });
                j++;
            }
            else { i++; j++; }
        }
        if (_found.Count == 0) { old?.Clear(); return; }
        // PERF: a trigger keeps its list (grown to its largest crowd); lists of colliders that left are pooled.
        if (old == null) t._contacts = old = _contactPool.Count > 0 ? _contactPool.Pop() : new List<Contact>(ContactRoom);
        old.Clear();
        for (int k = 0; k < _found.Count; k++) old.Add(_found[k]);
    }

    void Dispatch()
    {
        // Handlers may enable, disable or destroy colliders: the events were all found first.
        // Leaves go before enters, so a pair that changed hands within the step never looks gone after it entered.
        for (int pass = 0; pass < 2; pass++)
        {
            bool enter = pass == 1;
            for (int i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                if (ev.Enter != enter) continue;
                Notify(ev.Trigger._object, ev.Other, enter);
                Notify(ev.Other._object, ev.Trigger, enter);
            }
        }
        _events.Clear();
    }

    static void Notify(SceneObject? o, Collider other, bool enter)
    {
        if (o == null || o.IsDestroyed) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerHook h || !c.IsActive) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerLeave(other);
            }
            catch (Exception e) { Log.Error($"Trigger hook of {c} failed: {e}"); }
        }
    }
}
