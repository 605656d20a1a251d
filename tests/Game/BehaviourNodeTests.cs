/*
 * Checks tree nodes at close range, mostly by calling Update by hand instead of letting a world
 * run them. For the flow nodes, Build turns a table row into one node with scripted children, and
 * the test compares the results and the update counts of each child. Other tests cover start and
 * stop bookkeeping, a finished root and the maths node. The last two use a BehaviourWorld, to show
 * that units get separate copies of a loaded tree and that a throwing node is logged without
 * stopping its tree.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;
using Xunit;
using T = CrystalSquad.Game.TreeNodes;

namespace CrystalSquad.Tests.Game;

public class BehaviourNodeTests
{
    /// <summary>
    /// Makes the node under test and links one Scripted child per comma-separated script, in order.
    /// "S,RS" gives child k0 the script "S" and child k1 the script "RS". A colon carries an
    /// argument, so "IsState:Running" is an IsState node that looks for Running. An unknown name
    /// throws, so a mistyped row cannot pass.
    /// </summary>
    static (T.Queue Node, Scripted[] Kids) Build(string node, string kids)
    {
        Log.ToConsole = false;
        var g = new Graph("table", BehaviourTrees.Kind);
        var parts = node.Split(':');
        T.Queue n = parts[0] switch
        {
            "Sequencer" => g.Add<T.Sequencer>("n")!,
            "Selector" => g.Add<T.Selector>("n")!,
            "SequencerStar" => g.Add<T.SequencerStar>("n")!,
            "SequencerReactivator" => g.Add<T.SequencerReactivator>("n")!,
            "Continue" => g.Add<T.Continue>("n")!,
            "Repeat" => g.Add<T.Repeat>("n")!,
            "Revert" => g.Add<T.Revert>("n")!,
            "Succeed" => g.Add<T.Succeed>("n")!,
            "IsState" => g.Add<T.IsState>("n")!,
            "Root" => g.Add<T.Root>("n")!,
            _ => throw new ArgumentException(node),
        };
        if (n is T.IsState s) s.Type = Enum.Parse<StateType>(parts[1]);
        // Splitting an empty string gives one empty entry, not none, so the childless rows need
        // this check to get no children at all.
        var scripts = kids.Length == 0 ? Array.Empty<string>() : kids.Split(',');
        var list = new Scripted[scripts.Length];
        for (int i = 0; i < scripts.Length; i++)
        {
            list[i] = g.Add<Scripted>("k" + i)!;
            list[i].Script = scripts[i];
            var into = n switch
            {
                T.Composite c => c.ChildrenPort,
                T.Decorator d => d.ChildPort,
                T.Root r => r.ChildPort,
                _ => default,
            };
            // A refused link stops the case here, before it can show up as a puzzling result
            // further down.
            Assert.True(g.Connect(list[i].ParentPort, into));
        }
        // Comes after the last link and before the first Update, so the graph is complete when its
        // nodes are told it is ready.
        g.NotifyReady();
        return (n, list);
    }

    /// <summary>
    /// Whatever is neither Running nor Failure is shown as S.
    /// </summary>
    static char Letter(StateType s) => s switch { StateType.Running => 'R', StateType.Failure => 'F', _ => 'S' };

    // Children's scripts (one letter per update, the last repeats) in; the node's results and each child's update count out.
    [Theory]
    [InlineData("Sequencer", "", 1, "S", "")]
    [InlineData("Sequencer", "S,S,S", 1, "S", "1,1,1")]
    [InlineData("Sequencer", "S,F,S", 1, "F", "1,1,0")]
    [InlineData("Sequencer", "R,S", 2, "RR", "2,0")]
    [InlineData("Sequencer", "S,RS", 2, "RS", "2,2")]      // a running child that then succeeds lets the sequence succeed
    [InlineData("Sequencer", "S,RRS", 3, "RRS", "3,3")]
    [InlineData("Sequencer", "S,S", 3, "SSS", "3,3")]      // successes in a row keep succeeding
    [InlineData("Sequencer", "SSF,S", 3, "SSF", "3,2")]
    [InlineData("Selector", "", 1, "F", "")]
    [InlineData("Selector", "F,R,S", 1, "R", "1,1,0")]
    [InlineData("Selector", "F,S,S", 1, "S", "1,1,0")]
    [InlineData("Selector", "F,F", 1, "F", "1,1")]
    [InlineData("SequencerStar", "", 1, "S", "")]
    [InlineData("SequencerStar", "S,S", 2, "RS", "1,1")]
    [InlineData("SequencerStar", "S,S", 3, "RSR", "2,1")]  // restarts at the first child after finishing
    [InlineData("SequencerStar", "RS,S", 3, "RRS", "2,1")]
    [InlineData("SequencerStar", "S,F", 2, "RF", "1,1")]
    [InlineData("SequencerReactivator", "", 1, "S", "")]
    [InlineData("SequencerReactivator", "S,S", 2, "RS", "1,1")]
    [InlineData("SequencerReactivator", "S,F", 3, "RRR", "2,1")]
    [InlineData("SequencerReactivator", "S,RS", 3, "RRR", "2,1")]
    [InlineData("Continue", "", 1, "S", "")]
    [InlineData("Continue", "F,S", 3, "SSS", "3,0")]
    [InlineData("Repeat", "S", 2, "RR", "2")]
    [InlineData("Repeat", "F", 1, "R", "1")]
    [InlineData("Repeat", "", 1, "R", "")]
    [InlineData("Revert", "S", 1, "F", "1")]
    [InlineData("Revert", "F", 1, "S", "1")]
    [InlineData("Revert", "R", 1, "R", "1")]
    [InlineData("Revert", "", 1, "F", "")]
    [InlineData("Succeed", "F", 1, "S", "1")]
    [InlineData("Succeed", "R", 1, "S", "1")]
    [InlineData("Succeed", "", 1, "S", "")]
    [InlineData("IsState:Running", "R", 1, "S", "1")]
    [InlineData("IsState:Success", "F", 1, "F", "1")]
    [InlineData("IsState:Failure", "F", 1, "S", "1")]
    [InlineData("IsState:Success", "", 1, "F", "")]
    [InlineData("Root", "F", 1, "F", "1")]
    [InlineData("Root", "RS", 2, "RS", "2")]
    public void Flow_nodes_combine_their_childrens_results(string node, string kids, int updates, string results, string ticks)
    {
        // Take SequencerStar with "S,S" for 3 updates. The first runs child 0 and gives R because
        // a child remains, the second runs child 1 and gives S, and the third starts over at child
        // 0 and gives R: "RSR" with counts "2,1". A plain Sequencer goes through its children from
        // the first on every update, so "SSF,S" ends with F and counts "3,2", the last failure
        // keeping child 1 from running.
        var (n, children) = Build(node, kids);
        var seen = "";
        for (int i = 0; i < updates; i++) seen += Letter(n.Update());
        Assert.Equal(results, seen);
        // The counts show what the results cannot: which children were reached. In "1,1,0" the
        // third was skipped. SequencerReactivator with "S,RS" gives "2,1" because a child that is
        // still running sends it back to the first one, whereas SequencerStar stays on such a
        // child.
        Assert.Equal(ticks, string.Join(",", children.Select(c => c.Updates)));
        // The node also keeps its latest result in its state field, which must match the last one
        // returned.
        Assert.Equal(Letter(n.state), results[^1]);
    }

    [Fact]
    public void A_node_starts_before_its_first_update_and_again_after_it_finished()
    {
        // Repeat reports Running whatever its child returns, so it keeps updating the leaf after
        // that has finished. The script R, S, R gives one start, then a stop on S, then a second
        // start on the following update.
        var (n, kids) = Build("Repeat", "RSR");
        var leaf = kids[0];
        n.Update();
        Assert.Equal((1, 0, true), (leaf.Starts, leaf.Stops, leaf.isStarted));
        n.Update();
        Assert.Equal((1, 1, false), (leaf.Starts, leaf.Stops, leaf.isStarted));
        n.Update();
        Assert.Equal((2, 1, true), (leaf.Starts, leaf.Stops, leaf.isStarted));
    }

    [Fact]
    public void A_tree_whose_root_has_finished_stays_still()
    {
        var (n, kids) = Build("Root", "S");
        // SetupTree finds the Root node in the graph, so it has to run before root is read or the
        // tree is updated.
        var tree = new BehaviourTreeGraph(n.Graph!);
        tree.SetupTree();
        Assert.Same(n, tree.root);
        Assert.Equal(StateType.Success, tree.Update());
        // Once the root has succeeded, the tree answers Running without touching its nodes, which
        // is why the child's count stays at 1.
        Assert.Equal(StateType.Running, tree.Update());
        Assert.Equal(StateType.Running, tree.Update());
        Assert.Equal(1, kids[0].Updates);
    }

    /// <summary>
    /// Floating-point division does not throw: 1/0 gives infinity and 0/0 gives NaN. Assert.Equal
    /// counts NaN as equal to NaN, so that row can be checked like the others.
    /// </summary>
    [Theory]
    [InlineData(T.MathType.Add, 2f, 3f, 5f)]
    [InlineData(T.MathType.Subtract, 2f, 3f, -1f)]
    [InlineData(T.MathType.Multiply, 2f, 3f, 6f)]
    [InlineData(T.MathType.Divide, 6f, 3f, 2f)]
    [InlineData(T.MathType.Divide, 1f, 0f, float.PositiveInfinity)]
    [InlineData(T.MathType.Divide, 0f, 0f, float.NaN)]
    public void MathNode_gives_its_result_and_the_sum(T.MathType type, float a, float b, float result)
    {
        var g = new Graph("math", BehaviourTrees.Kind);
        var m = g.Add<T.MathNode>("m")!;
        m.mathType = type; m.a = a; m.b = b;
        // No row expects -99, so that number coming back cannot be mistaken for a result.
        Assert.Equal(result, m.GetOutputValue("result").AsFloat(-99));
        // The sum output ignores mathType: the Subtract row gives -1 as its result and still 5 as
        // its sum.
        Assert.Equal(a + b, m.GetOutputValue("sum").AsFloat(-99));
    }

    [Fact]
    public void MathNode_reads_linked_inputs_before_its_own_values()
    {
        var g = new Graph("math", BehaviourTrees.Kind);
        var m = g.Add<T.MathNode>("m")!;
        var k = g.Add<Constant>("k")!;
        k.Value = 10;
        m.a = 2; m.b = 4; m.mathType = T.MathType.Subtract;
        g.Connect(k.Out, m.AIn);
        g.NotifyReady();
        // The linked 10 replaces a = 2, while b has no link and keeps its 4: 10 - 4 = 6 and 10 + 4
        // = 14. Reading a's own value would give -2 and 6.
        Assert.Equal(6f, m.GetOutputValue("result").AsFloat());
        Assert.Equal(14f, m.GetOutputValue("sum").AsFloat());
    }

    [Fact]
    public void Copies_of_one_authored_tree_share_no_state()
    {
        var w = new BehaviourWorld();
        var a = w.Spawn("Soldier", w.Blue, Vector3.Zero, name: "a");
        var b = w.Spawn("Soldier", w.Red, new Vector3(30, 0, 0), name: "b");
        var ra = a.Machine().GetTree(UnitActionType.Attack)!;
        var rb = b.Machine().GetTree(UnitActionType.Attack)!;
        var asset = BehaviourTrees.Load(w.Content, "Game/Trees/Attack")!;
        // Both units point to the same loaded asset as their source, but each plays a tree copied
        // from it. The checks below compare node by node, relying on a copy keeping the order of
        // its source.
        Assert.Same(asset, ra.Data);
        Assert.Same(asset, rb.Data);
        Assert.NotSame(ra.Tree, rb.Tree);
        for (int i = 0; i < asset.nodes.Length; i++)
        {
            Assert.NotSame(ra.Tree!.nodes[i], rb.Tree!.nodes[i]);
            Assert.NotSame(asset.nodes[i], ra.Tree.nodes[i]);
        }
        Assert.Same(a, ra.Tree!.root!.owner);
        Assert.Same(b, rb.Tree!.root!.owner);
        // The asset belongs to no unit; an owner here would mean that setting up a copy had
        // written through to its source.
        Assert.Null(asset.root!.owner);
        Assert.StartsWith("a (Unit)", ra.Tree.Name);

        w.Run(1);
        var sightA = (SightDouble)a.GetModule<ModuleVision>(false)!;
        var sightB = (SightDouble)b.GetModule<ModuleVision>(false)!;
        // Counted after the frame has run, so a later difference can come only from the update
        // made by hand on the next line.
        int scansA = sightA.Scans, scansB = sightB.Scans;
        // Drives the Attack tree of unit a directly, although neither unit has an attack order.
        // Anything that changes in b's tree or in the asset would therefore be shared state.
        ra.UpdateTree(0.5f);
        var timerA = ra.Tree.Graph.Find<T.Timer>("every")!;
        var timerB = rb.Tree.Graph.Find<T.Timer>("every")!;
        Assert.True(timerA.EndTime > 0.2f);
        Assert.Equal(0f, timerB.EndTime);
        Assert.True(ra.Tree.root.isStarted);
        Assert.False(rb.Tree.root.isStarted);
        // The copy's scan is its own unit's.
        Assert.Equal((scansA + 1, scansB), (sightA.Scans, sightB.Scans));
        Assert.Equal(0f, asset.Graph.Find<T.Timer>("every")!.EndTime);
    }

    [Fact]
    public void An_update_that_throws_is_logged_once_per_tree_and_node_and_the_tree_goes_on()
    {
        using var log = new MemoryLog();
        var w = new BehaviourWorld("Test");
        // The other four actions get probe trees, so that Idle is the one tree that can fail.
        foreach (var a in new[] { "Move", "Attack", "MoveAttack", "AttackTarget" }) w.AddProbeTree("Test/" + a);
        w.AddTree("Test/Idle", g =>
        {
            var seq = g.Add<T.Sequencer>("seq")!;
            var ok = g.Add<Scripted>("ok")!;
            var bad = g.Add<Scripted>("bad")!;
            bad.Script = "X";
            // Children run in the order they are linked, so ok is updated before bad throws.
            g.Connect(ok.ParentPort, seq.ChildrenPort);
            g.Connect(bad.ParentPort, seq.ChildrenPort);
            return seq;
        });
        var u1 = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var u2 = w.Spawn("Soldier", w.Blue, Vector3.One);
        w.Run(12);
        foreach (var u in new[] { u1, u2 })
        {
            var tree = u.Machine().GetTree(UnitActionType.Idle)!.Tree!;
            // Twelve frames give six updates, as each tree is ticked on every second frame. Six on
            // both nodes shows that the tree starts again from the top after each exception.
            Assert.Equal(6, tree.Graph.Find<Scripted>("ok")!.Updates);
            Assert.Equal(6, tree.Graph.Find<Scripted>("bad")!.Updates);
        }
        var lines = log.Errors.Where(l => l.Contains("Behaviour tree")).ToList();
        // Two units with six throws each make twelve failures but one line, so the log counts the
        // tree and node, not the unit.
        var line = Assert.Single(lines);
        Assert.Contains("Test/Idle", line);
        Assert.Contains("node 'bad' (Scripted)", line);
        Assert.Contains("scripted failure", line);
    }
}
