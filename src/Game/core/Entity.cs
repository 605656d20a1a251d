using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Every object that takes part in the fight: identity, team, life state, actions, an ordered array of
/// modules and a private channel for messages about this one entity.
/// </summary>
public class Entity : Component
{
    /// <summary>The modules in a fixed order; when the template leaves it empty, the modules found on the object and its children, in order.</summary>
    [Authored] protected Module[] _modules = Array.Empty<Module>();
    [Authored] public string Id = "";
    public EntityStateType State;
    public BsTeam? Team;
    public bool IsInitialized;
    public DataAction[] Actions = Array.Empty<DataAction>();
    protected BattleSceneLevelMaster? _master;
    protected DataEntity? _data;
    // PERF: the unit's channel sits in the unit itself: a hit's message goes from here to its handlers.
    ChannelTable _events = new(0);
    // The messages of its joining, made once (ahead, for a pooled unit): they name only this entity.
    GameSceneUnitInitializeEvent? _initialized;
    GameSceneLevelUnitInitializeEvent? _joined;
    DataAction[]? _actionsAhead;
    static readonly Action<Exception> OnChannelError = static e => Logging.LogError("Fatal on " + e);

    public BattleSceneLevelMaster? Master => _master;
    public IReadOnlyList<Module> Modules => _modules;
    public DataEntity? Data => _data;
    public int Size => _data?.Size ?? 1;

    protected override void OnCreate()
    {
        // Made before RegisterModules, since an OnSetOwner hook may already subscribe and a table
        // replaced afterwards would lose that handler.
        _events = new ChannelTable(0);
        if (_modules.Length == 0)
        {
            var found = new List<Module>();
            Object.GetAllInChildren(found);
            _modules = found.ToArray();
        }
        RegisterModules();
        OnAwake();
    }

    void RegisterModules()
    {
        for (int i = 0; i < _modules.Length; i++) _modules[i]?.SetOwner(this);
    }

    protected virtual void _OnValidate() { }
    protected virtual void OnInitialized() { }
    protected virtual void OnAwake() { }
    protected virtual void OnSetData() { }

    public void SetData(DataEntity? u)
    {
        _data = u;
        if (u == null) Actions = Array.Empty<DataAction>();
        else if (_actionsAhead != null && _actionsAhead.Length == u.Actions.Length)
        {
            // The copy made ahead for a pooled unit: its own array still, as the record's may not be changed.
            Array.Copy(u.Actions, _actionsAhead, u.Actions.Length);
            Actions = _actionsAhead;
            _actionsAhead = null;
        }
        else Actions = (DataAction[])u.Actions.Clone();
        OnSetData();
    }

    public void SetLevelMaster(BattleSceneLevelMaster? l) => _master = l;

    public void SetTeam(BsTeam? team)
    {
        if (team == null) return;
        if (Team != null)
        {
            Team = team;
            EventManager.Of(World)?.Publish(new GameSceneLevelUnitChangeTeamEvent(this));
        }
        GetModule<ModuleView>(false)?.SetColor(team.Color);
        Team = team;
    }

    public void Initialize(bool clear)
    {
        if (IsInitialized) return;
        if (_data == null) Logging.LogError(Object, "No data");
        if (_master == null) Logging.LogError(Object, "Level has no master");
        InitializeModules();
        // Without a master there is no unit set to join; the entity still works on its own.
        _master?.RegisterUnit(this);
        OnInitialized();
        LateInitializeModules();
        IsInitialized = true;
        if (GetModule<ModuleDead>(false) == null) AddModule<ModuleDeadMoveDown>();
        _events.Publish(_initialized ??= new GameSceneUnitInitializeEvent(this), OnChannelError);
        EventManager.Of(World)?.Publish(_joined ??= new GameSceneLevelUnitInitializeEvent(this));
    }

    /// <summary>
    /// For a unit kept in a pool until it is needed: its modules build now, for the record <paramref name="data"/>,
    /// what their first initialisation would build (tree copies, the model), so that <see cref="Initialize"/> at
    /// its spawn only resets them. Sets no state the game reads: data, team and master come at the spawn.
    /// </summary>
    public void Prepare(DataEntity? data)
    {
        if (data == null || IsInitialized) return;
        // Every module hears the unit's death, and so do its bar, the selection and its portrait there: room for
        // all of them now, not grown at the spawn; hits are heard by the flash and the damage numbers.
        _events.Reserve<GameSceneUnitDeadEvent>(_modules.Length + 3);
        _events.Reserve<TakeDamageEvent>(4);
        _initialized ??= new GameSceneUnitInitializeEvent(this);
        _joined ??= new GameSceneLevelUnitInitializeEvent(this);
        _actionsAhead ??= new DataAction[data.Actions.Length];
        for (int i = 0; i < _modules.Length; i++) _modules[i]?.Prepare(data);
    }

    void InitializeModules()
    {
        for (int i = 0; i < _modules.Length; i++) _modules[i]?.Initialize();
    }

    void LateInitializeModules()
    {
        for (int i = 0; i < _modules.Length; i++) _modules[i]?.LateInitialize();
    }

    /// <summary>Adds the catalogue's action of that type; false when the catalogue has none.</summary>
    public bool AddAction(UnitActionType a)
    {
        if (GetAction(a) != null) return true;
        var catalogue = ProviderManager.Of(World)?.Data?.EntityActions;
        if (catalogue != null)
        {
            for (int i = 0; i < catalogue.Count; i++)
            {
                if (catalogue[i].Type != a) continue;
                var n = new DataAction[Actions.Length + 1];
                Array.Copy(Actions, n, Actions.Length);
                n[^1] = catalogue[i];
                Actions = n;
                return true;
            }
        }
        Logging.LogError("Not exist action " + a);
        return false;
    }

    public DataAction? GetAction(UnitActionType a)
    {
        for (int i = 0; i < Actions.Length; i++) if (Actions[i] != null && Actions[i].Type == a) return Actions[i];
        return null;
    }

    public T? GetModule<T>(bool warning) where T : class
    {
        // The type test also accepts derived classes and interface implementers; the first match
        // in array order wins.
        for (int i = 0; i < _modules.Length; i++) if (_modules[i] is T t) return t;
        if (warning) Logging.LogError("Not existed module !! " + typeof(T).Name + Object.Name);
        return null;
    }

    public bool HasModule<T>() where T : class => GetModule<T>(false) != null;

    public T AddModule<T>() where T : Module, new()
    {
        var m = Object.Add<T>();
        var n = new Module[_modules.Length + 1];
        Array.Copy(_modules, n, _modules.Length);
        n[^1] = m;
        _modules = n;
        // The owner must come first: Initialize subscribes to the death event through it, and a
        // null owner skips that subscription without a message.
        m.SetOwner(this);
        m.Initialize();
        m.LateInitialize();
        return m;
    }

    public void Subscribe<T>(Action<T> handler) where T : GameSceneUnitEvent => _events.Subscribe(handler);
    public void UnSubscribe<T>(Action<T> handler) where T : GameSceneUnitEvent => _events.Unsubscribe(handler);
    public void PublishEvent<T>(T message) where T : GameSceneUnitEvent => _events.Publish(message, OnChannelError);
    public int ChannelHandlerCount<T>() where T : GameSceneUnitEvent => _events.HandlerCount<T>();

    public void Dead()
    {
        if (State == EntityStateType.Dead) return;
        State = EntityStateType.Dead;
        _events.Publish(new GameSceneUnitDeadEvent(this), OnChannelError);
        EventManager.Of(World)?.Publish(new GameSceneLevelUnitDeathEvent(this));
        if (GetModule<ModuleDead>(false) == null) DestroyEntity();
    }

    public void DestroyEntity()
    {
        // Modules get their hook while the entity is still registered and its object has not yet
        // been handed to World.Destroy.
        for (int i = 0; i < _modules.Length; i++) _modules[i]?.DestroyEntity();
        _master?.UnRegisterUnit(this);
        World.Destroy(Object);
    }

    /// <summary>
    /// Writes the state alone, with no events and no destruction. After Dead is set this way, a
    /// later call to Dead returns early.
    /// </summary>
    public void ChangeState(EntityStateType state) => State = state;

    /// <summary>
    /// Drops every private handler, the modules' death handlers included; the next Initialize
    /// subscribes those again. Data, master and team stay, but Actions is emptied, so SetData must
    /// run again to refill it.
    /// </summary>
    public void Clear()
    {
        _events.Clear();
        State = EntityStateType.Alive;
        Actions = Array.Empty<DataAction>();
        IsInitialized = false;
    }

    /// <summary>Replaces the module array (the authoring tool's step), telling each module.</summary>
    public void AddModulesEditor(List<Module> toList)
    {
        _modules = toList.ToArray();
        for (int i = 0; i < _modules.Length; i++) _modules[i].EditorInitialize();
    }

    public bool IsAlive => State == EntityStateType.Alive && this.Exists();
}

/// <summary>The entity of every fighting character.</summary>
public class Unit : Entity
{
    DataUnit? _dataUnit;
    public DataUnit? DataUnit => _dataUnit;

    protected override void OnSetData() => _dataUnit = _data as DataUnit;

    /// <summary>The record after this unit's own in its upgrade chain, when that is a unit record.</summary>
    public DataUnit? GetNextUpgrade()
    {
        // In a chain of three, the record at index 0 yields index 1, while index 2 yields null. A
        // record absent from its chain gives -1 and also null.
        var chain = _data?.Upgrade?.Chain;
        if (chain == null) return null;
        int i = chain.IndexOf(_data!);
        if (i < 0 || i + 1 >= chain.Count) return null;
        return chain[i + 1] as DataUnit;
    }

    public Unit? Upgrade() => _master?.UpgradeUnit(this);
}

/// <summary>Base of every capability of an entity; the entity drives the lifecycle below.</summary>
public abstract class Module : Component
{
    protected Entity? _owner;
    public bool IsEnable;
    // PERF: made once: every initialisation subscribes and unsubscribes it, a pooled unit's in its wave's frame.
    Action<GameSceneUnitDeadEvent>? _death;

    public Entity? Owner => _owner;

    protected override void OnCreate() => OnAwake();

    protected override void OnDestroyed()
    {
        UnSubscribe();
        _OnDestroy();
    }

    public virtual void EditorInitialize() { }
    protected virtual void OnAwake() { }
    protected virtual void _OnDestroy() { }
    protected virtual void OnSubscribe() { }
    protected virtual void OnSetEnable() { }
    protected virtual void OnUnSubscribe() { }
    public virtual void OnDestroyUnit() { }
    protected virtual void OnClear() { }
    protected virtual void OnInitialize() { }
    protected virtual void OnDestroyEntity() { }
    protected virtual void OnLateInitialize() { }
    protected virtual void OnSetOwner() { }
    protected virtual void OnDeath(GameSceneUnitDeadEvent data) { }
    /// <summary>Builds ahead, for a pooled unit that will get <paramref name="data"/>, what <see cref="OnInitialize"/> would build.</summary>
    protected virtual void OnPrepare(DataEntity data) { }

    public void SetOwner(Entity entity)
    {
        _owner = entity;
        OnSetOwner();
    }

    public void Initialize()
    {
        // Unsubscribing first makes a repeated Initialize harmless to the channel: Death is
        // registered once, not once per call.
        UnSubscribe();
        OnClear();
        IsEnable = true;
        Subscribe();
        OnInitialize();
    }

    public void LateInitialize() => OnLateInitialize();

    public void Prepare(DataEntity data)
    {
        _death ??= Death;
        OnPrepare(data);
    }

    public void Subscribe()
    {
        _owner?.Subscribe(_death ??= Death);
        OnSubscribe();
    }

    public void UnSubscribe()
    {
        _owner?.UnSubscribe(_death ??= Death);
        OnUnSubscribe();
    }

    public void Death(GameSceneUnitDeadEvent data)
    {
        // OnDeath runs before OnClear, so it can still read what the module is about to reset.
        // Unsubscribing during delivery is allowed, because the publication walks the array it
        // started with.
        OnDeath(data);
        UnSubscribe();
        OnClear();
    }

    public void DestroyEntity() => OnDestroyEntity();

    public void Clear()
    {
        UnSubscribe();
        OnClear();
    }

    public void SetEnable(bool a)
    {
        IsEnable = a;
        OnSetEnable();
    }

    public Vector3 OwnerPosition => _owner != null ? _owner.Position : Position;
}

/// <summary>Gives a placed or spawned unit its data, team and master, and starts its initialisation.</summary>
public sealed class UnitInitializer : Component
{
    [Authored] DataUnit? _data;
    [Authored] BsTeam? _team;
    [Authored] Unit? _unit;
    [Authored] bool _autoInitialize = true;
    BattleSceneLevelMaster? _master;
    EventsSubscriber<UnitInitializer>? _subscriber;
    public bool IsDisable;

    public DataUnit? DataRecord { get => _data; set => _data = value; }
    public BsTeam? TeamToJoin { get => _team; set => _team = value; }
    public Unit? Unit => _unit ??= Object.Get<Unit>();

    protected override void OnCreate()
    {
        var unit = Unit;
        // An initialised unit needs no setup, so the component removes itself before subscribing.
        // That is why OnDestroyed allows for a null subscriber.
        if (unit != null && unit.IsInitialized) { World.Destroy(this); return; }
        _subscriber = new EventsSubscriber<UnitInitializer>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(OnInitialize);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void OnInitialize(GameSceneLevelStartEvent e)
    {
        _master = e.Master;
        // Without automatic start the object is switched off, and a later outside call to
        // Initialize switches it on again using the master stored here.
        if (_autoInitialize) Initialize();
        else Object.Active = false;
    }

    public void SetMaster(BattleSceneLevelMaster? master) => _master = master;
    public void SetEnable(bool s) => IsDisable = !s;

    public void Initialize()
    {
        var unit = Unit;
        if (!IsDisable && !(unit != null && unit.IsInitialized))
        {
            // An incomplete setup hides the object but keeps this component, so Initialize can be
            // called again once the missing part is supplied. A disabled initializer or an
            // initialised unit skips to the removal below.
            if (unit == null || _team == null || _data == null)
            {
                Object.Active = false;
                return;
            }
            Object.Active = true;
            // Data, master and team go in before Initialize, which checks the first two and
            // registers the unit with the master when its team is already known.
            unit.SetData(_data);
            unit.Object.Name = _data.Id + World.Random.Range(0, 9999);
            unit.SetLevelMaster(_master);
            unit.SetTeam(_team);
            unit.Initialize(false);
        }
        World.Destroy(this);
    }
}
