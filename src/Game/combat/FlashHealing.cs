using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The healer's flash heal: fills its target's health at once and leaves a short glow behind.</summary>
public sealed class FlashHealing : Ability
{
    /// <summary>The glow, a child of the ability; it outlives the ability by two seconds.</summary>
    [Authored] SceneObject? _particle;

    public const float ParticleTime = 2f;

    public override void Execute()
    {
        if (Target == null) { Logging.LogError("target is zero"); return; }
        var owner = Target.Exists() ? Target.Owner : null;
        // A body is not brought back to full health.
        if (owner != null && owner.IsAlive)
        {
            var stats = owner.GetModule<ModuleStatsController>(false)?.StatController;
            stats?.SetStat(StatType.HealthCurrent, stats.GetStat(StatType.HealthMax));
        }
        if (_particle.Exists())
        {
            var p = _particle!;
            p.SetParent(null);
            Glow(p);
            World.Destroy(p, ParticleTime);
        }
        DestroyAbility();
    }

    void Glow(SceneObject p)
    {
        var s = p.LocalScale;
        p.LocalScale = s * 0.3f;
        var seq = World.Tweens.Sequence(p);
        seq.Append(World.Tweens.Scale(p, s * 1.15f, 0.3f).SetEase(Ease.OutBack));
        seq.Join(World.Tweens.Move(p, p.Position + new Vector3(0, 1.2f, 0), 1.6f).SetEase(Ease.OutQuad));
        seq.Append(World.Tweens.Scale(p, Vector3.Zero, 0.35f).SetEase(Ease.InQuad));
    }
}
