using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The player's squad: every unit of one team, one of them the leader. The joystick steers the leader, the
/// others keep a square formation of slots that travels with it, and when the leader sees an enemy the whole
/// squad takes the leader's view and attacks. A second without enemies ends the fight and pulls the crystals in.
/// </summary>
public sealed class UnitGroup : Component
{
    [Authored] BsTeam? _team;
    [Authored] bool _groupMove = true;
    [Authored] Entity? _leader;
    [Authored] SceneObject? _movePointer;
    [Authored] float _leaveCombatTime = 1f;
    [Authored] Vector3 _rotate;
    [Authored] List<DataAction> _leaderActions = new();
    readonly List<SceneObject> _positions = new();
    SceneObject?[,] _positionsArray = new SceneObject?[0, 0];
    BattleSceneLevelMaster? _master;
    ControllerDrop? _controllerDrop;
    public List<Entity> Units { get; set; } = new();
    ModuleVision? _leaderVision;
    ModuleAttack? _leaderAttack;
    ModuleStateMachine? _leaderState;
    ModuleMovement? _leaderMove;
    public bool InBattle;
    Vector3 _leaderPosition;
    Vector3 _leaderMovePosition;
    bool _leaveCombat;
    float _leaveCombatTimer;
    int _lastX, _lastY;
    bool _regroup;
    ModuleDamageHandlerTrigger? _mainTarget;
    EventsSubscriber<UnitGroup>? _subscriber;
    readonly List<Entity> _attacking = new();
    readonly List<Entity> _formation = new();
    readonly List<Chest> _chests = new();
    BsControllerInput? _input;

    /// <summary>Distance below which a member is at its slot.</summary>
    public const float SlotTolerance = 0.2f;
    /// <summary>Rows and columns of the formation are this far apart.</summary>
    public const float SlotSpacing = 1.5f;

    public Entity? Leader => _leader;
    public BsTeam? Team => _team;
    public IReadOnlyList<SceneObject> Slots => _positions;
    public int GridSize => _lastX;
    public Vector3 LastLeaderMovePosition => _leaderMovePosition;

    SceneObject Anchor
    {
        get
        {
            if (Object.Children.Count == 0) World.CreateObject("Anchor", Object);
            return Object.Children[0];
        }
    }

    protected override void OnFirstFrame()
    {
        _subscriber = new EventsSubscriber<UnitGroup>(this);
        _subscriber.Subscribe<GameSceneLevelAwakeEvent>(e => _master = e.Master);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(OnStart);
        _subscriber.Subscribe<GameSceneLevelUnitChangeTeamEvent>(OnChangeTeam);
        _subscriber.Subscribe<GameSceneLevelUnitInitializeEvent>(OnUnitInitialize);
        StartRoutine(UpdateState());
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void OnStart(GameSceneLevelStartEvent e)
    {
        _master ??= e.Master;
        _controllerDrop = _master?.GetController<ControllerDrop>();
        _input = _master?.GetController<BsControllerInput>();
        if (_leader != null) SetLeader(_leader);
    }

    void OnChangeTeam(GameSceneLevelUnitChangeTeamEvent e)
    {
        var u = e.Unit;
        if (u.Team == _team) { if (!Units.Contains(u)) Units.Add(u); return; }
        // A member that left the team is no longer ours: it gets its own eyes back.
        if (Units.Remove(u))
        {
            var v = u.GetModule<ModuleVision>(false);
            if (v != null) v.Enabled = true;
            if (u == _leader) { _leader = null; }
        }
    }

    void OnUnitInitialize(GameSceneLevelUnitInitializeEvent e)
    {
        var u = e.Unit;
        if (u.Team != _team || Units.Contains(u)) return;
        Units.Add(u);
        _regroup = true;
    }

    public void SetLeader(Entity? a)
    {
        if (a == null) return;
        SetNewLeader(a);
        if (_team?.Player?.Self == true) _master?.GetController<BsControllerCamera>()?.SetFallow(a);
    }

    public void SetNewLeader(Entity un)
    {
        if (_leader != null && _leader != un && _leader.IsAlive) _leader.GetModule<ModuleStateMachine>(false)?.ResetActions();
        _leader = un;
        Units.Remove(un);
        Units.Insert(Units.Count / 2, un);
        _leaderVision = un.GetModule<ModuleVision>(false);
        _leaderAttack = un.GetModule<ModuleAttack>(false);
        _leaderState = un.GetModule<ModuleStateMachine>(false);
        _leaderMove = un.GetModule<ModuleMovement>(false);
        if (_leaderActions.Count > 0) _leaderState?.AddExchangeActions(_leaderActions);
        if (_leaderVision != null) _leaderVision.Enabled = true;
    }

    public void CollectCrystals()
    {
        if (!_leader.Exists()) return;
        (_controllerDrop ?? _master?.GetController<ControllerDrop>())?.Collect(_leader!.Object);
    }

    /// <summary>Opens the nearest closed chest when the leader stands within 4 of it.</summary>
    public void CollectChest()
    {
        if (!_leader.Exists()) return;
        _chests.Clear();
        World.FindAll(_chests);
        Chest? best = null; float bestD = float.MaxValue;
        var p = _leader!.Position;
        foreach (var c in _chests)
        {
            if (c.IsOpen) continue;
            float d = Vector3.Distance(c.Position, p);
            if (d < bestD) { bestD = d; best = c; }
        }
        if (best != null && bestD < 4f) best.Open(true);
    }

    IEnumerator<object?> UpdateState()
    {
        yield return null;
        while (true)
        {
            if (_master != null) Tick();
            yield return null;
        }
    }

    /// <summary>One frame of the squad (the routine calls it; tests may too).</summary>
    internal void Tick()
    {
        if (_leader == null || !_leader.IsAlive)
        {
            foreach (var u in _master!.Units)
                if (u.IsAlive && u.Team == _team) { SetLeader(u); break; }
            if (_leader == null || !_leader.IsAlive) return;
        }
        _attacking.Clear();
        if (_leaderVision == null) return;

        if (_leaderVision.ClosesTarget.Exists())
        {
            ShareBattle();
            _leaveCombat = false;
            InBattle = true;
        }
        else if (InBattle)
        {
            if (!_leaveCombat) { _leaveCombat = true; _leaveCombatTimer = World.Time.Time + _leaveCombatTime; }
            else if (_leaveCombatTimer < World.Time.Time) { InBattle = false; CollectCrystals(); }
        }
        if (!InBattle) CollectChest();

        Object.Position = _leader.Position;
        Object.Rotation = _leader.Rotation;
        var cls = _leader.Data?.Class ?? UnitClass.None;
        var anchor = Anchor;
        if (cls is UnitClass.Mage or UnitClass.Heal)
        {
            anchor.LocalPosition = new Vector3(0, 0, 1);
            anchor.LocalEuler = new Vector3(0, 270, 0);
        }
        else
        {
            anchor.LocalPosition = new Vector3(0, 0, -1);
            anchor.LocalEuler = new Vector3(0, 90, 0);
        }

        if (_team?.Player?.Self == true) Drive();

        if (Vector3.Distance(_leader.Position, _leaderPosition) > 0.1f || _regroup) Layout();
    }

    void ShareBattle()
    {
        if (_leaderAttack != null && _leaderAttack.LastTarget != _mainTarget)
        {
            if (_mainTarget.Exists()) _mainTarget!.Owner?.GetModule<ModuleSelection>(false)?.FadeHighLight();
            _mainTarget = _leaderAttack.LastTarget;
            if (_mainTarget.Exists()) _mainTarget!.Owner?.GetModule<ModuleSelection>(false)?.HighLight(false, true);
        }
        bool leaderOnTarget = _leaderState != null && _leaderState.State == UnitActionType.AttackTarget &&
                              _leaderState.CurrentCommand is CommandAttackTarget2;
        var leaderTarget = (_leaderState?.CurrentCommand as CommandAttackTarget2)?.target;
        for (int i = 0; i < Units.Count; i++)
        {
            var m = Units[i];
            if (!m.Exists()) { Units.RemoveAt(i); i--; continue; }
            if (m == _leader || PlayerControlled(m)) continue;
            var sm = m.GetModule<ModuleStateMachine>(false);
            var current = sm?.CurrentCommand;
            var vision = m.GetModule<ModuleVision>(false);
            if (vision != null)
            {
                vision.SetEnemy(_leaderVision!.Targets);
                vision.Enabled = false;
            }
            if (sm == null || !(sm.HasAction(UnitActionType.Attack) || sm.HasAction(UnitActionType.AttackTarget))) continue;
            _attacking.Add(m);
            if (leaderOnTarget)
            {
                if (!(current is CommandAttackTarget2 t && t.target == leaderTarget)) sm.AttackTargetOrder(leaderTarget);
            }
            else if (current is not CommandAttack) sm.AttackOrder();
        }
    }

    /// <summary>A unit on a player's click order, or steered directly: the squad's orders leave it alone.</summary>
    bool PlayerControlled(Entity m) => _input != null && _input.IsPlayerControlled(m);

    void Drive()
    {
        if (PlayerControlled(_leader!) || (_input != null && _input.StickTaken)) return;
        var v = InputController.Of(World)?.GetInput(0) ?? Vector3.Zero;
        if (v.X == 0 && v.Y == 0)
        {
            if (_movePointer != null) _movePointer.Active = false;
            return;
        }
        var lp = _leader!.Position;
        var target = lp + new Vector3(v.X, 0, v.Y);
        _leaderMovePosition = target;
        _leaderState?.MoveOrder(target);
        _leaderMove?.RotateTo(target);
        if (_movePointer != null)
        {
            _movePointer.Active = true;
            _movePointer.Position = lp + new Vector3(2 * v.X, 0, 2 * v.Y);
        }
    }

    void Layout()
    {
        _leaderPosition = _leader!.Position;
        int n = UnitHelper.GetMinTrippleNumber(Units.Count - 1);
        float a = n * 0.5f * SlotSpacing;
        var anchor = Anchor;
        if (n == _lastX || n == _lastY)
        {
            for (int r = n; r >= 1; r--)
                for (int c = n; c >= 1; c--)
                {
                    var slot = _positionsArray[r, c];
                    if (slot == null) continue;
                    slot.SetParent(anchor, false);
                    slot.LocalRotation = Quaternion.Identity;
                    slot.LocalPosition = new Vector3(SlotSpacing * r, 0, SlotSpacing * c - a);
                }
        }
        else
        {
            _lastX = _lastY = n;
            _positions.Clear();
            _positionsArray = new SceneObject?[n + 1, n + 1];
            var kids = anchor.Children;
            for (int i = kids.Count - 1; i >= 0; i--) World.DestroyNow(kids[i]);
            for (int r = n; r >= 1; r--)
                for (int c = n; c >= 1; c--)
                {
                    var slot = World.CreateObject(string.Format("{0}_{1}", r, c), anchor);
                    slot.LocalRotation = Quaternion.Identity;
                    slot.LocalPosition = new Vector3(SlotSpacing * r, 0, SlotSpacing * c - a);
                    _positionsArray[r, c] = slot;
                    _positions.Add(slot);
                }
            _positions.Reverse();
        }
        if (!_groupMove) return;

        _formation.Clear();
        foreach (var u in Units) if (!_attacking.Contains(u)) _formation.Add(u);
        // A stable sort by class keeps list order among equals.
        for (int i = 1; i < _formation.Count; i++)
        {
            var e = _formation[i]; int j = i - 1;
            while (j >= 0 && ClassOf(_formation[j]) > ClassOf(e)) { _formation[j + 1] = _formation[j]; j--; }
            _formation[j + 1] = e;
        }
        bool skip = false;
        var rot = MathUtil.FromEuler(_rotate);
        var centre = _leader.Position;
        for (int i = 0; i < _formation.Count && i < _positions.Count; i++)
        {
            var m = _formation[i];
            if (m == _leader || !m.IsAlive) { skip = true; continue; }
            if (PlayerControlled(m) || (_input != null && _input.IsParked(m))) continue;
            var slot = _positions[skip ? i - 1 : i];
            var place = slot.Position;
            // The extra turn of the formation is about the leader, not the world origin.
            if (_rotate != Vector3.Zero) place = centre + Vector3.Transform(place - centre, rot);
            if (Vector3.Distance(m.Position, place) > SlotTolerance) m.GetModule<ModuleStateMachine>(false)?.MoveOrder(place);
        }
    }

    static UnitClass ClassOf(Entity e) => e.Data?.Class ?? UnitClass.None;
}
