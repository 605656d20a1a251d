using System.Reflection;

namespace CrystalSquad.Platform;

/// <summary>Yield from a routine to wait some seconds of game time. The same instance can be yielded again.</summary>
public sealed class WaitSeconds { public float Seconds; public WaitSeconds(float s) { Seconds = s; } }
/// <summary>Yield from a routine to wait some seconds of real time (runs on while paused).</summary>
public sealed class WaitRealSeconds { public float Seconds; public WaitRealSeconds(float s) { Seconds = s; } }

/// <summary>A stepwise routine: yields null to wait a frame, or a wait object.</summary>
public sealed class Routine
{
    internal Component? Owner;
    internal IEnumerator<object?>? Steps;
    /// <summary>The runner whose list holds it, once it waits there.</summary>
    internal RoutineRunner? Runner;
    public bool IsRunning => Steps != null;

    public void Stop()
    {
        if (Steps == null) return;
        Steps = null;
        if (Owner != null) Owner._routineCount--;
        Owner = null;
        Runner?.NoteStopped();
    }
}

/// <summary>Runs routines and delayed method calls once per frame, after the frame hooks.</summary>
public sealed class RoutineRunner
{
    readonly World _world;
    // PERF: the waiting routines with their resume times beside them, so a frame reads this array alone and touches
    // only the routines that are due (a crowd keeps thousands waiting).
    struct Slot
    {
        public Routine Routine;
        public float ResumeAt;
        public long ResumeFrame;
        public bool RealTime;
    }
    Slot[] _slots = new Slot[64];
    int _count, _stopped;
    // A component owning routines was switched on or off, or destroyed, since the last tick: look at every owner.
    bool _ownersChanged;
    readonly List<Delayed> _delayed = new();
    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    sealed class Delayed
    {
        public Component? Owner;
        public string Method = "";
        public Action? Call;
        public float At;
        public bool RealTime;
    }

    internal RoutineRunner(World world) { _world = world; }

    /// <summary>Routines waiting in the list (stopped ones leave it at the end of the tick).</summary>
    public int Count => _count;

    public Routine Start(Component owner, IEnumerator<object?> steps) => Start(owner, steps, null);

    /// <summary>
    /// Starts <paramref name="steps"/> in <paramref name="reuse"/> when that routine has ended and has left the
    /// runner's list (else in a new routine), so a component that restarts its routine can keep one object.
    /// </summary>
    public Routine Start(Component owner, IEnumerator<object?> steps, Routine? reuse)
    {
        var r = reuse != null && reuse.Steps == null && reuse.Runner == null ? reuse : new Routine();
        r.Owner = owner;
        r.Steps = steps;
        owner._routineCount++;
        if (!owner.IsActive) _ownersChanged = true;
        // The first step runs at once, as callers expect to see its effect immediately.
        var slot = new Slot { Routine = r };
        if (Advance(ref slot)) Keep(slot);
        return r;
    }

    /// <summary>Runs a routine that belongs to no component (world-level waits).</summary>
    public Routine StartDetached(IEnumerator<object?> steps)
    {
        var r = new Routine { Owner = null, Steps = steps };
        var slot = new Slot { Routine = r };
        if (Advance(ref slot)) Keep(slot);
        return r;
    }

    void Keep(in Slot slot)
    {
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        slot.Routine.Runner = this;
        _slots[_count++] = slot;
    }

    public void StopAll(Component owner)
    {
        if (owner._routineCount <= 0) return;
        for (int i = 0; i < _count; i++) if (_slots[i].Routine.Owner == owner) _slots[i].Routine.Stop();
    }

    internal void NoteStopped() => _stopped++;

    /// <summary>A component's activity may have changed (see <see cref="Tick"/>).</summary>
    internal void NoteOwnerChanged(Component c)
    {
        if (c._routineCount > 0) _ownersChanged = true;
    }

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds (game time unless real).</summary>
    public void After(float delay, Action call, bool realTime = false, Component? owner = null)
    {
        var clock = _world.Time;
        _delayed.Add(new Delayed { Owner = owner, Call = call, At = (realTime ? clock.RealTime : clock.Time) + delay, RealTime = realTime });
    }

    public void InvokeLater(Component owner, string method, float delay)
    {
        var type = owner.GetType();
        MethodInfo? mi;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, method), out mi))
            {
                mi = FindMethod(type, method);
                MethodCache[(type, method)] = mi;
            }
        }
        if (mi == null) { Log.Error($"Delayed call: {type.Name} has no method {method}"); return; }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
        _delayed.Add(new Delayed { Owner = owner, Method = method, Call = call, At = _world.Time.Time + delay });
    }

    static MethodInfo? FindMethod(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    /// <summary>Cancels the owner's delayed calls of <paramref name="method"/> (all of them when null).</summary>
    public void CancelInvoke(Component owner, string? method)
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (d.Owner == owner && (method == null || d.Method == method)) d.Call = null;
        }
    }

    public bool IsInvoking(Component owner, string method)
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (d.Owner == owner && d.Call != null && d.Method == method) return true;
        }
        return false;
    }

    internal void Tick()
    {
        var clock = _world.Time;
        long frame = clock.FrameCount;
        float time = clock.Time, real = clock.RealTime;
        // A routine whose owner is no longer active is stopped at the first tick after. Owners only change activity
        // through being switched on or off or destroyed, which marks the runner: on other ticks only due routines
        // are looked at.
        bool checkOwners = _ownersChanged;
        _ownersChanged = false;
        // PERF: index loops; routines added during the walk wait for the next frame.
        int n = _count;
        for (int i = 0; i < n && i < _count; i++)
        {
            ref var slot = ref _slots[i];
            bool due = slot.ResumeFrame <= frame && (slot.RealTime ? real : time) >= slot.ResumeAt;
            if (!due && !checkOwners) continue;
            var r = slot.Routine;
            if (r.Steps == null) continue;
            if (r.Owner != null && !r.Owner.IsActive) { r.Stop(); continue; }
            if (!due) continue;
            // A step may start routines (the array may move) or stop this one: it runs on a copy of the slot.
            var next = slot;
            if (Advance(ref next) && i < _count && ReferenceEquals(_slots[i].Routine, r)) _slots[i] = next;
        }
        if (_stopped > 0) Compact();

        n = _delayed.Count;
        for (int i = 0; i < n; i++)
        {
            var d = _delayed[i];
            if (d.Call == null) continue;
            if (d.Owner != null && !d.Owner.Exists()) { d.Call = null; continue; }
            if ((d.RealTime ? clock.RealTime : clock.Time) < d.At) continue;
            var call = d.Call;
            d.Call = null;
            try { call(); }
            catch (Exception e) { Log.Error($"Delayed call {d.Method} failed: {e}"); }
        }
        _delayed.RemoveAll(static d => d.Call == null);
    }

    /// <summary>Runs the routine's next step and notes in <paramref name="slot"/> when it resumes; false when it ended.</summary>
    bool Advance(ref Slot slot)
    {
        var r = slot.Routine;
        var clock = _world.Time;
        bool more;
        try { more = r.Steps!.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Routine of {r.Owner} failed: {e}");
            r.Stop();
            return false;
        }
        if (!more || r.Steps == null) { r.Stop(); return false; }
        switch (r.Steps.Current)
        {
            case WaitSeconds w: slot.RealTime = false; slot.ResumeAt = clock.Time + w.Seconds; break;
            case WaitRealSeconds w: slot.RealTime = true; slot.ResumeAt = clock.RealTime + w.Seconds; break;
            default: slot.RealTime = false; slot.ResumeAt = 0; break;
        }
        slot.ResumeFrame = clock.FrameCount + 1;
        return true;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].Routine.Steps == null) { _slots[i].Routine.Runner = null; continue; }
            _slots[w++] = _slots[i];
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _stopped = 0;
    }

    internal void Clear()
    {
        for (int i = 0; i < _count; i++) { var r = _slots[i].Routine; r.Runner = null; r.Stop(); }
        Array.Clear(_slots, 0, _count);
        _count = 0;
        _stopped = 0;
        _ownersChanged = false;
        _delayed.Clear();
    }
}
