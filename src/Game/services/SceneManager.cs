using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Every scene change goes through here; listeners hear of it one frame after the load.</summary>
public sealed class SceneManager : SingletonMono<SceneManager>
{
    /// <summary>Raised after a scene change with the previous and the new scene's names.</summary>
    public event Action<string, string>? OnLoadEvent;
    Routine? _load;

    public string CurrentScene => World.SceneName.Length == 0 ? "None" : World.SceneName;

    public void LoadScene(string scene)
    {
        _load?.Stop();
        _load = StartRoutine(Load(scene));
    }

    IEnumerator<object?> Load(string scene)
    {
        var previous = CurrentScene;
        WindowManager.Of(World)?.Clear();
        World.RequestScene(scene);
        yield return null;
        _load = null;
        try { OnLoadEvent?.Invoke(previous, scene); }
        catch (Exception e) { Logging.LogError("Scene load listener failed: " + e); }
    }
}
