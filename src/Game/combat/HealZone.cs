using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A circle on the ground that, once a second, heals the friends of its team standing inside it, never above
/// their maximum health. It lives <c>_destroyTimer</c> seconds.
/// </summary>
public sealed class HealZone : TeamZone
{
    [Authored] float _destroyTimer = 60f;
    [Authored] LineRing? _render;

    public float Amount { get => _amount; set => _amount = value; }
    public LineRing? Ring => _render;

    protected override bool HoldsInside => true;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        Object.LocalScale = new Vector3(Size);
        World.Destroy(Object, _destroyTimer);
    }

    /// <summary>One heal step (the tick runs it every second).</summary>
    public void Heal() => Tick();

    protected override void Act(ModuleDamageHandlerTrigger target, Entity owner)
    {
        var stats = owner.GetModule<ModuleStatsController>(false)?.StatController;
        if (stats == null || owner.Team == null || !owner.Team.IsFriend(_team)) return;
        float hp = stats.GetStat(StatType.HealthCurrent), max = stats.GetStat(StatType.HealthMax);
        if (hp >= max) return;
        stats.SetStat(StatType.HealthCurrent, MathF.Min(max, hp + _amount));
    }

    /// <summary>The ring lies flat on the ground around the zone, at its size.</summary>
    public override void DrawRing()
    {
        if (_render == null) return;
        _render.Circle(Position, Size, _circleResolution);
    }
}
