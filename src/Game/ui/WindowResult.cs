using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Shows the outcome of the level; its exit button reloads the level.</summary>
public sealed class WindowResult : WindowBase
{
    public bool? Win { get; private set; }
    public void Init(bool win) => Win = win;
}
