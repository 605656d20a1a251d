using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A circle on the ground that, once a second, heals the friends of its team standing inside it, never above
/// their maximum health. It lives <c>_destroyTimer</c> seconds.
/// </summary>
public sealed class HealZone : Component, ITriggerHook
{
    [Authored] BsTeam? _team;
    [Authored] float _amount = 1f;
    [Authored] float _destroyTimer = 60f;
    [Authored] LineRing? _render;
    [Authored] int _circleResolution = 48;
    [Authored] float _startSize = 5f;
    [Authored] float _shrinkSpeed = 0.1f;
    [Authored] SphereCollider? _colldier;
    public float Size;
    readonly List<ModuleDamageHandlerTrigger> _targets = new();
    readonly List<ModuleDamageHandlerTrigger> _tick = new();
    bool _started;

    public const float TickTime = 1f;
    public const float RingTime = 0.05f;

    public BsTeam? Team { get => _team; set => _team = value; }
    public float Amount { get => _amount; set => _amount = value; }
    public IReadOnlyList<ModuleDamageHandlerTrigger> Targets => _targets;
    public LineRing? Ring => _render;

    protected override void OnFirstFrame()
    {
        Size = _startSize;
        _targets.Clear();
        _started = true;
        StartTicks();
        Object.LocalScale = new Vector3(Size);
        World.Destroy(Object, _destroyTimer);
    }

    // A routine ends when its zone is switched off; switched on again, the zone ticks again.
    protected override void OnEnabled() { if (_started) StartTicks(); }

    void StartTicks()
    {
        StopAllRoutines();
        StartRoutine(HealTick());
        StartRoutine(RingDrawing());
    }

    public void OnTriggerEnter(Collider other)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null) _targets.Add(t);
    }

    public void OnTriggerLeave(Collider other)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null) _targets.Remove(t);
    }

    IEnumerator<object?> HealTick()
    {
        var wait = new WaitSeconds(TickTime);
        while (true)
        {
            yield return wait;
            Heal();
        }
    }

    /// <summary>One heal step (the tick runs it every second).</summary>
    public void Heal()
    {
        // Walk a copy: handlers of a health change may remove units, and with them entries of the list.
        _tick.Clear();
        _tick.AddRange(_targets);
        for (int i = 0; i < _tick.Count; i++)
        {
            var t = _tick[i];
            var owner = t.Exists() ? t.Owner : null;
            if (owner == null || !owner.IsAlive) { _targets.Remove(t); continue; }
            var stats = owner.GetModule<ModuleStatsController>(false)?.StatController;
            if (stats == null || owner.Team == null || !owner.Team.IsFriend(_team)) continue;
            float hp = stats.GetStat(StatType.HealthCurrent), max = stats.GetStat(StatType.HealthMax);
            if (hp >= max) continue;
            stats.SetStat(StatType.HealthCurrent, MathF.Min(max, hp + _amount));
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

    /// <summary>The ring lies flat on the ground around the zone, at its size.</summary>
    public void DrawRing()
    {
        if (_render == null) return;
        _render.Circle(Position, Size, _circleResolution);
    }
}
