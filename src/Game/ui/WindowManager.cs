using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Base of every window: a canvas with its controls, made once from a template and kept.</summary>
public abstract class WindowBase : Component
{
    public Canvas? Canvas;
    [Authored] public float WidthScreenAspect = 0.5f;
    [Authored] public float HeightScreenAspect = 0.5f;
    public bool IsClosing;
    public bool IsReady;
    public WindowManager.WindowSettings Settings = new();

    public const string TagAboveAll = "UiWindowAboveAll";
    public const string TagSystem = "UiWindowSystem";

    public bool IsCurrent => WindowManager.Of(World)?.IsCurrent(this) ?? false;

    protected override void OnCreate() => Canvas = Object.Get<Canvas>();

    public virtual void Close() => WindowManager.Of(World)?.Close(this, false, true);
    public virtual void RefreshLanguage() { }

    public virtual void OnShow(WindowManager.WindowSettings settings)
    {
        AudioManager.Of(World)?.PlayOneShot("window");
        Settings = settings;
        RefreshCamera();
        IsClosing = false;
        Ready();
        EventManager.Of(World)?.Publish(new WindowOpenEvent(this));
    }

    public virtual void OnBecameCurrent() => EventManager.Of(World)?.Publish(new WindowBecomeCurrentEvent(this));
    public virtual void OnClose() => IsClosing = true;

    public virtual void Ready()
    {
        IsReady = true;
        OnReady();
    }

    protected virtual void OnReady() { }

    /// <summary>Where a world point seen by the battle camera lies on the screen (pixels).</summary>
    public System.Numerics.Vector3 GetWorldToUi(System.Numerics.Vector3 pos) =>
        Common.WorldToCanvasOverlay(World.FindFirst<BattleSceneLevelMaster>()?.Camera?.Camera ?? World.FindFirst<ViewCamera>(), pos);

    /// <summary>Screen-overlay canvases need no camera here; kept for windows that ask for one.</summary>
    public void RefreshCamera() { }
}

/// <summary>
/// Opens windows by type on a shared sorting order, pauses the game while a pausing window is on top,
/// plays the open and close sounds and clears the windows when a scene is left.
/// </summary>
public sealed class WindowManager : SingletonMono<WindowManager>
{
    public sealed class WindowSettings
    {
        public bool Pause;
    }

    /// <summary>Windows sort above this, so the HUD's bars and numbers (sorted lower) never draw over a window.</summary>
    public const int BaseSortingOrder = 50;
    /// <summary>The sorting order of the window shown last in this world.</summary>
    public int SortingOrder = BaseSortingOrder;
    public bool IsWideScreen { get; set; }
    readonly List<WindowBase> _windows = new();
    EventsSubscriber<WindowManager>? _subscriber;

    public IReadOnlyList<WindowBase> Windows => _windows;

    protected override void OnAwaken()
    {
        base.OnAwaken();
        SortingOrder = BaseSortingOrder;
        World.SceneUnloading += OnSceneUnloading;
    }

    protected override void OnFirstFrame()
    {
        var s = World.ScreenSize;
        IsWideScreen = s.Y >= s.X ? s.Y / 1920f >= s.X / 1080f : s.X / 1920f >= s.Y / 1080f;
        _subscriber = new EventsSubscriber<WindowManager>(this);
        _subscriber.Subscribe<SettingsLanguageChangeEvent>(_ => { foreach (var w in _windows) w.RefreshLanguage(); });
    }

    protected override void OnDestroyed()
    {
        _subscriber?.Destroy();
        World.SceneUnloading -= OnSceneUnloading;
    }

    // Scene loads that bypass the scene manager still must not leave pausing windows behind.
    void OnSceneUnloading(string scene) => Clear();

    public T? Show<T>(WindowSettings? settings = null) where T : WindowBase
    {
        T? found = null;
        foreach (var w in _windows) if (w is T t && w.Exists()) { found = t; break; }
        return (T?)Show<T>(found, settings);
    }

    public WindowBase? Show<T>(WindowBase? window, WindowSettings? settings) where T : WindowBase
    {
        settings ??= new WindowSettings();
        if (SortingOrder < BaseSortingOrder) SortingOrder = BaseSortingOrder;
        int s = ++SortingOrder;
        if (window == null)
        {
            var o = World.InstantiateTemplate(Paths.PrefabFolderWindowsFolder + typeof(T).Name + "Prefab", parent: Object);
            if (o == null)
            {
                // A window without a template still works (tests, windows drawn in code).
                o = World.CreateObject(typeof(T).Name, Object);
                o.Add<Canvas>();
                o.Add(ComponentTypes.Create(typeof(T)));
            }
            window = o.Get<T>();
            if (window == null) { Logging.LogError("Window template without " + typeof(T).Name); SortingOrder--; return null; }
            if (window.Canvas == null) window.Canvas = o.Get<Canvas>();
            if (window.Canvas != null) window.Canvas.SortingOrder = s;
            _windows.Add(window);
            window.OnShow(settings);
        }
        else
        {
            var parent = window.Object.Parent;
            if (parent != null) { window.Object.SetParent(null, false); window.Object.SetParent(parent, false); }
            if (window.Canvas != null) window.Canvas.SortingOrder = s;
            if (window.Object.Active) window.OnBecameCurrent();
            else { window.Object.Active = true; window.OnShow(settings); }
        }
        if (settings.Pause) TimeManager.Of(World)?.SetPause(true);
        return window;
    }

    WindowBase? LastActive()
    {
        for (int i = _windows.Count - 1; i >= 0; i--) if (_windows[i].Exists() && _windows[i].Object.Active) return _windows[i];
        return null;
    }

    public void Close<T>(bool withDestroy, bool withSound) where T : WindowBase
    {
        var last = LastActive();
        if (last is T)
        {
            SortingOrder--;
            CloseWindow(last, withDestroy, withSound);
            return;
        }
        foreach (var w in _windows) if (w is T) { CloseWindow(w, withDestroy, withSound); return; }
    }

    public void Close(WindowBase windowBase, bool withDestroy, bool withSound)
    {
        if (LastActive() == windowBase) SortingOrder--;
        CloseWindow(windowBase, withDestroy, withSound);
    }

    public void CloseWindow(WindowBase? window, bool withDestroy, bool withSound)
    {
        if (window == null || window.IsClosing) return;
        if (window.Settings.Pause) TimeManager.Of(World)?.SetPause(false);
        if (withSound) AudioManager.Of(World)?.PlayOneShot("close");
        window.OnClose();
        if (withDestroy) { _windows.Remove(window); World.Destroy(window.Object); }
        else window.Object.Active = false;
        for (int i = _windows.Count - 1; i >= 0; i--)
        {
            var w = _windows[i];
            if (!w.Exists() || !w.Object.Active || w.IsClosing) continue;
            if (w.Settings.Pause) TimeManager.Of(World)?.SetPause(true);
            w.OnBecameCurrent();
            break;
        }
        EventManager.Of(World)?.Publish(new WindowCloseEvent(window));
    }

    /// <summary>
    /// The first active window of type <typeparamref name="T"/>, or null. Windows are the manager's children, not
    /// its own components, so this deliberately stands in for the component look-up of the same name.
    /// </summary>
    public new T? Get<T>() where T : WindowBase
    {
        foreach (var w in _windows) if (w is T t && w.Exists() && w.Object.Active) return t;
        return null;
    }

    public bool IsOpen<T>() where T : WindowBase => Get<T>() != null;
    public bool IsClosed<T>() where T : WindowBase => Get<T>() == null;

    public bool IsCurrent(WindowBase window)
    {
        int own = window.Canvas?.SortingOrder ?? 0;
        foreach (var w in _windows)
            if (w != window && w.Exists() && w.Object.Active && (w.Canvas?.SortingOrder ?? 0) >= own) return false;
        return true;
    }

    public List<WindowBase> GetAllWindowsWithLayerMore(int layer)
    {
        var l = new List<WindowBase>();
        foreach (var w in _windows) if (w.Exists() && w.Object.Active && (w.Canvas?.SortingOrder ?? 0) > layer) l.Add(w);
        return l;
    }

    /// <summary>
    /// Destroys every window but the system ones, without their closing steps. A pausing window that goes
    /// this way would leave the game paused, so the pause is lifted.
    /// </summary>
    public void Clear()
    {
        bool unpause = false;
        for (int i = _windows.Count - 1; i >= 0; i--)
        {
            var w = _windows[i];
            if (!w.Exists()) { _windows.RemoveAt(i); continue; }
            if (w.Object.Tag is WindowBase.TagAboveAll or WindowBase.TagSystem) continue;
            if (w.Object.Active && !w.IsClosing && w.Settings.Pause) unpause = true;
            _windows.RemoveAt(i);
            World.Destroy(w.Object);
        }
        SortingOrder = BaseSortingOrder;
        if (unpause) TimeManager.Of(World)?.SetPause(false);
    }
}

/// <summary>The black fade that covers the level while it starts.</summary>
public sealed class WindowFade : WindowBase { }
