using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The clickable target of an interactive object; battle input looks for it on the action layer.</summary>
public class ModuleActionHandlerTrigger : Module
{
    [Authored] protected Collider? _collider;
    [Authored] protected float _range = 1f;
    protected BattleSceneUnitModuleActionHandler? _actionHandler;

    protected override void OnAwake() => Object.Layer = (int)LayersType.UnitAction;

    protected override void OnSetOwner() => _actionHandler = _owner?.GetModule<BattleSceneUnitModuleActionHandler>(false);

    public virtual Entity? GetOwner() => _owner;

    /// <summary>How close a unit must come to interact; writing it has no effect.</summary>
    public virtual float InteractAbleRange
    {
        get => _range;
        set { }
    }

    public virtual Vector3 GetPosition() => OwnerPosition;

    /// <summary>Hands the interaction to the object's handler.</summary>
    public virtual bool Interact(Entity? e)
    {
        _actionHandler?.Interact(e);
        return true;
    }
}

/// <summary>Answers an interaction with the object it belongs to.</summary>
public class BattleSceneUnitModuleActionHandler : Module
{
    public List<ModuleActionHandlerTrigger> Targets = new();

    protected override void OnSetOwner()
    {
        var own = _owner?.GetModule<ModuleActionHandlerTrigger>(false);
        if (own != null) Targets.Add(own);
    }

    public virtual bool Interact(Entity? battleSceneEntity)
    {
        Logging.Log("action " + battleSceneEntity + " with " + _owner);
        return true;
    }
}
