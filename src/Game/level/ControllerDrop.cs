using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Keeps the level's drops (crystals) that are on the ground.</summary>
public sealed class ControllerDrop : BsController
{
}
