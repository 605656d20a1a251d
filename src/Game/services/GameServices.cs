using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The one place where a world gets the game's services; a look-up (<c>T.Of(world)</c>) never makes one.</summary>
public static class GameServices
{
    /// <summary>
    /// Installs every service the game reaches into <paramref name="world"/> (those it has already are kept).
    /// In this order because some read others while they start: the input keys and the sound switches come
    /// from the data records, the audio follows scene changes.
    /// </summary>
    public static void Install(World world)
    {
        ProviderManager.Install(world);
        EventManager.Install(world);
        SceneManager.Install(world);
        TimeManager.Install(world);
        InputController.Install(world);
        WindowManager.Install(world);
        AudioManager.Install(world);
        GameManager.Install(world);
        BehaviourTreeTicker.Install(world);
    }
}
