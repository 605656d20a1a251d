using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>One wired call: a component of the scene and the name of one of the methods its type lets a scene call.</summary>
public sealed class SceneCall
{
    [Authored] public Component? target;
    [Authored] public string method = "";
    // The look-up is kept per call: a scene's wiring never changes while it runs.
    Type? _resolvedFor;
    SceneCalls.Entry? _entry;
    bool _reported;

    internal SceneCalls.Entry? Resolve(Type t)
    {
        if (_resolvedFor != t)
        {
            _resolvedFor = t;
            _entry = SceneCalls.Find(t, method);
            _reported = false;
        }
        return _entry;
    }

    /// <summary>True the first time only, so an unknown name is one log line and not one a firing.</summary>
    internal bool FirstReport()
    {
        if (_reported) return false;
        _reported = true;
        return true;
    }
}

/// <summary>
/// A list of calls wired in the scene, invoked with no argument or with one entity. Only the methods that a
/// component type declares in <see cref="SceneCalls"/> can be called; any other name is refused.
/// </summary>
public sealed class SceneEvent
{
    [Authored] public List<SceneCall> calls = new();

    public int Count => calls.Count;

    public void Invoke() => Invoke(null);

    public void Invoke(Entity? e)
    {
        // Index loop over a count read once: a call may wire more calls, which wait for the next firing.
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++)
        {
            var c = calls[i];
            var target = c.target;
            if (!target.Exists()) continue;
            var entry = c.Resolve(target!.GetType());
            if (entry == null)
            {
                if (c.FirstReport()) Logging.LogError(target.ObjectOrNull?.WorldOrNull, $"Scene event: {target} has no method '{c.method}' that a scene may call");
                continue;
            }
            try { entry.Call(target, e); }
            catch (Exception ex) { Logging.LogError(target.ObjectOrNull?.WorldOrNull, $"Scene event {c.method} of {target} failed: {ex}"); }
        }
    }
}

/// <summary>
/// The methods a scene may wire, declared by each component type for itself (in its static constructor), so a
/// scene can reach nothing else: no engine method, no method that was never meant to be wired.
/// </summary>
public static class SceneCalls
{
    public sealed class Entry
    {
        public readonly string Name;
        public readonly bool TakesEntity;
        internal readonly Action<Component, Entity?> Call;
        internal Entry(string name, bool takesEntity, Action<Component, Entity?> call) { Name = name; TakesEntity = takesEntity; Call = call; }
    }

    static readonly Dictionary<(Type, string), Entry> Table = new();
    static readonly object Gate = new();

    /// <summary>Lets a scene call <paramref name="name"/> on components of type <typeparamref name="T"/> (and its subtypes).</summary>
    public static void Declare<T>(string name, Action<T> call) where T : Component =>
        Add(typeof(T), new Entry(name, false, (c, _) => call((T)c)));

    /// <summary>As <see cref="Declare{T}(string, Action{T})"/>, for a method that takes the event's entity (null when it has none).</summary>
    public static void Declare<T>(string name, Action<T, Entity?> call) where T : Component =>
        Add(typeof(T), new Entry(name, true, (c, e) => call((T)c, e)));

    static void Add(Type t, Entry e) { lock (Gate) Table[(t, e.Name)] = e; }

    /// <summary>The entry declared for <paramref name="t"/> or its nearest base type; null when the name is not allowed.</summary>
    public static Entry? Find(Type t, string name)
    {
        // The type's declarations run with its static constructor; make sure they ran even before any instance exists.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(x.TypeHandle);
        lock (Gate)
        {
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                if (Table.TryGetValue((x, name), out var e)) return e;
        }
        return null;
    }
}
