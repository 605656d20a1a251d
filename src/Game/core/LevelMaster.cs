using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The level map: its extent along x and z around the map object's position (its centre).</summary>
public sealed class BsMap : Component
{
    [Authored] float _sizeX = 40;
    [Authored] float _sizeY = 40;
    public float SizeX => _sizeX;
    public float SizeY => _sizeY;
    public Vector3 Origin => new(-_sizeX / 2, 0, -_sizeY / 2);
}

/// <summary>Base of the level controllers: hooks into the level lifecycle and registers with the master at level awake.</summary>
public abstract class BsController : Component
{
    protected BattleSceneLevelMaster? _master;
    protected EventsSubscriber<BsController>? _subscriber;
    public BattleSceneLevelMaster? Master => _master;

    protected sealed override void OnCreate()
    {
        _subscriber = new EventsSubscriber<BsController>(this);
        _subscriber.Subscribe<GameSceneLevelAwakeEvent>(LevelAwake);
        _subscriber.Subscribe<GameSceneLevelInitializeEvent>(InitializeLevel);
        _subscriber.Subscribe<GameSceneLevelPreStartEvent>(PreStartLevel);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(StartLevel);
        _subscriber.Subscribe<GameSceneLevelEndEvent>(EndLevel);
        OnAwake();
    }

    protected sealed override void OnDestroyed()
    {
        _subscriber?.Destroy();
        _OnDestroy();
    }

    void LevelAwake(GameSceneLevelAwakeEvent m)
    {
        _master = m.Master;
        _master?.AddController(this);
        OnAwakeLevel(m);
    }

    void InitializeLevel(GameSceneLevelInitializeEvent m) => OnInitializeLevel(m);
    void PreStartLevel(GameSceneLevelPreStartEvent m) => OnPreStartLevel(m);
    void StartLevel(GameSceneLevelStartEvent m) => OnStartLevel(m);
    void EndLevel(GameSceneLevelEndEvent m) => OnLevelEnd(m);

    protected virtual void _OnDestroy() { }
    protected virtual void OnAwake() { }
    protected virtual void OnLevelEnd(GameSceneLevelEndEvent data) { }
    protected virtual void OnPreStartLevel(GameSceneLevelPreStartEvent data) { }
    protected virtual void OnStartLevel(GameSceneLevelStartEvent data) { }
    protected virtual void OnInitializeLevel(GameSceneLevelInitializeEvent data) { }
    protected virtual void OnAwakeLevel(GameSceneLevelAwakeEvent data) { }
}

/// <summary>
/// The hub of a battle: runs the start sequence, keeps the live units and the controllers, spawns and
/// upgrades units from their records, and ends the level once.
/// </summary>
public sealed class BattleSceneLevelMaster : Component
{
    [Authored] SceneObject? _unitTransform;
    BsCamera? _camera;
    [Authored] List<BsTeam> _teams = new();
    BsMap? _map;
    readonly List<BsController> _controllers = new();
    /// <summary>Every initialised entity not yet destroyed, in registration order until one leaves.</summary>
    public readonly HashSet<Entity> Units = new();
    [Authored] public Template? AppearEffect;
    [Authored] public Template? LevelUpEffect;
    public bool IsInitialize;
    public bool IsEnd;
    /// <summary>The outcome given to <see cref="Complete"/>: true for a win; null while the level runs.</summary>
    public bool? Result { get; private set; }

    public BsCamera? Camera => _camera;
    public List<BsTeam> Teams => _teams;
    public BsMap? Map => _map;
    public IReadOnlyList<BsController> Controllers => _controllers;
    public SceneObject? UnitParent => _unitTransform;

    const string HudTemplate = "Game/BsUiPrefab";

    protected override void OnCreate()
    {
        _map = World.FindFirst<BsMap>();
        _camera = World.FindFirst<BsCamera>();
        if (World.Content.LoadTemplate(HudTemplate) != null) World.InstantiateTemplate(HudTemplate);
    }

    protected override void OnFirstFrame() => StartRoutine(StartSequence());

    IEnumerator<object?> StartSequence()
    {
        WindowManager.Of(World)?.Show<WindowFade>();
        yield return null;
        var bus = EventManager.Of(World)!;
        bus.Publish(new GameSceneLevelAwakeEvent(this));
        CreateController<ControllerDrop>();
        bus.Publish(new GameSceneLevelInitializeEvent(this));
        bus.Publish(new GameSceneLevelPreStartEvent(this));
        bus.Publish(new GameSceneLevelStartEvent(this));
        yield return null;
        WindowManager.Of(World)?.Close<WindowFade>(false, true);
        bus.Publish(new GameSceneLevelLateStartEvent(this));
        IsInitialize = true;
    }

    public void RegisterUnit(Entity u)
    {
        Units.Add(u);
        if (_unitTransform.Exists()) u.Object.SetParent(_unitTransform);
    }

    public void UnRegisterUnit(Entity u) => Units.Remove(u);

    public void AddController(BsController controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    public T? GetController<T>() where T : class
    {
        // A destroyed controller counts as absent, like any destroyed object.
        for (int i = 0; i < _controllers.Count; i++) if (_controllers[i] is T t && _controllers[i].Exists()) return t;
        return null;
    }

    public void CreateController<T>() where T : BsController, new()
    {
        if (GetController<T>() != null) { Logging.LogError("Controller already exist"); return; }
        var o = World.CreateObject(typeof(T).Name);
        AddController(o.Add<T>());
    }

    /// <summary>Spawns a unit of record <paramref name="en"/> on <paramref name="team"/>; nothing when it cannot be made and initialised.</summary>
    public Unit? SpawnUnit(Vector3 place, DataUnit? en, BsTeam? team)
    {
        if (en == null) { Logging.LogError("SpawnUnit without a record"); return null; }
        var path = Paths.UnitsFolder + en.Id;
        var proto = World.Content.LoadTemplate(path);
        if (proto == null) { Logging.LogError("Not exist " + path); return null; }
        var o = World.Instantiate(proto, place);
        var init = o.Get<UnitInitializer>();
        var unit = o.Get<Unit>();
        if (init == null || unit == null)
        {
            Logging.LogError(o, "The unit template has no UnitInitializer or Unit");
            World.Destroy(o);
            return null;
        }
        init.SetMaster(this);
        init.TeamToJoin = team;
        init.DataRecord = en;
        init.Initialize();
        if (!unit.IsInitialized)
        {
            World.Destroy(o);
            return null;
        }
        CreateAppearEffect(place);
        return unit;
    }

    public Unit? UpgradeUnit(Unit battleSceneUnit)
    {
        var next = battleSceneUnit.GetNextUpgrade();
        if (next == null) return null;
        var pos = battleSceneUnit.Position;
        var rot = battleSceneUnit.Rotation;
        var team = battleSceneUnit.Team;
        battleSceneUnit.Dead();
        // Through the entity, so modules hear of it and the unit leaves the level's set.
        if (battleSceneUnit.Exists()) battleSceneUnit.DestroyEntity();
        var u = SpawnUnit(pos, next, team);
        if (u != null) u.Rotation = rot;
        return u;
    }

    public Ability? SpawnAbility(DataAbility ab, Vector3 place, Entity owner)
    {
        var proto = World.Content.LoadTemplate(ab.AbilityPrefab);
        if (proto == null) return null;
        var o = World.Instantiate(proto);
        var a = o.Get<Ability>();
        if (a == null) { Logging.LogError(o, "The ability template has no Ability"); World.Destroy(o); return null; }
        a.Owner = owner;
        a.Data = ab;
        a.Init();
        return a;
    }

    public void CreateAppearEffect(Vector3 place) => Effect(AppearEffect, place);
    public void CreateLvlUpEffect(Vector3 place) => Effect(LevelUpEffect, place);

    void Effect(Template? t, Vector3 place)
    {
        var proto = World.Content.LoadTemplate(t);
        if (proto == null) return;
        World.Destroy(World.Instantiate(proto, place), 2f);
    }

    // ---- ray casts from the battle camera through a screen point, against one layer ----

    const float RayLength = 1000f;

    bool ScreenRay(System.Numerics.Vector2 pos, out Vector3 origin, out Vector3 dir)
    {
        var cam = _camera?.Camera;
        if (cam == null) { origin = dir = default; return false; }
        (origin, dir) = cam.ScreenRay(pos, World.ScreenSize);
        return true;
    }

    /// <summary>The scene object of the collider hit on <paramref name="layer"/> under the screen point.</summary>
    public bool RayCastGround(System.Numerics.Vector2 pos, out SceneObject? point, LayersType layer)
    {
        point = null;
        if (!ScreenRay(pos, out var o, out var d)) return false;
        if (!World.Physics.Raycast(o, d, RayLength, LayerMasks.Of(layer), out var hit)) return false;
        point = hit.Object;
        return true;
    }

    /// <summary>The <typeparamref name="T"/> component of the object hit (nothing, but still true, when it has none).</summary>
    public bool RayCastGround<T>(System.Numerics.Vector2 pos, out T? point, LayersType layer) where T : class
    {
        point = null;
        if (!RayCastGround(pos, out SceneObject? o, layer)) return false;
        point = o?.Get<T>();
        return true;
    }

    /// <summary>The point hit on <paramref name="layer"/> under the screen point; the zero point when nothing is hit.</summary>
    public bool RayCastGround(System.Numerics.Vector2 pos, out Vector3 point, LayersType layer)
    {
        point = Vector3.Zero;
        if (!ScreenRay(pos, out var o, out var d)) return false;
        if (World.Physics.Raycast(o, d, RayLength, LayerMasks.Of(layer), out var hit)) { point = hit.Point; return true; }
        Logging.Log("No tarrain");
        return false;
    }

    /// <summary>A line cast between two world points against one layer.</summary>
    public bool RayCastLineCast(Vector3 from, Vector3 to, out Vector3 hitPosition, LayersType layer)
    {
        hitPosition = Vector3.Zero;
        if (!World.Physics.Linecast(from, to, LayerMasks.Of(layer), out var hit)) return false;
        hitPosition = hit.Point;
        return true;
    }

    public void Complete(bool b)
    {
        if (IsEnd) return;
        IsEnd = true;
        Result = b;
        Logging.Log(Object, b ? "Level complete: win" : "Level complete: loss");
        var w = WindowManager.Of(World)?.Show<WindowResult>();
        w?.Init(b);
    }
}
