using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Whether the developer's text over the game (the scene's name, the frame rate) is shown: only when asked for,
/// with the debug flag of the command line, the content's debug setting, or the stored setting "DebugText".
/// </summary>
public static class DebugText
{
    public static bool IsShown(World world, bool debugFlag)
    {
        if (debugFlag) return true;
        if (world.Content.Assets is DataRegistry reg && reg.Root?.Settings?.IsDebug == true) return true;
        return SettingsStore.Of(world).Load(SettingsKey.DebugText);
    }
}
