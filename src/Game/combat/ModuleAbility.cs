using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A unit's active skill, used by the tree task that uses abilities. The skill's effect (the healer's flash
/// heal after its cast animation) comes with the ability work; here a use only arms the cooldown.
/// </summary>
public class ModuleAbility : Module
{
    protected ModuleAnimator? _moduleAnimator;
    protected ModuleMovement? _moduleMove;
    protected ModuleStatsController? _moduleStatController;
    public float Cooldown = 3f;
    /// <summary>Game time at which the skill is ready again.</summary>
    public float CooldownEnd;

    protected override void OnSetOwner()
    {
        _moduleAnimator = _owner?.GetModule<ModuleAnimator>(false);
        _moduleMove = _owner?.GetModule<ModuleMovement>(false);
        _moduleStatController = _owner?.GetModule<ModuleStatsController>(false);
    }

    protected override void OnInitialize() => Cooldown = 3f;

    public virtual bool IsCoolDown() => CooldownEnd > World.Time.Time;

    /// <summary>Must cast the skill on the target: face it, play the cast and create the effect at its event point.</summary>
    public virtual void UseAbility(ModuleDamageHandlerTrigger? target)
    {
        if (IsCoolDown()) return;
        CooldownEnd = World.Time.Time + Cooldown;
        if (target.Exists()) _moduleMove?.RotateTo(target!.Position);
    }

    public virtual void SetTarget(ModuleDamageHandlerTrigger? target) { }
    public virtual void Attack(ModuleDamageHandlerTrigger? target) { }

    public virtual void AttackEnd(int damage, SceneObject? o)
    {
        if (damage == 0 || _owner == null) return;
        _owner.PublishEvent(new DoDamageEvent(_owner, damage, o));
    }
}
