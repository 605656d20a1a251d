namespace CrystalSquad.Platform;

/// <summary>
/// A caller's handle to a running tween. Tweens are pooled: once the tween ends (finished, killed or dropped)
/// the handle goes stale and every call on it does nothing, even after the tween object is reused.
/// Setters return the handle so they chain: <c>tweens.Move(o, p, 1).SetEase(Ease.OutBack).OnComplete(done)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenNode? Node;
    internal readonly int Gen;

    internal Tween(TweenNode node) { Node = node; Gen = node.Gen; }
    internal Tween(TweenNode node, int gen) { Node = node; Gen = gen; }

    internal TweenNode? Live => Node != null && Node.IsAliveHandle(Gen) ? Node : null;

    /// <summary>True until the tween finishes, is killed or is dropped.</summary>
    public bool IsActive => Live != null;
    public bool IsPaused => Live?.Paused ?? false;
    /// <summary>Seconds of one cycle (a sequence: its whole length); 0 for a stale handle.</summary>
    public float Duration => Live?.Duration ?? 0f;
    /// <summary>Seconds played so far, delay included (top-level tweens).</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    public Tween SetEase(Ease ease)
    {
        var n = Live;
        if (n != null) n.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting (once, not before every loop).</summary>
    public Tween SetDelay(float seconds)
    {
        var n = Live;
        if (n != null && CanRetime(n, "delay")) n.Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles (-1: forever).</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        var n = Live;
        if (n != null && CanRetime(n, "loops"))
        {
            n.Loops = count < 0 ? -1 : Math.Max(1, count);
            n.LoopMode = mode;
        }
        return this;
    }

    /// <summary>Runs on real time (on through pauses and slow motion) instead of game time.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        var n = Live;
        if (n != null) n.RealTime = realTime;
        return this;
    }

    /// <summary>The end value is an offset from the start value instead of an absolute value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        var n = Live;
        if (n != null)
        {
            if (n.Started) Log.Error("Tween: SetRelative after the tween started has no effect");
            else n.Relative = relative;
        }
        return this;
    }

    /// <summary>A second key that <see cref="TweenRunner.StopAll"/> matches, besides the target.</summary>
    public Tween SetId(object id)
    {
        var n = Live;
        if (n != null) n.Id = id;
        return this;
    }

    /// <summary>
    /// Called once when the tween reaches its end (not when killed without completing, nor when dropped);
    /// inside a looping sequence, at the end of every pass.
    /// </summary>
    public Tween OnComplete(Action call)
    {
        var n = Live;
        if (n != null) n.OnCompleteCall = call;
        return this;
    }

    /// <summary>Called every frame after the tween applied its value.</summary>
    public Tween OnUpdate(Action call)
    {
        var n = Live;
        if (n != null) n.OnUpdateCall = call;
        return this;
    }

    public void Pause() { var n = Live; if (n != null) n.Paused = true; }
    public void Resume() { var n = Live; if (n != null) n.Paused = false; }

    /// <summary>Stops the tween where it is, or, with <paramref name="complete"/>, jumps to its end and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        var n = Live;
        if (n != null) n.Runner.Kill(n, complete);
    }

    /// <summary>Jumps to the end and fires completion.</summary>
    public void Complete() => Kill(true);

    static bool CanRetime(TweenNode n, string what)
    {
        if (n.Parent == null) return true;
        Log.Error($"Tween: cannot change the {what} of a tween already placed in a sequence");
        return false;
    }

    public bool Equals(Tween other) => Node == other.Node && Gen == other.Gen;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Node, Gen);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence: tweens, pauses and calls laid on one timeline. Build it right after creating it
/// (in the same frame); once it has started playing, or has been placed in another sequence, it is fixed.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly TweenNode? Node;
    internal readonly int Gen;

    internal Sequence(TweenNode node) { Node = node; Gen = node.Gen; }

    internal TweenNode? Live => Node != null && Node.IsAliveHandle(Gen) ? Node : null;

    public Tween AsTween => Node == null ? default : new Tween(Node, Gen);
    public static implicit operator Tween(Sequence s) => s.AsTween;

    public bool IsActive => Live != null;
    /// <summary>Length of one pass through the sequence, in seconds.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Plays <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        var n = Live;
        if (n != null) n.Runner.Place(n, tween, n.Duration, setsJoinPoint: true);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> alongside the tween appended (or joined) last.</summary>
    public Sequence Join(Tween tween)
    {
        var n = Live;
        if (n != null) n.Runner.Place(n, tween, n.LastStart, setsJoinPoint: false);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> from <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        var n = Live;
        if (n != null) n.Runner.Place(n, tween, MathF.Max(0f, at), setsJoinPoint: true);
        return this;
    }

    /// <summary>A pause of <paramref name="seconds"/> at the end of the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var n = Live;
        if (n != null && n.Runner.CanBuild(n)) n.Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="call"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action call)
    {
        var n = Live;
        if (n != null) n.Runner.PlaceCallback(n, n.Duration, call);
        return this;
    }

    /// <summary>Calls <paramref name="call"/> when the sequence passes <paramref name="at"/> seconds (playing forward).</summary>
    public Sequence InsertCallback(float at, Action call)
    {
        var n = Live;
        if (n != null) n.Runner.PlaceCallback(n, MathF.Max(0f, at), call);
        return this;
    }

    public Sequence SetEase(Ease ease) { AsTween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int count, LoopMode mode = LoopMode.Restart) { AsTween.SetLoops(count, mode); return this; }
    public Sequence SetRealTime(bool realTime = true) { AsTween.SetRealTime(realTime); return this; }
    public Sequence SetId(object id) { AsTween.SetId(id); return this; }
    public Sequence OnComplete(Action call) { AsTween.OnComplete(call); return this; }
    public Sequence OnUpdate(Action call) { AsTween.OnUpdate(call); return this; }
    public void Pause() => AsTween.Pause();
    public void Resume() => AsTween.Resume();
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Complete() => AsTween.Kill(true);

    public bool Equals(Sequence other) => Node == other.Node && Gen == other.Gen;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Node, Gen);
}
