using System.Reflection;

namespace CrystalSquad.Platform;

/// <summary>The authored fields of a type (own and inherited), found once and cached.</summary>
public static class AuthoredFields
{
    static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    static readonly Dictionary<(Type, string), FieldInfo?> ByName = new();

    public static FieldInfo[] Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            var stack = new Stack<Type>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType) stack.Push(x);
            while (stack.Count > 0)
            {
                var x = stack.Pop();
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsAuthored(f)) list.Add(f);
            }
            fs = list.ToArray();
            Cache[t] = fs;
            return fs;
        }
    }

    /// <summary>
    /// Authored: marked [Authored], or a public field of a plain (non-component) data type.
    /// </summary>
    static bool IsAuthored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral) return false;
        if (f.GetCustomAttribute<AuthoredAttribute>() != null) return true;
        return f.IsPublic && !typeof(Component).IsAssignableFrom(f.DeclaringType);
    }

    public static FieldInfo? Find(Type t, string name)
    {
        lock (ByName)
        {
            if (ByName.TryGetValue((t, name), out var f)) return f;
            f = Array.Find(Of(t), x => x.Name == name);
            ByName[(t, name)] = f;
            return f;
        }
    }

    /// <summary>
    /// Writes the authored field <paramref name="name"/> of <paramref name="target"/> as loading a template would, for
    /// code that builds objects without a file (tests, tools). False, with the reason, for a name that is not an
    /// authored field of the type or a value that does not fit it.
    /// </summary>
    public static bool TrySet(object target, string name, object? value, out string? error)
    {
        var f = Find(target.GetType(), name);
        if (f == null) { error = target.GetType().Name + " has no authored field " + name; return false; }
        bool fits = value == null ? !f.FieldType.IsValueType || Nullable.GetUnderlyingType(f.FieldType) != null : f.FieldType.IsInstanceOfType(value);
        if (!fits) { error = target.GetType().Name + "." + name + " is a " + f.FieldType.Name + ", not " + (value?.GetType().Name ?? "null"); return false; }
        f.SetValue(target, value);
        error = null;
        return true;
    }
}
