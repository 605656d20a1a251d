using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// The running game: the objects of the loaded scene and the kept ones, the frame loop, time,
/// the shared random generator, physics, tweens, routines, input and content.
/// One frame is <see cref="Step"/>; a host calls it with the real frame time, tests with a fixed step.
/// </summary>
public sealed class World
{
    public readonly Clock Time = new();
    /// <summary>The simulation's generator: seeded, decides every outcome.</summary>
    public readonly Rng Random;
    /// <summary>For looks only (sway, particles), so effects never change a battle.</summary>
    public readonly Rng CosmeticRandom;
    public readonly RoutineRunner Routines;
    public readonly PhysicsWorld Physics;
    public readonly TweenRunner Tweens;
    public readonly InputState Input = new();
    public readonly ContentStore Content;
    public readonly UiSystem Ui;
    /// <summary>The sound output; silent unless the host opens a device.</summary>
    public IAudioDevice Audio = new SilentAudioDevice();
    public readonly Dictionary<Type, Component> Services = new();
    /// <summary>Stored settings; in memory unless the host gives a file.</summary>
    public KeyValueStore Storage = new();
    /// <summary>What the host offers beyond drawing: screenshots, frame rate, platform name.</summary>
    public IHost Host = new HeadlessHost();

    /// <summary>Pixel size of the screen (the window, or the headless stand-in).</summary>
    public Vector2 ScreenSize = new(540, 960);
    public string SceneName { get; private set; } = "";
    public bool IsQuitting { get; private set; }
    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raised before the objects of the old scene are destroyed.</summary>
    public event Action<string>? SceneUnloading;

    readonly List<SceneObject> _roots = new();
    readonly List<Component> _firstFrame = new();
    readonly List<Component> _firstFrameWork = new();
    readonly List<SceneObject> _pendingObjects = new();
    readonly List<Component> _pendingComponents = new();
    readonly List<SceneObject> _delayedDestroy = new();
    readonly HookList<IFrameHook> _frame = new(static c => ref c._frameSlot);
    readonly HookList<IAfterFrameHook> _after = new(static c => ref c._afterSlot);
    readonly HookList<IFixedStepHook> _fixed = new(static c => ref c._fixedSlot);
    string? _requestedScene;

    public World(ContentStore? content = null, int seed = 1)
    {
        Random = new Rng(seed);
        CosmeticRandom = new Rng(seed ^ 0x5f3759df);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Content = content ?? new ContentStore(null);
    }

    /// <summary>Errors logged for this world (every one, also those folded into a repeat line).</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);
    internal void CountError() => Interlocked.Increment(ref _errorCount);
    int _errorCount;
    /// <summary>Repeats of this world's log lines held back (under the log's lock).</summary>
    internal readonly LogFolder LogFolds = new();

    // Per-world state of static helpers (caches, scratch buffers, spares), one of each type per world.
    object?[] _locals = new object?[8];

    /// <summary>
    /// This world's own <typeparamref name="T"/>: the state a static helper keeps for a world, so two worlds can run
    /// side by side (one world is stepped by one thread at a time). Made on the first ask; an array read after that.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        // PERF: asked on hot paths (every unit's vision check, every cell move): an index, no dictionary.
        int id = LocalSlot<T>.Id;
        var locals = _locals;
        if (id < locals.Length && locals[id] is T have) return have;
        if (id >= locals.Length) Array.Resize(ref _locals, Math.Max(id + 1, locals.Length * 2));
        var made = new T();
        _locals[id] = made;
        return made;
    }

    static class LocalSlot
    {
        static int _next = -1;
        internal static int Next() => Interlocked.Increment(ref _next);
    }

    static class LocalSlot<T>
    {
        internal static readonly int Id = LocalSlot.Next();
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int FrameHookCount => _frame.Count;

    // ---------------- objects ----------------

    /// <summary>Makes an empty live object (at the root unless a parent is given).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.Active = false;
        o._world = this;
        if (parent != null) { o._parent = parent; parent._children.Add(o); }
        else _roots.Add(o);
        o._live = true;
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        return o;
    }

    /// <summary>
    /// Makes a live deep copy of <paramref name="source"/> (a prototype or a live object): every child and
    /// component, with authored fields copied and references inside the copied tree pointed at the copies.
    /// </summary>
    public SceneObject Instantiate(SceneObject source, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var copy = ObjectCloner.Clone(source);
        copy._parent = null;
        if (parent != null) { copy._parent = parent; parent._children.Add(copy); }
        else _roots.Add(copy);
        if (position.HasValue) copy.Position = position.Value;
        if (rotation.HasValue) copy.Rotation = rotation.Value;
        Bring(copy);
        return copy;
    }

    /// <summary>Instantiates the template at a content path (no extension); nothing when it does not exist.</summary>
    public SceneObject? InstantiateTemplate(string path, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var proto = Content.LoadTemplate(path);
        return proto == null ? null : Instantiate(proto, position, rotation, parent);
    }

    /// <summary>Puts a built tree of objects into the world and runs the creation hooks.</summary>
    internal void Bring(SceneObject top)
    {
        var logFor = Log.Enter(this);
        try
        {
            MarkLive(top);
            RefreshActivation(top);
        }
        finally { Log.Leave(logFor); }
    }

    // Active flags of a whole new tree are known before any creation hook runs, so a hook that
    // looks for other new objects finds them.
    void MarkLive(SceneObject o)
    {
        o._world = this;
        o._live = true;
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        for (int i = 0; i < o._children.Count; i++) MarkLive(o._children[i]);
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void OnComponentAdded(Component c)
    {
        var logFor = Log.Enter(this);
        try { RefreshComponent(c); }
        finally { Log.Leave(logFor); }
    }

    internal void RefreshActivation(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        // Components may add components or children while being created: walk by index.
        for (int i = 0; i < o._components.Count; i++) RefreshComponent(o._components[i]);
        for (int i = 0; i < o._children.Count; i++) RefreshActivation(o._children[i]);
    }

    internal void RefreshComponent(Component c)
    {
        Routines.NoteOwnerChanged(c);
        var o = c._object;
        if (o == null || !o._live || c.IsDestroyed) return;
        bool objActive = o.ActiveInHierarchy;
        if (objActive && !c._created)
        {
            c._created = true;
            try { c.RunCreate(); } catch (Exception e) { Log.Error($"Creation of {c} failed: {e}"); }
            if (c.IsDestroyed || c._object == null) return;
            objActive = o.ActiveInHierarchy;
        }
        bool want = objActive && c.Enabled && !c._pendingDestroy && !o._pendingDestroy;
        if (want && !c._enabledCalled)
        {
            c._enabledCalled = true;
            if (c is IFrameHook) _frame.Add(c);
            if (c is IAfterFrameHook) _after.Add(c);
            if (c is IFixedStepHook) _fixed.Add(c);
            try { c.RunEnabled(); } catch (Exception e) { Log.Error($"Enabling {c} failed: {e}"); }
            if (!c._firstFrameDone && !c._firstFrameQueued) { c._firstFrameQueued = true; _firstFrame.Add(c); }
        }
        else if (!want && c._enabledCalled)
        {
            c._enabledCalled = false;
            _frame.Remove(c); _after.Remove(c); _fixed.Remove(c);
            try { c.RunDisabled(); } catch (Exception e) { Log.Error($"Disabling {c} failed: {e}"); }
        }
    }

    /// <summary>Destroys the object (and its children and components) at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? o, float delay = 0)
    {
        if (o == null || o.IsDestroyed || o._pendingDestroy) return;
        if (delay > 0)
        {
            o._destroyAt = Time.Time + delay;
            if (!_delayedDestroy.Contains(o)) _delayedDestroy.Add(o);
            return;
        }
        o._pendingDestroy = true;
        _pendingObjects.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c._pendingDestroy) return;
        c._pendingDestroy = true;
        _pendingComponents.Add(c);
    }

    /// <summary>Destroys at once, inside the current frame.</summary>
    public void DestroyNow(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        o._pendingDestroy = true;
        TearDown(o);
        if (o._parent != null) { o._parent._children.Remove(o); o._parent = null; }
        else _roots.Remove(o);
    }

    public void DestroyNow(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        TearDown(c);
        c._object?._components.Remove(c);
    }

    void TearDown(SceneObject o)
    {
        for (int i = 0; i < o._components.Count; i++) TearDown(o._components[i]);
        for (int i = 0; i < o._children.Count; i++) TearDown(o._children[i]);
        o.IsDestroyed = true;
        o.SetActiveInHierarchyFlag(false);
    }

    void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            _frame.Remove(c); _after.Remove(c); _fixed.Remove(c);
            try { c.RunDisabled(); } catch (Exception e) { Log.Error($"Disabling {c} failed: {e}"); }
        }
        bool created = c._created;
        c.IsDestroyed = true;
        Routines.NoteOwnerChanged(c);
        if (created)
        {
            try { c.RunDestroyed(); } catch (Exception e) { Log.Error($"Destruction of {c} failed: {e}"); }
        }
    }

    void ProcessDestroy()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var o = _delayedDestroy[i];
            if (o.IsDestroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (Time.Time >= o._destroyAt) { _delayedDestroy.RemoveAt(i); Destroy(o); }
        }
        // Destruction hooks may destroy more: loop until settled.
        int guard = 0;
        while ((_pendingObjects.Count > 0 || _pendingComponents.Count > 0) && guard++ < 64)
        {
            for (int i = 0; i < _pendingComponents.Count; i++) DestroyNow(_pendingComponents[i]);
            _pendingComponents.Clear();
            for (int i = 0; i < _pendingObjects.Count; i++) DestroyNow(_pendingObjects[i]);
            _pendingObjects.Clear();
        }
    }

    // ---------------- finding ----------------

    /// <summary>The first component of type T on an active object (or any object with includeInactive), scene order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed) continue;
            var found = r.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].IsDestroyed) _roots[i].GetAllInChildren(into, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(l, includeInactive);
        return l;
    }

    /// <summary>Finds a root object by name, or a descendant by "root/child" path.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].Name == parts[0] && !_roots[i].IsDestroyed)
                return parts.Length == 1 ? _roots[i] : _roots[i].FindPath(parts[1]);
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var f = FindTag(_roots[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        for (int i = 0; i < o._children.Count; i++)
        {
            var f = FindTag(o._children[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    // ---------------- scenes ----------------

    /// <summary>Destroys every object that is not kept and builds the named scene at once.</summary>
    public bool LoadScene(string name)
    {
        var logFor = Log.Enter(this);
        try { return Load(name); }
        finally { Log.Leave(logFor); }
    }

    bool Load(string name)
    {
        var doc = Content.LoadScene(name);
        if (doc == null) { Log.Error($"Scene '{name}' does not exist"); return false; }
        SceneUnloading?.Invoke(SceneName);
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.KeepAcrossScenes) DestroyNow(r);
        }
        _pendingObjects.Clear();
        SceneName = name;
        var objects = ObjectCloner.CloneAll(doc);
        foreach (var o in objects) { o._parent = null; _roots.Add(o); MarkLive(o); }
        foreach (var o in objects) RefreshActivation(o);
        SceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void RequestScene(string name) => _requestedScene = name;
    public bool HasSceneRequest => _requestedScene != null;

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realDt"/> real seconds.</summary>
    public void Step(float realDt)
    {
        var logFor = Log.Enter(this);
        try { Frame(realDt); }
        finally { Log.Leave(logFor); }
    }

    void Frame(float realDt)
    {
        Time.BeginFrame(realDt);
        Tweens.BeginFrame();

        RunFirstFrames();
        Ui.ProcessPointer();

        while (Time.TakeFixedStep())
        {
            Physics.FixedStep();
            _fixed.Walk(new FixedStepCall());
        }

        _frame.Walk(new FrameCall());
        Routines.Tick();
        Tweens.Tick();
        _after.Walk(new AfterFrameCall());

        ProcessDestroy();
        Audio.Update(Time.RealDeltaTime);
        Input.EndFrame();
        Time.EndFrame();

        if (_requestedScene != null)
        {
            var s = _requestedScene;
            _requestedScene = null;
            Load(s);
        }
    }

    void RunFirstFrames()
    {
        // Components enabled during these calls get theirs in the same pass.
        int guard = 0;
        while (_firstFrame.Count > 0 && guard++ < 16)
        {
            _firstFrameWork.Clear();
            _firstFrameWork.AddRange(_firstFrame);
            _firstFrame.Clear();
            for (int i = 0; i < _firstFrameWork.Count; i++)
            {
                var c = _firstFrameWork[i];
                c._firstFrameQueued = false;
                if (c._firstFrameDone || !c.IsActive) continue;
                c._firstFrameDone = true;
                try { c.RunFirstFrame(); } catch (Exception e) { Log.Error($"First frame of {c} failed: {e}"); }
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed (or a frame cap).</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt);
        Run(frames, dt);
    }

    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        var logFor = Log.Enter(this);
        try { RunQuitHooks(); }
        finally { Log.Leave(logFor); Log.Flush(this); }
    }

    void RunQuitHooks()
    {
        var hooks = FindAll<IQuitHook>(true);
        foreach (var h in hooks)
        {
            try { h.OnQuit(); } catch (Exception e) { Log.Error($"Quit hook failed: {e}"); }
        }
    }
}
