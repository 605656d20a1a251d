using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A service: one component on a kept object of its own, registered in its world and reached as
/// <c>T.Of(world)</c>. A look-up never makes anything: <see cref="GameServices.Install"/> puts the services into
/// a world when a session or a test world is set up.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    /// <summary>The instance registered in <paramref name="w"/>; nothing without a world, without one installed, or while it is quitting.</summary>
    public static T? Of(World? w)
    {
        if (w == null || w.IsQuitting) return null;
        return w.Services.TryGetValue(typeof(T), out var c) && c.Exists() ? (T)c : null;
    }

    /// <summary>
    /// Registers the service in <paramref name="w"/> unless it has a live one: one already in the scene, else the
    /// template "Game/Prefabs/Singleton/&lt;Name&gt;Prefab" when the content has it, else a bare object.
    /// </summary>
    public static T Install(World w)
    {
        var have = Of(w);
        if (have != null) return have;
        var found = w.FindFirst<T>();
        if (found != null) { w.Services[typeof(T)] = found; return found; }
        var obj = w.InstantiateTemplate(Paths.PrefabFolder + "Singleton/" + typeof(T).Name + "Prefab");
        var fromTemplate = obj?.Get<T>();
        if (fromTemplate != null && Of(w) == fromTemplate) return fromTemplate;
        if (obj != null) w.DestroyNow(obj);
        var o = w.CreateObject(typeof(T).Name);
        var made = o.Add<T>();
        return Of(w) ?? made;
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
}
