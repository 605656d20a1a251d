using System.Reflection;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>One wired call: a component of the scene and the name of one of its public methods.</summary>
public sealed class SceneCall
{
    [Authored] public Component? target;
    [Authored] public string method = "";
}

/// <summary>
/// A list of calls wired in the scene, invoked with no argument or with one entity. Only public methods
/// of the game's own components can be called, with no parameter or one entity parameter.
/// </summary>
public sealed class SceneEvent
{
    [Authored] public List<SceneCall> calls = new();
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public int Count => calls.Count;

    public void Invoke() => Invoke(null);

    public void Invoke(Entity? e)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.target.Exists()) continue;
            var m = Find(c.target!.GetType(), c.method);
            if (m == null) { Logging.LogError($"Scene event: {c.target} has no callable method '{c.method}'"); continue; }
            try { m.Invoke(c.target, m.GetParameters().Length == 0 ? null : new object?[] { e }); }
            catch (TargetInvocationException ex) { Logging.LogError($"Scene event {c.method} of {c.target} failed: {ex.InnerException}"); }
        }
    }

    static MethodInfo? Find(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var m)) return m;
            m = null;
            foreach (var x in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (x.Name != name || x.ReturnType != typeof(void) || x.DeclaringType == null) continue;
                // Only the game's own methods: nothing of the engine layer (destroying, routines...).
                if (x.DeclaringType.Assembly != typeof(SceneEvent).Assembly) continue;
                var ps = x.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && typeof(Entity).IsAssignableFrom(ps[0].ParameterType))) { m = x; if (ps.Length == 0) break; }
            }
            Cache[(t, name)] = m;
            return m;
        }
    }
}
