namespace CrystalSquad.Platform.Graphs;

/// <summary>
/// Nodes with unique ids and the links between their ports. A link goes from an output port to an input
/// port; inputs keep their links in a fixed order. Loaded graphs are copies of cached prototypes, so each
/// caller owns its nodes and may change their values and links freely.
/// </summary>
public sealed class Graph
{
    /// <summary>The content path it was loaded from, or a name given in code; used in logs.</summary>
    public readonly string Name;
    public readonly GraphKind? Kind;

    GraphNode[] _nodes;
    int _count;
    Dictionary<string, int> _ids;
    bool _idsShared; // the id table is shared with copies until one of them adds a node

    public Graph(string name = "", GraphKind? kind = null) : this(name, kind, 4) { }

    Graph(string name, GraphKind? kind, int capacity)
    {
        Name = name; Kind = kind;
        _nodes = capacity == 0 ? Array.Empty<GraphNode>() : new GraphNode[capacity];
        _ids = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
    }

    public bool AllowsCycles => Kind?.AllowCycles ?? true;
    public int Count => _count;
    public GraphNode this[int i] => (uint)i < (uint)_count ? _nodes[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public ReadOnlySpan<GraphNode> Nodes => _nodes.AsSpan(0, _count);

    public GraphNode? Find(string id) => _ids.TryGetValue(id, out var i) ? _nodes[i] : null;
    public T? Find<T>(string id) where T : GraphNode => Find(id) as T;

    void Error(string what) => Log.Error($"Graph {Name}: {what}");

    /// <summary>Creates a node of type <typeparamref name="T"/> under <paramref name="id"/>; null (logged) if the id is taken or invalid.</summary>
    public T? Add<T>(string id) where T : GraphNode, new()
    {
        var n = new T();
        return Add(n, id) ? n : null;
    }

    /// <summary>Adds a node that is in no graph yet under <paramref name="id"/>; false (logged) on a bad id or node type.</summary>
    public bool Add(GraphNode node, string id)
    {
        var err = TryAdd(node, id);
        if (err != null) { Error(err); return false; }
        return true;
    }

    internal string? TryAdd(GraphNode node, string id)
    {
        if (!ValidId(id)) return $"node '{id}': an id is letters, digits, '_' or '-'";
        if (node.Graph != null) return $"node '{id}': the node already belongs to graph {node.Graph.Name}";
        if (_ids.TryGetValue(id, out var other)) return $"node '{id}': duplicate id (also node #{other})";
        var nt = NodeType.Of(node.GetType(), out var why);
        if (nt == null) return $"node '{id}': {node.GetType().Name} is not a valid node type: {why}";
        if (_idsShared) { _ids = new Dictionary<string, int>(_ids, StringComparer.Ordinal); _idsShared = false; }
        node.Id = id;
        nt.Attach(node);
        Place(node, _count);
        _ids[id] = _count - 1;
        return null;
    }

    void Place(GraphNode node, int index)
    {
        if (index >= _nodes.Length) Array.Resize(ref _nodes, Math.Max(4, _nodes.Length * 2));
        _nodes[index] = node;
        node.Graph = this;
        node.Index = index;
        if (index >= _count) _count = index + 1;
    }

    internal static bool ValidId(string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (var c in id) if (!(char.IsLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>
    /// Links <paramref name="from"/> to <paramref name="to"/>, placed at <paramref name="at"/> among the input's
    /// links (the end by default). False (logged) for ports of another graph, a second link into a single input,
    /// a repeated link, or a cycle where the graph kind forbids them.
    /// </summary>
    public bool Connect(OutputPort from, InputPort to, int at = -1)
    {
        string? err;
        if (from.Slot == null || to.Slot == null) err = "cannot link an unbound port";
        else if (from.Slot.Node.Graph != this || to.Slot.Node.Graph != this) err = $"{from} -> {to}: both ports must belong to this graph";
        else err = TryConnect(from.Slot, to.Slot, at, !AllowsCycles);
        if (err != null) { Error(err); return false; }
        return true;
    }

    /// <summary>Links by "node.port" names, e.g. Connect("wait.parent", "seq.children"). For set-up code and tests.</summary>
    public bool Connect(string from, string to, int at = -1)
    {
        var o = FindPort(from, false, out var e1);
        var i = FindPort(to, true, out var e2);
        if (e1 != null || e2 != null) { Error(e1 ?? e2!); return false; }
        return Connect(new OutputPort((OutputSlot)o!), new InputPort((InputSlot)i!), at);
    }

    object? FindPort(string path, bool input, out string? error)
    {
        error = null;
        int dot = path.IndexOf('.');
        var node = dot < 0 ? null : Find(path[..dot]);
        if (node == null) { error = $"'{path}': no node '{(dot < 0 ? path : path[..dot])}' (write node.port)"; return null; }
        var name = path[(dot + 1)..];
        object? slot = input ? node.FindInput(name).Slot : node.FindOutput(name).Slot;
        if (slot == null) error = $"node '{node.Id}': {node.GetType().Name} has no {(input ? "input" : "output")} '{name}'";
        return slot;
    }

    internal string? TryConnect(OutputSlot from, InputSlot to, int at, bool checkCycle)
    {
        if (to.IndexOf(from) >= 0) return $"node '{to.Node.Id}' input '{to.Info.Name}': already linked from {from.Node.Id}.{from.Info.Name}";
        if (!to.Info.Multiple && to.Count > 0)
            return $"node '{to.Node.Id}' input '{to.Info.Name}': accepts one link and already has {to.Sources[0].Node.Id}.{to.Sources[0].Info.Name}";
        if (checkCycle && Reaches(to.Node, from.Node))
            return $"node '{from.Node.Id}': linking {from.Node.Id}.{from.Info.Name} -> {to.Node.Id}.{to.Info.Name} would make a cycle";
        SlotArrays.Insert(ref to.Sources, ref to.Count, at, from);
        SlotArrays.Insert(ref from.Targets, ref from.Count, -1, to);
        return null;
    }

    /// <summary>Removes the link from <paramref name="from"/> to <paramref name="to"/>; false if there is none.</summary>
    public bool Disconnect(OutputPort from, InputPort to)
    {
        if (from.Slot == null || to.Slot == null) return false;
        int i = to.Slot.IndexOf(from.Slot);
        if (i < 0) return false;
        SlotArrays.RemoveAt(to.Slot.Sources, ref to.Slot.Count, i);
        var f = from.Slot;
        for (int j = 0; j < f.Count; j++)
            if (f.Targets[j] == to.Slot) { SlotArrays.RemoveAt(f.Targets, ref f.Count, j); break; }
        return true;
    }

    /// <summary>Removes every link arriving at <paramref name="to"/>.</summary>
    public void DisconnectAll(InputPort to)
    {
        while (to.Count > 0) Disconnect(to.Source(to.Count - 1), to);
    }

    /// <summary>Follows links forward from <paramref name="start"/>; true if <paramref name="goal"/> is reached.</summary>
    static bool Reaches(GraphNode start, GraphNode goal)
    {
        if (start == goal) return true;
        var seen = new HashSet<GraphNode>(ReferenceEqualityComparer.Instance) { start };
        var stack = new Stack<GraphNode>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var o in n._out)
                for (int i = 0; i < o.Count; i++)
                {
                    var next = o.Targets[i].Node;
                    if (next == goal) return true;
                    if (seen.Add(next)) stack.Push(next);
                }
        }
        return false;
    }

    /// <summary>A cycle of links as the nodes along it (first node repeated at the end), or null if there is none.</summary>
    public List<GraphNode>? FindCycle()
    {
        var state = new byte[_count]; // 0 unseen, 1 on the current path, 2 done
        var path = new List<GraphNode>();
        for (int s = 0; s < _count; s++)
        {
            if (state[s] != 0) continue;
            var found = Visit(_nodes[s], state, path);
            if (found != null) return found;
        }
        return null;
    }

    static List<GraphNode>? Visit(GraphNode n, byte[] state, List<GraphNode> path)
    {
        state[n.Index] = 1;
        path.Add(n);
        foreach (var o in n._out)
            for (int i = 0; i < o.Count; i++)
            {
                var next = o.Targets[i].Node;
                if (state[next.Index] == 1)
                {
                    var cycle = path.GetRange(path.IndexOf(next), path.Count - path.IndexOf(next));
                    cycle.Add(next);
                    return cycle;
                }
                if (state[next.Index] == 0)
                {
                    var found = Visit(next, state, path);
                    if (found != null) return found;
                }
            }
        path.RemoveAt(path.Count - 1);
        state[n.Index] = 2;
        return null;
    }

    /// <summary>Calls every node's OnReady; for graphs built in code once their links are made (copies and loaded graphs get it already).</summary>
    public void NotifyReady()
    {
        for (int i = 0; i < _count; i++) _nodes[i].RunReady();
    }

    /// <summary>
    /// A deep copy: new nodes of the same types with copied authored values (lists and arrays rebuilt) and the
    /// same links between the copies. Runtime fields start fresh. Every node of the copy gets OnReady.
    /// </summary>
    public Graph Copy()
    {
        // PERF: runs for every spawned behaviour: compiled per-type constructors, copiers and port binders,
        // exact-size arrays, and the id table shared until someone adds a node.
        var g = new Graph(Name, Kind, _count);
        g._ids = _ids;
        g._idsShared = _idsShared = true;
        var src = _nodes;
        var dst = g._nodes;
        for (int i = 0; i < _count; i++)
        {
            var s = src[i];
            var t = s.NodeType;
            var n = t.Create();
            n.Id = s.Id;
            t.CopyValues?.Invoke(s, n);
            t.Attach(n);
            n.Graph = g; n.Index = i;
            dst[i] = n;
        }
        g._count = _count;
        for (int i = 0; i < _count; i++)
        {
            var s = src[i];
            var n = dst[i];
            for (int k = 0; k < s._in.Length; k++)
            {
                var ss = s._in[k];
                if (ss.Count == 0) continue;
                var ds = n._in[k];
                var arr = new OutputSlot[ss.Count];
                for (int j = 0; j < arr.Length; j++) { var o = ss.Sources[j]; arr[j] = dst[o.Node.Index]._out[o.Info.Index]; }
                ds.Sources = arr; ds.Count = arr.Length;
            }
            for (int k = 0; k < s._out.Length; k++)
            {
                var ss = s._out[k];
                if (ss.Count == 0) continue;
                var ds = n._out[k];
                var arr = new InputSlot[ss.Count];
                for (int j = 0; j < arr.Length; j++) { var o = ss.Targets[j]; arr[j] = dst[o.Node.Index]._in[o.Info.Index]; }
                ds.Targets = arr; ds.Count = arr.Length;
            }
        }
        g.NotifyReady();
        return g;
    }

    public override string ToString() => $"{Name} ({_count} nodes)";
}
