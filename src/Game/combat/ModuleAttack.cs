using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Decides whether a target can be attacked and starts attacks with the worn weapon: the cooldown is armed, the
/// unit stops for a moment, faces the target and plays "Attack_1"; at the animation's event point the hit lands,
/// directly, as an area blast or through a projectile. A hit on the unit before that point cancels the attack.
/// </summary>
public class ModuleAttack : Module
{
    /// <summary>Seconds the movement is held off when an attack starts; 0 disables both the hold and the escape check.</summary>
    [Authored] protected float _moveFreeze = 0.5f;
    protected ModuleEquip? _equip;
    protected ModuleAnimator? _moduleAnimator;
    protected ModuleMovement? _moduleMove;
    protected ModuleStatsController? _moduleStatController;
    /// <summary>The target of the latest <see cref="Attack"/> call, successful or not.</summary>
    public ModuleDamageHandlerTrigger? LastTarget;

    /// <summary>Seconds a cast effect stays.</summary>
    public const float SelfEffectTime = 2f;
    /// <summary>Beyond reach by this much when the hit would land, the target has escaped the blow.</summary>
    public const float EscapeMargin = 1f;

    /// <summary>
    /// A started attack waiting for its animation's event point. The animator holds at most the playing attack and
    /// one waiting request, so a small ring of them serves every attack without making new ones.
    /// </summary>
    sealed class Swing
    {
        public ModuleAttack Attack = null!;
        public ModuleDamageHandlerTrigger? Target;
        public Action Hit = null!;
        public void Land() => Attack.HitStep(this);
    }

    readonly Swing[] _swings = new Swing[4];
    int _nextSwing;
    int _attacks, _hits;
    Tween _freeze;
    bool _freezeHeld;
    readonly Action _endFreeze;
    readonly Action<int, SceneObject?> _attackEnd;
    readonly Action<ModuleDamageHandlerTrigger?, Vector3> _projectileHit;
    // PERF: one message per unit, filled in for each hit.
    DoDamageEvent? _doDamage;

    public ModuleAttack()
    {
        for (int i = 0; i < _swings.Length; i++)
        {
            var s = new Swing { Attack = this };
            s.Hit = s.Land;
            _swings[i] = s;
        }
        _endFreeze = EndFreeze;
        _attackEnd = AttackEnd;
        _projectileHit = OnProjectileHit;
    }

    /// <summary>Attacks started since initialisation.</summary>
    public int AttackCount => _attacks;
    /// <summary>Hit steps that delivered a blow (directly or by launching a projectile).</summary>
    public int HitCount => _hits;
    public ModuleEquip? Equip => _equip;

    /// <summary>Reach of the worn weapon: the unit's and the weapon's attack range; 0 without a worn weapon.</summary>
    public virtual float Range
    {
        get
        {
            // PERF: asked by every fighting unit's tree every other frame: the weapon's range as read when it was put
            // on, not a search of its record's stats.
            var worn = _equip?.Weapon;
            if (worn?.Data == null) return 0f;
            float own = _moduleStatController?.StatController.GetStat(StatType.AttackRangeNumeric) ?? 0f;
            return own + worn.AttackRange;
        }
    }

    protected override void OnSetOwner()
    {
        _equip = _owner?.GetModule<ModuleEquip>(false);
        _moduleAnimator = _owner?.GetModule<ModuleAnimator>(false);
        _moduleMove = _owner?.GetModule<ModuleMovement>(false);
        _moduleStatController = _owner?.GetModule<ModuleStatsController>(false);
        // PERF: made with the unit, not at its first hit in the thick of a fight.
        if (_owner != null) _doDamage ??= new DoDamageEvent(_owner, 0, null);
    }

    protected override void OnInitialize() => _owner?.AddAction(UnitActionType.Attack);

    /// <summary>A pooled unit's lock is made with the pool, not in its wave's frame.</summary>
    protected override void OnPrepare(DataEntity data)
    {
        if (_moveFreeze > 0) MovementLock.Of(_owner);
    }

    protected override void OnLateInitialize()
    {
        // Made now, not at the first attack: nothing is created once the fight runs.
        if (_moveFreeze > 0) MovementLock.Of(_owner);
        // The hold's wait, and the one it replaces until the tweens' pass sweeps it.
        if (_moveFreeze > 0) _tweens.Take(World.Tweens, 2);
    }

    ModuleEquipItemWeapon? Worn => _equip?.Weapon;

    /// <summary>Whether the weapon is ready and <paramref name="place"/> lies within <see cref="Range"/> (no sizes, no slack).</summary>
    public virtual bool IsCanAttack(Vector3 place)
    {
        if (!IsEnable || _moduleStatController == null || Worn == null || Worn.InCooldown) return false;
        return Range >= Vector3.Distance(OwnerPosition, place);
    }

    /// <summary>Whether the target lies within reach: both sizes, <see cref="Range"/> and 0.2.</summary>
    public virtual bool IsInRange(ModuleDamageHandlerTrigger? target)
    {
        if (_moduleStatController == null || _equip == null || !target.Exists()) return false;
        return IsWithinReach(target!);
    }

    /// <summary>Whether an attack on the live target can start now: in reach, weapon ready, both alive.</summary>
    public virtual bool IsCanAttack(ModuleDamageHandlerTrigger? target)
    {
        if (!IsEnable || _moduleStatController == null || !target.Exists()) return false;
        var victim = target!.Owner;
        if (victim == null || victim.State != EntityStateType.Alive) return false;
        if (_owner == null || _owner.State != EntityStateType.Alive) return false;
        var worn = Worn;
        if (worn == null || worn.InCooldown) return false;
        return IsWithinReach(target);
    }

    public virtual void SetTarget(ModuleDamageHandlerTrigger? target) { }

    /// <summary>
    /// Starts an attack on the target when it can: arms the cooldown, shows the cast effect, holds the movement
    /// for <see cref="_moveFreeze"/> seconds, plays the start sound and "Attack_1", and faces the target. The hit
    /// lands at the animation's event point.
    /// </summary>
    public virtual void Attack(ModuleDamageHandlerTrigger? target)
    {
        LastTarget = target;
        if (!IsCanAttack(target)) return;
        var worn = Worn;
        var animator = _moduleAnimator;
        if (worn == null || worn.InCooldown || animator == null || !target.Exists()) return;
        var data = worn.Data;
        if (data == null) return;
        worn.StartAttack(worn.CoolDownFor(StatCoolDown));
        ShowSelfEffect(data.SelfParticle);
        if (_moveFreeze > 0) HoldMovement();
        CombatSounds.Play(World, data.AudioOnStartHit);
        var swing = _swings[_nextSwing];
        _nextSwing = (_nextSwing + 1) % _swings.Length;
        swing.Target = target;
        _attacks++;
        animator.PlayAnim("Attack_1", worn.AttackAnimationSpeed, swing.Hit, true, false, 1f);
        _moduleMove?.RotateTo(target!.Position);
    }

    float StatCoolDown => _moduleStatController?.StatController.GetStat(StatType.CoolDownNumeric) ?? 0f;

    /// <summary>The blow at the attack animation's event point.</summary>
    void HitStep(Swing swing)
    {
        var target = swing.Target;
        swing.Target = null;
        var owner = _owner;
        var worn = Worn;
        var data = worn?.Data;
        if (owner == null || owner.State != EntityStateType.Alive || worn == null || data == null) return;
        // The target may have been removed, or have fallen, during the wind-up: nothing is struck then.
        if (!target.Exists() || target!.Owner == null || target.Owner.State != EntityStateType.Alive) return;
        if (_moveFreeze > 0 && !IsWithinReach(target, EscapeMargin)) return;
        _hits++;
        CombatSounds.Play(World, data.AudioOnHit);
        ShowSelfEffect(data.SelfParticleHit);
        if (data.Projectile == null)
        {
            worn.Attack(data, target.Position, target, _attackEnd, 0);
            worn.StartAttack(worn.CoolDownFor(StatCoolDown));
            return;
        }
        worn.StartAttack(worn.CoolDownFor(StatCoolDown));
        var start = WeaponPoint();
        var rotation = Quaternion.Identity;
        var dir = target.Position - start;
        if (dir.LengthSquared() > 1e-10f) rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var shot = CombatPool.For(World).Take(data.Projectile, start, rotation);
        var projectile = shot?.Get<Projectile>();
        if (projectile == null)
        {
            if (shot != null) { Logging.LogError(shot, "Projectile template has no Projectile"); CombatPool.Give(shot); }
            return;
        }
        projectile.Init(owner.Object, target, _projectileHit);
    }

    /// <summary>Where a projectile starts: the model's weapon point, else this module's own position.</summary>
    Vector3 WeaponPoint()
    {
        var model = _owner?.GetModule<ModuleView>(false)?.Model;
        return model != null ? model.WeaponTransform.Position : Position;
    }

    void OnProjectileHit(ModuleDamageHandlerTrigger? target, Vector3 position)
    {
        // The attacker's weapon decides the blow, even if the attacker fell while the shot was in the air.
        if (!this.Exists()) return;
        var worn = Worn;
        var data = worn?.Data;
        if (worn == null || data == null) return;
        worn.Attack(data, position, target, _attackEnd, 0);
    }

    void ShowSelfEffect(Template? effect)
    {
        if (effect == null || _owner == null) return;
        var o = _owner.Object;
        var fx = CombatEffect.Show(World, effect, o.Position + Vector3.UnitY, o.Rotation, o.LocalScale);
        if (fx != null && fx.Get<CombatEffect>() == null) World.Destroy(fx, SelfEffectTime);
    }

    /// <summary>Holds the movement for <see cref="_moveFreeze"/> seconds of real time; a new attack restarts the wait.</summary>
    void HoldMovement()
    {
        if (!_freezeHeld)
        {
            MovementLock.Of(_owner)?.Take();
            _freezeHeld = true;
        }
        _freeze.Kill();
        _freeze = World.Tweens.Delay(_moveFreeze, _endFreeze, realTime: true, target: this);
    }

    void EndFreeze()
    {
        if (!_freezeHeld) return;
        _freezeHeld = false;
        MovementLock.Of(_owner)?.Release();
    }

    /// <summary>Reports a single-target hit on the owner's channel.</summary>
    public virtual void AttackEnd(int damage, SceneObject? from)
    {
        if (damage == 0 || _owner == null) return;
        var message = _doDamage ??= new DoDamageEvent(_owner, 0, null);
        message.unit = _owner;
        message.Damage = damage;
        message.From = from;
        _owner.PublishEvent(message);
    }

    /// <summary>The reach test: distance to the target within both sizes, <see cref="Range"/> and 0.2 (plus <paramref name="slack"/>).</summary>
    protected bool IsWithinReach(ModuleDamageHandlerTrigger target, float slack = 0)
    {
        float own = _owner?.Size ?? 1, other = target.Owner?.Size ?? 1;
        return Vector3.Distance(OwnerPosition, target.Position) <= own + Range + other + ModuleMovement.StoppingDistance + slack;
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        _freeze.Kill();
        EndFreeze();
        for (int i = 0; i < _swings.Length; i++) _swings[i].Target = null;
    }

    TweenRunner.Share _tweens;

    protected override void _OnDestroy()
    {
        _freeze.Kill();
        _tweens.GiveBack(World.Tweens);
    }
}
