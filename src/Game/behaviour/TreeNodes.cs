using System.Numerics;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game.TreeNodes;

// Links of a tree run from a child's "parent" output into its parent's "child" or "children" input, so the
// children of a composite keep the order in which the file lists them.

/// <summary>
/// The output feeding an input port, found once when the tree is set up. Tree graphs have no cycles and are not
/// relinked while they run, so a read goes straight to the source node.
/// </summary>
public readonly struct Link
{
    readonly GraphNode? _node;
    readonly OutputPort _port;

    public Link(InputPort input)
    {
        if (input.Count > 0) { _port = input.Source(0); _node = _port.Node; }
        else { _port = default; _node = null; }
    }

    public bool IsLinked => _node != null;

    // PERF: one virtual call on the source node; no slot walk, no loop guard.
    public GraphValue Value => _node == null ? GraphValue.None : _node.GetOutputValue(_port);

    public float Read(float fallback) => _node == null ? fallback : _node.GetOutputValue(_port).AsFloat(fallback);
    public Vector3 Read(Vector3 fallback) => _node == null ? fallback : _node.GetOutputValue(_port).AsVector(fallback);
    public T? ReadObject<T>() where T : class => _node?.GetOutputValue(_port).AsObject<T>();
}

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

    /// <summary>
    /// What feeds <paramref name="input"/>, looked up now: for inputs read now and then. An input read on every
    /// update keeps its link in a field, set in <see cref="GetPorts"/>.
    /// </summary>
    protected static Link Linked(InputPort input) => new(input);

    protected virtual void OnInit() { }
    protected virtual void OnSetRootNode() { }
    /// <summary>
    /// Looks up what the node needs on the tree's unit (its modules). A pooled unit's copies are initialised while
    /// the unit waits, before the unit itself is (see <see cref="ModuleStateMachine"/>): read no unit state here.
    /// </summary>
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

    /// <summary>The world the tree runs in (its runner's, else its unit's).</summary>
    protected World? TreeWorld => Root is { } r ? r.world ?? r.owner?.ObjectOrNull?.WorldOrNull : null;

    protected float Now => TreeWorld?.Time.Time ?? 0f;
}

/// <summary>A node that is updated within the tree's flow and reports Running, Failure or Success.</summary>
public class Queue : Node
{
    [Output("parent")] public OutputPort ParentPort;
    public Queue? parent;
    public StateType state = StateType.Running;
    public bool isStarted;

    /// <summary>The innermost node an update failure passed through, and that failure: names the culprit in the log.</summary>
    // Per thread: worlds on other threads update their trees at the same time.
    [ThreadStatic] internal static Queue? FailedIn;
    [ThreadStatic] internal static Exception? Failure;

    // Whether the node's type has start and stop steps: most do not, and updates skip the calls.
    readonly bool _hasStart, _hasStop;
    // Copied on write, so the look-up made for every node of every tree copy takes no lock.
    static volatile Dictionary<Type, (bool Start, bool Stop)> _steps = new();

    public Queue()
    {
        var t = GetType();
        if (!_steps.TryGetValue(t, out var steps))
        {
            steps = (Overrides(t, nameof(OnStart)), Overrides(t, nameof(OnStop)));
            lock (typeof(Queue)) _steps = new Dictionary<Type, (bool Start, bool Stop)>(_steps) { [t] = steps };
        }
        (_hasStart, _hasStop) = steps;
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Queue);

    public override void GetPorts()
    {
        parent = ParentPort.Count > 0 ? ParentPort.TargetNode(0) as Queue : null;
    }

    /// <summary>Starts the node if needed, updates it and stops it when it has finished.</summary>
    public StateType Update()
    {
        // PERF: the hot path of every tree: no look-ups, and no calls for steps a node does not have.
        // The filter only runs when an update throws; it marks the innermost node and lets the failure pass.
        try
        {
            if (!isStarted)
            {
                if (_hasStart) OnStart();
                isStarted = true;
            }
            var r = OnUpdate();
            state = r;
            if (r != StateType.Running)
            {
                if (_hasStop) OnStop();
                isStarted = false;
            }
            return r;
        }
        catch (Exception e) when (Mark(e)) { throw; }
    }

    bool Mark(Exception e)
    {
        if (!ReferenceEquals(Failure, e)) { Failure = e; FailedIn = this; }
        return false;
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
    /// <summary>The world of the runner that plays this copy of the tree.</summary>
    public World? world;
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
        int n = 0;
        for (int i = 0; i < ChildrenPort.Count; i++) if (ChildrenPort.SourceNode(i) is Queue) n++;
        // Read again by the tree's set-up: keep the array when the links are the same.
        bool same = children.Length == n;
        for (int i = 0, k = 0; same && i < ChildrenPort.Count; i++)
            if (ChildrenPort.SourceNode(i) is Queue q) same = ReferenceEquals(children[k++], q);
        if (same) return;
        var list = n == 0 ? Array.Empty<Queue>() : new Queue[n];
        for (int i = 0, k = 0; i < ChildrenPort.Count; i++)
            if (ChildrenPort.SourceNode(i) is Queue q) list[k++] = q;
        children = list;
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
        float x = Linked(AIn).Read(a), y = Linked(BIn).Read(b);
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
