using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,
    /// <summary>Play backward to the start, then forward, and so on.</summary>
    Yoyo,
}

enum TweenKind : byte
{
    Move, MoveLocal, RotateEuler, RotateEulerLocal, Rotate, RotateLocal, Scale,
    ShakePosition, ShakeRotation, PunchScale, PunchPosition,
    Fade, Float, Vector, Sequence, Callback,
}

enum TweenState : byte { Pooled, Alive, Dead }

/// <summary>
/// One pooled tween, sequence or sequence callback. Callers never hold it: they hold a
/// <see cref="Tween"/> handle whose generation goes stale when this node dies, so a recycled node is safe.
/// </summary>
internal sealed class TweenNode
{
    // Completion is judged with a little slack: frame times summed in floats may fall a hair short of the duration.
    internal const double Slack = 1e-5;

    internal readonly TweenRunner Runner;
    internal int Gen;
    internal TweenState State;
    internal TweenKind Kind;
    internal TweenNode? Parent;

    // Who the tween is for (matched by StopAll) and what must stay alive for it to run.
    internal object? Target, Id;
    internal SceneObject? Obj;
    internal Component? Comp;
    internal IFadeable? Fadeable;

    internal Ease Ease;
    internal float Duration, Delay;
    internal int Loops = 1;
    internal LoopMode LoopMode;
    internal bool RealTime, Relative, Paused, Started;
    internal Action? OnCompleteCall, OnUpdateCall;

    internal double Elapsed;       // top level: seconds played, delay included
    internal int Cycle;

    // values
    internal Vector3 VFrom, VTo;
    internal Quaternion QFrom, QTo;
    internal float FFrom, FTo;
    internal bool HasFrom;
    internal Action<float>? FloatSetter;
    internal Action<Vector3>? VectorSetter;

    // shake and punch
    internal Vector3 Strength, ShakeA, ShakeB, ShakeDir;
    internal float Vibrato, Randomness, Elasticity;
    internal bool FadeOut;
    internal int ShakeSegments, ShakeSeg;
    internal Vector3 VBase, VWritten;
    internal Quaternion QBase, QWritten;
    internal bool OffsetHeld;

    // as a sequence
    internal readonly List<SeqItem> Items = new();
    internal double SeqTime;
    internal float LastStart;

    // as an item of a sequence
    internal double ItemTime, ItemLength;
    internal bool AtEnd, Fired;
    internal Action? Callback;

    internal struct SeqItem
    {
        public double Start;
        public TweenNode Node;
    }

    internal TweenNode(TweenRunner runner) { Runner = runner; }

    internal bool IsAliveHandle(int gen) => State == TweenState.Alive && Gen == gen;

    /// <summary>Seconds from start to end, delay and every loop included; infinity for endless loops.</summary>
    internal double FullLength => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Math.Max(1, Loops);

    internal bool TargetAlive()
    {
        if (Obj != null && Obj.IsDestroyed) return false;
        if (Comp != null && !Comp.Exists()) return false;
        if (Fadeable != null && !Fadeable.IsAlive) return false;
        return true;
    }

    /// <summary>Sets who the tween is for and what it must outlive.</summary>
    internal void SetTarget(object? target)
    {
        Target = target;
        switch (target)
        {
            case SceneObject o: Obj = o; break;
            case Component c: Comp = c; if (c is IFadeable cf) Fadeable = cf; break;
            case IFadeable f: Fadeable = f; break;
        }
    }

    internal void Reset()
    {
        Parent = null;
        Target = Id = null; Obj = null; Comp = null; Fadeable = null;
        Ease = Ease.Linear; Duration = Delay = 0; Loops = 1; LoopMode = LoopMode.Restart;
        RealTime = Relative = Paused = Started = false;
        OnCompleteCall = OnUpdateCall = null;
        Elapsed = 0; Cycle = 0;
        VFrom = VTo = default; QFrom = QTo = Quaternion.Identity;
        FFrom = FTo = 0; HasFrom = false; FloatSetter = null; VectorSetter = null;
        Strength = ShakeA = ShakeB = ShakeDir = default; Vibrato = Randomness = Elasticity = 0; FadeOut = false;
        ShakeSegments = 0; ShakeSeg = -1;
        VBase = VWritten = default; QBase = QWritten = Quaternion.Identity; OffsetHeld = false;
        Items.Clear(); SeqTime = 0; LastStart = 0;
        ItemTime = -1; ItemLength = 0; AtEnd = Fired = false; Callback = null;
    }

    /// <summary>Ends this node (and the items of a sequence): handles go stale at once; the runner recycles it later.</summary>
    internal void MarkDead()
    {
        if (State != TweenState.Alive) return;
        State = TweenState.Dead;
        Gen++;
        for (int i = 0; i < Items.Count; i++) Items[i].Node.MarkDead();
    }

    // ---------------- playing ----------------

    /// <summary>Advances a top-level node by <paramref name="dt"/>; true when it reached its end (completion not yet fired).</summary>
    internal bool Advance(float dt)
    {
        Elapsed += dt;
        double full = FullLength;
        bool done = Elapsed >= full - Slack;
        Render(done ? full : Elapsed);
        return done;
    }

    /// <summary>Shows the state <paramref name="total"/> seconds after this node began (delay included).</summary>
    internal void Render(double total)
    {
        double t = total - Delay;
        if (t < 0)
        {
            if (!Started) return;
            t = 0;
        }
        if (!Started)
        {
            Started = true;
            Capture();
            if (State != TweenState.Alive) return;
        }

        double d = Duration;
        int cycle;
        double local;
        if (d <= 0)
        {
            cycle = Loops > 0 ? Loops - 1 : 0;
            local = 0;
        }
        else
        {
            double c = Math.Floor(t / d);
            cycle = c > int.MaxValue - 1 ? int.MaxValue - 1 : (int)c;
            local = t - cycle * d;
            if (Loops >= 0 && cycle >= Math.Max(1, Loops)) { cycle = Math.Max(1, Loops) - 1; local = d; }
        }

        // A sequence crossing cycle ends plays each end out so its callbacks fire; plain tweens just jump.
        if (Kind == TweenKind.Sequence && cycle > Cycle)
        {
            int guard = 0;
            while (Cycle < cycle && guard++ < 64)
            {
                Apply(Cycle, d);
                if (State != TweenState.Alive) return;
                Cycle++;
                if (LoopMode == LoopMode.Restart) Rewind();
            }
        }
        Cycle = cycle;
        Apply(cycle, local);
        if (State != TweenState.Alive) return;
        OnUpdateCall?.Invoke();
    }

    /// <summary>Jumps to the end (the end of the current cycle for endless loops).</summary>
    internal void RenderEnd()
    {
        if (Loops >= 0) { Render(FullLength); return; }
        if (!Started) { Started = true; Capture(); if (State != TweenState.Alive) return; }
        Apply(Cycle, Duration);
    }

    void Apply(int cycle, double local)
    {
        float f = Duration > 0 ? (float)(local / Duration) : 1f;
        if (LoopMode == LoopMode.Yoyo && (cycle & 1) == 1 && Duration > 0) f = 1f - f;
        float e = Easing.Evaluate(Ease, f);
        switch (Kind)
        {
            case TweenKind.Move: Obj!.Position = Lerp(VFrom, VTo, e); break;
            case TweenKind.MoveLocal: Obj!.LocalPosition = Lerp(VFrom, VTo, e); break;
            case TweenKind.RotateEuler: Obj!.Euler = Lerp(VFrom, VTo, e); break;
            case TweenKind.RotateEulerLocal: Obj!.LocalEuler = Lerp(VFrom, VTo, e); break;
            case TweenKind.Rotate: Obj!.Rotation = Slerp(QFrom, QTo, e); break;
            case TweenKind.RotateLocal: Obj!.LocalRotation = Slerp(QFrom, QTo, e); break;
            case TweenKind.Scale: Obj!.LocalScale = Lerp(VFrom, VTo, e); break;
            case TweenKind.ShakePosition: ApplyOffset(ShakeOffset(e)); break;
            case TweenKind.ShakeRotation: ApplyRotationOffset(ShakeOffset(e)); break;
            case TweenKind.PunchScale:
            case TweenKind.PunchPosition: ApplyOffset(Strength * PunchWave(e)); break;
            case TweenKind.Fade: Fadeable!.Alpha = Lerp(FFrom, FTo, e); break;
            case TweenKind.Float: FloatSetter!(Lerp(FFrom, FTo, e)); break;
            case TweenKind.Vector: VectorSetter!(Lerp(VFrom, VTo, e)); break;
            case TweenKind.Sequence: SeqSet(e * (double)Duration); break;
        }
    }

    /// <summary>Reads the start values the moment the tween begins, so chained tweens start where the previous ended.</summary>
    void Capture()
    {
        switch (Kind)
        {
            case TweenKind.Move: VFrom = Obj!.Position; if (Relative) VTo += VFrom; break;
            case TweenKind.MoveLocal: VFrom = Obj!.LocalPosition; if (Relative) VTo += VFrom; break;
            case TweenKind.RotateEuler: VFrom = Obj!.Euler; if (Relative) VTo += VFrom; break;
            case TweenKind.RotateEulerLocal: VFrom = Obj!.LocalEuler; if (Relative) VTo += VFrom; break;
            case TweenKind.Rotate: QFrom = Obj!.Rotation; if (Relative) QTo = QFrom * QTo; break;
            case TweenKind.RotateLocal: QFrom = Obj!.LocalRotation; if (Relative) QTo = QFrom * QTo; break;
            case TweenKind.Scale: VFrom = Obj!.LocalScale; if (Relative) VTo += VFrom; break;
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                ShakeSeg = -1;
                ShakeDir = Mask(RandomUnit(), Strength);
                break;
            case TweenKind.Fade: if (!HasFrom) FFrom = Fadeable!.Alpha; if (Relative) FTo += FFrom; break;
            case TweenKind.Float: if (Relative) FTo += FFrom; break;
            case TweenKind.Vector: if (Relative) VTo += VFrom; break;
        }
    }

    // ---------------- sequences ----------------

    void SeqSet(double time)
    {
        bool forward = time >= SeqTime;
        SeqTime = time;
        var items = Items;
        // Forward in start order, backward in reverse, so the latest tween of a property wins.
        if (forward)
        {
            for (int i = 0; i < items.Count; i++)
            {
                RenderItem(items[i], time, true);
                if (State != TweenState.Alive) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                RenderItem(items[i], time, false);
                if (State != TweenState.Alive) return;
            }
        }
    }

    /// <summary>Back to the start of a restarting cycle: items return to their start, callbacks re-arm.</summary>
    void Rewind()
    {
        var items = Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var n = items[i].Node;
            if (n.Kind == TweenKind.Callback) { n.Fired = false; continue; }
            RenderItem(items[i], 0, false);
            if (State != TweenState.Alive) return;
        }
        SeqTime = 0;
    }

    void RenderItem(SeqItem item, double time, bool forward)
    {
        var n = item.Node;
        if (n.State != TweenState.Alive) return;
        if (!n.TargetAlive()) { n.MarkDead(); return; }
        double ct = time - item.Start;
        if (n.Kind == TweenKind.Callback)
        {
            if (ct < 0) n.Fired = false;
            else if (forward && !n.Fired)
            {
                n.Fired = true;
                n.Callback?.Invoke();
            }
            return;
        }
        if (ct < 0)
        {
            if (!n.Started) return;
            ct = 0;
        }
        double full = n.ItemLength;
        if (ct > full) ct = full;
        if (ct == n.ItemTime) return;
        n.ItemTime = ct;
        n.Render(ct);
        if (n.State != TweenState.Alive) return;
        bool atEnd = ct >= full;
        if (atEnd && !n.AtEnd)
        {
            n.AtEnd = true;
            n.OnCompleteCall?.Invoke();
        }
        else if (!atEnd) n.AtEnd = false;
    }

    // ---------------- shake and punch ----------------

    Vector3 ShakeOffset(float f)
    {
        int k = ShakeSegments;
        if (f >= 1f) return default;
        float pos = f * k;
        int seg = Math.Clamp((int)pos, 0, k - 1);
        if (seg != ShakeSeg)
        {
            if (seg == ShakeSeg + 1) ShakeA = ShakeB;
            else ShakeA = seg == 0 ? default : ShakePoint(seg);
            ShakeB = ShakePoint(seg + 1);
            ShakeSeg = seg;
        }
        return Lerp(ShakeA, ShakeB, pos - seg);
    }

    /// <summary>
    /// The offset at the <paramref name="i"/>-th turn: roughly opposite the last direction, turned by up to
    /// <see cref="Randomness"/> degrees. Cosmetic generator only, so shaking never changes a battle.
    /// </summary>
    Vector3 ShakePoint(int i)
    {
        if (i >= ShakeSegments) return default;
        var back = -ShakeDir;
        var rng = Runner.World.CosmeticRandom;
        var u = RandomUnit();
        var perp = u - Vector3.Dot(u, back) * back;
        float pl = perp.Length();
        perp = pl > 1e-5f ? perp / pl : Vector3.UnitX;
        float angle = rng.Value * Randomness * MathUtil.Deg2Rad;
        var dir = Mask(back * MathF.Cos(angle) + perp * MathF.Sin(angle), Strength);
        ShakeDir = dir;
        float magnitude = FadeOut ? 1f - (float)i / ShakeSegments : 1f;
        return dir * Strength * magnitude;
    }

    Vector3 RandomUnit()
    {
        var rng = Runner.World.CosmeticRandom;
        float z = rng.Value * 2f - 1f;
        float a = rng.Value * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    /// <summary>Keeps a direction to the axes that shake, so a flat shake still swings at full strength.</summary>
    Vector3 Mask(Vector3 dir, Vector3 strength)
    {
        var m = new Vector3(strength.X != 0 ? dir.X : 0, strength.Y != 0 ? dir.Y : 0, strength.Z != 0 ? dir.Z : 0);
        float l = m.Length();
        if (l > 1e-4f) return m / l;
        // Too little left on the shaking axes: any direction on them will do.
        var r = RandomUnit();
        m = new Vector3(strength.X != 0 ? r.X : 0, strength.Y != 0 ? r.Y : 0, strength.Z != 0 ? r.Z : 0);
        l = m.Length();
        return l > 1e-4f ? m / l : default;
    }

    /// <summary>Out toward the punch and back, <see cref="Vibrato"/> swings, decaying to exactly zero.</summary>
    float PunchWave(float f)
    {
        if (f >= 1f) return 0f;
        float s = MathF.Sin(f * MathF.PI * 2f * Vibrato);
        if (s < 0) s *= Elasticity;
        return s * (1f - f);
    }

    // Shakes and punches lay an offset over the object's own pose. The runner takes the offset off again at the
    // start of every frame, so whatever else moves the object (setting it outright or adding to it) works on the
    // clean pose, and the tween puts the new offset back on top.
    void ApplyOffset(Vector3 offset)
    {
        var o = Obj!;
        bool scale = Kind == TweenKind.PunchScale;
        var cur = scale ? o.LocalScale : o.LocalPosition;
        var basePose = OffsetHeld && cur == VWritten ? VBase : cur;
        var v = basePose + offset;
        if (scale) o.LocalScale = v; else o.LocalPosition = v;
        VBase = basePose;
        VWritten = v;
        OffsetHeld = true;
    }

    void ApplyRotationOffset(Vector3 eulerOffset)
    {
        var o = Obj!;
        var cur = o.LocalRotation;
        var basePose = OffsetHeld && cur == QWritten ? QBase : cur;
        o.LocalRotation = basePose * MathUtil.FromEuler(eulerOffset);
        QBase = basePose;
        QWritten = o.LocalRotation;
        OffsetHeld = true;
    }

    /// <summary>Takes the offset off, unless something else has set the pose since (then that pose stands).</summary>
    internal void RemoveOffset()
    {
        if (!OffsetHeld) return;
        OffsetHeld = false;
        var o = Obj;
        if (o == null || o.IsDestroyed) return;
        switch (Kind)
        {
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                if (o.LocalPosition == VWritten) o.LocalPosition = VBase;
                break;
            case TweenKind.PunchScale:
                if (o.LocalScale == VWritten) o.LocalScale = VBase;
                break;
            case TweenKind.ShakeRotation:
                if (o.LocalRotation == QWritten) o.LocalRotation = QBase;
                break;
        }
    }

    /// <summary>Removes the offsets this node (or the items of this sequence) hold.</summary>
    internal void RemoveOffsets()
    {
        if (Kind == TweenKind.Sequence)
        {
            for (int i = 0; i < Items.Count; i++)
                if (Items[i].Node.State == TweenState.Alive) Items[i].Node.RemoveOffsets();
        }
        else if (OffsetHeld) RemoveOffset();
    }

    // Exact at both ends so a finished tween sits on its target.
    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;
    static float Lerp(float a, float b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;
    static Quaternion Slerp(Quaternion a, Quaternion b, float t) => t == 1f ? b : t == 0f ? a : Quaternion.Slerp(a, b, t);
}
