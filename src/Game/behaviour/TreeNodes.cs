using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game.TreeNodes;

// Links of a tree run from a child's "parent" output into its parent's "child" or "children" input, so the
// children of a composite keep the order in which the file lists them.

/// <summary>Base of every tree node: knows the tree's root and, through it, the unit that runs the tree.</summary>
public abstract class Node : GraphNode
{
    /// <summary>The root of the tree this node belongs to (none on the root itself).</summary>
    public Root? Root;

    protected override void OnReady() => Init();

    /// <summary>Runs when the node becomes active (its graph was loaded or copied): reads its links, then <see cref="OnInit"/>.</summary>
    public void Init()
    {
        GetPorts();
        OnInit();
    }

    /// <summary>The name shown for the node in tools and logs.</summary>
    public virtual string GetName() => GetType().Name;

    /// <summary>Reads the node's links into its fields, once, so updates never look ports up.</summary>
    public virtual void GetPorts() { }

    protected virtual void OnInit() { }
    protected virtual void OnSetRootNode() { }
    protected virtual void OnInitialize() { }
    protected virtual void OnClear() { }

    public void SetRoot(Root? node)
    {
        if (ReferenceEquals(node, this)) return;
        Root = node;
        OnSetRootNode();
    }

    public void Initialize()
    {
        OnClear();
        OnInitialize();
    }

    public void Clear() => OnClear();

    /// <summary>The unit that runs the tree.</summary>
    public Entity? Owner => Root?.owner;

    /// <summary>The owner's module of type <typeparamref name="T"/>; for <see cref="OnInitialize"/>, not for updates.</summary>
    protected T? OwnerModule<T>() where T : class => Root?.owner?.GetModule<T>(false);

    protected static float Now => World.Current?.Time.Time ?? 0f;
}

/// <summary>A node that is updated as part of the tree's flow and reports Running, Failure or Success.</summary>
public class Queue : Node
{
    [Output("parent")] public OutputPort ParentPort;
    public Queue? parent;
    public StateType state = StateType.Running;
    public bool isStarted;

    /// <summary>The innermost node being updated: names the culprit when an update throws.</summary>
    // PERF: a plain static, not thread-local: trees are updated on the frame thread only.
    internal static Queue? Updating;

    public override void GetPorts()
    {
        parent = ParentPort.Count > 0 ? ParentPort.TargetNode(0) as Queue : null;
    }

    /// <summary>Starts the node if needed, updates it and stops it when it has finished.</summary>
    public StateType Update()
    {
        // PERF: the hot path of every tree: no look-ups, one virtual call per step.
        var outer = Updating;
        Updating = this;
        if (!isStarted)
        {
            OnStart();
            isStarted = true;
        }
        var r = OnUpdate();
        state = r;
        if (r != StateType.Running)
        {
            OnStop();
            isStarted = false;
        }
        Updating = outer;
        return r;
    }

    protected virtual void OnStart() { }
    protected virtual void OnStop() { }
    protected virtual StateType OnUpdate() => StateType.Success;
    /// <summary>Runs every time the tree is started; tasks reset their per-run values here.</summary>
    public virtual void OnStartTree() { }

    protected override void OnClear()
    {
        isStarted = false;
        state = StateType.Running;
    }

    protected override string? Validate()
    {
        if (ParentPort.Count > 1) return $"{GetType().Name} has {ParentPort.Count} parents; a tree node has one";
        for (int i = 0; i < ParentPort.Count; i++)
        {
            var into = ParentPort.Target(i);
            if (into.Node is not Queue || (into.Name != "child" && into.Name != "children"))
                return $"its \"parent\" output may only feed a \"child\" or \"children\" input, not {into}";
        }
        return null;
    }

    /// <summary>Checks that every link into a child input comes from a tree node's "parent" output.</summary>
    protected static string? CheckChildren(InputPort port)
    {
        for (int i = 0; i < port.Count; i++)
        {
            var src = port.Source(i);
            if (src.Node is not Queue || src.Name != "parent")
                return $"input '{port.Name}' takes tree nodes through their \"parent\" output, not {src}";
        }
        return null;
    }
}

/// <summary>The top of a tree: holds the unit that runs it and reports its one child's result.</summary>
public sealed class Root : Queue
{
    public Entity? owner;
    [Input("child")] public InputPort ChildPort;
    public Queue? child;

    public override string GetName() => "Root";

    public override void GetPorts()
    {
        base.GetPorts();
        child = ChildPort.Count > 0 ? ChildPort.SourceNode(0) as Queue : null;
    }

    protected override StateType OnUpdate() => child?.Update() ?? StateType.Success;

    protected override string? Validate() => base.Validate() ?? CheckChildren(ChildPort);
}

/// <summary>A node with any number of children, updated in the order they are linked.</summary>
public abstract class Composite : Queue
{
    [Input("children", Multiple = true)] public InputPort ChildrenPort;
    public Queue[] children = Array.Empty<Queue>();
    public int current;

    public override string GetName() => "Composite";

    public override void GetPorts()
    {
        base.GetPorts();
        int n = ChildrenPort.Count;
        if (n == 0) { children = Array.Empty<Queue>(); return; }
        var list = new List<Queue>(n);
        for (int i = 0; i < n; i++)
            if (ChildrenPort.SourceNode(i) is Queue q) list.Add(q);
        children = list.ToArray();
    }

    protected override string? Validate() => base.Validate() ?? CheckChildren(ChildrenPort);
}

/// <summary>
/// Updates its children in order, from the first, every update: a failure fails it, a running child makes it
/// running, and it succeeds once every child has succeeded in the same update.
/// </summary>
public sealed class Sequencer : Composite
{
    public override string GetName() => "Sequencer";
    protected override void OnStart() => current = 0;

    protected override StateType OnUpdate()
    {
        var c = children;
        if (c.Length == 0) return StateType.Success;
        // Successes are counted afresh on every update, so earlier updates cannot push the count past the end.
        current = 0;
        for (int i = 0; i < c.Length; i++)
        {
            var r = c[i].Update();
            if (r == StateType.Success) { current++; continue; }
            if (r == StateType.Failure) current = 0;
            return r;
        }
        return current == c.Length ? StateType.Success : StateType.Running;
    }
}

/// <summary>Updates its children in order until one runs or succeeds; fails when all fail.</summary>
public sealed class Selector : Composite
{
    public override string GetName() => "Selector";

    protected override StateType OnUpdate()
    {
        var c = children;
        for (int i = 0; i < c.Length; i++)
        {
            var r = c[i].Update();
            if (r != StateType.Failure) return r;
        }
        return StateType.Failure;
    }
}

/// <summary>Updates one child per update, moving to the next after each success.</summary>
public sealed class SequencerStar : Composite
{
    public override string GetName() => "Sequencer Star";
    protected override void OnStart() => current = 0;

    protected override StateType OnUpdate()
    {
        var c = children;
        if (c.Length == 0) return StateType.Success;
        if (current >= c.Length) current = 0;
        var r = c[current].Update();
        if (r != StateType.Success) return r;
        current++;
        return current >= c.Length ? StateType.Success : StateType.Running;
    }
}

/// <summary>As <see cref="SequencerStar"/>, but a running or failing child sends it back to the first child.</summary>
public sealed class SequencerReactivator : Composite
{
    public override string GetName() => "Sequencer Reactivate";
    protected override void OnStart() => current = 0;

    protected override StateType OnUpdate()
    {
        var c = children;
        if (c.Length == 0) return StateType.Success;
        if (current >= c.Length) current = 0;
        var r = c[current].Update();
        if (r != StateType.Success)
        {
            current = 0;
            return StateType.Running;
        }
        current++;
        return current >= c.Length ? StateType.Success : StateType.Running;
    }
}

/// <summary>Updates the child at its position once and succeeds; as it restarts after each success, that is the first child.</summary>
public sealed class Continue : Composite
{
    public override string GetName() => "Sequencer Continue";
    protected override void OnStart() => current = 0;

    protected override StateType OnUpdate()
    {
        var c = children;
        if (current < c.Length) c[current].Update();
        current++;
        return StateType.Success;
    }
}

/// <summary>A node with one child whose result it shapes.</summary>
public abstract class Decorator : Queue
{
    [Input("child")] public InputPort ChildPort;
    public Queue? child;

    public override string GetName() => "Decorator";

    public override void GetPorts()
    {
        base.GetPorts();
        child = ChildPort.Count > 0 ? ChildPort.SourceNode(0) as Queue : null;
    }

    protected override string? Validate() => base.Validate() ?? CheckChildren(ChildPort);
}

/// <summary>Updates its child and keeps running for ever.</summary>
public sealed class Repeat : Decorator
{
    public override string GetName() => "Repeat";

    protected override StateType OnUpdate()
    {
        child?.Update();
        return StateType.Running;
    }
}

/// <summary>Swaps its child's success and failure; a running child keeps it running. Without a child it fails.</summary>
public sealed class Revert : Decorator
{
    public override string GetName() => "Invert Result";

    protected override StateType OnUpdate()
    {
        if (child == null) return StateType.Failure;
        return child.Update() switch
        {
            StateType.Success => StateType.Failure,
            StateType.Failure => StateType.Success,
            var r => r,
        };
    }
}

/// <summary>Updates its child, if any, and always succeeds.</summary>
public sealed class Succeed : Decorator
{
    public override string GetName() => "Succeed";

    protected override StateType OnUpdate()
    {
        child?.Update();
        return StateType.Success;
    }
}

/// <summary>Succeeds when its child's result is <see cref="Type"/>, else fails (also without a child).</summary>
public sealed class IsState : Decorator
{
    [Authored] public StateType Type;

    public override string GetName() => "Is State";

    protected override StateType OnUpdate()
    {
        if (child == null) return StateType.Failure;
        return child.Update() == Type ? StateType.Success : StateType.Failure;
    }
}

public enum MathType { Add = 0, Subtract = 1, Multiply = 2, Divide = 3 }

/// <summary>Arithmetic on two numbers: "result" by <see cref="mathType"/>, "sum" always a + b.</summary>
public sealed class MathNode : Node
{
    /// <summary>Used when the matching input is not linked.</summary>
    [Authored] public float a, b;
    [Authored] public MathType mathType;
    [Input("a")] public InputPort AIn;
    [Input("b")] public InputPort BIn;
    [Output("result")] public OutputPort Result;
    [Output("sum")] public OutputPort Sum;

    public override GraphValue GetOutputValue(OutputPort port)
    {
        float x = AIn.Read(a), y = BIn.Read(b);
        if (port == Result)
        {
            return mathType switch
            {
                MathType.Subtract => x - y,
                MathType.Multiply => x * y,
                MathType.Divide => x / y,
                _ => x + y,
            };
        }
        if (port == Sum) return x + y;
        return 0f;
    }
}
