using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A unit's health bookkeeping: a hit lowers the stat <see cref="StatType.HealthCurrent"/>, announces itself with
/// <see cref="TakeDamageEvent"/> on the unit's channel (before health changes), may interrupt what the unit plays
/// with "TakeDamage", and at zero health the unit dies. Health lives in the stats only.
/// </summary>
public class ModuleDamageHandler : Module
{
    /// <summary>Whether a hit may interrupt the current animation with "TakeDamage".</summary>
    [Authored] protected bool _breakAnimation = true;
    /// <summary>The unit's hit targets; its own is added when the owner is set.</summary>
    public readonly List<ModuleDamageHandlerTrigger> Targets = new();
    protected ModuleStatsController? _moduleStat;
    protected ModuleAnimator? _moduleAnimation;

    // PERF: one message per unit, filled in for each hit (hundreds of hits a second in a big fight). A handler
    // that makes another hit on the same unit while the message is out gets a fresh one.
    TakeDamageEvent? _message;
    bool _publishing;

    public bool BreakAnimation { get => _breakAnimation; set => _breakAnimation = value; }

    protected override void OnSetOwner()
    {
        var own = _owner?.GetModule<ModuleDamageHandlerTrigger>(false);
        if (own != null && !Targets.Contains(own)) Targets.Add(own);
        _moduleStat = _owner?.GetModule<ModuleStatsController>(false);
        _moduleAnimation = _owner?.GetModule<ModuleAnimator>(false);
        // PERF: made with the unit, not at its first hit in the thick of a fight.
        if (_owner != null) _message ??= new TakeDamageEvent(_owner, 0, null);
    }

    /// <summary>
    /// Takes <paramref name="damage"/> from <paramref name="from"/> (the attacker's object). Ignored without stats
    /// or at zero health, so a dead unit takes no damage and publishes nothing.
    /// </summary>
    public virtual void TakeDamage(SceneObject? from, float damage)
    {
        var owner = _owner;
        var stats = _moduleStat?.StatController;
        if (owner == null || stats == null || !float.IsFinite(damage)) return;
        if (stats.GetStat(StatType.HealthCurrent) <= 0) return;

        var message = _publishing || _message == null ? new TakeDamageEvent(owner, 0, null) : _message;
        if (!_publishing) _message = message;
        message.unit = owner;
        message.Damage = (int)damage;
        message.From = from;
        bool outer = !_publishing;
        _publishing = true;
        try { owner.PublishEvent(message); }
        finally { if (outer) _publishing = false; }

        // Read again: the handlers may have changed it (shields, heals).
        float h = stats.GetStat(StatType.HealthCurrent);
        var anim = _moduleAnimation;
        if (anim != null && _breakAnimation && anim.CanBreak() && owner.State == EntityStateType.Alive)
            anim.PlayAnim("TakeDamage", 1f, false, true, false, 1f);
        if (h <= 0) return;
        if (h - damage <= 0)
        {
            stats.SetStat(StatType.HealthCurrent, 0);
            owner.Dead();
        }
        else stats.SetStat(StatType.HealthCurrent, h - damage);
    }
}
