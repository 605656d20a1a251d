using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Base of every window.</summary>
public abstract class WindowBase : Component
{
    public bool IsShown { get; private set; }
    public virtual void Show() { IsShown = true; Object.Active = true; }
    public virtual void Hide() { IsShown = false; Object.Active = false; }
}

/// <summary>Opens windows from their templates and reuses hidden ones.</summary>
public sealed class WindowManager : SingletonMono<WindowManager>
{
    readonly Dictionary<Type, WindowBase> _windows = new();

    public T? Show<T>() where T : WindowBase, new()
    {
        if (!_windows.TryGetValue(typeof(T), out var w) || !w.Exists())
        {
            var o = World.InstantiateTemplate(Paths.PrefabFolderWindowsFolder + typeof(T).Name + "Prefab");
            w = o?.Get<T>() ?? World.CreateObject(typeof(T).Name).Add<T>();
            _windows[typeof(T)] = w;
        }
        w.Show();
        EventManager.Instance?.Publish(new WindowOpenEvent(w));
        return (T)w;
    }

    public void Close<T>(bool withDestroy, bool withSound) where T : WindowBase
    {
        if (!_windows.TryGetValue(typeof(T), out var w) || !w.Exists()) return;
        w.Hide();
        EventManager.Instance?.Publish(new WindowCloseEvent(w));
        if (withDestroy) { World.Destroy(w.Object); _windows.Remove(typeof(T)); }
    }

    /// <summary>Destroys every open or hidden window (a scene change).</summary>
    public void Clear()
    {
        foreach (var w in _windows.Values) if (w.Exists()) World.Destroy(w.Object);
        _windows.Clear();
    }

    public T? Get<T>() where T : WindowBase => _windows.TryGetValue(typeof(T), out var w) && w.Exists() ? (T)w : null;
}

/// <summary>The black fade that covers the level while it starts.</summary>
public sealed class WindowFade : WindowBase { }

/// <summary>Shows the outcome of the level.</summary>
public sealed class WindowResult : WindowBase
{
    public bool? Win { get; private set; }
    public void Init(bool win) => Win = win;
}
