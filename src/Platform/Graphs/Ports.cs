using System.Numerics;

namespace CrystalSquad.Platform.Graphs;

/// <summary>Declares an input port on a field of type <see cref="InputPort"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InputAttribute : Attribute
{
    public readonly string Name;
    /// <summary>The port accepts several connections, kept in authored order (otherwise at most one).</summary>
    public bool Multiple { get; set; }
    public InputAttribute(string name) { Name = name; }
}

/// <summary>Declares an output port on a field of type <see cref="OutputPort"/>. An output may feed any number of inputs.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutputAttribute : Attribute
{
    public readonly string Name;
    public OutputAttribute(string name) { Name = name; }
}

/// <summary>A port declared by a node type: shared by every node of that type.</summary>
public sealed class PortInfo
{
    public readonly string Name;
    public readonly int Index;
    public readonly bool IsInput;
    public readonly bool Multiple;
    internal readonly System.Reflection.FieldInfo? Field;

    internal PortInfo(string name, int index, bool isInput, bool multiple, System.Reflection.FieldInfo? field)
    {
        Name = name; Index = index; IsInput = isInput; Multiple = multiple; Field = field;
    }

    public override string ToString() => (IsInput ? "input " : "output ") + Name;
}

/// <summary>The live connections of one input port of one node.</summary>
internal sealed class InputSlot
{
    public readonly GraphNode Node;
    public readonly PortInfo Info;
    public OutputSlot[] Sources = Array.Empty<OutputSlot>();
    public int Count;
    public bool LoopReported;

    public InputSlot(GraphNode node, PortInfo info) { Node = node; Info = info; }

    public int IndexOf(OutputSlot s)
    {
        for (int i = 0; i < Count; i++) if (Sources[i] == s) return i;
        return -1;
    }
}

/// <summary>The live connections of one output port of one node.</summary>
internal sealed class OutputSlot
{
    public readonly GraphNode Node;
    public readonly PortInfo Info;
    public InputSlot[] Targets = Array.Empty<InputSlot>();
    public int Count;

    public OutputSlot(GraphNode node, PortInfo info) { Node = node; Info = info; }
}

internal static class SlotArrays
{
    public static void Insert<T>(ref T[] items, ref int count, int at, T item)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(2, count * 2));
        if (at < 0 || at > count) at = count;
        if (at < count) Array.Copy(items, at, items, at + 1, count - at);
        items[at] = item;
        count++;
    }

    public static void RemoveAt<T>(T[] items, ref int count, int at) where T : class
    {
        count--;
        if (at < count) Array.Copy(items, at + 1, items, at, count - at);
        items[count] = null!;
    }
}

/// <summary>
/// A resolved input port, kept by a node in a field. Bound when the node joins a graph; an unbound handle
/// behaves as a port with nothing connected. Reading goes straight to the connected nodes: no name look-ups.
/// </summary>
public readonly struct InputPort : IEquatable<InputPort>
{
    internal readonly InputSlot? Slot;
    internal InputPort(InputSlot slot) { Slot = slot; }

    public bool IsBound => Slot != null;
    public string Name => Slot?.Info.Name ?? "";
    public int Index => Slot?.Info.Index ?? -1;
    public bool Multiple => Slot?.Info.Multiple ?? false;
    /// <summary>The node that owns this port.</summary>
    public GraphNode? Node => Slot?.Node;

    /// <summary>Number of connections, in authored order.</summary>
    public int Count => Slot?.Count ?? 0;
    public bool IsConnected => Slot != null && Slot.Count > 0;

    /// <summary>The output feeding connection <paramref name="i"/>.</summary>
    public OutputPort Source(int i) => new(Slot!.Sources[CheckIndex(i)]);
    /// <summary>The node feeding connection <paramref name="i"/> (for trees: the i-th child).</summary>
    public GraphNode SourceNode(int i) => Slot!.Sources[CheckIndex(i)].Node;
    public T? SourceNode<T>(int i) where T : GraphNode => SourceNode(i) as T;

    int CheckIndex(int i)
    {
        if (Slot == null || (uint)i >= (uint)Slot.Count) throw new ArgumentOutOfRangeException(nameof(i));
        return i;
    }

    /// <summary>The value arriving through connection <paramref name="i"/>; none when not connected.</summary>
    public GraphValue Value(int i = 0)
    {
        // PERF: called by ticking nodes: direct slot references and a struct value, no look-up or boxing.
        var s = Slot;
        if (s == null || (uint)i >= (uint)s.Count) return GraphValue.None;
        var src = s.Sources[i];
        // Graphs that allow cycles can link values in a loop; cut it off instead of overflowing the stack.
        if (_depth >= MaxDepth)
        {
            if (!s.LoopReported) { s.LoopReported = true; Log.Error($"Graph {s.Node.Graph?.Name}: node '{s.Node.Id}' input '{s.Info.Name}': values are read in a loop; giving none"); }
            return GraphValue.None;
        }
        _depth++;
        try { return src.Node.GetOutputValue(new OutputPort(src)); }
        finally { _depth--; }
    }

    const int MaxDepth = 256;
    [ThreadStatic] static int _depth;

    // Fallbacks apply when nothing is connected or the connected node gives no value of that kind.
    public float Read(float fallback) => Value().AsFloat(fallback);
    public int Read(int fallback) => Value().AsInt(fallback);
    public bool Read(bool fallback) => Value().AsBool(fallback);
    public Vector3 Read(Vector3 fallback) => Value().AsVector(fallback);
    public T? ReadObject<T>(T? fallback = null) where T : class => Value().AsObject(fallback);

    public bool Equals(InputPort other) => Slot == other.Slot;
    public override bool Equals(object? obj) => obj is InputPort p && Equals(p);
    public override int GetHashCode() => Slot?.GetHashCode() ?? 0;
    public static bool operator ==(InputPort a, InputPort b) => a.Slot == b.Slot;
    public static bool operator !=(InputPort a, InputPort b) => a.Slot != b.Slot;
    public override string ToString() => Slot == null ? "(unbound input)" : $"{Slot.Node.Id}.{Slot.Info.Name}";
}

/// <summary>A resolved output port, kept by a node in a field. Compare it in <see cref="GraphNode.GetOutputValue"/> to tell outputs apart.</summary>
public readonly struct OutputPort : IEquatable<OutputPort>
{
    internal readonly OutputSlot? Slot;
    internal OutputPort(OutputSlot slot) { Slot = slot; }

    public bool IsBound => Slot != null;
    public string Name => Slot?.Info.Name ?? "";
    public int Index => Slot?.Info.Index ?? -1;
    public GraphNode? Node => Slot?.Node;

    /// <summary>Number of inputs this output feeds.</summary>
    public int Count => Slot?.Count ?? 0;
    public bool IsConnected => Slot != null && Slot.Count > 0;

    public InputPort Target(int i)
    {
        if (Slot == null || (uint)i >= (uint)Slot.Count) throw new ArgumentOutOfRangeException(nameof(i));
        return new InputPort(Slot.Targets[i]);
    }

    /// <summary>The node reading connection <paramref name="i"/> (for trees: the parent).</summary>
    public GraphNode TargetNode(int i) => Target(i).Node!;

    /// <summary>Asks the owning node for this output's value.</summary>
    public GraphValue Value => Slot == null ? GraphValue.None : Slot.Node.GetOutputValue(this);

    public bool Equals(OutputPort other) => Slot == other.Slot;
    public override bool Equals(object? obj) => obj is OutputPort p && Equals(p);
    public override int GetHashCode() => Slot?.GetHashCode() ?? 0;
    public static bool operator ==(OutputPort a, OutputPort b) => a.Slot == b.Slot;
    public static bool operator !=(OutputPort a, OutputPort b) => a.Slot != b.Slot;
    public override string ToString() => Slot == null ? "(unbound output)" : $"{Slot.Node.Id}.{Slot.Info.Name}";
}
