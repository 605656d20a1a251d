using System.Numerics;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game.TreeNodes;

// The leaves of the trees. Each task works for the tree's unit (Root.owner) and looks up the modules it needs
// once, when the runner initialises the tree; a task whose module is missing fails. Inputs are read on every
// update and fall back to nothing, 0 or the zero vector when not linked.

/// <summary>Reading helpers shared by the tasks.</summary>
internal static class TreeValues
{
    /// <summary>Positions closer than this (squared) count as the same place.</summary>
    public const float SamePlace = 1e-10f;

    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePlace;

    /// <summary>The live target linked to <paramref name="port"/>, or none.</summary>
    public static ModuleDamageHandlerTrigger? Target(in Link link)
    {
        var t = link.ReadObject<ModuleDamageHandlerTrigger>();
        return t.Exists() ? t : null;
    }

    public static bool IsDead(ModuleDamageHandlerTrigger t) => t.Owner == null || t.Owner.State != EntityStateType.Alive;

    /// <summary>Size of the target's unit (its record's size).</summary>
    public static float SizeOf(ModuleDamageHandlerTrigger t) => t.Owner?.Size ?? 1;

    /// <summary>The unit behind a target, a unit, or a unit's module.</summary>
    public static Entity? EntityOf(object? o) => o switch
    {
        ModuleDamageHandlerTrigger t => t.Exists() ? t.Owner : null,
        Entity e => e.Exists() ? e : null,
        Module m => m.Exists() ? m.Owner : null,
        _ => null,
    };

    /// <summary>The world position of a live component or scene object.</summary>
    public static bool PositionOf(object? o, out Vector3 position)
    {
        switch (o)
        {
            case Component c when c.Exists(): position = c.Position; return true;
            case SceneObject s when s.Exists(): position = s.Position; return true;
            default: position = default; return false;
        }
    }

    public static bool IsAlive(object? o) => o switch
    {
        null => false,
        Component c => c.Exists(),
        SceneObject s => s.Exists(),
        _ => true,
    };
}

/// <summary>Reads a stat of a unit, remembering the unit's stats module between updates.</summary>
internal struct StatReader
{
    Entity? _entity;
    ModuleStatsController? _stats;

    public float Read(Entity e, StatType type)
    {
        if (!ReferenceEquals(e, _entity))
        {
            _entity = e;
            _stats = e.GetModule<ModuleStatsController>(false);
        }
        return _stats?.StatController.GetStat(type) ?? 0f;
    }
}

/// <summary>A task that does nothing and succeeds.</summary>
public class Action : Queue
{
    public override string GetName() => "Action";
}

/// <summary>Base of the tasks that work through one of the unit's modules, looked up once when the tree starts.</summary>
public abstract class ModuleTask<TModule> : Action where TModule : class
{
    protected TModule? Module;

    protected override void OnInitialize() => Module = OwnerModule<TModule>();
}

// ---------------- commands ----------------

/// <summary>Base of the tasks about the command linked to "commandIn", with the unit's state machine at hand.</summary>
public abstract class CommandTask : ModuleTask<ModuleStateMachine>
{
    [Input("commandIn")] public InputPort CommandIn;
    Link _command;

    public override void GetPorts()
    {
        base.GetPorts();
        _command = new Link(CommandIn);
    }

    protected Command? LinkedCommand => _command.ReadObject<Command>();
}

public sealed class AddCommandAttack : ModuleTask<ModuleStateMachine>
{
    /// <summary>Read but not used.</summary>
    [Input("target")] public InputPort TargetIn;
    Link _target;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Add Command Attack";

    protected override StateType OnUpdate()
    {
        if (Module == null) return StateType.Failure;
        _target.ReadObject<ModuleDamageHandlerTrigger>();
        Module.AddCommand(new CommandAttack(), true);
        return StateType.Success;
    }
}

public sealed class AddCommandIdle : ModuleTask<ModuleStateMachine>
{
    public override string GetName() => "Add Command Idle";

    protected override StateType OnUpdate()
    {
        if (Module == null) return StateType.Failure;
        Module.AddCommand(new CommandIdle(), true);
        return StateType.Success;
    }
}

/// <summary>A new move command to the linked object's position, or to "place" when no object is linked.</summary>
public sealed class AddCommandMove : ModuleTask<ModuleStateMachine>
{
    [Input("place")] public InputPort PlaceIn;
    [Input("target")] public InputPort TargetIn;
    Link _place;
    Link _target;

    public override void GetPorts()
    {
        base.GetPorts();
        _place = new Link(PlaceIn);
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Add Command Move";

    protected override StateType OnUpdate()
    {
        if (Module == null) return StateType.Failure;
        var place = TreeValues.PositionOf(_target.ReadObject<object>(), out var at) ? at : _place.Read(Vector3.Zero);
        Module.AddCommand(new CommandMove(place), true);
        return StateType.Success;
    }
}

/// <summary>Hands on the target of a live attack-target command.</summary>
public sealed class DoCommandAttack : CommandTask
{
    [Output("target")] public OutputPort TargetOut;
    public ModuleDamageHandlerTrigger? target;

    public override string GetName() => "Do Command Attack";

    protected override StateType OnUpdate()
    {
        if (LinkedCommand is not CommandAttackTarget2 com || string.IsNullOrEmpty(com.name) || com.type != CommandType.AttackTarget)
            return StateType.Failure;
        var t = com.target;
        if (!t.Exists() || TreeValues.IsDead(t!)) return StateType.Failure;
        target = t;
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == TargetOut ? new GraphValue(target) : GraphValue.None;
}

/// <summary>Hands on the place of a move command.</summary>
public sealed class DoCommandMove : CommandTask
{
    [Output("movePlace")] public OutputPort MovePlaceOut;
    public Vector3 movePlace;

    public override string GetName() => "Command Move";

    protected override StateType OnUpdate()
    {
        if (LinkedCommand is not CommandMove com || string.IsNullOrEmpty(com.name) || com.type != CommandType.Move)
            return StateType.Failure;
        movePlace = com.position;
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == MovePlaceOut ? movePlace : GraphValue.None;
}

/// <summary>Hands on the place of a move-attack command (not of an action-target command, which shares its type).</summary>
public sealed class DoCommandMoveAttack : CommandTask
{
    [Output("movePlaceOut")] public OutputPort MovePlaceOut;
    public Vector3 movePlaceOut;

    public override string GetName() => "Command Move Attack";

    protected override StateType OnUpdate()
    {
        if (LinkedCommand is not CommandMoveAttack com || string.IsNullOrEmpty(com.name) || com.type != CommandType.MoveAttack)
            return StateType.Failure;
        movePlaceOut = com.position;
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == MovePlaceOut ? movePlaceOut : GraphValue.None;
}

/// <summary>The last command of the list on "commandOut"; fails when the list is empty.</summary>
public sealed class GetLastCommand : ModuleTask<ModuleStateMachine>
{
    [Output("commandOut")] public OutputPort CommandOut;
    public Command? commandOut;

    public override string GetName() => "Get Last Command";

    protected override StateType OnUpdate()
    {
        var list = Module?.Commands;
        commandOut = list != null && list.Count > 0 ? list[^1] : null;
        return commandOut != null ? StateType.Success : StateType.Failure;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == CommandOut ? new GraphValue(commandOut) : GraphValue.None;
}

public sealed class IsCommandStatus : CommandTask
{
    [Authored] public CommandStatus Status;

    public override string GetName() => "Command Status";

    protected override StateType OnUpdate() =>
        LinkedCommand is { } com && com.status == Status ? StateType.Success : StateType.Failure;
}

public sealed class IsCommandType : CommandTask
{
    [Authored] public CommandType type;

    public override string GetName() => "Command Type";

    protected override StateType OnUpdate() =>
        LinkedCommand is { } com && com.type == type ? StateType.Success : StateType.Failure;
}

/// <summary>Succeeds while the linked command is still the unit's current command.</summary>
public sealed class IsCommandValid : CommandTask
{
    public override string GetName() => "Is Command Valid";

    protected override StateType OnUpdate() =>
        Module != null && Module.IsCommandValid(LinkedCommand) ? StateType.Success : StateType.Failure;
}

/// <summary>Removes the linked command from the list; succeeds in every case.</summary>
public sealed class RemoveCommand : CommandTask
{
    public override string GetName() => "Remove Command";

    protected override StateType OnUpdate()
    {
        var com = LinkedCommand;
        if (Module != null && com != null && Module.Commands.Count > 0) Module.RemoveCommand(com);
        return StateType.Success;
    }
}

/// <summary>Starts the command linked to "commandIn" (it must be in the unit's list).</summary>
public sealed class StartCommand : CommandTask
{
    public override string GetName() => "Start Command";

    protected override StateType OnUpdate()
    {
        var com = LinkedCommand;
        if (Module == null || com == null) return StateType.Failure;
        return Module.StartCommand(com) ? StateType.Success : StateType.Failure;
    }
}

/// <summary>Retired: trees start by command. Logs and fails.</summary>
public sealed class StartTreeByAction : Action
{
    [Authored] public UnitActionType action;

    public override string GetName() => "Start Tree By Action";

    protected override StateType OnUpdate()
    {
        Logging.LogError("Depricated!");
        return StateType.Failure;
    }
}

public sealed class StartTreeByCommand : ModuleTask<ModuleStateMachine>
{
    [Input("command")] public InputPort CommandIn;
    Link _command;

    public override void GetPorts()
    {
        base.GetPorts();
        _command = new Link(CommandIn);
    }

    public override string GetName() => "Start Tree By Command";

    protected override StateType OnUpdate()
    {
        var com = _command.ReadObject<Command>();
        if (Module == null || com == null) return StateType.Failure;
        Module.StartTreeByCommand(com);
        return StateType.Success;
    }
}

// ---------------- values and checks ----------------

public enum FloatCompareType { More = 0, Less = 1 }

public sealed class FloatCompare : Action
{
    [Input("value")] public InputPort ValueIn;
    Link _value;
    [Authored] public FloatCompareType Type;
    [Authored] public float valueTo;

    public override void GetPorts()
    {
        base.GetPorts();
        _value = new Link(ValueIn);
    }

    public override string GetName() => "Float Compare";

    protected override StateType OnUpdate()
    {
        float v = _value.Read(0f);
        bool ok = Type switch
        {
            FloatCompareType.More => v > valueTo,
            FloatCompareType.Less => v < valueTo,
            _ => false,
        };
        return ok ? StateType.Success : StateType.Failure;
    }
}

/// <summary>A stat of the linked unit (a target, a unit or a module) on "stat"; 0 when it has no stats.</summary>
public sealed class GetStat : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    [Authored] public StatType Type;
    [Output("stat")] public OutputPort StatOut;
    public float stat;
    StatReader _reader;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Get Stat";

    protected override StateType OnUpdate()
    {
        var e = TreeValues.EntityOf(_target.ReadObject<object>());
        if (e == null) return StateType.Failure;
        stat = _reader.Read(e, Type);
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == StatOut ? stat : GraphValue.None;
}

/// <summary>One stat of the linked unit divided by another (HealthCurrent over HealthMax: its health fraction).</summary>
public sealed class GetStatComparePercent : Action
{
    [Input("target")] public InputPort TargetIn;
    Link _target;
    [Authored] public StatType Stat1Type;
    [Authored] public StatType Stat2Type;
    [Output("value")] public OutputPort ValueOut;
    public float value;
    StatReader _reader;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = new Link(TargetIn);
    }

    public override string GetName() => "Get Stat Compare Percent";

    protected override StateType OnUpdate()
    {
        var e = TreeValues.EntityOf(_target.ReadObject<object>());
        if (e == null) return StateType.Failure;
        value = _reader.Read(e, Stat1Type) / _reader.Read(e, Stat2Type);
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == ValueOut ? value : GraphValue.None;
}

/// <summary>The world position of a linked component on "positionOut".</summary>
public sealed class GetObjectPosition : Action
{
    [Input("gObject")] public InputPort ObjectIn;
    Link _object;
    [Output("positionOut")] public OutputPort PositionOut;
    public Vector3 positionOut;

    public override void GetPorts()
    {
        base.GetPorts();
        _object = new Link(ObjectIn);
    }

    public override string GetName() => "Get Game Object Position";

    protected override StateType OnUpdate()
    {
        if (_object.ReadObject<Component>() is { } c && c.Exists())
        {
            positionOut = c.Position;
            return StateType.Success;
        }
        return StateType.Failure;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == PositionOut ? positionOut : GraphValue.None;
}

/// <summary>Succeeds when something is linked and it still exists.</summary>
public sealed class IsNotNullReference : Action
{
    [Input("reference")] public InputPort ReferenceIn;
    Link _reference;

    public override void GetPorts()
    {
        base.GetPorts();
        _reference = new Link(ReferenceIn);
    }

    public override string GetName() => "Is Not Null Reference";

    protected override StateType OnUpdate() =>
        TreeValues.IsAlive(_reference.ReadObject<object>()) ? StateType.Success : StateType.Failure;
}

/// <summary>Keeps "vector" in its field for whoever reads its "Vector" output; cleared when the tree starts.</summary>
public sealed class VectorSet : Action
{
    [Input("vector")] public InputPort VectorIn;
    Link _vector;
    [Output("Vector")] public OutputPort VectorOut;
    public Vector3 vector;

    public override void GetPorts()
    {
        base.GetPorts();
        _vector = new Link(VectorIn);
    }

    public override string GetName() => "Set Vector";
    public override void OnStartTree() => vector = Vector3.Zero;

    protected override StateType OnUpdate()
    {
        vector = _vector.Read(Vector3.Zero);
        return StateType.Success;
    }

    public override GraphValue GetOutputValue(OutputPort port) => port == VectorOut ? vector : GraphValue.None;
}

/// <summary>Writes "start", "update" and "stop" to the log as it runs.</summary>
public sealed class Log : Action
{
    public override string GetName() => "Action Log";
    protected override void OnStart() => Logging.Log("start");
    protected override void OnStop() => Logging.Log("stop");

    protected override StateType OnUpdate()
    {
        Logging.Log("update");
        return StateType.Success;
    }
}

// ---------------- time ----------------

/// <summary>Succeeds once every <see cref="Duration"/> seconds, and fails in between.</summary>
public sealed class Timer : Queue
{
    [Authored] public bool ImmediatelyStart;
    [Authored] public float Duration;
    public float EndTime;

    public override string GetName() => "Timer";
    protected override void OnInit() => EndTime = ImmediatelyStart ? 0f : Now + Duration;

    protected override StateType OnUpdate()
    {
        float now = Now;
        if (!(now > EndTime)) return StateType.Failure;
        EndTime = now + Duration;
        return StateType.Success;
    }
}

/// <summary>As <see cref="Timer"/> with a random period between <see cref="RandomMin"/> and <see cref="RandomMax"/>.</summary>
public sealed class RandomTimer : Queue
{
    [Authored] public float RandomMin;
    [Authored] public float RandomMax;
    public float EndTime;

    public override string GetName() => "Random Timer";
    protected override void OnInit() => EndTime = Now + Draw();

    float Draw() => TreeWorld?.Random.Range(RandomMin, RandomMax) ?? RandomMin;

    protected override StateType OnUpdate()
    {
        float now = Now;
        if (!(now > EndTime)) return StateType.Failure;
        EndTime = now + Draw();
        return StateType.Success;
    }
}

/// <summary>Lets one update through, then fails for <see cref="duration"/> seconds (and one more update).</summary>
public sealed class Wait : Queue
{
    [Authored] public float duration = 1f;
    public bool delayActive;
    public float endTime;

    public override string GetName() => "Wait";

    protected override StateType OnUpdate()
    {
        float now = Now;
        if (!delayActive)
        {
            endTime = now + duration;
            delayActive = true;
            return StateType.Success;
        }
        if (now > endTime) delayActive = false;
        return StateType.Failure;
    }
}

/// <summary>
/// A gate that reopens later the farther apart two points are: after a success it fails until
/// <see cref="Min"/> + (<see cref="Max"/> − <see cref="Min"/>) × (distance ÷ <see cref="MaxTargetDistance"/>, at most 1) seconds have passed.
/// </summary>
public sealed class InterpolateInvokeByTargetDistance : Action
{
    [Input("target1")] public InputPort Target1;
    [Input("target2")] public InputPort Target2;
    Link _target1;
    Link _target2;
    [Authored] public float Min;
    [Authored] public float Max;
    [Authored] public float MaxTargetDistance = 1f;
    public float EndTime;

    public override void GetPorts()
    {
        base.GetPorts();
        _target1 = new Link(Target1);
        _target2 = new Link(Target2);
    }

    public override string GetName() => "Interpolate invoke by distance to target";
    protected override void OnInit() => EndTime = 0f;

    protected override StateType OnUpdate()
    {
        var a = _target1.Read(Vector3.Zero);
        var b = _target2.Read(Vector3.Zero);
        float now = Now;
        if (!(now > EndTime)) return StateType.Failure;
        float t = Vector3.Distance(a, b) / MaxTargetDistance;
        t = float.IsNaN(t) ? 0f : MathUtil.Clamp01(t);
        EndTime = now + Min + (Max - Min) * t;
        return StateType.Success;
    }
}
