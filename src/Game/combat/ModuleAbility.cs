using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The healer's active skill, used by the tree task that uses abilities: it faces the target, plays its cast
/// and, at the cast's event point, creates the "FlashHeal" ability on the target. Ready again
/// <see cref="Cooldown"/> seconds after the last use started.
/// </summary>
public class ModuleAbility : Module
{
    protected ModuleEquip? _equip;
    protected ModuleAnimator? _moduleAnimator;
    protected ModuleMovement? _moduleMove;
    protected ModuleStatsController? _moduleStatController;
    public float Cooldown = 3f;
    /// <summary>Game time at which the skill is ready again.</summary>
    public float CooldownEnd;

    public const string FlashHealTemplate = Paths.PrefabUnitAbilitiesFolder + "FlashHeal";

    protected override void OnSetOwner()
    {
        _equip = _owner?.GetModule<ModuleEquip>(false);
        _moduleAnimator = _owner?.GetModule<ModuleAnimator>(false);
        _moduleMove = _owner?.GetModule<ModuleMovement>(false);
        _moduleStatController = _owner?.GetModule<ModuleStatsController>(false);
    }

    protected override void OnInitialize() => Cooldown = 3f;

    public virtual bool IsCoolDown() => CooldownEnd > World.Time.Time;

    public virtual void UseAbility(ModuleDamageHandlerTrigger? target)
    {
        if (IsCoolDown()) return;
        CooldownEnd = World.Time.Time + Cooldown;
        if (target.Exists()) _moduleMove?.RotateTo(target!.Position);
        var t = target;
        // Without a cast animation there is no event point to wait for.
        if (_moduleAnimator == null) { Cast(t); return; }
        _moduleAnimator.PlayAnim("Attack_1", 1f, () => Cast(t), isRebind: true, canBreak: false, exitTime: 1f);
    }

    /// <summary>The cast's event point: the heal appears on the target, if both the healer and the target are still there.</summary>
    protected virtual void Cast(ModuleDamageHandlerTrigger? target)
    {
        if (_owner == null || !_owner.IsAlive || !target.Exists()) return;
        var proto = World.Content.LoadTemplate(FlashHealTemplate);
        if (proto == null) { Logging.LogError(Object, "Not exist " + FlashHealTemplate); return; }
        var o = World.Instantiate(proto, target!.Position);
        var heal = o.Get<Ability>();
        if (heal == null) { Logging.LogError(o, "The ability template has no Ability"); World.Destroy(o); return; }
        heal.SetOwner(_owner);
        heal.SetTarget(target);
        heal.Execute();
    }

    public virtual void SetTarget(ModuleDamageHandlerTrigger? target) { }
    public virtual void Attack(ModuleDamageHandlerTrigger? target) { }

    public virtual void AttackEnd(int damage, SceneObject? o)
    {
        if (damage == 0 || _owner == null) return;
        _owner.PublishEvent(new DoDamageEvent(_owner, damage, o));
    }
}
