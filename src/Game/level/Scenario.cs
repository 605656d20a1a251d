using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A marker whose position is a scenario action's target.</summary>
public sealed class WayPoint : Component { }

/// <summary>A unit on a scenario, and the action it is on.</summary>
public sealed class UnitState
{
    public Entity Entity { get; internal set; }
    public int Action;
    public UnitState(Entity e) { Entity = e; }
}

/// <summary>
/// Walks units through a list of waypoint actions (move, move-and-attack), in a loop or once: the units placed
/// in the scene from level start, and spawned ones handed over by their spawner's event.
/// </summary>
public sealed class UnitScenario : Component, IFrameHook
{
    public enum StateType { Move = 0 }

    [Authored] bool _isLoop;
    [Authored] List<ScenarioAction> _actionList = new();
    [Authored] List<Entity> _units = new();
    EventsSubscriber<UnitScenario>? _subscriber;
    readonly List<Entity> _workingUnits = new();
    // PERF: one frame hook steps every unit on the scenario, with records reused: a routine a unit would allocate
    // for each one taken on.
    readonly List<UnitState> _unitStates = new();
    readonly Stack<UnitState> _freeStates = new();
    Action<GameSceneUnitInitializeEvent>? _onInit;
    Action<GameSceneUnitDeadEvent>? _onDead;

    public IReadOnlyList<ScenarioAction> Actions => _actionList;
    public IReadOnlyList<Entity> WorkingUnits => _workingUnits;
    public int RunningCount => _unitStates.Count;

    static UnitScenario()
    {
        SceneCalls.Declare<UnitScenario>(nameof(OnSpawnUnit), static (s, e) => s.OnSpawnUnit(e));
        SceneCalls.Declare<UnitScenario>(nameof(AddToWork), static (s, e) => s.AddToWork(e));
        SceneCalls.Declare<UnitScenario>(nameof(RemoveFromWork), static (s, e) => s.RemoveFromWork(e));
    }

    protected override void OnCreate()
    {
        Check();
        _onInit = OnUnitInitialize;
        _onDead = OnUnitDead;
        _subscriber = new EventsSubscriber<UnitScenario>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(OnLevelStart);
    }

    protected override void OnDestroyed()
    {
        _subscriber?.Destroy();
        for (int i = _workingUnits.Count - 1; i >= 0; i--) RemoveFromWork(_workingUnits[i]);
        _unitStates.Clear();
    }

    void OnLevelStart(GameSceneLevelStartEvent e)
    {
        for (int i = 0; i < _units.Count; i++) AddToWork(_units[i]);
    }

    /// <summary>Drops missing actions, ties each to this scenario and lets it check itself.</summary>
    public void Check()
    {
        for (int i = _actionList.Count - 1; i >= 0; i--) if (!_actionList[i].Exists()) _actionList.RemoveAt(i);
        for (int i = 0; i < _actionList.Count; i++)
        {
            _actionList[i].SetScenario(this);
            _actionList[i].Check();
        }
    }

    public int GetIndex(ScenarioAction a) => _actionList.IndexOf(a);

    /// <summary>Adds a new action of kind <typeparamref name="T"/> as a child object and appends it (the authoring step).</summary>
    public T Create<T>() where T : ScenarioAction, new() => (T)Create(typeof(T));

    public ScenarioAction Create(Type type)
    {
        var o = World.CreateObject(type.Name, Object);
        var a = (ScenarioAction)o.Add(ComponentTypes.Create(type));
        _actionList.Add(a);
        Check();
        return a;
    }

    public void OnSpawnUnit(Entity? entity) => AddToWork(entity);

    public void AddToWork(Entity? e)
    {
        if (e == null || !Object.ActiveInHierarchy) return;
        if (!_workingUnits.Contains(e))
        {
            e.Subscribe(_onInit!);
            e.Subscribe(_onDead!);
            _workingUnits.Add(e);
        }
        if (e.IsInitialized) StartAction(e);
    }

    public void RemoveFromWork(Entity? e)
    {
        if (e == null || !_workingUnits.Remove(e)) return;
        e.UnSubscribe(_onInit!);
        e.UnSubscribe(_onDead!);
    }

    public void StartAction(Entity e)
    {
        if (_actionList.Count == 0) return;
        EndAction(e);
        UnitState s;
        if (_freeStates.Count > 0) { s = _freeStates.Pop(); s.Entity = e; }
        else s = new UnitState(e);
        s.Action = 0;
        _unitStates.Add(s);
    }

    public void EndAction(Entity e)
    {
        for (int i = 0; i < _unitStates.Count; i++)
        {
            if (_unitStates[i].Entity != e) continue;
            _freeStates.Push(_unitStates[i]);
            _unitStates.RemoveAt(i);
            return;
        }
    }

    void OnUnitInitialize(GameSceneUnitInitializeEvent m) => AddToWork(m.unit);

    void OnUnitDead(GameSceneUnitDeadEvent m)
    {
        var e = m.unit;
        if (e == null) return;
        if (_workingUnits.Contains(e)) RemoveFromWork(e);
        EndAction(e);
    }

    void Drop(int i)
    {
        _freeStates.Push(_unitStates[i]);
        _unitStates.RemoveAt(i);
    }

    public void OnFrame()
    {
        // Index loop: an action may end a unit's run (a death on the way), which removes its entry.
        for (int i = 0; i < _unitStates.Count; i++)
        {
            var s = _unitStates[i];
            var e = s.Entity;
            if (!e.Exists() || !e.IsAlive) { Drop(i--); RemoveFromWork(e); continue; }
            if (e.GetModule<ModuleStateMachine>(false) == null)
            {
                // Once, and the unit leaves the scenario: it can never follow an order.
                Logging.LogError(Object, "Cant start action, obj don't have state machine! " + e.Object.Name);
                Drop(i--);
                RemoveFromWork(e);
                continue;
            }
            var action = _actionList[s.Action];
            action.StartAction(e);
            if (!action.IsDone(e)) continue;
            if (s.Action + 1 < _actionList.Count) s.Action++;
            else if (_isLoop) s.Action = 0;
        }
    }
}

/// <summary>One step of a scenario: what a unit is ordered to do, and when that is done.</summary>
public class ScenarioAction : Component
{
    protected UnitScenario? _scenario;

    public virtual UnitScenario.StateType State => UnitScenario.StateType.Move;
    public virtual ColorF Color => ColorF.White;
    public UnitScenario? Scenario => _scenario;

    public void SetScenario(UnitScenario s) => _scenario = s;

    public virtual void Check()
    {
        Object.Name = string.Format("{0} : {1}", GetType().Name, _scenario?.GetIndex(this) ?? -1);
    }

    /// <summary>Orders the unit; false when it cannot follow (no state machine, or dead).</summary>
    public virtual bool StartAction(Entity i) => i.GetModule<ModuleStateMachine>(false) != null && i.IsAlive;

    public virtual bool IsDone(Entity e) => true;

    public void EndAction(Entity e) { }
}

/// <summary>Walks the unit to its waypoint.</summary>
public class Move : ScenarioAction
{
    [Authored] protected WayPoint? _point;

    public WayPoint? Point => _point;
    public override ColorF Color => new(0, 0, 1, 1);

    public override void Check()
    {
        base.Check();
        if (_point != null) return;
        var o = World.CreateObject("WayPoint", Object);
        _point = o.Add<WayPoint>();
    }

    protected Vector3 Target(Entity e)
    {
        var p = _point != null ? _point.Position : Position;
        return new Vector3(p.X, e.Position.Y, p.Z);
    }

    public override bool StartAction(Entity i)
    {
        var sm = i.GetModule<ModuleStateMachine>(false);
        if (sm == null || !i.IsAlive) return false;
        var target = Target(i);
        var mv = i.GetModule<ModuleMovement>(false);
        if (mv == null || !mv.IsMoving || !mv.IsDestinationEqual(target)) sm.MoveOrder(target);
        return true;
    }

    public override bool IsDone(Entity e)
    {
        var mv = e.GetModule<ModuleMovement>(false);
        return mv != null && mv.IsNear(Target(e));
    }
}

/// <summary>Walks the unit to its waypoint, fighting what it meets on the way.</summary>
public sealed class MoveAttack : Move
{
    public override ColorF Color => new(0, 1, 1, 1);

    public override bool StartAction(Entity i)
    {
        var sm = i.GetModule<ModuleStateMachine>(false);
        if (sm == null || !i.IsAlive) return false;
        var target = Target(i);
        if (sm.CurrentCommand is CommandMoveAttack running)
        {
            var d = running.position - target;
            d.Y = 0;
            if (d.LengthSquared() <= ModuleMovement.StoppingDistance * ModuleMovement.StoppingDistance) return true;
            // A move-attack still headed for the previous waypoint: the unit would stand there for good, since an
            // attack-move order keeps a running one's place. This waypoint's order replaces it.
            sm.AddCommand(new CommandMoveAttack(target), true);
            return true;
        }
        sm.AttackMoveOrder(target);
        return true;
    }
}
