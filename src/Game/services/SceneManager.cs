using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Loads scenes by name and knows the current one.</summary>
public sealed class SceneManager : SingletonMono<SceneManager>
{
    public string CurrentScene => World.SceneName.Length == 0 ? "None" : World.SceneName;

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void LoadScene(string name) => World.RequestScene(name);
}
