using System.Runtime.CompilerServices;
using CrystalSquad.Game.TreeNodes;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Game;

/// <summary>
/// One behaviour tree: a node graph with one <see cref="Root"/>. Authored trees are loaded once per content
/// folder (<see cref="BehaviourTrees.Load"/>) and never run; every runner works on its own <see cref="Clone"/>.
/// </summary>
public sealed class BehaviourTreeGraph
{
    public readonly Graph Graph;
    /// <summary>The authored tree this is a copy of; none on an authored tree.</summary>
    public readonly BehaviourTreeGraph? Source;
    public Root? root;
    /// <summary>What <see cref="Update"/> answers once the root has finished.</summary>
    public StateType state = StateType.Running;
    /// <summary>Every flow node of the graph, in graph order.</summary>
    public Queue[] queueNodes = Array.Empty<Queue>();
    string? _name;

    /// <summary>A label for logs; a unit's copy is named after the unit (made when first asked for).</summary>
    public string Name
    {
        get => _name ??= root?.owner != null ? root.owner + "_tree" : Graph.Name;
        set => _name = value;
    }

    HashSet<string>? _loggedFailures;

    public BehaviourTreeGraph(Graph graph, BehaviourTreeGraph? source = null)
    {
        Graph = graph;
        Source = source;
    }

    /// <summary>The content path the tree came from.</summary>
    public string Path => Graph.Name;
    public ReadOnlySpan<GraphNode> nodes => Graph.Nodes;

    /// <summary>Finds the root and the flow nodes and hands every node the root.</summary>
    public void SetupTree()
    {
        var all = Graph.Nodes;
        int queues = 0;
        root = null;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not Queue q) continue;
            queues++;
            if (root == null && q is Root r) root = r;
        }
        var list = new Queue[queues];
        int k = 0;
        for (int i = 0; i < all.Length; i++) if (all[i] is Queue q) list[k++] = q;
        queueNodes = list;
        for (int i = 0; i < all.Length; i++) if (all[i] is Node n) n.SetRoot(root);
        for (int i = 0; i < all.Length; i++) if (all[i] is Node n) n.GetPorts();
    }

    /// <summary>Resets every node and lets it look up what it needs on the tree's unit.</summary>
    public void Initialize()
    {
        var all = Graph.Nodes;
        for (int i = 0; i < all.Length; i++) if (all[i] is Node n) n.Initialize();
    }

    public void OnStartTree()
    {
        var q = queueNodes;
        for (int i = 0; i < q.Length; i++) q[i].OnStartTree();
    }

    /// <summary>Announces that the tree's flow nodes are about to be read (see <see cref="Prefetch"/>).</summary>
    internal void PrefetchNodes()
    {
        var q = queueNodes;
        for (int i = 0; i < q.Length; i++) Prefetch.Object(q[i]);
    }

    /// <summary>Updates the root while it runs; once it has finished the tree stays still.</summary>
    public StateType Update()
    {
        var r = root;
        if (r == null) return state;
        return r.state == StateType.Running ? r.Update() : state;
    }

    public BehaviourTreeGraph Clone() => new(Graph.Copy(), Source ?? this);

    /// <summary>The child of a root or decorator, the children of a composite, else nothing.</summary>
    public List<Node> GetChildren(Node parent)
    {
        var list = new List<Node>();
        switch (parent)
        {
            case Root r when r.child != null: list.Add(r.child); break;
            case Decorator d when d.child != null: list.Add(d.child); break;
            case Composite c: list.AddRange(c.children); break;
        }
        return list;
    }

    /// <summary>Visits <paramref name="node"/> and then, depth first, every node below it.</summary>
    public void Traverse(Node? node, Action<Node> visiter)
    {
        if (node == null) return;
        visiter(node);
        foreach (var c in GetChildren(node)) Traverse(c, visiter);
    }

    /// <summary>Adds a node in code (tools and tests); a new root becomes the tree's root.</summary>
    public T? AddNode<T>(string id) where T : Node, new()
    {
        var n = Graph.Add<T>(id);
        if (n == null) return null;
        if (n is Root r)
        {
            root = r;
            foreach (var x in Graph.Nodes) if (x is Node o) o.SetRoot(r);
        }
        else n.SetRoot(root);
        return n;
    }

    /// <summary>Writes an update failure to the log, once per authored tree and node.</summary>
    internal void ReportFailure(Exception e, Node? node)
    {
        var asset = Source ?? this;
        var id = node?.Id ?? "";
        lock (asset)
        {
            asset._loggedFailures ??= new HashSet<string>(StringComparer.Ordinal);
            if (!asset._loggedFailures.Add(id)) return;
        }
        var what = node == null ? "the tree" : $"node '{node.Id}' ({node.GetType().Name})";
        Logging.LogError(Name, $"Behaviour tree {Path}: {what} failed: {e.GetType().Name}: {e.Message}");
    }

    public override string ToString() => Name;
}

/// <summary>
/// The behaviour-tree kind of graph: what tree files may contain (the game's tree nodes and the platform's
/// constant and arithmetic nodes), no cycles, and the authored trees of each content folder.
/// </summary>
/// <remarks>
/// A tree file is a graph file (see <see cref="GraphStore"/>) with exactly one "Root". Flow links are written
/// on the parent: <c>"inputs": { "children": ["scan", "enemy.parent"] }</c> lists a composite's children in
/// order through their "parent" outputs; value links name the output they read,
/// <c>"inputs": { "target": "enemy.enemy" }</c>. Authored values go in "values", e.g. <c>{ "Duration": 0.3 }</c>.
/// </remarks>
public static class BehaviourTrees
{
    public static readonly NodeRegistry Registry = new();
    public static readonly GraphKind Kind = new("Behaviour", Registry, allowCycles: false);

    static readonly ConditionalWeakTable<ContentStore, Library> Libraries = new();

    static BehaviourTrees()
    {
        foreach (var t in typeof(Node).Assembly.GetTypes())
            if (!t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Node).IsAssignableFrom(t)) Registry.Register(t);
        Registry.Register<Constant>();
        Registry.Register<Flag>();
        Registry.Register<VectorConstant>();
        Registry.Register<Sum>();
        Registry.Register<Product>();
    }

    /// <summary>
    /// The authored tree at <paramref name="path"/> (a content path without extension), loaded once per
    /// content folder; null when the path is empty or the file is missing or rejected (logged once, naming
    /// the file and the node).
    /// </summary>
    public static BehaviourTreeGraph? Load(ContentStore content, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Libraries.GetValue(content, static c => new Library(c)).Get(path);
    }

    /// <summary>Puts a tree made in code under a path, as if it had been read from a file.</summary>
    public static void Add(ContentStore content, string path, Graph graph) =>
        Libraries.GetValue(content, static c => new Library(c)).Add(path, graph);

    /// <summary>Drops the cached tree of a path so the next load reads the file again.</summary>
    public static void Forget(ContentStore content, string path)
    {
        if (Libraries.TryGetValue(content, out var lib)) lib.Forget(path);
    }

    sealed class Library
    {
        readonly GraphStore _store;
        readonly Dictionary<string, BehaviourTreeGraph?> _trees = new(StringComparer.Ordinal);

        public Library(ContentStore content) { _store = new GraphStore(content); }

        public BehaviourTreeGraph? Get(string path)
        {
            lock (_trees)
            {
                if (_trees.TryGetValue(path, out var t)) return t;
                t = Build(path);
                _trees[path] = t;
                return t;
            }
        }

        BehaviourTreeGraph? Build(string path)
        {
            var g = _store.Load(path, Kind);
            if (g == null) return null;
            Root? first = null;
            foreach (var n in g.Nodes)
            {
                if (n is not Root r) continue;
                if (first != null)
                {
                    Platform.Log.Error($"Graph {g.Name}: node '{r.Id}': a tree has one Root and '{first.Id}' is already one");
                    return null;
                }
                first = r;
            }
            if (first == null)
            {
                Platform.Log.Error($"Graph {g.Name}: no Root node");
                return null;
            }
            var tree = new BehaviourTreeGraph(g);
            tree.SetupTree();
            return tree;
        }

        public void Add(string path, Graph graph)
        {
            _store.Add(path, graph);
            lock (_trees) _trees.Remove(path);
        }

        public void Forget(string path)
        {
            _store.Forget(path);
            lock (_trees) _trees.Remove(path);
        }
    }
}
