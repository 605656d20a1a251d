namespace CrystalSquad.Platform.Graphs;

/// <summary>
/// Base of every graph node. A node type declares its ports with <see cref="InputAttribute"/> and
/// <see cref="OutputAttribute"/> on <see cref="InputPort"/> / <see cref="OutputPort"/> fields and its authored
/// values with [Authored] fields. Node types need a parameterless constructor: graphs create and copy them.
/// Fields that are neither ports nor authored are runtime state: a copy starts them from the constructor.
/// </summary>
public abstract class GraphNode
{
    internal InputSlot[] _in = Array.Empty<InputSlot>();
    internal OutputSlot[] _out = Array.Empty<OutputSlot>();
    NodeType? _type;

    /// <summary>Unique in its graph; names the node in files and logs.</summary>
    public string Id { get; internal set; } = "";
    public Graph? Graph { get; internal set; }
    /// <summary>Position in <see cref="Graph"/>'s node list.</summary>
    public int Index { get; internal set; } = -1;
    public NodeType NodeType => _type ??= NodeType.Of(GetType()) ?? throw new InvalidOperationException($"{GetType().Name} is not a valid node type");

    internal void SetType(NodeType t) => _type = t;

    /// <summary>
    /// The value of one of this node's outputs, asked for by the nodes it feeds. Value nodes override it;
    /// the default gives no value, so readers fall back.
    /// </summary>
    public virtual GraphValue GetOutputValue(OutputPort port) => GraphValue.None;

    /// <summary>By port name, for tools and tests; ticking code keeps the <see cref="OutputPort"/> instead.</summary>
    public GraphValue GetOutputValue(string portName)
    {
        var p = FindOutput(portName);
        return p.IsBound ? GetOutputValue(p) : GraphValue.None;
    }

    public int InputCount => _in.Length;
    public int OutputCount => _out.Length;
    public InputPort InputAt(int i) => new(_in[i]);
    public OutputPort OutputAt(int i) => new(_out[i]);

    /// <summary>The input port named <paramref name="name"/>, or an unbound handle. For set-up, not ticking.</summary>
    public InputPort FindInput(string name)
    {
        foreach (var s in _in) if (s.Info.Name == name) return new InputPort(s);
        return default;
    }

    public OutputPort FindOutput(string name)
    {
        foreach (var s in _out) if (s.Info.Name == name) return new OutputPort(s);
        return default;
    }

    /// <summary>Called once the node's graph is loaded, copied or built and its ports are connected.</summary>
    protected virtual void OnReady() { }
    internal void RunReady() => OnReady();

    /// <summary>
    /// Checks the node's connections and values when its graph is loaded; a message rejects the file.
    /// </summary>
    protected virtual string? Validate() => null;
    internal string? RunValidate() => Validate();

    public override string ToString() => $"{Id} ({GetType().Name})";
}
