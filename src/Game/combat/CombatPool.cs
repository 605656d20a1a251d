using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Copies of templates shown again and again in a fight (projectiles, hit and cast effects): a copy that has done
/// its work is switched off and kept, and the next request for the same template switches it on again instead of
/// copying the template once more. One pool per loaded scene: its object belongs to the scene, so copies in
/// flight go with the scene when another one loads.
/// </summary>
public sealed class CombatPool : Component
{
    /// <summary>Most copies of one shot template made ahead of need, whatever the wielders ask for.</summary>
    public const int MaxReservedPerTemplate = 2048;
    /// <summary>
    /// Most copies of one template kept alive (waiting or out); a copy given back beyond it is destroyed, so a long
    /// level does not hoard. Hit and cast effects stop at <see cref="CombatEffect.MaxShowing"/>: no more of them
    /// ever show at once.
    /// </summary>
    public const int MaxKeptPerTemplate = 4096;

    readonly Dictionary<string, Stack<PooledObject>> _free = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _madeOf = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _liveOf = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _wanted = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _isEffect = new(StringComparer.Ordinal);
    int _made;

    /// <summary>Copies made so far (taken from the pool or not).</summary>
    public int Made => _made;
    /// <summary>Copies of <paramref name="path"/> made so far.</summary>
    public int MadeOf(string path) => _madeOf.TryGetValue(path, out var n) ? n : 0;
    /// <summary>Copies of <paramref name="path"/> alive now, out in the fight or waiting.</summary>
    public int LiveOf(string path) => _liveOf.TryGetValue(path, out var n) ? n : 0;
    /// <summary>Copies of <paramref name="path"/> the wielders in play may have out at once, together (see <see cref="Reserve"/>).</summary>
    public int WantedOf(string path) => _wanted.TryGetValue(path, out var n) ? n : 0;
    /// <summary>The templates this pool has made copies of.</summary>
    public IEnumerable<string> Templates => _madeOf.Keys;

    /// <summary>
    /// Makes copies of the template at <paramref name="path"/> until <paramref name="free"/> of them wait in the pool,
    /// so a fight that grows draws on them instead of copying the template mid-battle. Returns the copies made.
    /// </summary>
    public int Prewarm(string path, int free)
    {
        int before = _made;
        // Taken all at once (the kept ones first, then new copies) and given back together.
        var taken = new List<SceneObject>();
        while (taken.Count < free)
        {
            var o = Take(path, Vector3.Zero, Quaternion.Identity);
            if (o == null) break;
            taken.Add(o);
        }
        for (int i = 0; i < taken.Count; i++) Give(taken[i]);
        return _made - before;
    }

    /// <summary>
    /// A wielder joins the fight needing up to <paramref name="count"/> copies of <paramref name="path"/> out at once:
    /// the template's wanted count grows by as much and copies are made now, while the unit is set up, until as
    /// many are alive as all the wielders want (at most <see cref="MaxReservedPerTemplate"/>, or
    /// <see cref="CombatEffect.MaxShowing"/> for an effect). Returns the copies made.
    /// </summary>
    public int Reserve(string path, int count)
    {
        if (count <= 0 || string.IsNullOrEmpty(path)) return 0;
        _wanted.TryGetValue(path, out var wanted);
        wanted = (int)Math.Min((long)wanted + count, int.MaxValue);
        _wanted[path] = wanted;
        int target = Math.Min(wanted, ReserveLimit(path));
        int missing = target - LiveOf(path);
        if (missing <= 0) return 0;
        int before = _made;
        // Made in the open (their creation hooks run now, not at their first showing), then kept switched off.
        var made = new List<PooledObject>(missing);
        for (int i = 0; i < missing; i++)
        {
            var o = Make(path, Vector3.Zero, Quaternion.Identity);
            if (o == null) break;
            made.Add(o.Get<PooledObject>()!);
        }
        for (int i = 0; i < made.Count; i++) Keep(made[i]);
        return _made - before;
    }

    /// <summary>A wielder leaves the fight: its part of the wanted count goes (the copies alive stay, within the caps).</summary>
    public void Release(string path, int count)
    {
        if (count <= 0 || !_wanted.TryGetValue(path, out var wanted)) return;
        _wanted[path] = Math.Max(0, wanted - count);
    }

    int ReserveLimit(string path) => IsEffect(path) ? CombatEffect.MaxShowing : MaxReservedPerTemplate;
    int KeepLimit(string path) => IsEffect(path) ? CombatEffect.MaxShowing : MaxKeptPerTemplate;

    bool IsEffect(string path)
    {
        if (_isEffect.TryGetValue(path, out var e)) return e;
        e = World.Content.LoadTemplate(path)?.Get<CombatEffect>() != null;
        _isEffect[path] = e;
        return e;
    }

    /// <summary>The pool of <paramref name="world"/>'s current scene, made on first use.</summary>
    public static CombatPool For(World world)
    {
        if (world.Services.TryGetValue(typeof(CombatPool), out var c) && c.Exists()) return (CombatPool)c;
        var pool = world.CreateObject("CombatPool").Add<CombatPool>();
        world.Services[typeof(CombatPool)] = pool;
        return pool;
    }

    /// <summary>Copies kept for <paramref name="path"/>, ready to be taken.</summary>
    public int FreeCount(string path) => _free.TryGetValue(path, out var s) ? s.Count : 0;

    /// <summary>
    /// A live copy of the template at <paramref name="path"/>, placed and turned; null when there is no such
    /// template (logged once by the content store's cache of misses, here at every miss).
    /// </summary>
    public SceneObject? Take(string path, Vector3 position, Quaternion rotation)
    {
        // PERF: a kept copy is switched on again; copying a template happens only when none is free.
        if (_free.TryGetValue(path, out var stack))
        {
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                if (!p.Exists()) continue;
                var o = p.Object;
                // The pool's object stays at the origin, unturned and unscaled: a copy's local place is its place in the world.
                o.LocalPosition = position;
                o.LocalRotation = rotation;
                o.LocalScale = p.RestScale;
                p.InPool = false;
                o.Active = true;
                return o;
            }
        }
        return Make(path, position, rotation);
    }

    /// <summary>A new copy of the template, live and placed under the pool; null when there is no such template.</summary>
    SceneObject? Make(string path, Vector3 position, Quaternion rotation)
    {
        var proto = World.Content.LoadTemplate(path);
        if (proto == null)
        {
            Logging.LogError(Object, "No template " + path);
            return null;
        }
        var copy = World.Instantiate(proto, position, rotation, Object);
        var mark = copy.Get<PooledObject>() ?? copy.Add<PooledObject>();
        mark.Path = path;
        mark.Pool = this;
        mark.RestScale = copy.LocalScale;
        _made++;
        _madeOf.TryGetValue(path, out var count);
        _madeOf[path] = count + 1;
        _liveOf.TryGetValue(path, out var live);
        _liveOf[path] = ++live;
        // PERF: room for every copy alive, made now with the copy: giving copies back never grows the stack.
        var stack = FreeOf(path);
        if (live <= KeepLimit(path)) stack.EnsureCapacity(live);
        return copy;
    }

    /// <summary>The stack of waiting copies of <paramref name="path"/>, made on first use.</summary>
    Stack<PooledObject> FreeOf(string path)
    {
        if (!_free.TryGetValue(path, out var stack)) { stack = new Stack<PooledObject>(); _free[path] = stack; }
        return stack;
    }

    /// <summary>A copy went without coming back (destroyed by its scene or by hand).</summary>
    internal void Forget(PooledObject mark)
    {
        if (_liveOf.TryGetValue(mark.Path, out var live) && live > 0) _liveOf[mark.Path] = live - 1;
    }

    public SceneObject? Take(Template? template, Vector3 position, Quaternion rotation) =>
        template == null ? null : Take(template.Path, position, rotation);

    /// <summary>Switches a copy off and keeps it; an object that did not come from a pool is destroyed.</summary>
    public static void Give(SceneObject? o)
    {
        if (!o.Exists()) return;
        var mark = o!.Get<PooledObject>();
        if (mark == null || !mark.Pool.Exists() || o.IsPendingDestroy) { o.World.Destroy(o); return; }
        mark.Pool!.Keep(mark);
    }

    void Keep(PooledObject mark)
    {
        if (mark.InPool) return;
        var o = mark.Object;
        int live = LiveOf(mark.Path);
        if (live > KeepLimit(mark.Path))
        {
            // Beyond the cap the copy goes: the fight peaked above what is worth keeping. Counted out now, so the
            // other copies given back in this frame are kept up to the cap.
            _liveOf[mark.Path] = live - 1;
            mark.Pool = null;
            o.Active = false;
            o.World.Destroy(o);
            return;
        }
        mark.InPool = true;
        o.Active = false;
        if (o.Parent != Object) o.SetParent(Object, keepWorldPose: false);
        FreeOf(mark.Path).Push(mark);
    }
}

/// <summary>Marks a copy made by a <see cref="CombatPool"/>: which template it copies and where it goes back.</summary>
public sealed class PooledObject : Component
{
    public string Path = "";
    public CombatPool? Pool;
    public Vector3 RestScale = Vector3.One;
    public bool InPool;

    protected override void OnDestroyed()
    {
        var pool = Pool;
        Pool = null;
        if (pool != null && !pool.IsDestroyed) pool.Forget(this);
    }
}

/// <summary>
/// One-shot sounds of a fight. Hundreds of units strike every second; a clip is started at most once per
/// <see cref="MinGap"/> of real time, so a battle sounds like a battle and not like a wall of noise.
/// </summary>
public static class CombatSounds
{
    /// <summary>Shortest real time between two starts of the same clip.</summary>
    public const float MinGap = 0.06f;
    // When each clip last started, per world (see World.Local).
    sealed class Starts { public readonly Dictionary<string, float> Last = new(StringComparer.Ordinal); }

    public static void Play(World world, string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var lastStart = world.Local<Starts>().Last;
        float now = world.Time.RealTime;
        if (lastStart.TryGetValue(clip, out var last) && now - last < MinGap && now >= last) return;
        lastStart[clip] = now;
        AudioManager.Of(world)?.PlayOneShot(clip);
    }
}

/// <summary>
/// A component that a world's <see cref="CombatTicker"/> updates every frame while it is active. Shots and hit
/// effects come and go by the hundred in a big fight: going through one ticker, switching them on and off costs
/// the frame loop nothing.
/// </summary>
public abstract class CombatTicked : Component
{
    internal int _tickSlot = -1;
    internal CombatTicker? _ticker;
    bool _localIsWorld;

    /// <summary>The per-frame update.</summary>
    public abstract void OnFrame();

    /// <summary>
    /// The object's place in the world. PERF: a copy sits under its pool's object, which never moves, so its local
    /// place is its world place and no parent transform is gone through.
    /// </summary>
    protected Vector3 WorldPosition
    {
        get => _localIsWorld ? Object.LocalPosition : Object.Position;
        set { if (_localIsWorld) Object.LocalPosition = value; else Object.Position = value; }
    }

    protected Quaternion WorldRotation
    {
        get => _localIsWorld ? Object.LocalRotation : Object.Rotation;
        set { if (_localIsWorld) Object.LocalRotation = value; else Object.Rotation = value; }
    }

    static bool LocalIsWorld(SceneObject o)
    {
        var p = o.Parent;
        return p == null || (p.Parent == null && p.LocalPosition == Vector3.Zero && p.LocalRotation == Quaternion.Identity && p.LocalScale == Vector3.One);
    }

    protected override void OnEnabled()
    {
        _localIsWorld = LocalIsWorld(Object);
        CombatTicker.For(World).Add(this);
        OnTickEnabled();
    }

    protected override void OnDisabled()
    {
        _ticker?.Remove(this);
        OnTickDisabled();
    }

    protected virtual void OnTickEnabled() { }
    protected virtual void OnTickDisabled() { }
}

/// <summary>Updates the active <see cref="CombatTicked"/> components of a world, in the order they were switched on.</summary>
public sealed class CombatTicker : Component, IFrameHook
{
    CombatTicked?[] _items = new CombatTicked?[64];
    int _count, _holes;

    /// <summary>Components updated now.</summary>
    public int Count => _count - _holes;
    /// <summary>Hit and cast effects showing now.</summary>
    public int Effects;

    public static CombatTicker For(World world)
    {
        if (world.Services.TryGetValue(typeof(CombatTicker), out var c) && c.Exists()) return (CombatTicker)c;
        var t = world.CreateObject("CombatTicker").Add<CombatTicker>();
        world.Services[typeof(CombatTicker)] = t;
        return t;
    }

    internal void Add(CombatTicked c)
    {
        if (c._tickSlot >= 0 && c._ticker == this) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c._tickSlot = _count;
        c._ticker = this;
        _items[_count++] = c;
    }

    internal void Remove(CombatTicked c)
    {
        if (c._ticker != this || c._tickSlot < 0) return;
        _items[c._tickSlot] = null;
        c._tickSlot = -1;
        c._ticker = null;
        _holes++;
    }

    // PERF: one frame hook for every shot and effect; removals leave holes closed once after the walk.
    public void OnFrame()
    {
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Logging.LogError(c.ObjectOrNull, "Combat update failed: " + e); }
        }
        if (_holes == 0) return;
        // Items added during the walk may have grown the array: close the holes in the current one.
        items = _items;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            c._tickSlot = w;
            items[w++] = c;
        }
        Array.Clear(items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>The height of the level's ground at (x, z); false where there is none.</summary>
    public bool GroundHeight(float x, float z, out float height)
    {
        // PERF: the physics world keeps its terrains; nothing is searched.
        var grounds = World.Physics.Terrains;
        height = 0;
        bool found = false;
        for (int i = 0; i < grounds.Count; i++)
        {
            var g = grounds[i];
            if (!g.TryGetHeight(x, z, out float h)) continue;
            if (!found || h > height) height = h;
            found = true;
        }
        return found;
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _count; i++) if (_items[i] != null) { _items[i]!._tickSlot = -1; _items[i]!._ticker = null; }
        _count = _holes = 0;
    }
}
