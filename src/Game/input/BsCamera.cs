using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The battle camera rig; its inner camera renders the battle.</summary>
public sealed class BsCamera : Component
{
    [Authored] ViewCamera? _camera;
    public ViewCamera? Camera => _camera ??= Object.GetInChildren<ViewCamera>(true);
}
