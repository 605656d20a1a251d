using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Decides whether a target can be attacked and starts attacks. The weapons and the hit itself come with
/// the equipment work; until then a unit has no weapon: its <see cref="Range"/> is 0 and every query
/// answers no, while <see cref="Attack"/> still records <see cref="LastTarget"/>.
/// </summary>
public class ModuleAttack : Module
{
    /// <summary>Seconds the movement is switched off when an attack starts.</summary>
    [Authored] protected float _moveFreeze = 0.5f;
    protected ModuleAnimator? _moduleAnimator;
    protected ModuleMovement? _moduleMove;
    protected ModuleStatsController? _moduleStatController;
    /// <summary>The target of the latest <see cref="Attack"/> call, successful or not.</summary>
    public ModuleDamageHandlerTrigger? LastTarget;

    /// <summary>Reach of the worn weapon: the unit's and the weapon's attack range; 0 without a weapon.</summary>
    public virtual float Range => 0f;

    protected override void OnSetOwner()
    {
        _moduleAnimator = _owner?.GetModule<ModuleAnimator>(false);
        _moduleMove = _owner?.GetModule<ModuleMovement>(false);
        _moduleStatController = _owner?.GetModule<ModuleStatsController>(false);
    }

    protected override void OnInitialize() => _owner?.AddAction(UnitActionType.Attack);

    /// <summary>Must answer whether the weapon is ready and <paramref name="place"/> lies within <see cref="Range"/>.</summary>
    public virtual bool IsCanAttack(Vector3 place) => false;

    /// <summary>Must answer whether the target lies within reach (<see cref="IsWithinReach"/>); no without a weapon.</summary>
    public virtual bool IsInRange(ModuleDamageHandlerTrigger? target) => false;

    /// <summary>Must answer whether an attack on the live target can start now: in reach, weapon ready, both alive.</summary>
    public virtual bool IsCanAttack(ModuleDamageHandlerTrigger? target) => false;

    public virtual void SetTarget(ModuleDamageHandlerTrigger? target) { }

    /// <summary>Must start an attack on the target when it can (animation, cooldown, hit at the event point).</summary>
    public virtual void Attack(ModuleDamageHandlerTrigger? target) => LastTarget = target;

    /// <summary>Reports a single-target hit on the owner's channel.</summary>
    public virtual void AttackEnd(int damage, SceneObject? from)
    {
        if (damage == 0 || _owner == null) return;
        _owner.PublishEvent(new DoDamageEvent(_owner, damage, from));
    }

    /// <summary>The reach test: distance to the target within both sizes, <see cref="Range"/> and 0.2.</summary>
    protected bool IsWithinReach(ModuleDamageHandlerTrigger target)
    {
        float own = _owner?.Size ?? 1, other = target.Owner?.Size ?? 1;
        return Vector3.Distance(OwnerPosition, target.Position) <= own + Range + other + ModuleMovement.StoppingDistance;
    }
}
