using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A safe circle that shrinks after a delay: once a second, units that have left it and are not friends of its
/// team lose <c>_amount</c> health. Lives for the whole level.
/// </summary>
public sealed class DeathZone : Component, ITriggerHook, IFrameHook
{
    [Authored] BsTeam? _team;
    [Authored] float _amount = 1f;
    [Authored] float _delay = 5f;
    [Authored] float _maskMultiplier = 2f;
    [Authored] LineRing? _renderIn;
    [Authored] LineRing? _renderOut;
    [Authored] int _circleResolution = 64;
    [Authored] float _startSize = 5f;
    [Authored] float _startSizeOuter = 6f;
    [Authored] float _minSize = 1f;
    [Authored] float _shrinkSpeed = 0.1f;
    [Authored] SphereCollider? _colldier;
    public float Size;
    readonly List<ModuleDamageHandlerTrigger> _targets = new();
    readonly List<ModuleDamageHandlerTrigger> _tick = new();
    bool _started;

    public const float TickTime = 1f;
    public const float RingTime = 0.05f;

    public BsTeam? Team { get => _team; set => _team = value; }
    /// <summary>Game time after which the circle starts to shrink.</summary>
    public float ShrinkStart => _delay;
    /// <summary>Units outside the circle, as they left it.</summary>
    public IReadOnlyList<ModuleDamageHandlerTrigger> Targets => _targets;
    public LineRing? InnerRing => _renderIn;
    public LineRing? OuterRing => _renderOut;

    protected override void OnFirstFrame()
    {
        Size = _startSize;
        _targets.Clear();
        _started = true;
        StartTicks();
        _delay = World.Time.Time + _delay;
    }

    protected override void OnEnabled() { if (_started) StartTicks(); }

    void StartTicks()
    {
        StopAllRoutines();
        StartRoutine(DamageTick());
        StartRoutine(RingDrawing());
    }

    public void OnTriggerLeave(Collider other)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null) _targets.Add(t);
    }

    public void OnTriggerEnter(Collider other)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null) _targets.Remove(t);
    }

    public void OnFrame()
    {
        // PERF: every frame: arithmetic and one field write.
        if (!_started) return;
        if (World.Time.Time > _delay)
        {
            if (Size > _minSize) Size -= World.Time.DeltaTime * _shrinkSpeed;
            else Size = _minSize;
        }
        if (_colldier != null) _colldier.Radius = Size;
    }

    IEnumerator<object?> DamageTick()
    {
        var wait = new WaitSeconds(TickTime);
        while (true)
        {
            yield return wait;
            Hurt();
        }
    }

    /// <summary>One damage step (the tick runs it every second).</summary>
    public void Hurt()
    {
        // Walk a copy: a hit may kill a unit and its removal reach the list.
        _tick.Clear();
        _tick.AddRange(_targets);
        for (int i = 0; i < _tick.Count; i++)
        {
            var t = _tick[i];
            var owner = t.Exists() ? t.Owner : null;
            if (owner == null || !owner.IsAlive) { _targets.Remove(t); continue; }
            if (owner.Team != null && owner.Team.IsFriend(_team)) continue;
            t.TakeDamage(null, _amount);
        }
        _tick.Clear();
    }

    IEnumerator<object?> RingDrawing()
    {
        var wait = new WaitSeconds(RingTime);
        while (true)
        {
            DrawRing();
            yield return wait;
        }
    }

    public void DrawRing()
    {
        var p = Position;
        if (_renderIn != null) _renderIn.Circle(p, Size, _circleResolution);
        if (_renderOut != null)
            _renderOut.Circle(p, Size + (_renderIn?.StartWidth ?? 0) * 0.5f + _renderOut.StartWidth * 0.5f, _circleResolution);
    }
}
