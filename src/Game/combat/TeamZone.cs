using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A circle on the ground that acts once a second on the units it holds, tracked through its trigger: those inside
/// it, or those that have left it. Its ring is redrawn twenty times a second at its size.
/// </summary>
public abstract class TeamZone : Component, ITriggerHook
{
    [Authored] protected BsTeam? _team;
    [Authored] protected float _amount = 1f;
    [Authored] protected int _circleResolution = 48;
    [Authored] protected float _startSize = 5f;
    [Authored] protected float _shrinkSpeed = 0.1f;
    [Authored] protected SphereCollider? _colldier;
    public float Size;
    readonly List<ModuleDamageHandlerTrigger> _targets = new();
    readonly List<ModuleDamageHandlerTrigger> _tick = new();
    bool _started;

    public const float TickTime = 1f;
    public const float RingTime = 0.05f;

    public BsTeam? Team { get => _team; set => _team = value; }
    /// <summary>The units the zone acts on, in the order they came under it.</summary>
    public IReadOnlyList<ModuleDamageHandlerTrigger> Targets => _targets;

    /// <summary>Whether the zone holds the units inside it (else those that left it).</summary>
    protected abstract bool HoldsInside { get; }

    /// <summary>What one tick does to a living unit the zone holds.</summary>
    protected abstract void Act(ModuleDamageHandlerTrigger target, Entity owner);

    public abstract void DrawRing();

    protected override void OnFirstFrame()
    {
        Size = _startSize;
        _targets.Clear();
        _started = true;
        StartTicks();
    }

    // A routine ends when its zone is switched off; switched on again, the zone ticks again.
    protected override void OnEnabled() { if (_started) StartTicks(); }

    void StartTicks()
    {
        StopAllRoutines();
        StartRoutine(Ticks());
        StartRoutine(RingDrawing());
    }

    public void OnTriggerEnter(Collider other) => Track(other, HoldsInside);
    public void OnTriggerLeave(Collider other) => Track(other, !HoldsInside);

    void Track(Collider other, bool hold)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t == null) return;
        if (hold) _targets.Add(t);
        else _targets.Remove(t);
    }

    IEnumerator<object?> Ticks()
    {
        var wait = new WaitSeconds(TickTime);
        while (true)
        {
            yield return wait;
            Tick();
        }
    }

    /// <summary>One step of the zone (its routine runs it every second); the dead and the gone leave its list.</summary>
    protected void Tick()
    {
        // Walk a copy: a step may kill a unit, or a health handler remove one, and the removal reach the list.
        _tick.Clear();
        _tick.AddRange(_targets);
        for (int i = 0; i < _tick.Count; i++)
        {
            var t = _tick[i];
            var owner = t.Exists() ? t.Owner : null;
            if (owner == null || !owner.IsAlive) { _targets.Remove(t); continue; }
            Act(t, owner);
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
}
