using System.Text.Json;

namespace CrystalSquad.Platform.Graphs;

/// <summary>
/// Graph files by content path, read through a <see cref="ContentStore"/>. Each file is built once per graph
/// kind into a prototype that no caller ever sees; <see cref="Load"/> hands out copies.
/// </summary>
/// <remarks>
/// File format (comments and trailing commas allowed):
/// <code>
/// {
///   "kind": "Behaviour",                      // optional; must match the kind it is loaded as
///   "nodes": [
///     { "id": "root", "type": "Sequence", "inputs": { "children": ["look", "attack"] } },
///     { "id": "look", "type": "FindTarget", "values": { "Range": 6.5 } },
///     { "id": "attack", "type": "Attack", "inputs": { "damage": "dmg.value" } },
///     { "id": "dmg", "type": "Constant", "values": { "Value": 12 } }
///   ]
/// }
/// </code>
/// Links are written on the node that receives them: each input port lists its sources in order as
/// "node.port", or just "node" when that node has a single output. Values set [Authored] fields by name.
/// </remarks>
public sealed class GraphStore
{
    public readonly ContentStore Content;
    readonly Dictionary<(string File, GraphKind Kind), Graph?> _prototypes = new();

    public GraphStore(ContentStore content) { Content = content; }

    /// <summary>The file of a content path: ".json" is added when missing.</summary>
    public static string FileOf(string path) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json";

    /// <summary>
    /// A fresh copy of the graph at <paramref name="path"/> built as <paramref name="kind"/>, or null when the
    /// file is missing or rejected (one log line says why; later loads of the same file stay null without logging again).
    /// </summary>
    public Graph? Load(string path, GraphKind kind) => Prototype(path, kind)?.Copy();

    internal Graph? Prototype(string path, GraphKind kind)
    {
        var file = FileOf(path);
        if (_prototypes.TryGetValue((file, kind), out var g)) return g;
        string? text = null;
        if (Content.Root != null && !Content.TryResolve(file, out _, out var refused)) ContentStore.LogRefusal(file, "tree path", refused!);
        else if ((text = Content.ReadText(file)) == null) Log.Error($"Graph {file}: file not found");
        if (text == null) g = null;
        else g = new GraphReader(file, kind, new ContentValues { Assets = Content.Assets }).Read(text);
        _prototypes[(file, kind)] = g;
        return g;
    }

    /// <summary>Registers a graph made in code under a path, as if loaded from a file; the store keeps its own copy.</summary>
    public void Add(string path, Graph graph)
    {
        if (graph.Kind == null) { Log.Error($"Graph {path}: a stored graph needs a kind"); return; }
        _prototypes[(FileOf(path), graph.Kind)] = graph.Copy();
    }

    /// <summary>Drops the cached prototypes of a path (every kind), so the next load reads the file again.</summary>
    public void Forget(string path)
    {
        var file = FileOf(path);
        foreach (var key in _prototypes.Keys.Where(k => k.File == file).ToArray()) _prototypes.Remove(key);
    }
}

/// <summary>Builds one graph file; the first problem rejects the whole file with one log line.</summary>
internal sealed class GraphReader
{
    readonly string _file;
    readonly GraphKind _kind;
    readonly ContentValues _values;

    public GraphReader(string file, GraphKind kind, ContentValues values) { _file = file; _kind = kind; _values = values; }

    sealed class Reject : Exception { public Reject(string m) : base(m) { } }

    static Reject Fail(string what) => new(what);

    public Graph? Read(string text)
    {
        try
        {
            using var doc = ContentStore.Parse(text);
            return Build(doc.RootElement);
        }
        catch (JsonException e) { Log.Error($"Graph {_file}: syntax error at line {e.LineNumber + 1}: {e.Message}"); }
        catch (Reject r) { Log.Error($"Graph {_file}: {r.Message}"); }
        return null;
    }

    Graph Build(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("a graph file is one object with a \"nodes\" array");
        JsonElement? nodes = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "kind":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != _kind.Name)
                        throw Fail($"kind {p.Value} does not match {_kind.Name}");
                    break;
                case "nodes": nodes = p.Value; break;
                default: throw Fail($"unknown property '{p.Name}' (expected kind, nodes)");
            }
        }
        if (nodes is not { ValueKind: JsonValueKind.Array } list) throw Fail("a graph file is one object with a \"nodes\" array");

        var graph = new Graph(_file, _kind);
        var inputs = new List<(GraphNode Node, JsonElement Inputs)>();
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            var (node, ins) = BuildNode(graph, e, index++);
            if (ins.HasValue) inputs.Add((node, ins.Value));
        }
        foreach (var (node, ins) in inputs) Link(graph, node, ins);

        if (!_kind.AllowCycles && graph.FindCycle() is { } cycle)
            throw Fail($"node '{cycle[0].Id}': links make a cycle ({string.Join(" -> ", cycle.Select(n => n.Id))}) and {_kind.Name} graphs allow none");
        foreach (var n in graph.Nodes)
            if (n.RunValidate() is { } why) throw Fail($"node '{n.Id}': {why}");
        return graph;
    }

    (GraphNode, JsonElement?) BuildNode(Graph graph, JsonElement e, int index)
    {
        string at = $"nodes[{index}]";
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"{at}: a node object is expected");
        if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.String) throw Fail($"{at}: a node needs an \"id\" text");
        var id = idEl.GetString()!;
        at = $"node '{id}'";
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String) throw Fail($"{at}: a node needs a \"type\" text");
        var typeName = typeEl.GetString()!;
        JsonElement? values = null, inputs = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id": case "type": break;
                case "values":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail($"{at}: \"values\" must be an object");
                    values = p.Value; break;
                case "inputs":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail($"{at}: \"inputs\" must be an object");
                    inputs = p.Value; break;
                default: throw Fail($"{at}: unknown property '{p.Name}' (expected id, type, values, inputs)");
            }
        }
        if (graph.Find(id) is { } twin) throw Fail($"{at}: duplicate id (nodes[{twin.Index}] and nodes[{index}])");
        var nt = _kind.Nodes.Find(typeName);
        if (nt == null) throw Fail($"{at}: unknown node type '{typeName}' for {_kind.Name} graphs");
        var node = nt.Create();
        if (values.HasValue)
        {
            foreach (var p in values.Value.EnumerateObject())
            {
                var vi = nt.FindValue(p.Name);
                if (vi == null) throw Fail($"{at}: {nt.Name} has no value '{p.Name}'");
                if (!_values.TryConvert(p.Value, vi.Type, $"{at} value '{p.Name}'", out var v, out var err)) throw Fail(err!);
                vi.Field.SetValue(node, v);
            }
        }
        var addErr = graph.TryAdd(node, id);
        if (addErr != null) throw Fail(addErr);
        return (node, inputs);
    }

    void Link(Graph graph, GraphNode node, JsonElement inputs)
    {
        foreach (var p in inputs.EnumerateObject())
        {
            string at = $"node '{node.Id}' input '{p.Name}'";
            var port = node.FindInput(p.Name);
            if (!port.IsBound) throw Fail($"node '{node.Id}': {node.GetType().Name} has no input '{p.Name}'");
            if (p.Value.ValueKind == JsonValueKind.String) LinkOne(graph, port, p.Value.GetString()!, at);
            else if (p.Value.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in p.Value.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.String) throw Fail($"{at}: sources are \"node\" or \"node.port\" texts");
                    LinkOne(graph, port, s.GetString()!, at);
                }
            }
            else throw Fail($"{at}: sources are \"node\" or \"node.port\" texts, or an array of them");
        }
    }

    void LinkOne(Graph graph, InputPort to, string source, string at)
    {
        int dot = source.IndexOf('.');
        var id = dot < 0 ? source : source[..dot];
        var from = graph.Find(id);
        if (from == null) throw Fail($"{at}: no node '{id}'");
        OutputPort output;
        if (dot < 0)
        {
            if (from.OutputCount != 1)
                throw Fail($"{at}: node '{id}' has {from.OutputCount} outputs; name one as \"{id}.port\"");
            output = from.OutputAt(0);
        }
        else
        {
            var name = source[(dot + 1)..];
            output = from.FindOutput(name);
            if (!output.IsBound) throw Fail($"{at}: node '{id}' ({from.GetType().Name}) has no output '{name}'");
        }
        // Cycles are checked once the whole file is linked, to report the full loop.
        var err = graph.TryConnect(output.Slot!, to.Slot!, -1, checkCycle: false);
        if (err != null) throw Fail(err);
    }
}
