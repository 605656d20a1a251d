/*
 * Measures copying a small node graph and reading values through its ports. Setup wires one graph
 * of composites, actions, constants and a sum; Copy50 copies that prototype again and again, while
 * ReadInputs pulls values through a separate copy made once, so neither timing includes the
 * wiring.
 */
using BenchmarkDotNet.Attributes;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;

namespace CrystalSquad.Bench;

/// <summary>Copying behaviour-sized graphs (the cost of spawning units) and reading values through ports (the cost of ticking).</summary>
[MemoryDiagnoser]
public class GraphBench
{
    public sealed class Composite : GraphNode
    {
        [Authored] public string Label = "";
        [Input("children", Multiple = true)] public InputPort Children;
        [Output("parent")] public OutputPort Parent;
    }

    public sealed class Action : GraphNode
    {
        [Authored] public string Label = "";
        [Authored] public float Amount = 1;
        [Authored] public List<string> Tags = new();
        [Authored] public int[] Steps = Array.Empty<int>();
        [Input("amount")] public InputPort AmountIn;
        [Output("parent")] public OutputPort Parent;
        /// <summary>
        /// Hands the node's own Amount to the port as the value for an action with nothing
        /// connected.
        /// </summary>
        public float Current => AmountIn.Read(Amount);
    }

    Graph _proto = null!;
    Graph _live = null!;
    readonly Graph[] _copies = new Graph[50];

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        // 20 nodes: a root, 4 composites, 11 actions, 3 constants and a sum.
        var g = new Graph("bench");
        var root = g.Add<Composite>("root")!;
        var k = new Constant[3];
        for (int i = 0; i < 3; i++) { k[i] = g.Add<Constant>("k" + i)!; k[i].Value = i + 1; }
        var sum = g.Add<Sum>("sum")!;
        foreach (var c in k) g.Connect(c.Out, sum.Terms);
        int a = 0;
        for (int i = 0; i < 4; i++)
        {
            var comp = g.Add<Composite>("c" + i)!;
            comp.Label = "composite " + i;
            g.Connect(comp.Parent, root.Children);
            // The first composite gets five actions and the other three get two each, 5 + 6 = 11,
            // with a counting on across composites.
            for (int j = 0; j < (i == 0 ? 5 : 2); j++, a++)
            {
                var act = g.Add<Action>("a" + a)!;
                act.Label = "action " + a;
                act.Tags.Add("melee"); act.Tags.Add("slow");
                act.Steps = new[] { 1, 2, 3 };
                g.Connect(act.Parent, comp.Children);
                // Actions 0, 3, 6 and 9 read the constant 1, actions 1, 4, 7 and 10 read the sum
                // node, and 2, 5 and 8 stay unconnected, so ReadInputs meets a direct link, a
                // computed value and a port without a link.
                if (a % 3 == 0) g.Connect(k[a % 3].Out, act.AmountIn);
                else if (a % 3 == 1) g.Connect(sum.Out, act.AmountIn);
            }
        }
        while (g.Count < 20) g.Add<Action>("a" + a++);
        _proto = g;
        _live = g.Copy();
    }

    [Benchmark(Description = "Copy 50 graphs of 20 nodes")]
    public Graph Copy50()
    {
        for (int i = 0; i < _copies.Length; i++) _copies[i] = _proto.Copy();
        return _copies[^1];
    }

    [Benchmark(Description = "Read every action's input in one graph")]
    public float ReadInputs()
    {
        float total = 0;
        var nodes = _live.Nodes;
        for (int i = 0; i < nodes.Length; i++)
            if (nodes[i] is Action act) total += act.Current;
        return total;
    }
}
