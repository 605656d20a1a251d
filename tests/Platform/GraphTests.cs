/*
 * Tests the graph system end to end: registering node types, loading and caching graphs from JSON,
 * reading values through ports, editing links, copying, and refusing bad input. xUnit creates a
 * new GraphTests object for a test case, so the constructor gives the case its own temporary
 * content folder, store, registry and error log, and Dispose deletes the folder again. The nested
 * node classes are the raw material: some are registered and named in files, others exist to be
 * refused. Failures in the tested code come back as null or false together with a logged line, so
 * the tests check both the result and _log.
 */
using System.Numerics;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;
using Xunit;

namespace CrystalSquad.Tests.Platform;

/// <summary>
/// Calm is the zero value, so it is also what an unset field shows. Main therefore authors Angry,
/// which can only come from a converted value.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// An asset that nodes refer to by name. Loading stores the resolver's own instance in the node and
/// copying a graph keeps that reference, whereas lists, arrays and plain data are cloned.
/// </summary>
public sealed class MoodRecord : IAsset
{
    public string Name = "";
    public float Speed;
}

public class GraphTests : IDisposable
{
    // Node types of a small tree-like kind, plus broken ones the registry must refuse.
    public sealed class Seq : GraphNode
    {
        /// <summary>
        /// Multiple lets the port take a list of links whose order counts. Without it a second link
        /// is refused, as the two_into_single case shows for Act.
        /// </summary>
        [Input("children", Multiple = true)] public InputPort Children;
        /// <summary>
        /// Links run from a child's output to its parent's input, so this port is how a node hangs
        /// under another. Seq does not override GetOutputValue, and node d in Main relies on
        /// getting no value through it.
        /// </summary>
        [Output("parent")] public OutputPort Parent;
    }

    /// <summary>
    /// Plain data rather than a node. It holds a list of its own, so a copy of an Act must go two
    /// levels deep to be independent.
    /// </summary>
    public sealed class Extra
    {
        public float Weight = 1;
        public List<int> Marks = new();
    }

    public sealed class Act : GraphNode
    {
        /// <summary>
        /// Authored marks what a file may set and what a copy carries over. The fields here cover
        /// text, number, list, array, nested data, enum and asset, one conversion each.
        /// </summary>
        [Authored] public string Label = "";
        [Authored] public float Amount = 1;
        [Authored] public List<string> Tags = new();
        [Authored] public int[] Steps = Array.Empty<int>();
        [Authored] public Extra Extra = new();
        [Authored] public Mood Mood;
        [Authored] public MoodRecord? Record;
        [Input("amount")] public InputPort AmountIn;
        [Output("parent")] public OutputPort Parent;
        public int Runs;        // runtime state: not copied
        /// <summary>
        /// Expected to be 1 on a copied node: the hook runs for the copy itself, and the count of
        /// the source node is not carried over, which would make it 2.
        /// </summary>
        public int ReadyCalls;

        /// <summary>
        /// A number arriving through the port wins. Amount is only the fallback, used when the port
        /// is unbound, has no link, or its source gives no value.
        /// </summary>
        public float CurrentAmount => AmountIn.Read(Amount);
        protected override void OnReady() => ReadyCalls++;
    }

    /// <summary>Two outputs with different values.</summary>
    public sealed class Pair : GraphNode
    {
        [Authored] public float Left, Right;
        [Output("left")] public OutputPort LeftOut;
        [Output("right")] public OutputPort RightOut;
        /// <summary>
        /// Compares the requested port with this node's own two, so one node can serve different
        /// values. Any other port gets None, which a reader treats as nothing delivered.
        /// </summary>
        public override GraphValue GetOutputValue(OutputPort port) => port == LeftOut ? Left : port == RightOut ? Right : GraphValue.None;
    }

    /// <summary>Refuses to load without a child.</summary>
    public sealed class Guard : GraphNode
    {
        [Input("child")] public InputPort Child;
        /// <summary>
        /// Null means valid and a text is the reason for refusal. It asks for a connection, so it
        /// only gives a useful answer once the links have been made.
        /// </summary>
        protected override string? Validate() => Child.IsConnected ? null : "a guard needs a child";
    }

    /// <summary>A base that declares the port every derived node shares; values may be private.</summary>
    public abstract class TreeBase : GraphNode
    {
        [Output("parent")] public OutputPort Parent;
        /// <summary>
        /// Protected, yet files set it under the key "Weight": the attribute decides what is bound,
        /// not the visibility.
        /// </summary>
        [Authored] protected float Weight = 1;
        public float BaseWeight => Weight;
    }

    public sealed class Leaf : TreeBase
    {
        /// <summary>
        /// Private and declared on the derived type, so its file key is the field name with the
        /// underscore, "_hits".
        /// </summary>
        [Authored] int _hits;
        [Input("in")] public InputPort In;
        public int Hits { get => _hits; set => _hits = value; }
    }

    /// <summary>
    /// Well formed but left out of the registration, so a file naming it fails for that reason
    /// alone.
    /// </summary>
    public sealed class Unregistered : GraphNode { }
    public abstract class AbstractNode : GraphNode { }
    public sealed class NoDefaultCtor : GraphNode { public NoDefaultCtor(int x) { } }
    public sealed class GenericNode<T> : GraphNode { }
    public sealed class PortOfWrongType : GraphNode { [Input("x")] public OutputPort X; }
    /// <summary>
    /// Both fields claim the port name x, so a link to x could not tell which one is meant.
    /// </summary>
    public sealed class SamePortTwice : GraphNode { [Input("x")] public InputPort A; [Input("x")] public InputPort B; }
    public sealed class ReadOnlyPort : GraphNode { [Output("x")] public readonly OutputPort X; }
    public sealed class UncopyableValue : GraphNode { [Authored] public Dictionary<string, int> Table = new(); }
    /// <summary>
    /// Has the same simple name as the Seq above. Types are looked up by simple name, so only one
    /// of the two can be in a registry.
    /// </summary>
    public static class OtherScope { public sealed class Seq : GraphNode { } }

    readonly string _root;
    readonly ContentStore _content;
    readonly GraphStore _store;
    readonly NodeRegistry _nodes = new();
    readonly GraphKind _tree;
    /// <summary>
    /// Created by its initialiser, before the constructor body runs, so errors logged during
    /// registration would land here too and break the tests that expect an empty log or a single
    /// line.
    /// </summary>
    readonly MemoryLog _log = new();

    sealed class Records : IAssetResolver
    {
        public static readonly MoodRecord Fast = new() { Name = "Fast", Speed = 9 };
        public object? Resolve(Type wanted, string reference, out string? error)
        {
            error = null;
            // The reference and the wanted type must both match. Anything else returns null with
            // an error text, which the missing_asset case expects to find in the log line.
            if (reference == "Records/Fast" && wanted == typeof(MoodRecord)) return Fast;
            error = $"no record '{reference}'";
            return null;
        }
    }

    /// <summary>
    /// The comment and the trailing commas are part of the test, as the reader must accept them. A
    /// bare id such as "k" means the node's only output, while p has two and needs "p.left". The
    /// sum is 4 + 0.5 + 10 = 14.5. Nodes d and e are not children of root, which leaves e free for
    /// the link-editing test.
    /// </summary>
    const string Main = """
        {
          "kind": "Tree",
          // children in authored order, not node order
          "nodes": [
            { "id": "root", "type": "Seq", "inputs": { "children": ["c", "a", "b"] } },
            { "id": "a", "type": "Act", "inputs": { "amount": "k" },
              "values": { "Label": "first", "Tags": ["x", "y"], "Steps": [1, 2], "Extra": { "Weight": 3, "Marks": [7] },
                          "Mood": "Angry", "Record": "Records/Fast" } },
            { "id": "b", "type": "Act", "values": { "Label": "second", "Amount": 2.5 } },
            { "id": "c", "type": "Act", "inputs": { "amount": "sum.value" } },
            { "id": "d", "type": "Act", "values": { "Amount": 6 }, "inputs": { "amount": "root.parent" } },
            { "id": "e", "type": "Act", "inputs": { "amount": "p.right" } },
            { "id": "k", "type": "Constant", "values": { "Value": 4 } },
            { "id": "k2", "type": "Constant", "values": { "Value": 0.5 } },
            { "id": "sum", "type": "Sum", "inputs": { "terms": ["k", "k2", "p.left"] } },
            { "id": "p", "type": "Pair", "values": { "Left": 10, "Right": -1 } },
          ]
        }
        """;

    public GraphTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "graphtests-" + Guid.NewGuid().ToString("N"));
        // The Graphs folder must exist before Write is called at the end, because
        // File.WriteAllText does not create folders.
        Directory.CreateDirectory(Path.Combine(_root, "Graphs"));
        _content = new ContentStore(_root) { Assets = new Records() };
        _store = new GraphStore(_content);
        // Brings in the built-in nodes such as Constant and Sum. The test nodes follow one by one,
        // since this class also declares types that the registry must refuse.
        _nodes.RegisterAssembly(typeof(GraphNode).Assembly);
        _nodes.Register<Seq>();
        _nodes.Register<Act>();
        _nodes.Register<Pair>();
        _nodes.Register<Guard>();
        _nodes.Register<Leaf>();
        _tree = new GraphKind("Tree", _nodes);
        Write("Graphs/main.json", Main);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_root, true);
    }

    void Write(string path, string text) => File.WriteAllText(Path.Combine(_root, path), text);

    /// <summary>
    /// Returns a separate copy on each call, so a test may change the graph without affecting a
    /// later load.
    /// </summary>
    Graph LoadMain()
    {
        var g = _store.Load("Graphs/main", _tree);
        Assert.NotNull(g);
        return g!;
    }

    [Fact]
    public void Values_arrive_through_ports_and_fall_back_when_nothing_gives_one()
    {
        var g = LoadMain();
        Assert.Empty(_log.Errors);
        Assert.Equal(4f, g.Find<Act>("a")!.CurrentAmount);       // from a constant
        Assert.Equal(2.5f, g.Find<Act>("b")!.CurrentAmount);     // nothing linked: the authored value
        Assert.Equal(14.5f, g.Find<Act>("c")!.CurrentAmount);    // through a sum of three links
        Assert.Equal(6f, g.Find<Act>("d")!.CurrentAmount);       // linked, but the source gives no value
        Assert.Equal(-1f, g.Find<Act>("e")!.CurrentAmount);      // the named one of two outputs
        // The same link read as three types: 4 converts to the integer 4 and to true, but a number
        // is no vector, so the last read returns its fallback.
        Assert.Equal(4, g.Find<Act>("a")!.AmountIn.Read(0));
        Assert.True(g.Find<Act>("a")!.AmountIn.Read(false));
        Assert.Equal(new Vector3(1, 2, 3), g.Find<Act>("a")!.AmountIn.Read(new Vector3(1, 2, 3)));
        Assert.Equal(10f, g.Find("p")!.GetOutputValue("left").AsFloat());

        var loose = new Act { Amount = 7 };                        // in no graph: ports unbound
        Assert.False(loose.AmountIn.IsBound);
        Assert.Equal(7f, loose.CurrentAmount);
    }

    [Fact]
    public void Authored_values_use_content_conversions_for_enums_assets_and_data()
    {
        var a = LoadMain().Find<Act>("a")!;
        Assert.Equal("first", a.Label);
        Assert.Equal(new[] { "x", "y" }, a.Tags);
        Assert.Equal(new[] { 1, 2 }, a.Steps);
        Assert.Equal(3f, a.Extra.Weight);
        Assert.Equal(new[] { 7 }, a.Extra.Marks);
        Assert.Equal(Mood.Angry, a.Mood);
        // Checks for the same instance, not an equal one: the reference resolves to the shared
        // record.
        Assert.Same(Records.Fast, a.Record);
    }

    [Fact]
    public void Multiple_links_keep_their_authored_order_through_edits()
    {
        var g = LoadMain();
        var root = g.Find<Seq>("root")!;
        // Reads the order from the input side by walking the link indices, so the assertions below
        // see the order exactly as a node would.
        string Children() => string.Join(",", Enumerable.Range(0, root.Children.Count).Select(i => root.Children.SourceNode(i).Id));
        Assert.Equal("c,a,b", Children());
        Assert.Equal("root", g.Find<Act>("a")!.Parent.TargetNode(0).Id);

        // With at: 1 the new link takes index 1 and pushes the later ones back, turning c,a,b into
        // c,e,a,b.
        Assert.True(g.Connect(g.Find<Act>("e")!.Parent, root.Children, at: 1));
        Assert.Equal("c,e,a,b", Children());
        Assert.True(g.Disconnect(g.Find<Act>("a")!.Parent, root.Children));
        Assert.Equal("c,e,b", Children());
        Assert.False(g.Find<Act>("a")!.Parent.IsConnected);
        // Connecting by text without a position appends, so a returns behind b instead of in its
        // old place.
        Assert.True(g.Connect("a.parent", "root.children"));
        Assert.Equal("c,e,b,a", Children());
    }

    [Fact]
    public void A_copy_shares_no_state_with_its_original()
    {
        var original = LoadMain();
        var oa = original.Find<Act>("a")!;
        // Set before the copy is made, so that a copy which carried over unmarked fields would
        // show 5 instead of 0.
        oa.Runs = 5;
        var copy = original.Copy();
        var ca = copy.Find<Act>("a")!;

        Assert.NotSame(oa, ca);
        Assert.Equal(original.Count, copy.Count);
        for (int i = 0; i < copy.Count; i++)
        {
            Assert.NotSame(original[i], copy[i]);
            Assert.Equal(original[i].GetType(), copy[i].GetType());
            Assert.Equal(original[i].Id, copy[i].Id);
            Assert.Same(copy, copy[i].Graph);
        }
        Assert.Equal(0, ca.Runs);                       // runtime state starts fresh
        Assert.Equal(1, ca.ReadyCalls);
        // The copied link must lead to the copy's own k. If it still led to the original's node,
        // setting k to 100 below would reach across graphs.
        Assert.Same(copy.Find("k"), ca.AmountIn.SourceNode(0));
        Assert.Same(Records.Fast, ca.Record);            // shared read-only asset

        // From here the copy is changed in all the ways that could leak: a field, a list, an array
        // element, nested data, another node's value, links and an added node. The original is
        // checked afterwards.
        ca.Label = "changed";
        ca.Tags.Add("z");
        ca.Steps[0] = 99;
        ca.Extra.Weight = 0;
        ca.Extra.Marks.Add(8);
        copy.Find<Constant>("k")!.Value = 100;
        // The old link has to go first because amount accepts only one. The copy then reads 0.5
        // from k2, not the 100 just written to k, which shows that the link really moved.
        Assert.True(copy.Disconnect(ca.AmountIn.Source(0), ca.AmountIn));
        Assert.True(copy.Connect("k2.value", "a.amount"));
        Assert.True(copy.Disconnect(ca.Parent, copy.Find<Seq>("root")!.Children));
        Assert.NotNull(copy.Add<Constant>("extra"));

        Assert.Equal(0.5f, ca.CurrentAmount);
        Assert.Equal("first", oa.Label);
        Assert.Equal(new[] { "x", "y" }, oa.Tags);
        Assert.Equal(new[] { 1, 2 }, oa.Steps);
        Assert.Equal(3f, oa.Extra.Weight);
        Assert.Equal(new[] { 7 }, oa.Extra.Marks);
        Assert.Equal(4f, oa.CurrentAmount);
        Assert.Same(original.Find("k"), oa.AmountIn.SourceNode(0));
        Assert.Equal(3, original.Find<Seq>("root")!.Children.Count);
        Assert.Null(original.Find("extra"));
        Assert.Equal(2, copy.Find<Seq>("root")!.Children.Count);
    }

    [Fact]
    public void Inherited_ports_and_private_values_are_bound_loaded_and_copied()
    {
        Write("Graphs/leaves.json", """
            {"nodes":[{"id":"l1","type":"Leaf","values":{"Weight":2,"_hits":3}},
                      {"id":"l2","type":"Leaf","inputs":{"in":"l1"}},
                      {"id":"s","type":"Seq","inputs":{"children":["l1.parent","l2"]}}]}
            """);
        var g = _store.Load("Graphs/leaves", _tree)!;
        Assert.NotNull(g);
        var l1 = g.Find<Leaf>("l1")!;
        Assert.Equal((2f, 3), (l1.BaseWeight, l1.Hits));
        // The output feeds two inputs, "in" of l2 and "children" of s, in node order, so index 1
        // on the copy below is s.
        Assert.Equal(2, l1.Parent.Count);
        Assert.Same(l1, g.Find<Leaf>("l2")!.In.SourceNode(0));
        var c1 = g.Copy().Find<Leaf>("l1")!;
        c1.Hits = 10;
        // Weight 2 came along with the copy, while the 10 written to the copy's Hits leaves the
        // original at 3.
        Assert.Equal((2f, 10, 3), (c1.BaseWeight, c1.Hits, l1.Hits));
        Assert.Equal("s", c1.Parent.TargetNode(1).Id);
        Assert.NotSame(l1.Parent.TargetNode(1), c1.Parent.TargetNode(1));
    }

    [Fact]
    public void The_store_caches_one_prototype_and_hands_out_copies()
    {
        var first = LoadMain();
        first.Find<Act>("a")!.Label = "mine";
        first.Find<Act>("a")!.Tags.Clear();
        // With the file gone, the next loads can succeed only from the cache.
        File.Delete(Path.Combine(_root, "Graphs/main.json"));

        var second = LoadMain();                          // from the cached prototype
        Assert.NotSame(first, second);
        Assert.Equal("first", second.Find<Act>("a")!.Label);
        Assert.Equal(2, second.Find<Act>("a")!.Tags.Count);
        var third = _store.Load("Graphs/main.json", _tree);      // same file, same prototype
        Assert.NotNull(third);
        Assert.NotSame(second, third);

        // Forgetting drops the cached prototype, so the next load goes back to the disk and finds
        // the file missing.
        _store.Forget("Graphs/main");
        Assert.Null(_store.Load("Graphs/main", _tree));
        Assert.Single(_log.Errors, l => l.Contains("Graphs/main.json") && l.Contains("not found"));
    }

    /// <summary>
    /// Each row gives a file name, the JSON text, and fragments that must all occur in the one
    /// logged line. A row should hold a single mistake, because the test allows only one error
    /// line. In repeated_link, "a" already means "a.parent", so the second entry is the same link
    /// again.
    /// </summary>
    public static TheoryData<string, string, string[]> Rejections => new()
    {
        { "unknown_type", """{"nodes":[{"id":"x","type":"Nope"}]}""", new[] { "node 'x'", "unknown node type 'Nope'" } },
        { "dotnet_type", """{"nodes":[{"id":"x","type":"System.IO.File"}]}""", new[] { "node 'x'", "'System.IO.File'" } },
        { "full_type_name", $$"""{"nodes":[{"id":"x","type":"{{typeof(Act).FullName}}"}]}""", new[] { "node 'x'", "unknown node type" } },
        { "unregistered", """{"nodes":[{"id":"x","type":"Unregistered"}]}""", new[] { "node 'x'", "'Unregistered'" } },
        { "unknown_input", """{"nodes":[{"id":"s","type":"Seq","inputs":{"kids":["a"]}},{"id":"a","type":"Act"}]}""", new[] { "node 's'", "no input 'kids'" } },
        { "unknown_output", """{"nodes":[{"id":"s","type":"Seq","inputs":{"children":["a.nope"]}},{"id":"a","type":"Act"}]}""", new[] { "node 's' input 'children'", "no output 'nope'" } },
        { "ambiguous_output", """{"nodes":[{"id":"a","type":"Act","inputs":{"amount":"p"}},{"id":"p","type":"Pair"}]}""", new[] { "node 'a' input 'amount'", "'p' has 2 outputs" } },
        { "unknown_value", """{"nodes":[{"id":"a","type":"Act","values":{"Lable":"x"}}]}""", new[] { "node 'a'", "no value 'Lable'" } },
        { "runtime_field", """{"nodes":[{"id":"a","type":"Act","values":{"Runs":3}}]}""", new[] { "node 'a'", "no value 'Runs'" } },
        { "wrong_value_type", """{"nodes":[{"id":"a","type":"Act","values":{"Amount":"fast"}}]}""", new[] { "node 'a' value 'Amount'", "expected Single" } },
        { "wrong_list_item", """{"nodes":[{"id":"a","type":"Act","values":{"Tags":["x",3]}}]}""", new[] { "node 'a' value 'Tags'[1]" } },
        { "bad_enum", """{"nodes":[{"id":"a","type":"Act","values":{"Mood":"Furious"}}]}""", new[] { "node 'a' value 'Mood'", "Furious" } },
        { "missing_asset", """{"nodes":[{"id":"a","type":"Act","values":{"Record":"Records/Slow"}}]}""", new[] { "node 'a' value 'Record'", "Records/Slow" } },
        { "duplicate_id", """{"nodes":[{"id":"a","type":"Act"},{"id":"b","type":"Act"},{"id":"a","type":"Seq"}]}""", new[] { "node 'a'", "duplicate id" } },
        { "bad_id", """{"nodes":[{"id":"a.b","type":"Act"}]}""", new[] { "node 'a.b'" } },
        { "missing_node", """{"nodes":[{"id":"s","type":"Seq","inputs":{"children":["a","ghost"]}},{"id":"a","type":"Act"}]}""", new[] { "node 's' input 'children'", "no node 'ghost'" } },
        { "cycle", """{"nodes":[{"id":"s1","type":"Seq","inputs":{"children":["s2"]}},{"id":"s2","type":"Seq","inputs":{"children":["s1"]}}]}""", new[] { "node 's1'", "cycle (s1 -> s2 -> s1)" } },
        { "self_link", """{"nodes":[{"id":"s","type":"Seq","inputs":{"children":["s"]}}]}""", new[] { "node 's'", "cycle (s -> s)" } },
        { "two_into_single", """{"nodes":[{"id":"a","type":"Act","inputs":{"amount":["k1","k2"]}},{"id":"k1","type":"Constant"},{"id":"k2","type":"Constant"}]}""", new[] { "node 'a' input 'amount'", "accepts one link" } },
        { "repeated_link", """{"nodes":[{"id":"s","type":"Seq","inputs":{"children":["a","a.parent"]}},{"id":"a","type":"Act"}]}""", new[] { "node 's' input 'children'", "already linked" } },
        { "node_check", """{"nodes":[{"id":"g","type":"Guard"}]}""", new[] { "node 'g'", "needs a child" } },
        { "unknown_node_property", """{"nodes":[{"id":"a","type":"Act","valuez":{}}]}""", new[] { "node 'a'", "'valuez'" } },
        { "wrong_kind", """{"kind":"Dialogue","nodes":[]}""", new[] { "Dialogue" } },
        { "syntax", """{"nodes":[{"id":"a" "type":"Act"}]}""", new[] { "syntax error at line 1" } },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_bad_file_is_rejected_whole_with_one_line_naming_file_and_place(string name, string json, string[] fragments)
    {
        Write($"Graphs/{name}.json", json);
        Assert.Null(_store.Load($"Graphs/{name}", _tree));
        var line = Assert.Single(_log.Errors);
        Assert.Contains($"Graphs/{name}.json", line);
        foreach (var f in fragments) Assert.Contains(f, line);

        Assert.Null(_store.Load($"Graphs/{name}", _tree));   // remembered: no second line
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Cycles_load_when_the_kind_allows_them()
    {
        Write("Graphs/loop.json", """{"nodes":[{"id":"s1","type":"Seq","inputs":{"children":["s2"]}},{"id":"s2","type":"Seq","inputs":{"children":["s1"]}}]}""");
        var loops = new GraphKind("Loops", _nodes, allowCycles: true);
        var g = _store.Load("Graphs/loop", loops);
        Assert.NotNull(g);
        Assert.Equal("s1", g!.Find<Seq>("s2")!.Children.SourceNode(0).Id);
        Assert.NotNull(g.FindCycle());
        // The same file under the stricter kind must still be refused, so a graph cached for one
        // kind may not answer for another.
        Assert.Null(_store.Load("Graphs/loop", _tree));
        Assert.Single(_log.Errors, l => l.Contains("cycle"));
    }

    [Fact]
    public void Values_read_in_a_loop_are_cut_off_with_one_line()
    {
        var g = new Graph("loop", new GraphKind("Loops", _nodes, allowCycles: true));
        var a = g.Add<Sum>("a")!;
        var b = g.Add<Sum>("b")!;
        Assert.True(g.Connect(a.Out, b.Terms));
        Assert.True(g.Connect(b.Out, a.Terms));
        // The -1 would come back if the port gave no value at all. Getting 0 shows that Sum still
        // answers with a number once the loop is cut. The second read must give the same result
        // without logging again.
        Assert.Equal(0f, a.Out.Value.AsFloat(-1));
        Assert.Equal(0f, a.Out.Value.AsFloat(-1));
        var line = Assert.Single(_log.Errors);
        Assert.Contains("Graph loop", line);
        Assert.Contains("read in a loop", line);
    }

    [Fact]
    public void Graphs_built_in_code_follow_the_same_link_rules()
    {
        var g = new Graph("code", _tree);
        var s1 = g.Add<Seq>("s1")!;
        var s2 = g.Add<Seq>("s2")!;
        var a = g.Add<Act>("a")!;
        var k = g.Add<Constant>("k")!;
        k.Value = 3;
        Assert.Null(g.Add<Act>("a"));                                   // duplicate id
        Assert.True(g.Connect(s2.Parent, s1.Children));
        Assert.False(g.Connect(s1.Parent, s2.Children));                // would make a cycle
        Assert.True(g.Connect(k.Out, a.AmountIn));
        Assert.False(g.Connect(k.Out, a.AmountIn));                     // repeated
        Assert.False(g.Connect("k2.value", "a.amount"));                // no such node
        Assert.False(g.Connect("s1.nope", "a.amount"));                 // no such port
        var other = new Graph("other");
        // Shares the id k with a node in the first graph, so only the port's owner, not its id,
        // can reveal that it is foreign.
        var foreign = other.Add<Constant>("k")!;
        Assert.False(g.Connect(foreign.Out, s1.Children));              // another graph's port
        // One line for each refusal above: duplicate id, cycle, repeated link, missing node,
        // missing port and foreign port.
        Assert.Equal(6, _log.Errors.Count());
        Assert.All(_log.Errors, l => Assert.Contains("Graph code", l));

        Assert.Equal(3f, a.CurrentAmount);
        var copy = g.Copy();
        Assert.Equal(3f, copy.Find<Act>("a")!.CurrentAmount);
        Assert.True(other.Connect(foreign.Out, other.Add<Seq>("s")!.Children));
        Assert.True(other.Connect(other.Find<Seq>("s")!.Parent, other.Find<Seq>("s")!.Children)); // free graphs allow cycles
    }

    /// <summary>
    /// Pairs a type with a word its refusal must contain. The last row is refused only because the
    /// test registers the other Seq first.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(string), "not a graph node" },
        { typeof(AbstractNode), "abstract" },
        { typeof(NoDefaultCtor), "parameterless constructor" },
        { typeof(GenericNode<int>), "generic" },
        { typeof(PortOfWrongType), "InputPort" },
        { typeof(SamePortTwice), "declared twice" },
        { typeof(ReadOnlyPort), "read-only" },
        { typeof(UncopyableValue), "Table" },
        { typeof(OtherScope.Seq), "already" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_registry_refuses_types_it_cannot_build_or_name(Type type, string reason)
    {
        var registry = new NodeRegistry();
        registry.Register<Seq>();
        Assert.False(registry.Register(type));
        Assert.False(registry.Contains(type));
        var line = Assert.Single(_log.Errors);
        Assert.Contains(type.FullName!, line);
        Assert.Contains(reason, line);
        // A refused type must leave the registry as it was, which matters for OtherScope.Seq,
        // since it competes for this very name.
        Assert.Same(typeof(Seq), registry.Find("Seq")!.Type);
    }

    [Fact]
    public void The_registry_knows_types_by_simple_name_only()
    {
        // The list is sorted and mixes five nodes of this class with five built-in ones. Adding a
        // built-in node type means updating it.
        Assert.Equal(new[] { "Act", "Constant", "Flag", "Guard", "Leaf", "Pair", "Product", "Seq", "Sum", "VectorConstant" }, _nodes.Names);
        Assert.Null(_nodes.Find(typeof(Act).FullName!));
        Assert.Null(_nodes.Find("act"));
        Assert.True(_nodes.Register<Act>());                           // again: no change, no error
        Assert.Empty(_log.Errors);
        var act = _nodes.Find("Act")!;
        Assert.Equal(new[] { "amount" }, act.Inputs.Select(p => p.Name));
        Assert.Equal(new[] { "parent" }, act.Outputs.Select(p => p.Name));
        // Values are listed in declaration order. Runs and ReadyCalls are missing because they are
        // not marked Authored.
        Assert.Equal(new[] { "Label", "Amount", "Tags", "Steps", "Extra", "Mood", "Record" }, act.Values.Select(v => v.Name));
    }
}
