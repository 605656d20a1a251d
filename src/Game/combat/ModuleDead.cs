using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Keeps a dead body a while (for its death animation), then removes the entity.</summary>
public class ModuleDead : Module
{
    protected const float BodyTime = 2f;

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        var owner = _owner;
        if (owner == null) return;
        if (owner.GetModule<ModuleAnimator>(false) == null) { owner.DestroyEntity(); return; }
        // Real time, as the body should go even while a window pauses the game.
        World.Routines.After(BodyTime, () => { if (owner.Exists()) owner.DestroyEntity(); }, realTime: true, owner);
    }
}

/// <summary>Lets the body sink into the ground before the entity is removed.</summary>
public class ModuleDeadMoveDown : ModuleDead
{
    const float SinkDepth = 5f, SinkTime = 1f;

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        var owner = _owner;
        if (owner == null) return;
        var animator = owner.GetModule<ModuleAnimator>(false);
        if (animator == null) { owner.DestroyEntity(); return; }
        var model = animator.Model!;
        float targetY = Position.Y - SinkDepth;
        World.Routines.After(BodyTime, () => StartRoutineOf(owner, Sink(owner, model, targetY)), realTime: false, owner);
    }

    static void StartRoutineOf(Entity owner, IEnumerator<object?> r) { if (owner.Exists()) owner.StartRoutine(r); }

    static IEnumerator<object?> Sink(Entity owner, SceneObject model, float targetY)
    {
        float t = 0, startY = model.Position.Y;
        while (t < SinkTime && model.Exists())
        {
            t += owner.World.Time.DeltaTime;
            var p = model.Position;
            p.Y = startY + (targetY - startY) * MathUtil.Clamp01(t / SinkTime);
            model.Position = p;
            yield return null;
        }
        if (owner.Exists()) owner.DestroyEntity();
    }
}
