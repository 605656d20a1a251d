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
    /// <summary>How far a member may fall behind its slot before the leader slows for it.</summary>
    [Authored] float _waitDistance = 2.5f;
    /// <summary>The least share of its speed a leader keeps while it waits for stragglers.</summary>
    [Authored] float _waitSpeed = 0.35f;
    BsGrid? _grid;
    float _straggle;
    ModuleMovement? _slowed;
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
    /// <summary>How much farther from the leader than its slot the last member was at the last layout (members that gave up not counted).</summary>
    public float Straggle => _straggle;
    /// <summary>Share of its speed the leader walks at now, below 1 while it waits for stragglers.</summary>
    public float LeaderSpeedScale => _leaderMove?.SpeedScale ?? 1f;

    BsGrid? Grid => _grid.Exists() ? _grid : _grid = _master?.GetController<ControllerGrid>()?.Grid ?? (_leaderMove as ModuleMovementGrid)?.Grid;

    /// <summary>
    /// The first child is taken as the anchor, and one is created if there is none. Another object
    /// placed first under this one would be used instead and lose its children when the grid is
    /// rebuilt.
    /// </summary>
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
            // The next tick elects a living replacement before it reads the cached modules, or
            // stops if there is none.
            if (u == _leader) { _leader = null; }
        }
    }

    void OnUnitInitialize(GameSceneLevelUnitInitializeEvent e)
    {
        var u = e.Unit;
        if (u.Team != _team || Units.Contains(u)) return;
        Units.Add(u);
        // Lets Layout run although the leader stands still, so the newcomer is sent to a slot.
        _regroup = true;
    }

    public void SetLeader(Entity? a)
    {
        if (a == null) return;
        SetNewLeader(a);
        // The camera follows the leader just for the squad whose player is the local one.
        if (_team?.Player?.Self == true) _master?.GetController<BsControllerCamera>()?.SetFallow(a);
    }

    public void SetNewLeader(Entity un)
    {
        // The old leader may carry the leader actions added below, so it is reset before the role
        // passes on. A dead one is left alone.
        if (_leader != null && _leader != un && _leader.IsAlive) _leader.GetModule<ModuleStateMachine>(false)?.ResetActions();
        _leader = un;
        Units.Remove(un);
        // The leader is put in the middle of the list, and is added if it was not a member. With
        // five units, four remain after the removal and it goes in at index 2.
        Units.Insert(Units.Count / 2, un);
        _leaderVision = un.GetModule<ModuleVision>(false);
        _leaderAttack = un.GetModule<ModuleAttack>(false);
        _leaderState = un.GetModule<ModuleStateMachine>(false);
        _leaderMove = un.GetModule<ModuleMovement>(false);
        if (_leaderActions.Count > 0) _leaderState?.AddExchangeActions(_leaderActions);
        // ShareBattle switches off the vision of ordinary members, so a promoted one would
        // otherwise lead blind.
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
        // Gives the level one frame before the first tick.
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
        WaitForStragglers();
    }

    /// <summary>A leader far ahead of its members walks slower, down to <see cref="_waitSpeed"/>, until they catch up.</summary>
    void WaitForStragglers()
    {
        if (_slowed != null && _slowed != _leaderMove) { _slowed.SpeedScale = 1f; _slowed = null; }
        if (_leaderMove == null) return;
        float scale = 1f;
        if (!InBattle && _groupMove && _straggle > _waitDistance && _waitDistance > 0)
            scale = MathF.Max(_waitSpeed, 1f - (_straggle - _waitDistance) / _waitDistance);
        _leaderMove.SpeedScale = scale;
        _slowed = scale < 1f ? _leaderMove : null;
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
        var step = new Vector3(v.X, 0, v.Y);
        if (_movePointer != null)
        {
            _movePointer.Active = true;
            _movePointer.Position = lp + 2 * step;
        }
        // Pushed into a wall the leader slides along it; pushed straight into one it stands.
        if (!SteerPlace(lp, step, out var target)) return;
        _leaderMovePosition = target;
        _leaderState?.MoveOrder(target);
        _leaderMove?.RotateTo(target);
    }

    /// <summary>
    /// Where the joystick's <paramref name="step"/> from <paramref name="from"/> may take the leader: the step itself
    /// when its way is free, else the same length along the stick's larger axis, its smaller one, or turned by up
    /// to 60 degrees; false when every way is blocked, so a wall never gets a move order.
    /// </summary>
    internal bool SteerPlace(Vector3 from, Vector3 step, out Vector3 place)
    {
        place = from + step;
        var grid = Grid;
        if (grid == null || !grid.IsReady) return true;
        if (IsClearWay(grid, from, place)) return true;
        float len = step.Length();
        if (len < 1e-5f) return false;
        var alongX = new Vector3(MathF.Sign(step.X) * len, 0, 0);
        var alongZ = new Vector3(0, 0, MathF.Sign(step.Z) * len);
        bool xFirst = MathF.Abs(step.X) >= MathF.Abs(step.Z);
        // Each way is at most 60 degrees off the stick: the leader never walks back along a wall it was pushed into.
        for (int i = 0; i < SlideTurns.Length + 2; i++)
        {
            Vector3 way;
            if (i == 0) way = xFirst ? alongX : alongZ;
            else if (i == 1) way = xFirst ? alongZ : alongX;
            else way = Turn(step, SlideTurns[i - 2]);
            if (way.LengthSquared() < 1e-8f || Vector3.Dot(way, step) < 0.5f * len * len - 1e-4f) continue;
            if (!IsClearWay(grid, from, from + way)) continue;
            place = from + way;
            return true;
        }
        return false;
    }

    static readonly float[] SlideTurns = { 30, -30, 60, -60 };

    static Vector3 Turn(Vector3 v, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Z * s, 0, v.X * s + v.Z * c);
    }

    /// <summary>Whether the straight way crosses only free cells of the grid (looked at every quarter cell).</summary>
    static bool IsClearWay(BsGrid grid, Vector3 a, Vector3 b)
    {
        if (!grid.Contains(b)) return false;
        float d = Vector3.Distance(a, b);
        float stride = grid.CellSize * 0.25f;
        int n = Math.Max(1, (int)MathF.Ceiling(d / stride));
        for (int i = 1; i <= n; i++)
            if (grid.IsBlocked(Vector3.Lerp(a, b, i / (float)n))) return false;
        return true;
    }

    /// <summary>
    /// A slot behind a wall or rock, seen from the leader, comes in to the last free place on the straight way from
    /// the leader to it: the formation presses together against walls instead of lying across them.
    /// </summary>
    static Vector3 FreePlace(BsGrid grid, Vector3 place, Vector3 centre)
    {
        var to = place - centre; to.Y = 0;
        float d = to.Length(), stride = grid.CellSize * 0.25f;
        if (d < 1e-4f) return place;
        var free = centre;
        for (float t = stride; t < d; t += stride)
        {
            var p = centre + to * (t / d);
            if (grid.IsBlocked(p)) return free;
            free = p;
        }
        return grid.IsBlocked(place) ? free : place;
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
        var grid = Grid;
        bool onGrid = grid != null && grid.IsReady;
        float straggle = 0;
        for (int i = 0; i < _formation.Count && i < _positions.Count; i++)
        {
            var m = _formation[i];
            // A rider sits on its vehicle: it keeps no slot.
            if (TransportBox.Carries(m)) continue;
            if (m == _leader || !m.IsAlive) { skip = true; continue; }
            if (PlayerControlled(m) || (_input != null && _input.IsParked(m))) continue;
            var slot = _positions[skip ? i - 1 : i];
            var place = slot.Position;
            // The extra turn of the formation is about the leader, not the world origin.
            if (_rotate != Vector3.Zero) place = centre + Vector3.Transform(place - centre, rot);
            if (onGrid) place = FreePlace(grid!, place, centre);
            float off = Vector3.Distance(m.Position, place);
            var move = m.GetModule<ModuleMovement>(false);
            // Behind is farther from the leader than the slot is: a turn that swings the slots round is no lag.
            // A member whose last way failed (cut off by a wall) is not waited for.
            float behind = Vector3.Distance(m.Position, centre) - Vector3.Distance(place, centre);
            if (move != null && (move.IsMoving || move.LastEndReason != MoveEndReason.Failed) && behind > straggle) straggle = behind;
            if (off <= SlotTolerance) continue;
            // A member walking round a corner finishes that way: a new order each frame as the slot moves would
            // start its search again and keep it standing at the corner.
            if (move is ModuleMovementGrid g && g.IsDetouring && g.DestinationCell != null &&
                Vector3.Distance(g.DestinationCell.pos, place) < DetourSlack) continue;
            m.GetModule<ModuleStateMachine>(false)?.MoveOrder(place);
        }
        _straggle = straggle;
    }

    /// <summary>How far a slot may move from the end of a member's way round a wall before the member is sent anew.</summary>
    const float DetourSlack = 2f;

    static UnitClass ClassOf(Entity e) => e.Data?.Class ?? UnitClass.None;
}
