using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Base of the spawners: armed at level pre-start, it spawns when its trigger fires (or once at pre-start when it
/// has none), as many as its counter hands out.
/// </summary>
public class Spawn : Component
{
    [Authored] protected Trigger? _trigger;
    [Authored] protected Count? _count;
    [Authored] protected float _radius = 1f;
    [Authored] protected Template? _effect;
    protected BattleSceneLevelMaster? _master;
    protected EventsSubscriber<Spawn>? _subscriber;
    Action? _onTrigger;

    public bool IsEnable { get; private set; } = true;
    public Count? Counter => _count;

    static Spawn()
    {
        SceneCalls.Declare<Spawn>(nameof(SpawnObject), static s => s.SpawnObject());
        SceneCalls.Declare<Spawn>("Enable", static s => s.SetEnable(true));
        SceneCalls.Declare<Spawn>("Disable", static s => s.SetEnable(false));
    }

    protected sealed override void OnCreate()
    {
        IsEnable = true;
        _count ??= Object.Get<Count>();
        OnCreateSpawn();
    }

    /// <summary>The creation step of a kind of spawner.</summary>
    protected virtual void OnCreateSpawn() { }

    protected override void OnFirstFrame()
    {
        _subscriber = new EventsSubscriber<Spawn>(this);
        if (_trigger != null)
        {
            _onTrigger = SpawnObject;
            _trigger.Subscribe(_onTrigger);
        }
        Subscribe();
    }

    protected virtual void Subscribe() => _subscriber?.Subscribe<GameSceneLevelPreStartEvent>(OnLevelPreStart);
    protected virtual void UnSubscribe() => _subscriber?.Destroy();

    protected sealed override void OnDestroyed()
    {
        UnSubscribe();
        if (_trigger != null && _onTrigger != null) _trigger.UnSubscribe(_onTrigger);
        OnDestroySpawn();
    }

    protected virtual void OnDestroySpawn() { }

    public void SetEnable(bool s) => IsEnable = s;

    public void OnLevelPreStart(GameSceneLevelPreStartEvent e)
    {
        _master = e.Master;
        StartSpawn();
    }

    public void StartSpawn()
    {
        _trigger?.Initialize();
        OnStartSpawn();
        if (_trigger == null) SpawnObject();
    }

    protected virtual void OnStartSpawn() { }

    public virtual void SpawnObject() { }

    /// <summary>The spawner's position plus a random point of the circle of <c>_radius</c> on the ground plane.</summary>
    protected Vector3 RandomPoint()
    {
        var c = World.Random.InsideUnitCircle();
        return Position + new Vector3(c.X * _radius, 0, c.Y * _radius);
    }
}

/// <summary>
/// Spawns units of one template, record and team, in a circle or a square squad, each one second after its
/// appearance effect, and tells its <see cref="SpawnEvent"/> of every unit made.
/// </summary>
public sealed class UnitSpawn : Spawn, IFrameHook
{
    public enum Formation { Circle = 0, Squad = 1 }

    [Authored] bool _preSpawn;
    [Authored] public SceneEvent SpawnEvent = new();
    /// <summary>The most spawned units alive at once; 0 or less for no limit.</summary>
    [Authored] int _countMoment;
    [Authored] Formation _formation;
    [Authored] BsTeam? _team;
    [Authored] DataEntity? _data;
    [Authored] Template? _unit;
    /// <summary>Seconds between a point's effect and its unit.</summary>
    [Authored] float _spawnDelay = 1f;
    /// <summary>Points given their effect a frame; one a frame spreads a wave's cost.</summary>
    [Authored] int _placePerFrame = 1;

    int _spawnProcess;
    readonly List<Unit> _units = new();
    readonly List<Unit> _unitsSpawned = new();
    // PERF: a batch is a queue of points and a list of due times walked by the frame hook, so a wave allocates
    // nothing once the lists have grown (a routine and a delayed call per unit would).
    readonly Queue<Vector3> _toPlace = new();
    readonly List<(Vector3 Point, float At)> _pending = new();
    SceneObject? _proto;
    Vector3 _unitScale = Vector3.One;
    bool _refusedPreSpawn;
    bool _barsPrepared;

    public BsTeam? Team => _team;
    public int SpawnProcess => _spawnProcess;
    public int PreSpawned => _units.Count;
    /// <summary>The units made in advance and not yet spawned.</summary>
    public IReadOnlyList<Unit> Pool => _units;
    public IReadOnlyList<Unit> UnitsSpawned => _unitsSpawned;

    public void SetRadius(float r) => _radius = r;

    /// <summary>
    /// Units that active spawners of teams hostile to <paramref name="team"/> have yet to make: scheduled ones and
    /// what their counters still hold (an endless spawner counts one). A level is not won while any are to come.
    /// </summary>
    public static int StillToCome(World w, BsTeam? team, List<UnitSpawn> buffer)
    {
        buffer.Clear();
        w.FindAll(buffer);
        int n = 0;
        for (int i = 0; i < buffer.Count; i++)
        {
            var s = buffer[i];
            var t = s._team;
            if (t == null || t == team || t.IsNeutral || (team != null && team.IsFriend(t))) continue;
            n += s._spawnProcess;
            if (s.IsEnable && s._count != null) n += s._count.IsUnlimited ? 1 : s._count.TotalCount;
        }
        buffer.Clear();
        return n;
    }

    /// <summary>The side of the smallest square that holds <paramref name="i"/> units.</summary>
    public static int MinSquad(int i)
    {
        int n = 1;
        while (n * n < i) n++;
        return n;
    }

    protected override void OnCreateSpawn()
    {
        if (!_preSpawn) return;
        if (_count == null) { Logging.LogError(Object, "Unit spawner has no counter"); return; }
        if (_count.IsUnlimited)
        {
            // An unlimited counter has no size to make in advance: nothing is pre-spawned, units are made when due.
            _refusedPreSpawn = true;
            Logging.LogError(Object, "Unit spawner cannot pre-spawn for an unlimited counter; nothing pre-spawned");
            return;
        }
        int n = _count.TotalCount;
        _units.EnsureCapacity(n);
        _unitsSpawned.EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            var u = MakeUnit(Position);
            if (u == null) break;
            // PERF: what the unit's initialisation would build (tree copies, the model) is built now, while the
            // level loads, so the frame of a wave only resets the units it brings in.
            u.Prepare(_data);
            u.Object.Active = false;
            _units.Add(u);
        }
        // The pool's names are made with it, not as it comes out.
        SpawnNames.Table(_data?.Id ?? Prototype()?.Name ?? "");
        // A spawner placed in a running level hears no pre-start: its pool's bars are made now.
        if (World.FindFirst<BattleSceneLevelMaster>()?.IsInitialize == true) PrepareBars();
    }

    protected override void OnStartSpawn() => PrepareBars();

    /// <summary>The HUD makes the bars and damage numbers of the pooled units ahead, once, when the teams are known.</summary>
    void PrepareBars()
    {
        if (_barsPrepared || _units.Count == 0) return;
        _barsPrepared = true;
        World.FindFirst<BsUi>()?.PrepareBars(_units, _team, _data);
        World.FindFirst<BattleUi>()?.ReserveAhead(_units.Count);
    }

    public bool RefusedPreSpawn => _refusedPreSpawn;

    protected override void OnDestroySpawn()
    {
        // Pre-spawned units that were never needed go with their spawner, and so do the bars made for them.
        for (int i = 0; i < _units.Count; i++) if (_units[i].Exists()) World.Destroy(_units[i].Object);
        if (_barsPrepared && _units.Count > 0) World.FindFirst<BsUi>()?.DropBars(_units);
        _units.Clear();
    }

    public override void SpawnObject()
    {
        if (!IsEnable || _count == null) return;
        // A spawner placed after the level started has heard no pre-start: it finds the level's master itself.
        _master ??= World.FindFirst<BattleSceneLevelMaster>();
        if (_master != null && _master.IsEnd) return;
        int request = _count.TotalCount;
        if (_countMoment > 0)
        {
            DropGone();
            int room = _countMoment - _unitsSpawned.Count - _spawnProcess;
            if (room <= 0) return;
            request = Math.Min(request, room);
        }
        int spawnCount = _count.Get(request);
        if (spawnCount > 0) StartBatch(spawnCount);
    }

    /// <summary>Frees the places of spawned units that are dead, gone or no longer of the spawner's team.</summary>
    void DropGone()
    {
        for (int i = _unitsSpawned.Count - 1; i >= 0; i--)
        {
            var u = _unitsSpawned[i];
            if (!u.IsAlive || u.Team != _team) _unitsSpawned.RemoveAt(i);
        }
    }

    void StartBatch(int spawnCount)
    {
        _spawnProcess += spawnCount;
        if (_formation == Formation.Squad)
        {
            // Exactly the counted number, row by row on the smallest square that holds them: the counter, the
            // living-units cap and the units made agree.
            int side = MinSquad(spawnCount);
            float step = _radius + 1;
            var at = Position;
            for (int k = 0; k < spawnCount; k++)
                _toPlace.Enqueue(at + new Vector3(step * (k / side), 0, step * (k % side)));
        }
        else
        {
            for (int k = 0; k < spawnCount; k++) _toPlace.Enqueue(RandomPoint());
        }
        PlaceDue();
    }

    void PlaceDue()
    {
        float at = World.Time.Time + _spawnDelay;
        int n = Math.Max(1, _placePerFrame);
        for (int i = 0; i < n && _toPlace.Count > 0; i++)
        {
            var p = _toPlace.Dequeue();
            PlaceEffect(p);
            _pending.Add((p, at));
        }
    }

    void PlaceEffect(Vector3 p)
    {
        if (_effect == null) return;
        var proto = World.Content.LoadTemplate(_effect);
        if (proto == null) return;
        Prototype();
        var o = World.Instantiate(proto, p);
        o.LocalScale = _unitScale;
        World.Destroy(o, _spawnDelay);
    }

    public void OnFrame()
    {
        if (_toPlace.Count == 0 && _pending.Count == 0) return;
        float now = World.Time.Time;
        int kept = 0, count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _pending[i];
            if (p.At <= now) Spawn(p.Point);
            else _pending[kept++] = p;
        }
        _pending.RemoveRange(kept, count - kept);
        if (_toPlace.Count > 0) PlaceDue();
    }

    /// <summary>Makes one unit at <paramref name="pos"/>: a pre-spawned one when any is left, else a new one.</summary>
    public Unit? Spawn(Vector3 pos)
    {
        if (_spawnProcess > 0) _spawnProcess--;
        Unit? u = null;
        // PERF: taken from the end; the pre-spawned units are alike, so which one comes first does not matter.
        while (u == null && _units.Count > 0)
        {
            var c = _units[^1];
            _units.RemoveAt(_units.Count - 1);
            if (c.Exists()) u = c;
        }
        u ??= MakeUnit(pos);
        if (u == null) return null;
        u.Object.Position = pos;
        u.Object.Active = true;
        if (_team == null) Logging.LogError(Object, "Unit spawner has no team");
        u.SetTeam(_team);
        u.SetData(_data);
        u.SetLevelMaster(_master);
        u.Initialize(false);
        u.Object.Name = SpawnNames.Of(_data?.Id ?? u.Object.Name, World.Random.Range(0, 999));
        _unitsSpawned.Add(u);
        SpawnEvent.Invoke(u);
        return u;
    }

    SceneObject? Prototype()
    {
        if (_proto != null) return _proto;
        _proto = World.Content.LoadTemplate(_unit);
        if (_proto == null) { Logging.LogError(Object, "Unit spawner has no unit template: " + _unit); return null; }
        _unitScale = _proto.LocalScale;
        var init = _proto.Get<UnitInitializer>();
        // A spawner left without a record spawns the template's own.
        if (_data == null && init != null) _data = init.DataRecord;
        return _proto;
    }

    Unit? MakeUnit(Vector3 pos)
    {
        var proto = Prototype();
        if (proto == null) return null;
        var o = World.Instantiate(proto, pos);
        var u = o.Get<Unit>();
        if (u == null) { Logging.LogError(Object, "Unit template has no Unit: " + _unit); World.Destroy(o); return null; }
        var init = o.Get<UnitInitializer>();
        if (init != null)
        {
            // The spawner initialises the unit itself, at its spawn.
            init.SetEnable(false);
            World.Destroy(init);
        }
        return u;
    }
}

/// <summary>Names of spawned units ("Warrior417"), all of a kind made at its first ask, so a wave allocates no text.</summary>
static class SpawnNames
{
    static readonly Dictionary<string, string[]> Cache = new();

    public static string Of(string id, int n) => Table(id)[n];

    /// <summary>The 999 names of units of <paramref name="id"/>, made now if they were not.</summary>
    public static string[] Table(string id)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(id, out var names)) return names;
            names = new string[999];
            for (int i = 0; i < names.Length; i++) names[i] = id + i;
            Cache[id] = names;
            return names;
        }
    }
}

/// <summary>Scatters items of one template around itself when fired, as many as its counter hands out.</summary>
public sealed class ItemSpawn : Spawn
{
    [Authored] Template? _item;

    public override void SpawnObject()
    {
        if (_count == null) { Logging.LogError(Object, "Item spawner has no counter"); return; }
        if (_count.IsUnlimited)
        {
            Logging.LogError(Object, "Item spawner cannot use an unlimited counter; nothing spawned");
            return;
        }
        int n = _count.Get(_count.TotalCount);
        if (n <= 0) return;
        var proto = World.Content.LoadTemplate(_item);
        if (proto == null) { Logging.LogError(Object, "Item spawner has no item template: " + _item); return; }
        for (int i = 0; i < n; i++) World.Instantiate(proto, RandomPoint(), Quaternion.Identity);
    }
}

/// <summary>Keeps <c>_count</c> random spawners of its list (detached from it) and removes the others with itself.</summary>
public sealed class SpawnRandomizer : Component
{
    [Authored] int _count = 1;
    [Authored] List<Spawn> _spawners = new();

    protected override void OnCreate()
    {
        var left = new List<Spawn>(_spawners.Count);
        for (int i = 0; i < _spawners.Count; i++) if (_spawners[i] != null) left.Add(_spawners[i]);
        int picks = Math.Min(_count, left.Count);
        for (int k = 0; k < picks; k++)
        {
            int i = World.Random.Range(0, left.Count);
            left[i].Object.SetParent(null);
            left.RemoveAt(i);
        }
        for (int i = 0; i < left.Count; i++) left[i].Object.Active = false;
        World.Destroy(Object);
    }
}
