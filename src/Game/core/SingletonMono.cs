using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A service: one component on a kept object of its own, reached as <c>T.Instance</c> and made on first use.
/// The registration lives in the current world, so every world (a run, a test) has its own services.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    /// <summary>The registered instance; made on first use. Nothing while the application is quitting.</summary>
    public static T? Instance => Of(World.Current);

    /// <summary>The instance registered in <paramref name="w"/>; nothing without a world or while it is quitting.</summary>
    public static T? Of(World? w)
    {
        if (w == null || w.IsQuitting) return null;
        if (w.Services.TryGetValue(typeof(T), out var c) && c.Exists()) return (T)c;
        var found = w.FindFirst<T>();
        if (found != null) { w.Services[typeof(T)] = found; return found; }
        var obj = w.InstantiateTemplate(Paths.PrefabFolder + "Singleton/" + typeof(T).Name + "Prefab");
        var fromTemplate = obj?.Get<T>();
        if (fromTemplate != null && w.Services.TryGetValue(typeof(T), out c) && c == fromTemplate) return fromTemplate;
        if (obj != null) w.DestroyNow(obj);
        var o = w.CreateObject(typeof(T).Name);
        o.Add<T>();
        return w.Services.TryGetValue(typeof(T), out c) ? (T)c : null;
    }

    /// <summary>True when a live instance is registered (does not make one).</summary>
    public static bool Exists
    {
        get
        {
            var w = World.Current;
            return w != null && !w.IsQuitting && w.Services.TryGetValue(typeof(T), out var c) && c.Exists();
        }
    }

    protected sealed override void OnCreate()
    {
        var w = World;
        if (w.Services.TryGetValue(typeof(T), out var c) && c.Exists() && c != this)
        {
            w.DestroyNow(Object);
            return;
        }
        w.Services[typeof(T)] = this;
        Object.KeepAcrossScenes = true;
        OnAwaken();
    }

    /// <summary>Start-up of the service; the base makes its object a root so it survives scene loads.</summary>
    protected virtual void OnAwaken()
    {
        Object.SetParent(null);
        Object.KeepAcrossScenes = true;
    }

    /// <summary>Makes sure the service exists now.</summary>
    public void Touch() { }
}
