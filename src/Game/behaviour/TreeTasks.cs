using System.Numerics;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game.TreeNodes;

// The leaves of the trees. Each task works for the tree's unit (Root.owner) and looks up the modules it needs
// once, when the runner initialises the tree; a task whose module is missing fails. Inputs are read on every
// update and fall back to nothing, 0 or the zero vector when not linked. Tasks of one shape share a generic base
// (a call on a module, a check of the linked command, a stat of the linked unit, a pick from the vision scan, a
// value read from a module); each authored node keeps its own class, name and ports.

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

/// <summary>A task that makes one call on one of the unit's modules and succeeds; it fails without the module.</summary>
public abstract class ModuleCall<TModule> : ModuleTask<TModule> where TModule : class
{
    protected abstract void Call(TModule module);

    protected sealed override StateType OnUpdate()
    {
        if (Module == null) return StateType.Failure;
        Call(Module);
        return StateType.Success;
    }
}

// ---------------- commands ----------------

/// <summary>Base of the tasks about the command linked to "commandIn", with the unit's state machine at hand.</summary>
public abstract class CommandTask : ModuleTask<ModuleStateMachine>
{
    [Input("commandIn")] public InputPort CommandIn;
    // PERF: read by every command task on every update: kept at hand rather than looked up by its index.
    Link _command;

    public override void GetPorts()
    {
        base.GetPorts();
        _command = Linked(CommandIn);
    }

    protected Command? LinkedCommand => _command.ReadObject<Command>();

    /// <summary>The linked command when it is a live command (one with a name) of class <typeparamref name="TCommand"/> and type <paramref name="type"/>.</summary>
    protected TCommand? Live<TCommand>(CommandType type) where TCommand : Command =>
        LinkedCommand is TCommand com && !string.IsNullOrEmpty(com.name) && com.type == type ? com : null;
}

/// <summary>A test of the linked command: success when it holds, failure otherwise.</summary>
public abstract class CommandCheck : CommandTask
{
    protected abstract bool Holds(Command? command);

    protected sealed override StateType OnUpdate() => Holds(LinkedCommand) ? StateType.Success : StateType.Failure;
}

public sealed class AddCommandAttack : ModuleCall<ModuleStateMachine>
{
    /// <summary>Read but not used.</summary>
    [Input("target")] public InputPort TargetIn;

    public override string GetName() => "Add Command Attack";

    protected override void Call(ModuleStateMachine sm)
    {
        Linked(TargetIn).ReadObject<ModuleDamageHandlerTrigger>();
        sm.AddCommand(new CommandAttack(), true);
    }
}

public sealed class AddCommandIdle : ModuleCall<ModuleStateMachine>
{
    public override string GetName() => "Add Command Idle";
    protected override void Call(ModuleStateMachine sm) => sm.AddCommand(new CommandIdle(), true);
}

/// <summary>A new move command to the linked object's position, or to "place" when no object is linked.</summary>
public sealed class AddCommandMove : ModuleCall<ModuleStateMachine>
{
    [Input("place")] public InputPort PlaceIn;
    [Input("target")] public InputPort TargetIn;

    public override string GetName() => "Add Command Move";

    protected override void Call(ModuleStateMachine sm)
    {
        var place = TreeValues.PositionOf(Linked(TargetIn).ReadObject<object>(), out var at) ? at : Linked(PlaceIn).Read(Vector3.Zero);
        sm.AddCommand(new CommandMove(place), true);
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
        if (Live<CommandAttackTarget2>(CommandType.AttackTarget) is not { } com) return StateType.Failure;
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
        if (Live<CommandMove>(CommandType.Move) is not { } com) return StateType.Failure;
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
        if (Live<CommandMoveAttack>(CommandType.MoveAttack) is not { } com) return StateType.Failure;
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

public sealed class IsCommandStatus : CommandCheck
{
    [Authored] public CommandStatus Status;

    public override string GetName() => "Command Status";
    protected override bool Holds(Command? com) => com != null && com.status == Status;
}

public sealed class IsCommandType : CommandCheck
{
    [Authored] public CommandType type;

    public override string GetName() => "Command Type";
    protected override bool Holds(Command? com) => com != null && com.type == type;
}

/// <summary>Succeeds while the linked command is still the unit's current command.</summary>
public sealed class IsCommandValid : CommandCheck
{
    public override string GetName() => "Is Command Valid";
    protected override bool Holds(Command? com) => Module != null && Module.IsCommandValid(com);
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
public sealed class StartCommand : CommandCheck
{
    public override string GetName() => "Start Command";
    protected override bool Holds(Command? com) => Module != null && com != null && Module.StartCommand(com);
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

    public override string GetName() => "Start Tree By Command";

    protected override StateType OnUpdate()
    {
        var com = Linked(CommandIn).ReadObject<Command>();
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
    [Authored] public FloatCompareType Type;
    [Authored] public float valueTo;
    // PERF: the trees' most common check: its link is kept rather than looked up on every update.
    Link _value;

    public override void GetPorts() => _value = Linked(ValueIn);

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

/// <summary>
/// A figure from the stats of the unit linked to "target" (a target, a unit or a module), handed on by its one
/// output; it fails, keeping the last figure, while nothing is linked. A unit without stats reads 0.
/// </summary>
public abstract class StatTask : Action
{
    [Input("target")] public InputPort TargetIn;
    /// <summary>The figure of the last successful update.</summary>
    public float Figure;
    StatReader _reader;
    // PERF: read on every update of the many stat checks in the trees: kept at hand rather than looked up by its index.
    Link _target;

    public override void GetPorts()
    {
        base.GetPorts();
        _target = Linked(TargetIn);
    }

    protected abstract float Read(Entity e);

    protected float Stat(Entity e, StatType type) => _reader.Read(e, type);

    protected sealed override StateType OnUpdate()
    {
        var e = TreeValues.EntityOf(_target.ReadObject<object>());
        if (e == null) return StateType.Failure;
        Figure = Read(e);
        return StateType.Success;
    }

    // One output: whichever port is asked is that one.
    public sealed override GraphValue GetOutputValue(OutputPort port) => port.IsBound ? Figure : GraphValue.None;
}

/// <summary>A stat of the linked unit on "stat".</summary>
public sealed class GetStat : StatTask
{
    [Authored] public StatType Type;
    [Output("stat")] public OutputPort StatOut;

    public override string GetName() => "Get Stat";
    protected override float Read(Entity e) => Stat(e, Type);
}

/// <summary>One stat of the linked unit divided by another on "value" (HealthCurrent over HealthMax: its health fraction).</summary>
public sealed class GetStatComparePercent : StatTask
{
    [Authored] public StatType Stat1Type;
    [Authored] public StatType Stat2Type;
    [Output("value")] public OutputPort ValueOut;

    public override string GetName() => "Get Stat Compare Percent";
    protected override float Read(Entity e) => Stat(e, Stat1Type) / Stat(e, Stat2Type);
}

/// <summary>The world position of a linked component on "positionOut".</summary>
public sealed class GetObjectPosition : Action
{
    [Input("gObject")] public InputPort ObjectIn;
    [Output("positionOut")] public OutputPort PositionOut;
    public Vector3 positionOut;

    public override string GetName() => "Get Game Object Position";

    protected override StateType OnUpdate()
    {
        if (Linked(ObjectIn).ReadObject<Component>() is { } c && c.Exists())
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

    public override string GetName() => "Is Not Null Reference";

    protected override StateType OnUpdate() =>
        TreeValues.IsAlive(Linked(ReferenceIn).ReadObject<object>()) ? StateType.Success : StateType.Failure;
}

/// <summary>Keeps "vector" in its field for whoever reads its "Vector" output; cleared when the tree starts.</summary>
public sealed class VectorSet : Action
{
    [Input("vector")] public InputPort VectorIn;
    [Output("Vector")] public OutputPort VectorOut;
    public Vector3 vector;

    public override string GetName() => "Set Vector";
    public override void OnStartTree() => vector = Vector3.Zero;

    protected override StateType OnUpdate()
    {
        vector = Linked(VectorIn).Read(Vector3.Zero);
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
    [Authored] public float Min;
    [Authored] public float Max;
    [Authored] public float MaxTargetDistance = 1f;
    public float EndTime;

    public override string GetName() => "Interpolate invoke by distance to target";
    protected override void OnInit() => EndTime = 0f;

    protected override StateType OnUpdate()
    {
        var a = Linked(Target1).Read(Vector3.Zero);
        var b = Linked(Target2).Read(Vector3.Zero);
        float now = Now;
        if (!(now > EndTime)) return StateType.Failure;
        float t = Vector3.Distance(a, b) / MaxTargetDistance;
        t = float.IsNaN(t) ? 0f : MathUtil.Clamp01(t);
        EndTime = now + Min + (Max - Min) * t;
        return StateType.Success;
    }
}
