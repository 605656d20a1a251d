using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>Frame hook: called every frame on active components.</summary>
public interface IFrameHook { void OnFrame(); }
/// <summary>Called every frame after all frame hooks, routines and tweens.</summary>
public interface IAfterFrameHook { void OnAfterFrame(); }
/// <summary>Called at every fixed physics step (50 Hz by default).</summary>
public interface IFixedStepHook { void OnFixedStep(); }
/// <summary>Notified when a collider starts or stops touching a trigger of this object (or this object's trigger).</summary>
public interface ITriggerHook
{
    void OnTriggerEnter(Collider other);
    void OnTriggerLeave(Collider other);
}
/// <summary>Notified once when the application is quitting.</summary>
public interface IQuitHook { void OnQuit(); }

/// <summary>Marks a field that content files may set and that is carried over when an object is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <see cref="OnCreate"/> (the first time its object is active), <see cref="OnEnabled"/>,
/// <see cref="OnFirstFrame"/> (before its first frame hook), the frame hooks, <see cref="OnDisabled"/>
/// and <see cref="OnDestroyed"/> (at the end of the frame of destruction).
/// </summary>
public abstract class Component
{
    internal SceneObject? _object;
    bool _enabled = true;
    internal bool _created, _enabledCalled, _firstFrameDone, _firstFrameQueued;
    /// <summary>Routines of this component waiting in its world's runner.</summary>
    internal int _routineCount;
    internal int _frameSlot = -1, _afterSlot = -1, _fixedSlot = -1;
    internal bool _pendingDestroy;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public SceneObject? ObjectOrNull => _object;
    public World World => Object.World;
    public bool IsDestroyed { get; internal set; }
    public string Name { get => Object.Name; set => Object.Name = value; }

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && _object._live) _object.World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActive => _enabled && !IsDestroyed && _object != null && _object.ActiveInHierarchy;

    // Shortcuts to the object's transform.
    public Vector3 Position { get => Object.Position; set => Object.Position = value; }
    public Quaternion Rotation { get => Object.Rotation; set => Object.Rotation = value; }

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnDestroyed() { }

    internal void RunCreate() => OnCreate();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunDestroyed() => OnDestroyed();

    public T? Get<T>() where T : class => Object.Get<T>();

    // ---- stepwise routines and delayed calls ----
    public Routine StartRoutine(IEnumerator<object?> steps) => World.Routines.Start(this, steps);
    /// <summary>The same, in <paramref name="reuse"/> when that routine has ended (see <see cref="RoutineRunner.Start(Component, IEnumerator{object?}, Routine?)"/>).</summary>
    public Routine StartRoutine(IEnumerator<object?> steps, Routine? reuse) => World.Routines.Start(this, steps, reuse);
    public void StopRoutine(Routine? r) => r?.Stop();
    public void StopAllRoutines() { if (_object?.WorldOrNull != null) World.Routines.StopAll(this); }

    /// <summary>Calls this component's parameterless method <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void InvokeLater(string method, float delay) => World.Routines.InvokeLater(this, method, delay);
    public void CancelInvoke(string method) { if (_object?.WorldOrNull != null) World.Routines.CancelInvoke(this, method); }
    public void CancelAllInvokes() { if (_object?.WorldOrNull != null) World.Routines.CancelInvoke(this, null); }
    public bool IsInvoking(string method) => _object?.WorldOrNull != null && World.Routines.IsInvoking(this, method);

    public override string ToString() => _object == null ? GetType().Name : $"{_object.Name} ({GetType().Name})";
}

public static class Presence
{
    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool Exists(this Component? c) => c is not null && !c.IsDestroyed && c._object is not null && !c._object.IsDestroyed;
    public static bool Exists(this SceneObject? o) => o is not null && !o.IsDestroyed;
}
