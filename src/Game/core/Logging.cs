using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Log lines prefixed with the current scene's name.</summary>
public static class Logging
{
    /// <summary>The current scene's name, or "None" when there is no scene manager (as while quitting).</summary>
    public static string SceneName
    {
        get
        {
            var w = World.Current;
            if (w == null || w.IsQuitting) return "None";
            var sm = SceneManager.Instance;
            return sm == null ? "None" : sm.CurrentScene;
        }
    }

    public static void Log(object? o) => Platform.Log.Info(string.Format("[{0}] - {1}", SceneName, o));
    public static void Log(object? obj, object? o) => Platform.Log.Info(string.Format("[{0}][{1}] - {2}", SceneName, obj, o));
    public static void LogError(object? o) => Platform.Log.Error(string.Format("[{0}] - {1}", SceneName, o));
    public static void LogError(object? ob, object? o) => Platform.Log.Error(string.Format("[{0}][{1}] - {2}", SceneName, ob, o));
}
