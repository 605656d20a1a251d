using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What both unit scripts share: the start-up that takes the unit's modules, the periodic check that runs the
/// current state while the unit can walk, and the random walk. Orders go only through the unit's commands.
/// </summary>
public abstract class UnitAiBase : Component
{
    [Authored] protected float _searchRange = 30f;
    protected Unit? _unit;
    protected ModuleStateMachine? _stateMachineModule;
    protected ModuleMovement? _moveModule;
    protected IFSM? _stateMachine;
    readonly WaitSeconds _tick = new(TickInterval);

    public const string RandomMove = "RandomMove";
    public const float TickInterval = 0.3f;
    public const float FirstStateDelay = 1.5f;
    /// <summary>Distance within which a nearby unit may change the script's mind.</summary>
    public const float NearDistance = 30f;

    public string CurrentState => _stateMachine?.CurrentState ?? "";
    public Unit? Unit => _unit;
    /// <summary>The state machine, once the script has started.</summary>
    public IFSM? StateMachine => _stateMachine;

    protected abstract float StartDelay { get; }
    protected abstract string FirstState { get; }
    protected abstract void BuildStates(IFSM fsm);
    protected virtual void OnModulesTaken() { }

    protected override void OnFirstFrame() => StartRoutine(StartUp());

    IEnumerator<object?> StartUp()
    {
        yield return new WaitSeconds(StartDelay);
        _unit = Object.Get<Unit>();
        _stateMachineModule = _unit?.GetModule<ModuleStateMachine>(false);
        _moveModule = _unit?.GetModule<ModuleMovement>(false);
        OnModulesTaken();
        _stateMachine = new IFSM();
        BuildStates(_stateMachine);
        StartRoutine(UpdateState());
    }

    public IEnumerator<object?> UpdateState()
    {
        yield return new WaitSeconds(FirstStateDelay);
        _stateMachine!.ChangeState(FirstState);
        while (true)
        {
            yield return _tick;
            Decide();
        }
    }

    /// <summary>One periodic check: runs the current state while the unit lives and can walk (not carried, not flying).</summary>
    public void Decide()
    {
        if (_stateMachine == null || !_unit.Exists() || !_unit!.IsAlive) return;
        if (_moveModule == null || !_moveModule.IsEnable) return;
        _stateMachine.Run();
    }

    /// <summary>Walks to a random reachable place within the search range; no order when none is found.</summary>
    protected void RandomWalkOrder()
    {
        if (_moveModule == null) return;
        var p = _moveModule.GetRandomPlace(_searchRange);
        if (p == Vector3.Zero) return;
        _stateMachineModule?.MoveOrder(p);
    }

    protected int Roll() => World.Random.Range(0, 100);

    protected static bool Within(Unit? target, Vector3 from, float distance) =>
        target != null && Vector3.DistanceSquared(target.Position, from) <= distance * distance;

    protected BattleSceneLevelMaster? Master => _unit?.Master;

    public abstract void ActionDone(string reason);
    public abstract Unit? GetCloseTarget();
}

/// <summary>A neutral creature's life: short pauses and walks to random places.</summary>
public sealed class UnitNeutralAi : UnitAiBase
{
    public const string Stay = "Stay";
    /// <summary>How long a pause lasts at most, from the moment it began.</summary>
    public const float StayTime = 5f;
    float _stayStart;

    protected override float StartDelay => 1f;
    protected override string FirstState => RandomMove;
    public float StayStartedAt => _stayStart;

    protected override void BuildStates(IFSM fsm)
    {
        fsm.AddState(RandomMove, RandomWalkOrder, RandomMoveCheck);
        // The pause is measured from its start, so each one ends after its own five seconds.
        fsm.AddState(Stay, () => _stayStart = World.Time.Time, StayCheck);
    }

    public override Unit? GetCloseTarget()
    {
        var master = Master;
        if (master == null || _unit == null) return null;
        Unit? best = null;
        float bestD = float.MaxValue;
        var p = Position;
        foreach (var e in master.Units)
        {
            if (e == _unit || e is not Unit u || !u.IsAlive || u.Team == null || !u.Team.IsNeutral) continue;
            float d = Vector3.DistanceSquared(u.Position, p);
            if (d < bestD) { bestD = d; best = u; }
        }
        return best;
    }

    public override void ActionDone(string reason) => _stateMachine?.ChangeState(Roll() <= 50 ? Stay : RandomMove);

    void RandomMoveCheck()
    {
        if (_moveModule == null) return;
        if (!_moveModule.IsMoving) { ActionDone(""); return; }
        var t = GetCloseTarget();
        if (Within(t, Position, NearDistance) && Roll() > 70) ActionDone("");
        else if (_moveModule.IsNear(_moveModule.Destination)) ActionDone("");
    }

    void StayCheck()
    {
        var t = GetCloseTarget();
        if (Within(t, Position, NearDistance) && Roll() > 70) { ActionDone(""); return; }
        if (World.Time.Time - _stayStart >= StayTime) ActionDone("");
    }
}

/// <summary>A unit that plays a tower like the human player: it roams and hunts neutrals and friends for its tower to gather.</summary>
public sealed class UnitPlayerAi : UnitAiBase
{
    public const string HuntNeutral = "HuntNeutral";
    TowerLogic? _logic;
    TowerLogic? _hitSource;
    readonly Action _onHit;

    public UnitPlayerAi() { _onHit = OnHit; }

    protected override float StartDelay => 2f;
    protected override string FirstState => HuntNeutral;
    public TowerLogic? Tower => _logic;
    public int Hits { get; private set; }

    protected override void OnModulesTaken()
    {
        _logic = _unit?.GetModule<ModuleTower>(false)?.TowerLogic;
        if (_logic != null) { _logic.OnHit += _onHit; _hitSource = _logic; }
    }

    protected override void OnDestroyed()
    {
        if (_hitSource != null) _hitSource.OnHit -= _onHit;
    }

    /// <summary>Told of every clash of its tower; the choices do not depend on it.</summary>
    public void OnHit() => Hits++;

    protected override void BuildStates(IFSM fsm)
    {
        fsm.AddState(RandomMove, RandomWalkOrder, RandomMoveCheck);
        fsm.AddState(HuntNeutral, null, HuntStep);
    }

    public override Unit? GetCloseTarget()
    {
        var master = Master;
        if (_logic == null || master == null || _unit == null) return null;
        Unit? best = null;
        float bestD = float.MaxValue;
        var p = Position;
        var carried = _logic.Carried;
        foreach (var e in master.Units)
        {
            if (e == _unit || e is not Unit u || !u.IsAlive || u.Team == null) continue;
            if (!(u.Team.IsNeutral || u.Team.IsFriend(_unit))) continue;
            if (Contains(carried, u)) continue;
            float d = Vector3.DistanceSquared(u.Position, p);
            if (d >= bestD) continue;
            if (_moveModule != null && !_moveModule.IsCanReach(u.Position)) continue;
            bestD = d; best = u;
        }
        return best;
    }

    static bool Contains(IReadOnlyList<Unit> list, Unit u)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == u) return true;
        return false;
    }

    public override void ActionDone(string reason)
    {
        int r = Roll();
        var t = GetCloseTarget();
        _stateMachine?.ChangeState(r <= 60 && t != null ? HuntNeutral : RandomMove);
    }

    void RandomMoveCheck()
    {
        if (_moveModule == null) return;
        if (!_moveModule.IsMoving) { ActionDone(""); return; }
        var t = GetCloseTarget();
        if (Within(t, Position, NearDistance)) ActionDone("");
        else if (_moveModule.IsNear(_moveModule.Destination)) ActionDone("");
    }

    void HuntStep()
    {
        var t = GetCloseTarget();
        if (t != null) _stateMachineModule?.MoveOrder(t.Position);
        if (t != null && _moveModule != null && _moveModule.IsMoving)
        {
            if (!_moveModule.IsNear(t.Position)) return;
            Logging.Log(Object, "Do");
            ActionDone("");
            return;
        }
        ActionDone("");
    }
}
