using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// Plays tweens: values moved from where they are to a target over time, along an ease. Ticked once a frame by
/// <see cref="World.Step"/>, after routines. Each tween runs on game time (stops while paused) unless set to real
/// time. A tween made during a frame is first advanced in that frame's tween pass (one made by a tween callback,
/// in the next frame's).
/// A tween whose target object, component or fadeable is gone stops silently, without completing; a callback
/// that throws is logged and ends only its own tween.
/// </summary>
public sealed class TweenRunner
{
    readonly World _world;
    readonly List<TweenNode> _active = new();
    readonly Stack<TweenNode> _pool = new();

    internal TweenRunner(World world) { _world = world; }

    internal World World => _world;

    /// <summary>Top-level tweens and sequences still running.</summary>
    public int ActiveCount
    {
        get
        {
            int c = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i].State == TweenState.Alive && _active[i].Parent == null) c++;
            return c;
        }
    }

    internal int PooledCount => _pool.Count;

    // Tweens that the owners set up so far may run at once (see Reserve), and nodes made so far.
    int _reserved, _made;

    /// <summary>Tween nodes made so far (running or waiting in the pool).</summary>
    public int NodesMade => _made;

    /// <summary>
    /// An owner that may run up to <paramref name="count"/> tweens at once joins (a unit's flash, its push...):
    /// nodes are made now, while it is set up, so that as many tweens as all the owners may run at once start
    /// without making any in the middle of a game. <see cref="Release"/> when the owner goes (nodes stay pooled).
    /// </summary>
    public void Reserve(int count)
    {
        if (count <= 0) return;
        _reserved += count;
        if (_made >= _reserved) return;
        // PERF: the running list and the pool hold every node made without growing.
        _active.EnsureCapacity(_reserved);
        _pool.EnsureCapacity(_reserved);
        while (_made < _reserved) { _made++; _pool.Push(new TweenNode(this) { State = TweenState.Pooled }); }
    }

    /// <summary>An owner that reserved <paramref name="count"/> tweens goes.</summary>
    public void Release(int count)
    {
        if (count > 0) _reserved = Math.Max(0, _reserved - count);
    }

    /// <summary>
    /// An owner's share of the reserved tweens, held in a field of the owner: <see cref="Take"/> reserves it once,
    /// <see cref="GiveBack"/> releases what was taken (both may be called again harmlessly).
    /// </summary>
    public struct Share
    {
        int _count;

        public void Take(TweenRunner tweens, int count)
        {
            if (_count > 0 || count <= 0) return;
            _count = count;
            tweens.Reserve(count);
        }

        public void GiveBack(TweenRunner tweens)
        {
            if (_count == 0) return;
            tweens.Release(_count);
            _count = 0;
        }
    }

    // ---------------- transform tweens ----------------

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public Tween Move(SceneObject target, Vector3 to, float duration) => Vector(TweenKind.Move, target, target, to, duration);
    public Tween Move(Component target, Vector3 to, float duration) => Vector(TweenKind.Move, target, target?.ObjectOrNull, to, duration);

    /// <summary>Moves the object's position relative to its parent.</summary>
    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) => Vector(TweenKind.MoveLocal, target, target, to, duration);
    public Tween MoveLocal(Component target, Vector3 to, float duration) => Vector(TweenKind.MoveLocal, target, target?.ObjectOrNull, to, duration);

    /// <summary>
    /// Turns to Euler angles in degrees. The angles are interpolated as numbers, so 0 to 360 is a full turn;
    /// use the quaternion overload for the shortest way round.
    /// </summary>
    public Tween Rotate(SceneObject target, Vector3 euler, float duration, bool local = false) =>
        Vector(local ? TweenKind.RotateEulerLocal : TweenKind.RotateEuler, target, target, euler, duration);
    public Tween Rotate(Component target, Vector3 euler, float duration, bool local = false) =>
        Vector(local ? TweenKind.RotateEulerLocal : TweenKind.RotateEuler, target, target?.ObjectOrNull, euler, duration);

    /// <summary>Turns to <paramref name="to"/> the shortest way round.</summary>
    public Tween Rotate(SceneObject target, Quaternion to, float duration, bool local = false) =>
        Quat(local ? TweenKind.RotateLocal : TweenKind.Rotate, target, target, to, duration);
    public Tween Rotate(Component target, Quaternion to, float duration, bool local = false) =>
        Quat(local ? TweenKind.RotateLocal : TweenKind.Rotate, target, target?.ObjectOrNull, to, duration);

    /// <summary>Scales the object's local scale.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration) => Vector(TweenKind.Scale, target, target, to, duration);
    public Tween Scale(Component target, Vector3 to, float duration) => Vector(TweenKind.Scale, target, target?.ObjectOrNull, to, duration);
    public Tween Scale(SceneObject target, float to, float duration) => Scale(target, new Vector3(to), duration);
    public Tween Scale(Component target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis (0 keeps an axis still),
    /// turning about <paramref name="vibrato"/> times a second, each turn up to <paramref name="randomness"/>
    /// degrees off a straight back-and-forth. Ends where it began; it adds to any other movement.
    /// </summary>
    public Tween ShakePosition(SceneObject target, float duration, Vector3 strength, float vibrato = 15f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakePosition, target, target, duration, strength, vibrato, randomness, fadeOut);
    public Tween ShakePosition(Component target, float duration, Vector3 strength, float vibrato = 15f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakePosition, target, target?.ObjectOrNull, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> Euler degrees per axis.</summary>
    public Tween ShakeRotation(SceneObject target, float duration, Vector3 strength, float vibrato = 15f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeRotation, target, target, duration, strength, vibrato, randomness, fadeOut);
    public Tween ShakeRotation(Component target, float duration, Vector3 strength, float vibrato = 15f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeRotation, target, target?.ObjectOrNull, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Pushes the local scale toward scale + <paramref name="punch"/> and springs back over <paramref name="swings"/>
    /// decaying swings (<paramref name="elasticity"/> 0..1: how far it overshoots the other way). Adds to other scaling.
    /// </summary>
    public Tween PunchScale(SceneObject target, Vector3 punch, float duration, int swings = 5, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, target, target, punch, duration, swings, elasticity);
    public Tween PunchScale(Component target, Vector3 punch, float duration, int swings = 5, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, target, target?.ObjectOrNull, punch, duration, swings, elasticity);

    /// <summary>Like <see cref="PunchScale(SceneObject, Vector3, float, int, float)"/>, on the local position.</summary>
    public Tween PunchPosition(SceneObject target, Vector3 punch, float duration, int swings = 5, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, target, target, punch, duration, swings, elasticity);
    public Tween PunchPosition(Component target, Vector3 punch, float duration, int swings = 5, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, target, target?.ObjectOrNull, punch, duration, swings, elasticity);

    // ---------------- values ----------------

    /// <summary>Fades the alpha from its current value to <paramref name="to"/>.</summary>
    public Tween Fade(IFadeable target, float to, float duration)
    {
        if (target == null) { Log.Error("Tween: fade of nothing"); return default; }
        var n = Rent(TweenKind.Fade, target, duration);
        n.FTo = to;
        return new Tween(n);
    }

    /// <summary>Sets the alpha to <paramref name="from"/> when the fade begins, then fades to <paramref name="to"/>.</summary>
    public Tween Fade(IFadeable target, float from, float to, float duration)
    {
        var t = Fade(target, to, duration);
        var n = t.Live;
        if (n != null) { n.FFrom = from; n.HasFrom = true; }
        return t;
    }

    /// <summary>
    /// Feeds <paramref name="setter"/> a value going from <paramref name="from"/> to <paramref name="to"/>
    /// (audio volume and the like). <paramref name="target"/> is what <see cref="StopAll"/> matches; when it is a
    /// scene object, component or fadeable, the tween also stops once that is gone.
    /// </summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        if (setter == null) { Log.Error("Tween: float tween without a setter"); return default; }
        var n = Rent(TweenKind.Float, target, duration);
        n.FFrom = from; n.FTo = to; n.HasFrom = true; n.FloatSetter = setter;
        return new Tween(n);
    }

    /// <summary>Feeds <paramref name="setter"/> a vector going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> setter, object? target = null)
    {
        if (setter == null) { Log.Error("Tween: vector tween without a setter"); return default; }
        var n = Rent(TweenKind.Vector, target, duration);
        n.VFrom = from; n.VTo = to; n.HasFrom = true; n.VectorSetter = setter;
        return new Tween(n);
    }

    // ---------------- sequences and delays ----------------

    /// <summary>An empty sequence to build on. Left empty it ends at the next tween pass (or after its delay).</summary>
    public Sequence Sequence(object? target = null) => new(Rent(TweenKind.Sequence, target, 0f));

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> (game time unless real). Kill the handle to cancel.</summary>
    public Tween Delay(float seconds, Action call, bool realTime = false, object? target = null)
    {
        var n = Rent(TweenKind.Sequence, target, seconds);
        n.RealTime = realTime;
        n.OnCompleteCall = call;
        return new Tween(n);
    }

    // ---------------- stopping ----------------

    /// <summary>
    /// Stops every tween made for <paramref name="target"/> (or given it as id), including ones inside sequences;
    /// with <paramref name="complete"/> each jumps to its end and completes. Returns how many were stopped.
    /// </summary>
    public int StopAll(object target, bool complete = false)
    {
        if (target == null) return 0;
        int stopped = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.State != TweenState.Alive || n.Parent != null) continue;
            if (Matches(n, target)) { Kill(n, complete); stopped++; }
            else if (n.Kind == TweenKind.Sequence) stopped += StopInside(n, target, complete);
        }
        return stopped;
    }

    int StopInside(TweenNode seq, object target, bool complete)
    {
        int stopped = 0;
        var items = seq.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var n = items[i].Node;
            if (n.State != TweenState.Alive || n.Kind == TweenKind.Callback) continue;
            if (Matches(n, target)) { Kill(n, complete); stopped++; }
            else if (n.Kind == TweenKind.Sequence) stopped += StopInside(n, target, complete);
        }
        return stopped;
    }

    /// <summary>True when some running tween was made for <paramref name="target"/> (or given it as id).</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.State != TweenState.Alive || n.Parent != null) continue;
            if (Matches(n, target) || (n.Kind == TweenKind.Sequence && IsTweeningInside(n, target))) return true;
        }
        return false;
    }

    static bool IsTweeningInside(TweenNode seq, object target)
    {
        var items = seq.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var n = items[i].Node;
            if (n.State != TweenState.Alive || n.Kind == TweenKind.Callback) continue;
            if (Matches(n, target) || (n.Kind == TweenKind.Sequence && IsTweeningInside(n, target))) return true;
        }
        return false;
    }

    /// <summary>Stops every tween without completing any.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) _active[i].MarkDead();
    }

    static bool Matches(TweenNode n, object target) => Equals(n.Target, target) || Equals(n.Id, target);

    internal void Kill(TweenNode n, bool complete)
    {
        if (n.State != TweenState.Alive) return;
        if (!complete || !n.TargetAlive()) { n.MarkDead(); return; }
        try
        {
            n.RenderEnd();
            if (n.State != TweenState.Alive) return;
            n.MarkDead();
            n.OnCompleteCall?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Tween of {Describe(n)} failed while completing and was dropped: {e}");
            n.MarkDead();
        }
    }

    // ---------------- the frame ----------------

    /// <summary>Start of a frame: shakes and punches take their offsets off before anything else moves their objects.</summary>
    internal void BeginFrame()
    {
        // PERF: a plain walk; only nodes holding an offset do any work.
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            // A paused shake keeps its offset on until it resumes.
            if (n.State == TweenState.Alive && n.Parent == null && !n.Paused) n.RemoveOffsets();
        }
    }

    internal void Tick()
    {
        var clock = _world.Time;
        float gameDt = clock.DeltaTime, realDt = clock.RealDeltaTime;
        // PERF: index loop over pooled nodes, no per-frame allocation; tweens made by callbacks wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var n = _active[i];
            if (n.State != TweenState.Alive || n.Parent != null || n.Paused) continue;
            if (!n.TargetAlive()) { n.MarkDead(); continue; }
            try
            {
                if (n.Advance(n.RealTime ? realDt : gameDt) && n.State == TweenState.Alive)
                {
                    n.MarkDead();
                    n.OnCompleteCall?.Invoke();
                }
            }
            catch (Exception e)
            {
                Log.Error($"Tween of {Describe(n)} failed and was dropped: {e}");
                n.MarkDead();
            }
        }
        Sweep();
    }

    /// <summary>Keeps the running top-level tweens in order and returns ended ones to the pool.</summary>
    void Sweep()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.Parent != null) continue;                 // owned by its sequence from now on
            if (n.State == TweenState.Alive) { _active[w++] = n; continue; }
            if (n.State == TweenState.Dead) Recycle(n);     // Pooled: already recycled with its sequence
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    void Recycle(TweenNode n)
    {
        if (n.State == TweenState.Pooled) return;
        if (n.State == TweenState.Alive) n.Gen++;
        var items = n.Items;
        for (int i = 0; i < items.Count; i++) Recycle(items[i].Node);
        n.Reset();
        n.State = TweenState.Pooled;
        _pool.Push(n);
    }

    // ---------------- building ----------------

    TweenNode Rent(TweenKind kind, object? target, float duration, bool topLevel = true)
    {
        TweenNode n;
        if (_pool.Count > 0) n = _pool.Pop();
        else { n = new TweenNode(this); _made++; }
        n.Reset();
        n.State = TweenState.Alive;
        n.Kind = kind;
        n.SetTarget(target);
        n.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        if (topLevel) _active.Add(n);
        return n;
    }

    Tween Vector(TweenKind kind, object? target, SceneObject? obj, Vector3 to, float duration)
    {
        var n = RentTransform(kind, target, obj, duration);
        if (n == null) return default;
        n.VTo = to;
        return new Tween(n);
    }

    Tween Quat(TweenKind kind, object? target, SceneObject? obj, Quaternion to, float duration)
    {
        var n = RentTransform(kind, target, obj, duration);
        if (n == null) return default;
        n.QTo = Quaternion.Normalize(to);
        return new Tween(n);
    }

    Tween Shake(TweenKind kind, object? target, SceneObject? obj, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut)
    {
        var n = RentTransform(kind, target, obj, duration);
        if (n == null) return default;
        n.Strength = strength;
        n.Vibrato = MathF.Max(0f, vibrato);
        n.Randomness = Math.Clamp(randomness, 0f, 180f);
        n.FadeOut = fadeOut;
        n.ShakeSegments = Math.Max(2, (int)MathF.Round(n.Vibrato * n.Duration));
        return new Tween(n);
    }

    Tween Punch(TweenKind kind, object? target, SceneObject? obj, Vector3 punch, float duration, int swings, float elasticity)
    {
        var n = RentTransform(kind, target, obj, duration);
        if (n == null) return default;
        n.Strength = punch;
        n.Vibrato = Math.Max(1, swings);
        n.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(n);
    }

    TweenNode? RentTransform(TweenKind kind, object? target, SceneObject? obj, float duration)
    {
        if (target == null) { Log.Error($"Tween: {kind} of nothing"); return null; }
        if (obj == null) { Log.Error($"Tween: {kind} of {target}, which is not on an object"); return null; }
        var n = Rent(kind, target, duration);
        n.Obj = obj;
        return n;
    }

    internal bool CanBuild(TweenNode seq)
    {
        if (seq.Started || seq.Elapsed > 0)
        {
            Log.Error("Sequence: cannot add to a sequence that has started playing");
            return false;
        }
        if (seq.Parent != null)
        {
            Log.Error("Sequence: cannot add to a sequence already placed in another sequence");
            return false;
        }
        return true;
    }

    internal void Place(TweenNode seq, Tween tween, float at, bool setsJoinPoint)
    {
        if (!CanBuild(seq)) return;
        var c = tween.Live;
        if (c == null) { Log.Error("Sequence: the tween to add has already ended"); return; }
        if (c == seq) { Log.Error("Sequence: cannot add a sequence to itself"); return; }
        if (c.Parent != null) { Log.Error("Sequence: the tween is already in a sequence"); return; }
        if (c.Started || c.Elapsed > 0) { Log.Error("Sequence: the tween to add has already started playing"); return; }
        if (c.Loops < 0)
        {
            Log.Error("Sequence: an endless tween cannot play inside a sequence; it plays once");
            c.Loops = 1;
        }
        c.Parent = seq;
        c.ItemLength = c.FullLength;
        c.ItemTime = -1;
        Insert(seq, at, c);
        if (setsJoinPoint) seq.LastStart = at;
        seq.Duration = MathF.Max(seq.Duration, (float)(at + c.ItemLength));
    }

    internal void PlaceCallback(TweenNode seq, float at, Action call)
    {
        if (!CanBuild(seq)) return;
        if (call == null) { Log.Error("Sequence: callback is null"); return; }
        var c = Rent(TweenKind.Callback, null, 0f, topLevel: false);
        c.Callback = call;
        c.Parent = seq;
        Insert(seq, at, c);
        seq.Duration = MathF.Max(seq.Duration, at);
    }

    /// <summary>Keeps items in start order (ties in the order they were added).</summary>
    static void Insert(TweenNode seq, double at, TweenNode c)
    {
        var items = seq.Items;
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > at) i--;
        items.Insert(i, new TweenNode.SeqItem { Start = at, Node = c });
    }

    static string Describe(TweenNode n) => n.Target?.ToString() ?? n.Id?.ToString() ?? n.Kind.ToString();
}
