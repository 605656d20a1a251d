/*
 * Builds one cached description per node class and uses it to set up nodes. Of is the entry: it
 * runs Check, which reads the class's fields by reflection and gives either a reason for refusal
 * or the port and value arrays. The private constructor then compiles delegates from those arrays.
 * For each node, Attach creates slots in array order and then runs the compiled binder, which
 * picks slots by PortInfo.Index, so a port's array position and its Index must stay equal. The
 * description is shared by nodes of a class, while slots belong to one node.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace CrystalSquad.Platform.Graphs;

/// <summary>An authored value of a node type: a field marked [Authored].</summary>
public sealed class ValueInfo
{
    public readonly string Name;
    public readonly Type Type;
    /// <summary>
    /// Kept so that the compiled copier can address the field directly instead of looking it up by
    /// name.
    /// </summary>
    internal readonly FieldInfo Field;
    internal ValueInfo(FieldInfo f) { Name = f.Name; Type = f.FieldType; Field = f; }
    public override string ToString() => $"{Type.Name} {Name}";
}

/// <summary>
/// What a node class declares: its ports and authored values, with a constructor, a value copier and a port
/// binder compiled once, so building and copying graphs uses no reflection.
/// </summary>
public sealed class NodeType
{
    public readonly Type Type;
    public string Name => Type.Name;
    /// <summary>
    /// Position in each array equals PortInfo.Index, because Check numbers a port with the list's
    /// count just before adding it. Sorting or filtering these arrays would point port fields at
    /// the wrong slots.
    /// </summary>
    readonly PortInfo[] _inputs, _outputs;
    readonly ValueInfo[] _values;
    /// <summary>
    /// Runs the class's constructor and nothing more. Port fields are still unbound while that
    /// constructor runs, since Attach needs a finished node.
    /// </summary>
    internal readonly Func<GraphNode> Create;
    /// <summary>
    /// Takes the source node first and the destination second. Null when the class has no authored
    /// values, so callers must test it.
    /// </summary>
    internal readonly Action<GraphNode, GraphNode>? CopyValues;
    readonly Action<GraphNode>? _bindPorts;

    public IReadOnlyList<PortInfo> Inputs => _inputs;
    public IReadOnlyList<PortInfo> Outputs => _outputs;
    public IReadOnlyList<ValueInfo> Values => _values;

    /// <summary>
    /// Holds refusals as well as successes: exactly one of the pair is null. Read and written only
    /// under the lock in Of.
    /// </summary>
    static readonly Dictionary<Type, (NodeType? Type, string? Error)> Cache = new();

    /// <summary>
    /// Relies on Check having accepted the class: the constructor look-up below uses the same
    /// binding flags and would otherwise give null.
    /// </summary>
    NodeType(Type t, PortInfo[] inputs, PortInfo[] outputs, ValueInfo[] values)
    {
        Type = t; _inputs = inputs; _outputs = outputs; _values = values;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        Create = Expression.Lambda<Func<GraphNode>>(Expression.New(ctor)).Compile();
        CopyValues = values.Length == 0 ? null : CompileCopier(t, values);
        _bindPorts = inputs.Length + outputs.Length == 0 ? null : CompileBinder(t, inputs, outputs);
    }

    /// <summary>
    /// These look-ups scan in declaration order and compare names exactly, including case. An
    /// unknown name gives null.
    /// </summary>
    public PortInfo? FindInput(string name) { foreach (var p in _inputs) if (p.Name == name) return p; return null; }
    public PortInfo? FindOutput(string name) { foreach (var p in _outputs) if (p.Name == name) return p; return null; }
    public ValueInfo? FindValue(string name) { foreach (var v in _values) if (v.Name == name) return v; return null; }

    /// <summary>The description of a node class, or null when the class cannot be a node (callers log the reason).</summary>
    public static NodeType? Of(Type t) => Of(t, out _);

    public static NodeType? Of(Type t, out string? error)
    {
        // The lock covers checking and compiling too, so two threads asking for the same new class
        // get the same NodeType rather than one each.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var c)) { error = c.Error; return c.Type; }
            NodeType? nt = null;
            error = Check(t, out var ins, out var outs, out var vals);
            if (error == null) nt = new NodeType(t, ins!, outs!, vals!);
            // A refusal is stored with its reason, so asking again returns the same text without
            // repeating the reflection.
            Cache[t] = (nt, error);
            return nt;
        }
    }

    /// <summary>
    /// Returns null on success and the reason otherwise. The arrays are set only at the very end,
    /// so after a refusal they are null even if some fields had already been accepted.
    /// </summary>
    static string? Check(Type t, out PortInfo[]? inputs, out PortInfo[]? outputs, out ValueInfo[]? values)
    {
        inputs = outputs = null; values = null;
        if (!typeof(GraphNode).IsAssignableFrom(t)) return "not a graph node";
        if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) return "abstract or generic classes cannot be nodes";
        // Closed generics such as Foo<int> pass the test above, as they have no open parameters.
        // Their simple name would be Foo`1 whatever the argument, and that name is what identifies
        // a node type.
        if (t.IsGenericType) return "generic classes cannot be nodes";
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            return "a parameterless constructor is needed";

        var ins = new List<PortInfo>();
        var outs = new List<PortInfo>();
        var vals = new List<ValueInfo>();
        var chain = new Stack<Type>();
        // Pushing from the class upwards and popping below visits base classes first. For C : B :
        // GraphNode the fields of B come before those of C, so inherited ports get the lower
        // indices. Fields of GraphNode itself are not scanned.
        for (var x = t; x != null && x != typeof(GraphNode); x = x.BaseType) chain.Push(x);
        while (chain.Count > 0)
        {
            var x = chain.Pop();
            // DeclaredOnly takes each class's own fields once. It also reaches private fields of
            // base classes, which a single query on the derived class would leave out.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ia = f.GetCustomAttribute<InputAttribute>();
                var oa = f.GetCustomAttribute<OutputAttribute>();
                bool authored = f.GetCustomAttribute<AuthoredAttribute>() != null;
                if (ia != null || oa != null)
                {
                    if (ia != null && oa != null) return $"field {f.Name} is declared both input and output";
                    if (authored) return $"port field {f.Name} cannot also be authored";
                    // The binder assigns port fields after construction, and an expression tree
                    // cannot assign a read-only field.
                    if (f.IsInitOnly) return $"port field {f.Name} must not be read-only";
                    if (ia != null)
                    {
                        if (f.FieldType != typeof(InputPort)) return $"input {ia.Name} must be a field of type InputPort";
                        if (!ValidPortName(ia.Name)) return $"input name '{ia.Name}' must be letters, digits or _";
                        // Names must be unique per direction, across the whole class chain. An
                        // input and an output may share a name, since they are kept in separate
                        // lists.
                        if (ins.Exists(p => p.Name == ia.Name)) return $"input '{ia.Name}' is declared twice";
                        // The count before adding becomes the index: the third input gets 2.
                        ins.Add(new PortInfo(ia.Name, ins.Count, true, ia.Multiple, f));
                    }
                    else
                    {
                        if (f.FieldType != typeof(OutputPort)) return $"output {oa!.Name} must be a field of type OutputPort";
                        if (!ValidPortName(oa!.Name)) return $"output name '{oa.Name}' must be letters, digits or _";
                        if (outs.Exists(p => p.Name == oa.Name)) return $"output '{oa.Name}' is declared twice";
                        // Outputs are numbered from 0 on their own, and are marked multiple
                        // because an output may feed any number of inputs.
                        outs.Add(new PortInfo(oa.Name, outs.Count, false, true, f));
                    }
                    continue;
                }
                if (!authored) continue;
                if (f.IsInitOnly || f.IsLiteral) return $"authored field {f.Name} must not be read-only";
                // Asked before CanCopy, which would also refuse a port type but with a less
                // helpful reason about its read-only slot.
                if (f.FieldType == typeof(InputPort) || f.FieldType == typeof(OutputPort)) return $"port field {f.Name} needs [Input] or [Output]";
                // Refusing here lets CompileCopier assume that a copier can be built for each
                // value's type.
                if (!ValueCopy.CanCopy(f.FieldType, out var why)) return $"authored field {f.Name}: {why}";
                vals.Add(new ValueInfo(f));
            }
        }
        inputs = ins.ToArray(); outputs = outs.ToArray(); values = vals.ToArray();
        return null;
    }

    /// <summary>
    /// Letters and digits are those of Unicode, so "é1" and "2nd" pass, while "a-b", "a.b", a
    /// space, null and empty text do not.
    /// </summary>
    internal static bool ValidPortName(string s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var c in s) if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Builds the equivalent of: cast both nodes to the class, then for each value set td.F to a
    /// copy of ts.F. Shared types become a plain assignment and others a call to ValueCopy.Copy. A
    /// node of an unrelated class fails at the cast.
    /// </summary>
    static Action<GraphNode, GraphNode> CompileCopier(Type t, ValueInfo[] values)
    {
        var s = Expression.Parameter(typeof(GraphNode), "s");
        var d = Expression.Parameter(typeof(GraphNode), "d");
        var ts = Expression.Variable(t, "ts");
        var td = Expression.Variable(t, "td");
        var body = new List<Expression> { Expression.Assign(ts, Expression.Convert(s, t)), Expression.Assign(td, Expression.Convert(d, t)) };
        foreach (var v in values)
            body.Add(Expression.Assign(Expression.Field(td, v.Field), ValueCopy.CopyOf(Expression.Field(ts, v.Field), v.Type)));
        return Expression.Lambda<Action<GraphNode, GraphNode>>(Expression.Block(new[] { ts, td }, body), s, d).Compile();
    }

    /// <summary>
    /// Builds the equivalent of n.In = new InputPort(n._in[0]) for each port, with the index fixed
    /// as a constant. The slot arrays are read when the delegate runs, not when it is compiled, so
    /// one binder serves different nodes.
    /// </summary>
    static Action<GraphNode> CompileBinder(Type t, PortInfo[] inputs, PortInfo[] outputs)
    {
        var n = Expression.Parameter(typeof(GraphNode), "n");
        var tn = Expression.Variable(t, "tn");
        var body = new List<Expression> { Expression.Assign(tn, Expression.Convert(n, t)) };
        // Finds the ports' internal constructors by parameter type. Changing their signature makes
        // this look-up give null, which shows up only when the first node class with ports is
        // described.
        var inCtor = typeof(InputPort).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(InputSlot) })!;
        var outCtor = typeof(OutputPort).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(OutputSlot) })!;
        var inArr = Expression.Field(n, typeof(GraphNode).GetField(nameof(GraphNode._in), BindingFlags.Instance | BindingFlags.NonPublic)!);
        var outArr = Expression.Field(n, typeof(GraphNode).GetField(nameof(GraphNode._out), BindingFlags.Instance | BindingFlags.NonPublic)!);
        foreach (var p in inputs)
            body.Add(Expression.Assign(Expression.Field(tn, p.Field!), Expression.New(inCtor, Expression.ArrayIndex(inArr, Expression.Constant(p.Index)))));
        foreach (var p in outputs)
            body.Add(Expression.Assign(Expression.Field(tn, p.Field!), Expression.New(outCtor, Expression.ArrayIndex(outArr, Expression.Constant(p.Index)))));
        return Expression.Lambda<Action<GraphNode>>(Expression.Block(new[] { tn }, body), n).Compile();
    }

    /// <summary>Gives <paramref name="node"/> its own port slots and points its port fields at them.</summary>
    internal void Attach(GraphNode node)
    {
        node.SetType(this);
        if (_inputs.Length > 0)
        {
            var ins = new InputSlot[_inputs.Length];
            // The slot is new for this node and starts without connections; the PortInfo it refers
            // to is shared.
            for (int i = 0; i < ins.Length; i++) ins[i] = new InputSlot(node, _inputs[i]);
            node._in = ins;
        }
        if (_outputs.Length > 0)
        {
            var outs = new OutputSlot[_outputs.Length];
            for (int i = 0; i < outs.Length; i++) outs[i] = new OutputSlot(node, _outputs[i]);
            node._out = outs;
        }
        // Must come last, because the binder indexes the slot arrays set above. It is null for a
        // class without ports.
        _bindPorts?.Invoke(node);
    }

    public override string ToString() => Name;
}
