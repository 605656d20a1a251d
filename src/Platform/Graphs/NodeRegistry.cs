using System.Reflection;

namespace CrystalSquad.Platform.Graphs;

/// <summary>
/// The allow-list of node types that graph files may name, by simple class name. A file can only create
/// what the game registered here; it never names a .NET type.
/// </summary>
public sealed class NodeRegistry
{
    readonly Dictionary<string, NodeType> _byName = new(StringComparer.Ordinal);
    readonly HashSet<Assembly> _assemblies = new();

    public int Count => _byName.Count;
    public IEnumerable<string> Names => _byName.Keys.OrderBy(n => n, StringComparer.Ordinal);

    public bool Register<T>() where T : GraphNode, new() => Register(typeof(T));

    /// <summary>Adds one node class; false (logged) if it is not a usable node class or its name is taken.</summary>
    public bool Register(Type t)
    {
        var nt = NodeType.Of(t, out var error);
        if (nt == null) { Log.Error($"Node registry: {t.FullName} refused: {error}"); return false; }
        if (_byName.TryGetValue(nt.Name, out var existing))
        {
            if (existing.Type == t) return true;
            Log.Error($"Node registry: {t.FullName} refused: the name {nt.Name} is already {existing.Type.FullName}");
            return false;
        }
        _byName[nt.Name] = nt;
        return true;
    }

    /// <summary>Adds every concrete node class of the assembly that has a parameterless constructor; returns how many were added.</summary>
    public int RegisterAssembly(Assembly asm)
    {
        if (!_assemblies.Add(asm)) return 0;
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        int added = 0;
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(GraphNode).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
            int before = _byName.Count;
            if (Register(t) && _byName.Count > before) added++;
        }
        return added;
    }

    public NodeType? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;
    public bool Contains(Type t) => _byName.TryGetValue(t.Name, out var nt) && nt.Type == t;
}

/// <summary>
/// What a family of graphs may contain (its node registry) and whether its links may form cycles.
/// Behaviour trees, for example, are a kind without cycles.
/// </summary>
public sealed class GraphKind
{
    public readonly string Name;
    public readonly NodeRegistry Nodes;
    public readonly bool AllowCycles;

    public GraphKind(string name, NodeRegistry nodes, bool allowCycles = false)
    {
        Name = name; Nodes = nodes; AllowCycles = allowCycles;
    }

    public override string ToString() => Name;
}
