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
    internal float ResumeAt;
    internal bool RealTime;
    internal long ResumeFrame;
    public bool IsRunning => Steps != null;
    public void Stop() { Steps = null; Owner = null; }
}

/// <summary>Runs routines and delayed method calls once per frame, after the frame hooks.</summary>
public sealed class RoutineRunner
{
    readonly World _world;
    readonly List<Routine> _routines = new();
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

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<object?> steps)
    {
        var r = new Routine { Owner = owner, Steps = steps };
        // The first step runs at once, as callers expect to see its effect immediately.
        if (Advance(r)) _routines.Add(r);
        return r;
    }

    /// <summary>Runs a routine that belongs to no component (world-level waits).</summary>
    public Routine StartDetached(IEnumerator<object?> steps)
    {
        var r = new Routine { Owner = null, Steps = steps };
        if (Advance(r)) _routines.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner == owner) _routines[i].Stop();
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
        // PERF: index loops; routines added during the walk wait for the next frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            // PERF: routines and their owners a few steps ahead are fetched meanwhile: most only check their wait.
            if (i + 4 < n) Prefetch.Object(_routines[i + 4]);
            if (i + 2 < n) Prefetch.Object(_routines[i + 2].Owner);
            var r = _routines[i];
            if (r.Steps == null) continue;
            if (r.Owner != null && !r.Owner.IsActive) { r.Stop(); continue; }
            if (r.ResumeFrame > clock.FrameCount) continue;
            if ((r.RealTime ? clock.RealTime : clock.Time) < r.ResumeAt) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.Steps == null);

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

    bool Advance(Routine r)
    {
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
            case WaitSeconds w: r.RealTime = false; r.ResumeAt = clock.Time + w.Seconds; r.ResumeFrame = clock.FrameCount + 1; break;
            case WaitRealSeconds w: r.RealTime = true; r.ResumeAt = clock.RealTime + w.Seconds; r.ResumeFrame = clock.FrameCount + 1; break;
            default: r.RealTime = false; r.ResumeAt = 0; r.ResumeFrame = clock.FrameCount + 1; break;
        }
        return true;
    }

    internal void Clear() { _routines.Clear(); _delayed.Clear(); }
}
