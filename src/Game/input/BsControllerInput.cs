using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The player's selection of units and the action-key clicks.</summary>
public sealed class BsControllerInput : BsController
{
    [Authored] InputKeyData? _selectKey;
    [Authored] InputKeyData? _actionKey;
    public List<Entity> Selected { get; set; } = new();
}
