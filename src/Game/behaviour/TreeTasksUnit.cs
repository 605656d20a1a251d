using System.Numerics;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game.TreeNodes;

// Tasks that sense, move, fight and animate through the unit's modules.

// ---------------- vision ----------------

/// <summary>Runs the unit's vision scan.</summary>
public sealed class ScanArea : Action
{
    ModuleVision? _vision;

    public override string GetName() => "Scan Area Action";
    protected override void OnInitialize() => _vision = OwnerModule<ModuleVision>();

    protected override StateType OnUpdate()
    {
        if (_vision == null) return StateType.Failure;
        _vision.GetArea();
        return StateType.Success;
    }
}

/// <summary>The closest enemy of the last scan on "enemy" (the previous one while none qualifies).</summary>
public sealed class GetCloseEnemy : Action
{
    [Output("enemy")] public OutputPort EnemyOut;
    public ModuleDamageHandlerTrigger? enemy;
    ModuleVision? _vision;

    public override string GetName() => "Get Close Enemy Action";
    protected override void OnInitialize() => _vision = OwnerModule<ModuleVision>();

    protected override StateType OnUpdate()
    {
        if (_vision == null) return StateType.Failure;
        _vision.GetClosesEnemy();
        enemy = _vision.ClosesTarget;
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == EnemyOut ? new GraphValue(enemy) : GraphValue.None;
}

/// <summary>The closest friend of the last scan on "friend".</summary>
public sealed class GetCloseFriend : Action
{
    [Output("friend")] public OutputPort FriendOut;
    public ModuleDamageHandlerTrigger? friend;
    ModuleVision? _vision;

    public override string GetName() => "Get Close Friend Action";
    protected override void OnInitialize() => _vision = OwnerModule<ModuleVision>();

    protected override StateType OnUpdate()
    {
        if (_vision == null) return StateType.Failure;
        _vision.GetClosesFriend();
        friend = _vision.ClosesTarget;
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == FriendOut ? new GraphValue(friend) : GraphValue.None;
}

/// <summary>A friend of the last scan picked at random on "friend"; fails when there is none.</summary>
public sealed class GetRandomFriend : Action
{
    [Output("friend")] public OutputPort FriendOut;
    public ModuleDamageHandlerTrigger? friend;
    ModuleVision? _vision;
    readonly List<ModuleDamageHandlerTrigger> _friends = new();

    public override string GetName() => "Get Random Friend Action";
    protected override void OnInitialize() => _vision = OwnerModule<ModuleVision>();

    protected override StateType OnUpdate()
    {
        if (_vision == null) return StateType.Failure;
        // PERF: one list per node, refilled in place.
        _vision.GetAllFriends(_friends);
        if (_friends.Count == 0) return StateType.Failure;
        friend = Common.RandomElement(_friends);
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == FriendOut ? new GraphValue(friend) : GraphValue.None;
}

// ---------------- movement ----------------

/// <summary>Walks to "movePlace": a new place is ordered at once, the same place again only once the unit has stopped.</summary>
public sealed class MovePlace : Action
{
    [Input("movePlace")] public InputPort MovePlaceIn;
    Link _movePlace;
    ModuleMovement? _move;

    public override void GetPorts()
    {
        base.GetPorts();
        _movePlace = new Link(MovePlaceIn);
    }

    public override string GetName() => "Move Place";
    protected override void OnInitialize() => _move = OwnerModule<ModuleMovement>();

    protected override StateType OnUpdate()
    {
        if (_move == null) return StateType.Failure;
        var place = _movePlace.Read(Vector3.Zero);
        if (TreeValues.Same(_move.MovePoint, place))
        {
            if (!_move.IsMoving) _move.Move(place, null);
        }
        else _move.Move(place, null);
        return StateType.Success;
    }
}

public sealed class MoveStop : Action
{
    ModuleMovement? _move;

    public override string GetName() => "Move Stop";
    protected override void OnInitialize() => _move = OwnerModule<ModuleMovement>();

    protected override StateType OnUpdate()
    {
        if (_move == null) return StateType.Failure;
        _move.Stop();
        return StateType.Success;
    }
}

/// <summary>
/// Walks to a free spot beside the target, keeping the spot it chose while that stays free and picking a new
/// one when the target has moved away from it.
/// </summary>
public sealed class MoveTarget : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    ModuleMovement? _move;
    Vector3 _lastPlace;
    readonly List<Vector3> _places = new();

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Move Target";
    protected override void OnInitialize() => _move = OwnerModule<ModuleMovement>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        if (_move == null || t == null) return StateType.Failure;
        // PERF: the node's own list, refilled in place.
        _places.Clear();
        _move.GetTargetPlaceAroundCircle(t.Position, TreeValues.SizeOf(t) * 0.5f, _places);
        if (_places.Count == 0) return StateType.Failure;
        bool keep = false;
        if (_lastPlace != Vector3.Zero)
            for (int i = 0; i < _places.Count && !keep; i++) keep = Vector3.DistanceSquared(_places[i], _lastPlace) <= 0.01f;
        if (!keep) _lastPlace = Common.RandomElement(_places);
        if (!_move.IsMoving || !_move.IsDestinationEqual(_lastPlace)) _move.Move(_lastPlace, null);
        return StateType.Success;
    }
}

/// <summary>Keeps a chase pointed at a moving target: succeeds when the move is done, else re-aims it. Never runs.</summary>
public sealed class IsMoveDone : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    ModuleMovement? _move;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Is Move Done";
    protected override void OnInitialize() => _move = OwnerModule<ModuleMovement>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        if (_move == null || t == null) return StateType.Failure;
        if (_move.IsMoveDone()) return StateType.Success;
        var p = t.Position;
        if (TreeValues.Same(_move.MovePoint, p)) return StateType.Success;
        _move.Move(p, null);
        return StateType.Success;
    }
}

/// <summary>Succeeds when the unit stands at "movePlace" and its move is done.</summary>
public sealed class IsMovePlaceDone : Action
{
    [Input("movePlace")] public InputPort MovePlaceIn;
    Link _movePlace;
    ModuleMovement? _move;

    public override void GetPorts()
    {
        base.GetPorts();
        _movePlace = new Link(MovePlaceIn);
    }

    public override string GetName() => "Is Move Place Done";
    protected override void OnInitialize() => _move = OwnerModule<ModuleMovement>();

    protected override StateType OnUpdate()
    {
        if (_move == null) return StateType.Failure;
        return _move.IsNear(_movePlace.Read(Vector3.Zero)) && _move.IsMoveDone() ? StateType.Success : StateType.Failure;
    }
}

/// <summary>A random free place next to the target, kept in <see cref="position"/>.</summary>
public sealed class GetTargetAroundPosition : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    public Vector3 position;
    ModuleMovement? _move;
    readonly List<Vector3> _places = new();

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Get Target Around Place";
    protected override void OnInitialize() => _move = OwnerModule<ModuleMovement>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        if (_move == null || t == null) return StateType.Failure;
        _places.Clear();
        _move.GetTargetPlaceAroundCircle(t.Position, TreeValues.SizeOf(t) * 0.5f, _places);
        if (_places.Count == 0) return StateType.Failure;
        position = Common.RandomElement(_places);
        return StateType.Success;
    }
}

/// <summary>Base of the tasks that find a free place at attack range around a target.</summary>
public abstract class TargetPlaceAtRange : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    [Output("positionOut")] public OutputPort PositionOut;
    public Vector3 positionOut;
    protected ModuleMovement? _move;
    protected ModuleAttack? _attack;
    protected readonly List<Vector3> _places = new();

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    protected override void OnInitialize()
    {
        _move = OwnerModule<ModuleMovement>();
        _attack = OwnerModule<ModuleAttack>();
    }

    public override void OnStartTree() => positionOut = Vector3.Zero;

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        if (_move == null || _attack == null || t == null) return StateType.Failure;
        float radius = TreeValues.SizeOf(t) * 0.5f + _attack.Range + (Owner?.Size ?? 1) * 0.5f;
        _places.Clear();
        _move.GetTargetPlaceAroundCircle(t.Position, radius, _places);
        if (_places.Count == 0)
        {
            Logging.LogError("No place to go attack ");
            return StateType.Failure;
        }
        positionOut = Pick();
        return StateType.Success;
    }

    protected abstract Vector3 Pick();

    public override GraphValue GetOutputValue(OutputPort port) => port == PositionOut ? positionOut : GraphValue.None;
}

/// <summary>A random free place at attack range around the target on "positionOut".</summary>
public sealed class GetTargetAroundPositionPlusAttackRange : TargetPlaceAtRange
{
    public override string GetName() => "Get Target Around Place Plus Attack Range";
    protected override Vector3 Pick() => Common.RandomElement(_places);
}

/// <summary>The free place at attack range around the target nearest to the unit on "positionOut".</summary>
public sealed class GetTargetAroundClosesPositionPlusAttackRange : TargetPlaceAtRange
{
    public override string GetName() => "Get Target Around Closes Place Plus Attack Range";

    protected override Vector3 Pick()
    {
        var here = Owner?.Position ?? Vector3.Zero;
        int best = 0;
        float d = float.MaxValue;
        for (int i = 0; i < _places.Count; i++)
        {
            float x = Vector3.DistanceSquared(here, _places[i]);
            if (x < d) { d = x; best = i; }
        }
        return _places[best];
    }
}

/// <summary>
/// Accepts an attack place near enough to the target; a place that changed since the last accepted one fails
/// once before it is accepted.
/// </summary>
public sealed class IsTargetAttackPositionIsRight : Action
{
    [Input("target")] public InputPort TargetIn;
    [Input("positionIn")] public InputPort PositionIn;
    Link _target;
    Link _position;
    public Vector3 positionIn;
    Vector3 _lastPlace;
    bool _alreadyFound;
    ModuleMovement? _move;
    ModuleAttack? _attack;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
        _position = new Link(PositionIn);
    }

    public override string GetName() => "Is Target Attack Position Ok";

    protected override void OnInitialize()
    {
        _move = OwnerModule<ModuleMovement>();
        _attack = OwnerModule<ModuleAttack>();
    }

    public override void OnStartTree() => positionIn = Vector3.Zero;

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        positionIn = _position.Read(Vector3.Zero);
        if (t == null || _move == null || _attack == null || positionIn == Vector3.Zero) return StateType.Failure;
        float d = Vector3.Distance(t.Position, positionIn);
        bool bad = d > _attack.Range + TreeValues.SizeOf(t) + (Owner?.Size ?? 1);
        if (!bad && _alreadyFound && Vector3.Distance(positionIn, _lastPlace) > 0.01f) bad = true;
        if (bad)
        {
            _alreadyFound = false;
            return StateType.Failure;
        }
        _alreadyFound = true;
        _lastPlace = positionIn;
        return StateType.Success;
    }
}

// ---------------- attack and abilities ----------------

/// <summary>Starts an attack on the target when the attack module allows it now. A dead or missing target fails.</summary>
public sealed class AttackTarget : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    ModuleAttack? _attack;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Attack Target";
    protected override void OnInitialize() => _attack = OwnerModule<ModuleAttack>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        if (_attack == null || t == null) return StateType.Failure;
        // A dead target is never reported as attacked, in range or not.
        if (TreeValues.IsDead(t)) return StateType.Failure;
        if (_attack.IsCanAttack(t)) _attack.Attack(t);
        return StateType.Success;
    }
}

public sealed class IsAttackTargetInRange : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    ModuleAttack? _attack;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Is Attack Target In Range";
    protected override void OnInitialize() => _attack = OwnerModule<ModuleAttack>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        return _attack != null && t != null && _attack.IsInRange(t) ? StateType.Success : StateType.Failure;
    }
}

/// <summary>The same test as <see cref="IsAttackTargetInRange"/>, under its other name.</summary>
public sealed class IsTargetInAttackRange : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    ModuleAttack? _attack;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Is Target In Attack Range";
    protected override void OnInitialize() => _attack = OwnerModule<ModuleAttack>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_target);
        return _attack != null && t != null && _attack.IsInRange(t) ? StateType.Success : StateType.Failure;
    }
}

/// <summary>Uses the unit's skill on "enemy" when it is ready.</summary>
public sealed class UseAbility : Action
{
    [Input("enemy")] public InputPort EnemyIn;
    Link _enemy;
    ModuleAbility? _ability;

    public override void GetPorts()
    {
        base.GetPorts();
        _enemy = new Link(EnemyIn);
    }

    public override string GetName() => "Use Ability";
    protected override void OnInitialize() => _ability = OwnerModule<ModuleAbility>();

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(_enemy);
        if (_ability == null || t == null || _ability.IsCoolDown()) return StateType.Failure;
        _ability.UseAbility(t);
        return StateType.Success;
    }
}

/// <summary>Plays <see cref="AnimName"/> once; it cannot be interrupted once it plays.</summary>
public sealed class PlayAnimation : Action
{
    [Authored] public string AnimName = "";
    ModuleAnimator? _animator;

    public override string GetName() => "Play Animation";
    protected override void OnInitialize() => _animator = OwnerModule<ModuleAnimator>();

    protected override StateType OnUpdate()
    {
        if (_animator == null) return StateType.Failure;
        _animator.PlayAnim(AnimName, 1f, false, false, true, 1f);
        return StateType.Success;
    }
}

// ---------------- value nodes ----------------

/// <summary>Scans and gives the targets found on "enemy" (the last ones without vision).</summary>
public sealed class GetCloseEnemies : Node
{
    [Output("enemy")] public OutputPort EnemyOut;
    ModuleDamageHandlerTrigger?[] _last = Array.Empty<ModuleDamageHandlerTrigger?>();
    ModuleVision? _vision;

    public override string GetName() => "Get Enemy";
    protected override void OnInitialize() => _vision = OwnerModule<ModuleVision>();

    public override GraphValue GetOutputValue(OutputPort port)
    {
        if (_vision != null)
        {
            _vision.GetArea();
            _last = _vision.Targets;
        }
        return new GraphValue(_last);
    }
}

/// <summary>The closest enemy of the last scan on "enemy" (the last one without vision).</summary>
public sealed class GetCloseEnemyValue : Node
{
    [Output("enemy")] public OutputPort EnemyOut;
    ModuleDamageHandlerTrigger? _last;
    ModuleVision? _vision;

    public override string GetName() => "Get Close Enemy";
    protected override void OnInitialize() => _vision = OwnerModule<ModuleVision>();

    public override GraphValue GetOutputValue(OutputPort port)
    {
        if (_vision != null)
        {
            _vision.GetClosesEnemy();
            _last = _vision.ClosesTarget;
        }
        return new GraphValue(_last);
    }
}

/// <summary>The last command of the unit's list on "commandOut" (nothing when empty).</summary>
public sealed class GetLastCommandValue : Node
{
    [Output("commandOut")] public OutputPort CommandOut;
    Command? _last;
    ModuleStateMachine? _sm;

    public override string GetName() => "Get Last Command";
    protected override void OnInitialize() => _sm = OwnerModule<ModuleStateMachine>();

    public override GraphValue GetOutputValue(OutputPort port)
    {
        if (_sm != null) _last = _sm.Commands.Count > 0 ? _sm.Commands[^1] : null;
        return new GraphValue(_last);
    }
}

/// <summary>The tree's unit on "owner".</summary>
public sealed class GetOwner : Node
{
    [Output("owner")] public OutputPort OwnerOut;

    public override string GetName() => "Get Owner";
    public override GraphValue GetOutputValue(OutputPort port) => new(Owner);
}

/// <summary>Gives its authored <see cref="vectorOut"/>; reading it also keeps what arrives at "vectorIn".</summary>
public sealed class Vector : Node
{
    [Input("vectorIn")] public InputPort VectorIn;
    Link _vector;
    [Output("vectorOut")] public OutputPort VectorOut;
    [Authored] public Vector3 vectorOut;
    public Vector3 vectorIn;

    public override void GetPorts()
    {
        base.GetPorts();
        _vector = new Link(VectorIn);
    }

    public override string GetName() => "Vector";

    public override GraphValue GetOutputValue(OutputPort port)
    {
        vectorIn = _vector.Read(Vector3.Zero);
        return vectorOut;
    }
}
