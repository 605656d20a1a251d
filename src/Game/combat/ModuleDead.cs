using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Keeps a dead body a while, for its death animation, then removes the entity. A body without an animator goes
/// at once. The wait runs on real time, as the time service's delays do, so bodies go even while a window pauses
/// the game; it belongs to this module, so it ends with the body if something else removes it first.
/// </summary>
public class ModuleDead : Module
{
    protected const float BodyTime = 2f;
    protected Tween _removal;
    protected readonly Action _remove;

    public ModuleDead() { _remove = Remove; }

    /// <summary>Whether the body is waiting to be removed.</summary>
    public bool IsRemoving => _removal.IsActive;

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        var owner = _owner;
        if (owner == null) return;
        if (owner.GetModule<ModuleAnimator>(false) == null) { owner.DestroyEntity(); return; }
        _removal = World.Tweens.Delay(BodyTime, _remove, realTime: true, target: this);
    }

    protected void Remove()
    {
        var owner = _owner;
        if (owner.Exists() && !owner!.Object.IsPendingDestroy) owner.DestroyEntity();
    }

    protected override void _OnDestroy() => _removal.Kill();
}

/// <summary>Lets the body sink into the ground (5 below this module's height) before the entity is removed.</summary>
public class ModuleDeadMoveDown : ModuleDead
{
    const float SinkDepth = 5f, SinkTime = 1f;

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        var owner = _owner;
        if (owner == null) return;
        var animator = owner.GetModule<ModuleAnimator>(false);
        var model = animator?.Model;
        if (animator == null || !model.Exists()) { owner.DestroyEntity(); return; }
        var p = model!.Position;
        _removal = World.Tweens.Move(model, new Vector3(p.X, Position.Y - SinkDepth, p.Z), SinkTime)
            .SetDelay(BodyTime).OnComplete(_remove);
    }
}
