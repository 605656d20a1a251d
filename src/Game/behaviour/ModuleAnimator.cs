using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A small state machine over the model's animator. Game code asks for a named animation with a few flags; this
/// module decides when the request may replace what plays, cross-fades to it, fires the request's end callback
/// at the clip's event point, and falls back to "Idle" when a one-shot animation is over.
/// </summary>
public class ModuleAnimator : Module, IFrameHook
{
    public const string IdleName = "Idle";
    public const string DeathName = "Death";
    const float DeathFade = 0.1f;

    /// <summary>One playing or waiting animation.</summary>
    public sealed class AnimationState
    {
        /// <summary>Cross-fade seconds at speed 1.</summary>
        public float TransitionTime = 0.2f;
        /// <summary>Normalised time after which a one-shot state may end or give way to a waiting request.</summary>
        public float ExitTime = 1f;
        public BsUnitModel.AnimationClip Clip = null!;
        public float Speed;
        public bool Loop;
        /// <summary>As a request: it may replace a breakable current state at once.</summary>
        public bool IsRebind;
        /// <summary>The end callback has fired.</summary>
        public bool EventInvoked;
        /// <summary>As the current state: rebinding requests wait for its exit time.</summary>
        public bool CantBreak;
        /// <summary>Fired once, when the state reaches the clip's event time while current.</summary>
        public Action? OnEnd;
        public bool IsPlaying;
    }

    protected BsUnitModel? _model;
    protected AnimationState? _currentState;
    protected AnimationState? _nextState;
    AnimationState? _idleState, _idleAhead;
    readonly Stack<AnimationState> _free = new();
    bool _running;
    bool _dead;
    long _startFrame;

    /// <summary>The view's model (looked up on first need when the view made it after this module's start).</summary>
    public BsUnitModel? UnitModel
    {
        get
        {
            if (!_model.Exists()) _model = _owner?.GetModule<ModuleView>(false)?.Model;
            return _model.Exists() ? _model : null;
        }
    }

    /// <summary>The model's object (what a dying body sinks), or this module's object without a model.</summary>
    public SceneObject? Model => UnitModel?.Object ?? ObjectOrNull;
    public PoseAnimator? Animator => UnitModel?.Animator;
    public AnimationState? CurrentState => _currentState;
    public AnimationState? NextState => _nextState;
    /// <summary>The logical name of what plays now ("Idle", "Run", ...), or null before the start.</summary>
    public string? CurrentName => _currentState?.Clip.Name;
    public bool IsRunning => _running;
    /// <summary>The name of the last request, accepted or not (for tools and tests); null before the first.</summary>
    public string? LastRequest { get; protected set; }

    protected override void OnInitialize() => _dead = false;

    /// <summary>A pooled unit's idle state, made with the pool.</summary>
    protected override void OnPrepare(DataEntity data) => _idleAhead ??= new AnimationState();

    protected override void OnLateInitialize()
    {
        _model = _owner?.GetModule<ModuleView>(false)?.Model;
        _running = false;
        if (Animator == null) return;
        var clip = _model!.FindClip(IdleName) ?? new BsUnitModel.AnimationClip { Name = IdleName, AnimName = IdleName };
        var idle = _idleAhead ?? new AnimationState();
        _idleAhead = null;
        idle.Clip = clip;
        idle.Speed = 1f;
        idle.Loop = true;
        idle.TransitionTime = 0.2f;
        idle.ExitTime = 1f;
        _idleState = idle;
        _running = true;
        _startFrame = World.Time.FrameCount;
        EnterState(_idleState);
    }

    /// <summary>Requests a looping or one-shot animation without a callback. False when the request was ignored.</summary>
    public virtual bool PlayAnim(string sname, float speed, bool isLoop, bool isRebind = false, bool canBreak = false, float exitTime = 1f) =>
        Request(sname, speed, isLoop, null, isRebind, canBreak, exitTime);

    /// <summary>
    /// Requests a one-shot animation whose <paramref name="onEnd"/> fires at the clip's event point. False when the
    /// request was ignored, so a caller can tell its callback will never run.
    /// </summary>
    public virtual bool PlayAnim(string sname, float speed, Action? onEnd, bool isRebind = false, bool canBreak = false, float exitTime = 1f) =>
        Request(sname, speed, false, onEnd, isRebind, canBreak, exitTime);

    protected bool Request(string sname, float speed, bool loop, Action? onEnd, bool isRebind, bool canBreak, float exitTime)
    {
        LastRequest = sname;
        if (_dead) return false;
        // PERF: a request already waiting or playing (a unit hit again and again) is turned down before the model
        // is looked at; either way it would be.
        if (_nextState != null)
        {
            if (_nextState.Clip.Name == sname) return false;
        }
        else if (_currentState != null && _currentState.IsPlaying && onEnd == null && _currentState.Clip.Name == sname)
        {
            // The same animation again changes nothing, unless it carries a callback: then it restarts the
            // state (after the current play's own event point), so a repeated attack still lands its hit.
            return false;
        }
        var model = UnitModel;
        var animator = model?.Animator;
        if (model == null || animator == null) return false;
        var clip = model.FindClip(sname);
        if (clip == null || !animator.HasState(clip.AnimName))
        {
            Logging.LogError("Cant find clip " + sname);
            return false;
        }
        var s = Rent();
        s.Clip = clip;
        s.Speed = speed;
        s.Loop = loop;
        s.OnEnd = onEnd;
        s.IsRebind = isRebind;
        s.CantBreak = canBreak;
        s.ExitTime = exitTime;
        if (_nextState != null) Recycle(_nextState);
        _nextState = s;
        return true;
    }

    public virtual bool IsNextFree => _nextState == null;
    public virtual bool CanBreak() => _currentState == null || !_currentState.CantBreak;
    /// <summary>Whether the animator's current state has the name <paramref name="s"/>.</summary>
    public virtual bool IsCurrentState(string s) => Animator?.IsCurrentState(s) ?? false;
    /// <summary>Whether the request named <paramref name="name"/> is the one playing now.</summary>
    public bool IsPlaying(string name) => _currentState != null && _currentState.IsPlaying && _currentState.Clip.Name == name;
    /// <summary>Seconds of one play of the animator state <paramref name="cName"/>; 0 when there is none.</summary>
    public virtual float GetClipLength(string cName) => Animator?.GetClipLength(cName) ?? 0f;

    public void EnterState(AnimationState state)
    {
        var animator = Animator;
        _currentState = state;
        state.IsPlaying = true;
        state.EventInvoked = false;
        if (animator == null) return;
        float mult = state.Clip.SpeedMultiplier > 0 ? state.Clip.SpeedMultiplier : 1f;
        float speed = state.Speed / mult;
        animator.Speed = speed;
        float fade = MathF.Abs(speed) > 1e-3f ? state.TransitionTime / MathF.Abs(speed) : state.TransitionTime;
        animator.CrossFade(state.Clip.AnimName, fade);
    }

    public void EndState(AnimationState state)
    {
        state.IsPlaying = false;
        if (_currentState == state) _currentState = null;
        Recycle(state);
    }

    /// <summary>Marks the current state playing again and fades into <paramref name="state"/>'s animation over its transition time, as a fraction of the clip.</summary>
    public void PlayAgain(AnimationState state)
    {
        if (_currentState != null) _currentState.IsPlaying = true;
        Animator?.CrossFadeFraction(state.Clip.AnimName, state.TransitionTime);
    }

    // PERF: one call per unit per frame; compares references and floats only. A loop with no request waiting
    // and no callback due (a unit running or idling) has nothing to check: it leaves before the model is touched.
    public void OnFrame()
    {
        if (!_running) return;
        var cur = _currentState;
        if (cur == null || (_nextState == null && cur.Loop && (cur.OnEnd == null || cur.EventInvoked))) return;
        if (World.Time.FrameCount <= _startFrame) return;
        var animator = Animator;
        if (animator == null || animator.IsFading) return;
        float t = animator.NormalizedTime;
        var next = _nextState;
        if (next != null)
        {
            if (!FireEnd(cur, t)) return;
            // A repeated request for the playing animation waits for that play's own event point.
            bool restartWaits = next.Clip.Name == cur.Clip.Name && cur.OnEnd != null && !cur.EventInvoked;
            bool now = next.IsRebind && CanBreak() && !restartWaits;
            if (now || (t >= cur.ExitTime && !restartWaits))
            {
                _nextState = null;
                EndState(cur);
                EnterState(next);
            }
        }
        else if (cur.Clip.Name != IdleName)
        {
            if (!FireEnd(cur, t)) return;
            if (t >= cur.ExitTime && !cur.Loop)
            {
                EndState(cur);
                EnterState(_idleState!);
            }
        }
    }

    /// <summary>Fires a due end callback; false when the callback changed what plays (or killed the unit).</summary>
    bool FireEnd(AnimationState s, float t)
    {
        if (s.OnEnd == null || s.EventInvoked || t < s.Clip.EventTime) return true;
        s.EventInvoked = true;
        var call = s.OnEnd;
        var next = _nextState;
        try { call(); }
        catch (Exception e) { Logging.LogError(ObjectOrNull, "Animation end callback failed: " + e); }
        return _running && _currentState == s && _nextState == next;
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        _dead = true;
        _running = false;
        if (_nextState != null) { Recycle(_nextState); _nextState = null; }
        if (_currentState != null) _currentState.OnEnd = null;
        var animator = Animator;
        if (animator == null) return;
        animator.Speed = 1f;
        // A tenth of a second of fade keeps the fall from popping out of a run.
        if (animator.HasState(DeathName)) animator.CrossFade(DeathName, DeathFade);
        else Logging.LogError(ObjectOrNull, "Not exist clip " + DeathName);
    }

    AnimationState Rent()
    {
        var s = _free.Count > 0 ? _free.Pop() : new AnimationState();
        s.TransitionTime = 0.2f;
        s.EventInvoked = false;
        s.IsPlaying = false;
        return s;
    }

    void Recycle(AnimationState s)
    {
        if (s == _idleState) return;
        s.OnEnd = null;
        s.IsPlaying = false;
        if (_free.Count < 4) _free.Push(s);
    }
}
