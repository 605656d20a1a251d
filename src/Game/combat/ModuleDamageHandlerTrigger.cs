using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A unit's hit target: the module on its hit collider, on the layer vision scans and weapons query. Every
/// combat target is one of these; its <see cref="Module.Owner"/> is the unit. Damage and push are handed to
/// the unit's damage handling, which a later module provides: here they do nothing yet.
/// </summary>
public class ModuleDamageHandlerTrigger : Module
{
    [Authored] protected Collider? _collider;

    protected override void OnAwake() => Object.Layer = (int)LayersType.UnitTarget;

    public virtual Entity? GetOwner() => _owner;

    /// <summary>Must pass the hit to the owner's damage handler (lowering its health); nothing without one.</summary>
    public virtual void TakeDamage(SceneObject? from, float damage) { }

    /// <summary>Must throw the unit along <paramref name="normalized"/> (direction times force).</summary>
    public virtual void Push(Vector3 normalized) { }
}
