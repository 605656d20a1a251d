using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A unit's hit target: the module on its hit collider, on the layer vision scans and weapons query. Every combat
/// target is one of these; its <see cref="Module.Owner"/> is the unit. Hits go to the unit's
/// <see cref="ModuleDamageHandler"/>; a push throws the unit's model up, spins it and slides the unit along the
/// push, with its movement held off meanwhile.
/// </summary>
public class ModuleDamageHandlerTrigger : Module
{
    /// <summary>The hit collider; the first collider of this object when the template leaves it empty.</summary>
    [Authored] protected Collider? _collider;
    protected ModuleDamageHandler? _damageHandler;

    /// <summary>Height of the first hop of a push and of its top, in world units over the model's rest height.</summary>
    [Authored] public float PushHop = 0.25f;
    [Authored] public float PushTop = 1.6f;

    const float HopTime = 0.04f, RiseTime = 0.4f, SpinTime = 0.8f, GroundedTime = 1f, SettleTime = 0.2f;
    /// <summary>Height of the cast that stops a slide at a wall, over the unit's feet.</summary>
    const float WallCastHeight = 0.5f;

    // The push in progress: its tweens (killed with the body), whether it holds the movement lock.
    SceneObject? _pushModel;
    ModuleAnimator? _pushAnimator;
    Tween _hop, _rise, _spin, _slide, _wait, _settleTurn, _settleLift;
    bool _pushLocked;
    readonly Action _afterHop, _afterSpin, _afterGrounded, _afterSettle;

    public ModuleDamageHandlerTrigger()
    {
        _afterHop = AfterHop;
        _afterSpin = AfterSpin;
        _afterGrounded = AfterGrounded;
        _afterSettle = AfterSettle;
    }

    public Collider? HitCollider => _collider;
    /// <summary>True while a push plays.</summary>
    public bool IsPushed => _pushLocked;

    protected override void OnAwake()
    {
        Object.Layer = (int)LayersType.UnitTarget;
        _collider ??= Object.Get<Collider>();
        // PERF: scans go from the collider to its target without searching the object (the first target on it answers).
        var c = _collider;
        if (c != null && c.Handler == null && ReferenceEquals(c.ObjectOrNull, Object) && ReferenceEquals(Object.Get<ModuleDamageHandlerTrigger>(), this))
            c.Handler = this;
    }

    /// <summary>The target answering for a collider found by a query: the first live one on its object, or none.</summary>
    public static ModuleDamageHandlerTrigger? Of(Collider c)
    {
        // A live handler set on the collider (always one of its own object) is that first one: targets are only
        // ever added after it.
        if (c.Handler is ModuleDamageHandlerTrigger t && !t.IsDestroyed) return t;
        return c.Object.Get<ModuleDamageHandlerTrigger>();
    }

    /// <summary>As <see cref="Of(Collider)"/> for a query's hit, from the handler it carries.</summary>
    public static ModuleDamageHandlerTrigger? Of(in ColliderHit hit)
    {
        if (hit.Handler is ModuleDamageHandlerTrigger t && !t.IsDestroyed) return t;
        return hit.Collider.Object.Get<ModuleDamageHandlerTrigger>();
    }

    protected override void OnSetOwner() => _damageHandler = _owner?.GetModule<ModuleDamageHandler>(false);

    /// <summary>Tweens a push runs at once at most (the slide under the hop, or under the rise and the spin), and one it replaces.</summary>
    const int PushTweens = 4;
    TweenRunner.Share _tweens;

    // PERF: a push's tweens are made ready with the unit, not when the first blow throws it.
    protected override void OnLateInitialize()
    {
        _tweens.Take(World.Tweens, PushTweens);
    }

    public virtual Entity? GetOwner() => _owner;

    /// <summary>The hit collider is on exactly while the module is enabled.</summary>
    protected override void OnSetEnable()
    {
        if (_collider.Exists()) _collider!.Enabled = IsEnable;
    }

    /// <summary>Passes the hit to the owner's damage handler; a unit without one absorbs it.</summary>
    public virtual void TakeDamage(SceneObject? from, float damage)
    {
        // Switched off (a rider on its vehicle), the target is out of the fight: a blow aimed before it went lands nowhere.
        if (!IsEnable) return;
        var handler = _damageHandler;
        if (handler == null || handler.IsDestroyed) handler = _damageHandler = _owner?.GetModule<ModuleDamageHandler>(false);
        handler?.TakeDamage(from, damage);
    }

    /// <summary>
    /// Throws the unit along <paramref name="normalized"/> (direction times force, world units): the model hops,
    /// rises twice and spins, the unit slides to its position plus the push, stopping short of the first wall on
    /// the way. The movement is held off until the model has settled, about two seconds. Ignored for a dead unit
    /// and for a unit without movement, view model or animator; a new push replaces one in progress.
    /// </summary>
    public virtual void Push(Vector3 normalized)
    {
        var owner = _owner;
        if (!IsEnable || owner == null || !owner.Exists() || owner.State != EntityStateType.Alive) return;
        var move = owner.GetModule<ModuleMovement>(false);
        var model = owner.GetModule<ModuleView>(false)?.Model?.ObjectOrNull;
        var animator = owner.GetModule<ModuleAnimator>(false);
        if (move == null || model == null || animator == null) return;
        var flat = new Vector3(normalized.X, 0, normalized.Z);
        if (!float.IsFinite(flat.X + flat.Z)) return;

        StopPush(settle: false);
        _pushModel = model;
        _pushAnimator = animator;
        MovementLock.Of(owner)?.Take();
        _pushLocked = true;

        var tw = World.Tweens;
        var p = model.LocalPosition;
        _hop = tw.MoveLocal(model, new Vector3(p.X, PushHop, p.Z), HopTime).OnComplete(_afterHop);
        _slide = tw.Move(owner.Object, owner.Position + ClampToWalls(owner, flat), GroundedTime);
    }

    /// <summary>The push cut short where a wall stands in its way (keeping half the unit's size from it).</summary>
    Vector3 ClampToWalls(Entity owner, Vector3 push)
    {
        float len = push.Length();
        if (len < 1e-5f) return Vector3.Zero;
        var dir = push / len;
        float radius = owner.Size * 0.5f;
        var from = owner.Position + new Vector3(0, WallCastHeight, 0);
        if (!World.Physics.Raycast(from, dir, len + radius, LayerMasks.Of(LayersType.Wall), out var hit, includeTriggers: false)) return push;
        return dir * MathF.Max(0f, hit.Distance - radius);
    }

    void AfterHop()
    {
        var model = _pushModel;
        if (!model.Exists()) return;
        var tw = World.Tweens;
        var p = model!.LocalPosition;
        _rise = tw.MoveLocal(model, new Vector3(p.X, PushTop, p.Z), RiseTime).SetLoops(2, LoopMode.Yoyo);
        // Which way it tumbles is looks only.
        var rng = World.CosmeticRandom;
        var turn = new Vector3(Sign(rng) * 360f, Sign(rng) * 360f, Sign(rng) * 180f);
        _spin = tw.Rotate(model, turn, SpinTime, local: true).SetRelative().OnComplete(_afterSpin);
    }

    static float Sign(Rng rng) => rng.Range(0, 2) == 0 ? -1f : 1f;

    void AfterSpin()
    {
        if (_pushAnimator.Exists()) _pushAnimator!.PlayAnim("TakeDamage", 1f, false, true, false, 1f);
        // Real time, as the time service's delays: the unit gets up even while a window pauses the game.
        _wait = World.Tweens.Delay(GroundedTime, _afterGrounded, realTime: true, target: this);
    }

    void AfterGrounded()
    {
        var model = _pushModel;
        if (!model.Exists()) { AfterSettle(); return; }
        Settle(model!);
        _settleTurn.OnComplete(_afterSettle);
    }

    void Settle(SceneObject model)
    {
        var tw = World.Tweens;
        var p = model.LocalPosition;
        _settleTurn = tw.Rotate(model, Quaternion.Identity, SettleTime, local: true);
        _settleLift = tw.MoveLocal(model, new Vector3(p.X, 0, p.Z), SettleTime);
    }

    void AfterSettle()
    {
        if (!_pushLocked) return;
        _pushLocked = false;
        MovementLock.Of(_owner)?.Release();
    }

    /// <summary>Ends a push in progress: its tweens stop and its hold on the movement goes; with <paramref name="settle"/> the model drops back to rest.</summary>
    void StopPush(bool settle)
    {
        _hop.Kill(); _rise.Kill(); _spin.Kill(); _slide.Kill(); _wait.Kill(); _settleTurn.Kill(); _settleLift.Kill();
        if (settle && _pushModel.Exists() && _pushLocked) Settle(_pushModel!);
        if (_pushLocked)
        {
            _pushLocked = false;
            MovementLock.Of(_owner)?.Release();
        }
    }

    /// <summary>A dead unit is no target: its hit collider goes off, and a push in progress stops where it is.</summary>
    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        StopPush(settle: true);
        SetEnable(false);
    }

    protected override void _OnDestroy()
    {
        StopPush(settle: false);
        _tweens.GiveBack(World.Tweens);
    }
}
