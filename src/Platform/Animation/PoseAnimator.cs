using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// A named state of a <see cref="PoseAnimator"/>: which clip it plays, and optionally its own length, looping,
/// event points and strength. Unset values come from the clip.
/// </summary>
public sealed class PoseState
{
    public string Name = "";
    /// <summary>The clip's name in <see cref="PoseClips"/>; the state's own name when empty.</summary>
    public string Clip = "";
    /// <summary>Seconds for one play at speed 1; 0 takes the clip's.</summary>
    public float Length;
    public bool? Loop;
    /// <summary>Normalised times that fire <see cref="PoseAnimator.EventReached"/>; null takes the clip's.</summary>
    public float[]? Events;
    /// <summary>Scales the clip's motion (a heavy unit moves less).</summary>
    public float Amount = 1f;

    internal PoseClip? Resolved;

    public float ResolvedLength => Length > 0 ? Length : Resolved?.Length ?? 1f;
    public bool ResolvedLoop => Loop ?? Resolved?.Loop ?? false;
    public float[] ResolvedEvents => Events ?? Resolved?.Events ?? Array.Empty<float>();
}

/// <summary>
/// The animation controller of one model: named states, each a procedural clip, played at once or cross-faded,
/// with a speed, a normalised time and event points. It poses the model's child parts (named as in
/// <see cref="Pose.PartNames"/>) by offsets from their rest pose and never moves its own object, so code may move,
/// turn or sink the model freely.
/// The current state is the last one played or faded to; while a fade runs the outgoing pose is held and mixed in.
/// </summary>
public sealed class PoseAnimator : Component, IFrameHook
{
    [Authored] public List<PoseState> States = new();
    /// <summary>Played at creation when set.</summary>
    [Authored] public string DefaultState = "";

    /// <summary>Playback speed of the states (fades run in game seconds, unaffected).</summary>
    public float Speed = 1f;
    /// <summary>Reached an event point of the current state: (animator, state, index of the event point).</summary>
    public Action<PoseAnimator, PoseState, int>? EventReached;

    /// <summary>One bound part: its object, its rest pose, and what <see cref="Apply"/> last wrote to it.</summary>
    struct BoundPart
    {
        public SceneObject? Object;
        public Vector3 RestPosition, RestScale;
        public Quaternion RestRotation;
        // What Apply last wrote, and the part's own version just after: a part whose offset is the same and
        // that nobody else has moved since is left alone.
        public PartOffset Applied;
        public Quaternion AppliedRotation;
        public int AppliedVersion;
        public bool AppliedValid;
    }

    readonly BoundPart[] _parts = new BoundPart[Pose.PartCount];
    readonly Pose _pose = new(), _from = new(), _sample = new();
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    bool _bound;

    int _current = -1;
    float _time;            // seconds of clip time since the state was entered (speed applied)
    float _lastNormalized;  // for event crossings
    int _generation;        // bumped on every play, so event callbacks can tell they were overtaken
    float _fadeElapsed, _fadeDuration;
    float _loopPhase;       // look-only phase shift, so a crowd does not breathe in step

    public int StateCount { get { Bind(); return States.Count; } }
    public PoseState GetState(int i) { Bind(); return States[i]; }
    public PoseState? CurrentState => _current >= 0 ? States[_current] : null;
    public string? CurrentStateName => _current >= 0 ? States[_current].Name : null;
    public bool IsCurrentState(string name) => _current >= 0 && States[_current].Name == name;
    public bool IsFading => _fadeDuration > 0 && _fadeElapsed < _fadeDuration;
    /// <summary>0..1 through the running fade; 1 when none runs.</summary>
    public float FadeProgress => IsFading ? _fadeElapsed / _fadeDuration : 1f;
    /// <summary>Plays of the current state so far: 0 at entry, 1 after one full play; it keeps counting past 1.</summary>
    public float NormalizedTime => _current >= 0 ? _time / States[_current].ResolvedLength : 0f;
    /// <summary>The part object bound to <paramref name="p"/>, or null when the model has none.</summary>
    public SceneObject? GetPart(PosePart p) { Bind(); return _parts[(int)p].Object; }
    /// <summary>The offsets applied at the last evaluation.</summary>
    public Pose CurrentPose => _pose;

    public bool HasState(string name) { Bind(); return _byName.ContainsKey(name); }

    public PoseState? FindState(string name)
    {
        Bind();
        return _byName.TryGetValue(name, out var i) ? States[i] : null;
    }

    /// <summary>Seconds of one play of the named state at speed 1; 0 when there is none.</summary>
    public float GetClipLength(string name) => FindState(name)?.ResolvedLength ?? 0f;

    protected override void OnCreate()
    {
        Bind();
        _loopPhase = World.CosmeticRandom.Range(0f, 1f);
        if (!string.IsNullOrEmpty(DefaultState) && _current < 0) Play(DefaultState);
    }

    /// <summary>Finds the parts again and takes their present transforms as the rest pose.</summary>
    public void Rebind()
    {
        if (_bound)
        {
            for (int p = 0; p < Pose.PartCount; p++)
            {
                ref var part = ref _parts[p];
                var o = part.Object;
                if (o == null || o.IsDestroyed) continue;
                o.SetLocalPose(part.RestPosition, part.RestRotation, part.RestScale);
            }
        }
        _bound = false;
        Bind();
    }

    void Bind()
    {
        if (_bound || ObjectOrNull == null) return;
        _bound = true;
        _byName.Clear();
        for (int i = 0; i < States.Count; i++)
        {
            var s = States[i];
            if (s == null) { Log.Error($"Animator of {Object.Name}: state {i} is empty"); States[i] = s = new PoseState { Name = "?" + i }; }
            var clipName = string.IsNullOrEmpty(s.Clip) ? s.Name : s.Clip;
            s.Resolved = PoseClips.Find(clipName);
            if (s.Resolved == null)
            {
                Log.Error($"Animator of {Object.Name}: state {s.Name} names no known clip '{clipName}'; it holds the rest pose");
                s.Resolved = PoseClips.Find("Still");
            }
            if (!_byName.TryAdd(s.Name, i)) Log.Error($"Animator of {Object.Name}: state {s.Name} is defined twice; the first is used");
        }
        for (int p = 0; p < Pose.PartCount; p++)
        {
            ref var part = ref _parts[p];
            var o = FindPart(Object, Pose.PartNames[p]);
            part.Object = o;
            part.AppliedValid = false;
            if (o == null) continue;
            part.RestPosition = o.LocalPosition;
            part.RestRotation = o.LocalRotation;
            part.RestScale = o.LocalScale;
        }
    }

    static SceneObject? FindPart(SceneObject root, string name)
    {
        var ch = root.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i].Name == name && !ch[i].IsDestroyed) return ch[i];
            var deeper = FindPart(ch[i], name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Switches to the state at once, at <paramref name="normalizedTime"/>, and poses the model now.</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        if (!Enter(name, normalizedTime)) return false;
        _fadeDuration = 0; _fadeElapsed = 0;
        Evaluate(0f);
        return true;
    }

    /// <summary>Fades from the pose shown now into the state over <paramref name="seconds"/> of game time.</summary>
    public bool CrossFade(string name, float seconds, float normalizedTime = 0f)
    {
        if (seconds <= 0) return Play(name, normalizedTime);
        _from.CopyFrom(_pose);
        if (!Enter(name, normalizedTime)) return false;
        _fadeDuration = seconds; _fadeElapsed = 0;
        return true;
    }

    /// <summary>As <see cref="CrossFade"/> with the fade given as a fraction of the target state's play time at the present speed.</summary>
    public bool CrossFadeFraction(string name, float fraction, float normalizedTime = 0f)
    {
        var s = FindState(name);
        if (s == null) return CrossFade(name, 0f, normalizedTime);
        float speed = MathF.Abs(Speed) > 1e-4f ? MathF.Abs(Speed) : 1f;
        return CrossFade(name, fraction * s.ResolvedLength / speed, normalizedTime);
    }

    bool Enter(string name, float normalizedTime)
    {
        Bind();
        if (!_byName.TryGetValue(name, out var i))
        {
            Log.Error($"Animator of {ObjectOrNull?.Name}: no state '{name}'");
            return false;
        }
        _current = i;
        _time = normalizedTime * States[i].ResolvedLength;
        // Just below the start, so an event point at the entry time fires on the first evaluation.
        _lastNormalized = normalizedTime - 1e-5f;
        _generation++;
        return true;
    }

    public void OnFrame() => Evaluate(World.Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> game seconds, fires crossed event points and poses the parts.</summary>
    // PERF: runs for every unit every frame: fixed buffers, no lookups by name, no allocation.
    public void Evaluate(float dt)
    {
        if (_current < 0) return;
        var state = States[_current];
        float length = state.ResolvedLength;
        _time += dt * Speed;
        if (_fadeDuration > 0)
        {
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) { _fadeDuration = 0; _fadeElapsed = 0; }
        }

        float n = _time / length;
        bool loop = state.ResolvedLoop;
        int gen = _generation;
        FireEvents(state, _lastNormalized, n, loop);
        if (gen != _generation) return; // a callback played something (maybe this state again); that play poses itself
        _lastNormalized = n;

        float phase = loop ? Frac(n + _loopPhase * LoopShift(state)) : MathUtil.Clamp01(n);
        state.Resolved!.Sample(_sample, phase, state.Amount);
        if (_fadeDuration > 0)
        {
            float w = _fadeElapsed / _fadeDuration;
            _pose.Blend(_from, _sample, w * w * (3f - 2f * w));
        }
        else _pose.CopyFrom(_sample);
        Apply();
    }

    // Idles drift out of step; walking and running keep their feet in time with the event points.
    static float LoopShift(PoseState s) => s.ResolvedEvents.Length == 0 ? 1f : 0f;

    static float Frac(float x) => x - MathF.Floor(x);

    void FireEvents(PoseState state, float from, float to, bool loop)
    {
        var events = state.ResolvedEvents;
        if (events.Length == 0 || EventReached == null || to <= from) return;
        int gen = _generation;
        for (int e = 0; e < events.Length; e++)
        {
            float at = events[e];
            bool crossed = loop ? MathF.Floor(to - at) > MathF.Floor(from - at) : from < at && at <= to;
            if (!crossed) continue;
            try { EventReached(this, state, e); }
            catch (Exception ex) { Log.Error($"Animation event of {ObjectOrNull?.Name} ({state.Name}) failed: {ex}"); }
            if (gen != _generation) return;
        }
    }

    // PERF: every animated model every frame. A part is written once (position, rotation and scale together), and
    // not at all when its offset has not changed since the last write and nothing else has moved it; an unchanged
    // turn reuses its rotation instead of building it from angles again.
    void Apply()
    {
        var offsets = _pose.Parts;
        for (int p = 0; p < Pose.PartCount; p++)
        {
            ref var part = ref _parts[p];
            var o = part.Object;
            if (o == null) continue;
            ref var off = ref offsets[p];
            ref var last = ref part.Applied;
            bool valid = part.AppliedValid && o.OwnTransformVersion == part.AppliedVersion;
            if (valid && off.Move == last.Move && off.Turn == last.Turn && off.Grow == last.Grow) continue;
            Quaternion rotation;
            if (valid && off.Turn == last.Turn) rotation = part.AppliedRotation;
            else rotation = off.Turn == Vector3.Zero ? part.RestRotation : part.RestRotation * MathUtil.FromEuler(off.Turn);
            o.SetLocalPose(part.RestPosition + off.Move, rotation, part.RestScale * (Vector3.One + off.Grow));
            last = off;
            part.AppliedRotation = rotation;
            part.AppliedVersion = o.OwnTransformVersion;
            part.AppliedValid = true;
        }
    }

    /// <summary>Puts every part back to its rest pose and forgets the current state.</summary>
    public void ResetPose()
    {
        _current = -1;
        _fadeDuration = 0;
        _pose.Clear();
        _generation++;
        Apply();
    }
}
