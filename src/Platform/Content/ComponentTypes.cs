using System.Reflection;

namespace CrystalSquad.Platform;

/// <summary>
/// The allow-list of component types that content may name. Content can only create what is registered here.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> ByName = new();
    static readonly Dictionary<Type, Func<Component>> Factories = new();
    static readonly HashSet<Assembly> Registered = new();
    static readonly object Gate = new();

    static ComponentTypes() { RegisterAssembly(typeof(ComponentTypes).Assembly); }

    /// <summary>Registers every concrete component class of the assembly that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly asm)
    {
        lock (Gate)
        {
            if (!Registered.Add(asm)) return;
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (ByName.TryGetValue(t.Name, out var existing) && existing != t)
                {
                    Log.Error($"Component type name {t.Name} is used by {existing.FullName} and {t.FullName}; the first is kept");
                    continue;
                }
                ByName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name) { lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null; }

    public static Component Create(Type t)
    {
        Func<Component>? f;
        lock (Gate)
        {
            if (!Factories.TryGetValue(t, out f))
            {
                var ctor = t.GetConstructor(Type.EmptyTypes) ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor");
                f = () => (Component)ctor.Invoke(null);
                Factories[t] = f;
            }
        }
        return f();
    }
}

/// <summary>Marks a data type (a record or other shared read-only asset) that content references by name.</summary>
public interface IAsset { }

/// <summary>Turns a reference text in content into a shared asset of the wanted type.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null with <paramref name="error"/> saying why.</summary>
    object? Resolve(Type wanted, string reference, out string? error);
}

/// <summary>A reference to an object template by content path; loaded on first use.</summary>
public sealed class Template
{
    public readonly string Path;
    public Template(string path) { Path = path; }
    public override string ToString() => Path;
}
