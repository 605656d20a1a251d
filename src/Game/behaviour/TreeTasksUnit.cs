using System.Numerics;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game.TreeNodes;

// Tasks that sense, move, fight and animate through the unit's modules.

/// <summary>Base of the tasks about the unit linked to "target".</summary>
public abstract class TargetTask<TModule> : ModuleTask<TModule> where TModule : class
{
    [Input("target")] public InputPort TargetIn;
    // PERF: the most read input of the trees, kept at hand rather than looked up by its index.
    Link _target;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = Linked(TargetIn);
    }

    /// <summary>The linked target while it is there.</summary>
    protected ModuleDamageHandlerTrigger? Target => TreeValues.Target(_target);
}

/// <summary>Base of the movement tasks about the place linked to "movePlace".</summary>
public abstract class PlaceTask : ModuleTask<ModuleMovement>
{
    [Input("movePlace")] public InputPort MovePlaceIn;
    Link _movePlace;

    public override void GetPorts()
    {
        base.GetPorts();
        _movePlace = Linked(MovePlaceIn);
    }

    protected Vector3 Place => _movePlace.Read(Vector3.Zero);
}

// ---------------- vision ----------------

/// <summary>Runs the unit's vision scan.</summary>
public sealed class ScanArea : ModuleCall<ModuleVision>
{
    public override string GetName() => "Scan Area Action";
    protected override void Call(ModuleVision vision) => vision.GetArea();
}

/// <summary>
/// A target picked from the unit's last vision scan, handed on by the task's one output; it fails, keeping the
/// last pick, without vision or when the pick finds nothing.
/// </summary>
public abstract class VisionPick : ModuleTask<ModuleVision>
{
    /// <summary>The target of the last successful pick.</summary>
    public ModuleDamageHandlerTrigger? Picked;

    protected abstract bool Pick(ModuleVision vision, out ModuleDamageHandlerTrigger? target);

    protected sealed override StateType OnUpdate()
    {
        if (Module == null || !Pick(Module, out var t)) return StateType.Failure;
        Picked = t;
        return StateType.Success;
    }

    // One output: whichever port is asked is that one.
    public sealed override GraphValue GetOutputValue(OutputPort port) => port.IsBound ? new GraphValue(Picked) : GraphValue.None;
}

/// <summary>The closest enemy of the last scan on "enemy" (the previous one while none qualifies).</summary>
public sealed class GetCloseEnemy : VisionPick
{
    [Output("enemy")] public OutputPort EnemyOut;

    public override string GetName() => "Get Close Enemy Action";

    protected override bool Pick(ModuleVision vision, out ModuleDamageHandlerTrigger? target)
    {
        vision.GetClosesEnemy();
        target = vision.ClosesTarget;
        return true;
    }
}

/// <summary>The closest friend of the last scan on "friend".</summary>
public sealed class GetCloseFriend : VisionPick
{
    [Output("friend")] public OutputPort FriendOut;

    public override string GetName() => "Get Close Friend Action";

    protected override bool Pick(ModuleVision vision, out ModuleDamageHandlerTrigger? target)
    {
        vision.GetClosesFriend();
        target = vision.ClosesTarget;
        return true;
    }
}

/// <summary>A friend of the last scan picked at random on "friend"; fails when there is none.</summary>
public sealed class GetRandomFriend : VisionPick
{
    [Output("friend")] public OutputPort FriendOut;
    readonly List<ModuleDamageHandlerTrigger> _friends = new();

    public override string GetName() => "Get Random Friend Action";

    protected override bool Pick(ModuleVision vision, out ModuleDamageHandlerTrigger? target)
    {
        // PERF: one list per node, refilled in place.
        vision.GetAllFriends(_friends);
        target = _friends.Count > 0 ? Common.RandomElement(TreeWorld!.Random, _friends) : null;
        return _friends.Count > 0;
    }
}

// ---------------- movement ----------------

/// <summary>Walks to "movePlace": a new place is ordered at once, the same place again only once the unit has stopped.</summary>
public sealed class MovePlace : PlaceTask
{
    public override string GetName() => "Move Place";

    protected override StateType OnUpdate()
    {
        if (Module == null) return StateType.Failure;
        var place = Place;
        if (TreeValues.Same(Module.MovePoint, place))
        {
            if (!Module.IsMoving) Module.Move(place, null);
        }
        else Module.Move(place, null);
        return StateType.Success;
    }
}

public sealed class MoveStop : ModuleCall<ModuleMovement>
{
    public override string GetName() => "Move Stop";
    protected override void Call(ModuleMovement move) => move.Stop();
}

/// <summary>
/// Walks to a free spot beside the target, keeping the spot it chose while that stays free and picking a new
/// one when the target has moved away from it.
/// </summary>
public sealed class MoveTarget : TargetTask<ModuleMovement>
{
    Vector3 _lastPlace;
    readonly List<Vector3> _places = new();

    public override string GetName() => "Move Target";

    protected override StateType OnUpdate()
    {
        var t = Target;
        if (Module == null || t == null) return StateType.Failure;
        // PERF: the node's own list, refilled in place.
        _places.Clear();
        Module.GetTargetPlaceAroundCircle(t.Position, TreeValues.SizeOf(t) * 0.5f, _places);
        if (_places.Count == 0) return StateType.Failure;
        bool keep = false;
        if (_lastPlace != Vector3.Zero)
            for (int i = 0; i < _places.Count && !keep; i++) keep = Vector3.DistanceSquared(_places[i], _lastPlace) <= 0.01f;
        if (!keep) _lastPlace = Common.RandomElement(TreeWorld!.Random, _places);
        if (!Module.IsMoving || !Module.IsDestinationEqual(_lastPlace)) Module.Move(_lastPlace, null);
        return StateType.Success;
    }
}

/// <summary>Keeps a chase pointed at a moving target: succeeds when the move is done, else re-aims it. Never runs.</summary>
public sealed class IsMoveDone : TargetTask<ModuleMovement>
{
    public override string GetName() => "Is Move Done";

    protected override StateType OnUpdate()
    {
        var t = Target;
        if (Module == null || t == null) return StateType.Failure;
        if (Module.IsMoveDone()) return StateType.Success;
        var p = t.Position;
        if (TreeValues.Same(Module.MovePoint, p)) return StateType.Success;
        Module.Move(p, null);
        return StateType.Success;
    }
}

/// <summary>Succeeds when the unit stands at "movePlace" and its move is done.</summary>
public sealed class IsMovePlaceDone : PlaceTask
{
    public override string GetName() => "Is Move Place Done";

    protected override StateType OnUpdate()
    {
        if (Module == null) return StateType.Failure;
        return Module.IsNear(Place) && Module.IsMoveDone() ? StateType.Success : StateType.Failure;
    }
}

/// <summary>A random free place next to the target, kept in <see cref="position"/>.</summary>
public sealed class GetTargetAroundPosition : TargetTask<ModuleMovement>
{
    public Vector3 position;
    readonly List<Vector3> _places = new();

    public override string GetName() => "Get Target Around Place";

    protected override StateType OnUpdate()
    {
        var t = Target;
        if (Module == null || t == null) return StateType.Failure;
        _places.Clear();
        Module.GetTargetPlaceAroundCircle(t.Position, TreeValues.SizeOf(t) * 0.5f, _places);
        if (_places.Count == 0) return StateType.Failure;
        position = Common.RandomElement(TreeWorld!.Random, _places);
        return StateType.Success;
    }
}

/// <summary>Base of the tasks that find a free place at attack range around a target.</summary>
public abstract class TargetPlaceAtRange : TargetTask<ModuleMovement>
{
    [Output("positionOut")] public OutputPort PositionOut;
    public Vector3 positionOut;
    protected ModuleAttack? _attack;
    protected readonly List<Vector3> _places = new();

    protected override void OnInitialize()
    {
        base.OnInitialize();
        _attack = OwnerModule<ModuleAttack>();
    }

    public override void OnStartTree() => positionOut = Vector3.Zero;

    protected override StateType OnUpdate()
    {
        var t = Target;
        if (Module == null || _attack == null || t == null) return StateType.Failure;
        float radius = TreeValues.SizeOf(t) * 0.5f + _attack.Range + (Owner?.Size ?? 1) * 0.5f;
        _places.Clear();
        Module.GetTargetPlaceAroundCircle(t.Position, radius, _places);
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
    protected override Vector3 Pick() => Common.RandomElement(TreeWorld!.Random, _places);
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
public sealed class IsTargetAttackPositionIsRight : TargetTask<ModuleAttack>
{
    [Input("positionIn")] public InputPort PositionIn;
    public Vector3 positionIn;
    Vector3 _lastPlace;
    bool _alreadyFound;
    ModuleMovement? _move;

    public override string GetName() => "Is Target Attack Position Ok";

    protected override void OnInitialize()
    {
        base.OnInitialize();
        _move = OwnerModule<ModuleMovement>();
    }

    public override void OnStartTree() => positionIn = Vector3.Zero;

    protected override StateType OnUpdate()
    {
        var t = Target;
        positionIn = Linked(PositionIn).Read(Vector3.Zero);
        if (t == null || _move == null || Module == null || positionIn == Vector3.Zero) return StateType.Failure;
        float d = Vector3.Distance(t.Position, positionIn);
        bool bad = d > Module.Range + TreeValues.SizeOf(t) + (Owner?.Size ?? 1);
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
public sealed class AttackTarget : TargetTask<ModuleAttack>
{
    public override string GetName() => "Attack Target";

    protected override StateType OnUpdate()
    {
        var t = Target;
        if (Module == null || t == null) return StateType.Failure;
        // A dead target is never reported as attacked, in range or not.
        if (TreeValues.IsDead(t)) return StateType.Failure;
        if (Module.IsCanAttack(t)) Module.Attack(t);
        return StateType.Success;
    }
}

/// <summary>Base of the tests whether the linked target is within the unit's attack range.</summary>
public abstract class TargetInRangeTest : TargetTask<ModuleAttack>
{
    protected override StateType OnUpdate()
    {
        var t = Target;
        return Module != null && t != null && Module.IsInRange(t) ? StateType.Success : StateType.Failure;
    }
}

public sealed class IsAttackTargetInRange : TargetInRangeTest
{
    public override string GetName() => "Is Attack Target In Range";
}

/// <summary>The same test as <see cref="IsAttackTargetInRange"/>, under its other name.</summary>
public sealed class IsTargetInAttackRange : TargetInRangeTest
{
    public override string GetName() => "Is Target In Attack Range";
}

/// <summary>Uses the unit's skill on "enemy" when it is ready.</summary>
public sealed class UseAbility : ModuleTask<ModuleAbility>
{
    [Input("enemy")] public InputPort EnemyIn;

    public override string GetName() => "Use Ability";

    protected override StateType OnUpdate()
    {
        var t = TreeValues.Target(Linked(EnemyIn));
        if (Module == null || t == null || Module.IsCoolDown()) return StateType.Failure;
        Module.UseAbility(t);
        return StateType.Success;
    }
}

/// <summary>Plays <see cref="AnimName"/> once; it cannot be interrupted once it plays.</summary>
public sealed class PlayAnimation : ModuleCall<ModuleAnimator>
{
    [Authored] public string AnimName = "";

    public override string GetName() => "Play Animation";
    protected override void Call(ModuleAnimator animator) => animator.PlayAnim(AnimName, 1f, false, false, true, 1f);
}

// ---------------- value nodes ----------------

/// <summary>
/// A value node read from one of the unit's modules each time it is asked, on its one output; without the module it
/// gives what it last read (nothing at first).
/// </summary>
public abstract class ModuleValue<TModule> : Node where TModule : class
{
    TModule? _module;
    GraphValue _last;

    protected ModuleValue(GraphValue first = default) => _last = first;

    protected override void OnInitialize() => _module = OwnerModule<TModule>();

    protected abstract GraphValue Read(TModule module);

    public sealed override GraphValue GetOutputValue(OutputPort port)
    {
        if (_module != null) _last = Read(_module);
        return _last;
    }
}

/// <summary>Scans and gives the targets found on "enemy" (the last ones without vision).</summary>
public sealed class GetCloseEnemies : ModuleValue<ModuleVision>
{
    [Output("enemy")] public OutputPort EnemyOut;

    public GetCloseEnemies() : base(new GraphValue(Array.Empty<ModuleDamageHandlerTrigger?>())) { }

    public override string GetName() => "Get Enemy";

    protected override GraphValue Read(ModuleVision vision)
    {
        vision.GetArea();
        return new GraphValue(vision.Targets);
    }
}

/// <summary>The closest enemy of the last scan on "enemy" (the last one without vision).</summary>
public sealed class GetCloseEnemyValue : ModuleValue<ModuleVision>
{
    [Output("enemy")] public OutputPort EnemyOut;

    public override string GetName() => "Get Close Enemy";

    protected override GraphValue Read(ModuleVision vision)
    {
        vision.GetClosesEnemy();
        return new GraphValue(vision.ClosesTarget);
    }
}

/// <summary>The last command of the unit's list on "commandOut" (nothing when empty).</summary>
public sealed class GetLastCommandValue : ModuleValue<ModuleStateMachine>
{
    [Output("commandOut")] public OutputPort CommandOut;

    public override string GetName() => "Get Last Command";
    protected override GraphValue Read(ModuleStateMachine sm) => new(sm.Commands.Count > 0 ? sm.Commands[^1] : null);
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
    [Output("vectorOut")] public OutputPort VectorOut;
    [Authored] public Vector3 vectorOut;
    public Vector3 vectorIn;

    public override string GetName() => "Vector";

    public override GraphValue GetOutputValue(OutputPort port)
    {
        vectorIn = Linked(VectorIn).Read(Vector3.Zero);
        return vectorOut;
    }
}
