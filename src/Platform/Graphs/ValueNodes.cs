using System.Numerics;

namespace CrystalSquad.Platform.Graphs;

/// <summary>An authored number on its "value" output.</summary>
public sealed class Constant : GraphNode
{
    [Authored] public float Value;
    [Output("value")] public OutputPort Out;
    public override GraphValue GetOutputValue(OutputPort port) => Value;
}

/// <summary>An authored true/false on its "value" output.</summary>
public sealed class Flag : GraphNode
{
    [Authored] public bool Value;
    [Output("value")] public OutputPort Out;
    public override GraphValue GetOutputValue(OutputPort port) => Value;
}

/// <summary>An authored vector on its "value" output.</summary>
public sealed class VectorConstant : GraphNode
{
    [Authored] public Vector3 Value;
    [Output("value")] public OutputPort Out;
    public override GraphValue GetOutputValue(OutputPort port) => Value;
}

/// <summary>The sum of every number linked to "terms" (0 with none).</summary>
public sealed class Sum : GraphNode
{
    [Input("terms", Multiple = true)] public InputPort Terms;
    [Output("value")] public OutputPort Out;

    public override GraphValue GetOutputValue(OutputPort port)
    {
        float s = 0;
        for (int i = 0; i < Terms.Count; i++) s += Terms.Value(i).AsFloat();
        return s;
    }
}

/// <summary>The product of every number linked to "factors" (1 with none).</summary>
public sealed class Product : GraphNode
{
    [Input("factors", Multiple = true)] public InputPort Factors;
    [Output("value")] public OutputPort Out;

    public override GraphValue GetOutputValue(OutputPort port)
    {
        float p = 1;
        for (int i = 0; i < Factors.Count; i++) p *= Factors.Value(i).AsFloat(1f);
        return p;
    }
}
