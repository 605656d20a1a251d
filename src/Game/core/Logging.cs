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

    // PERF: with nothing writing the lines (headless runs, benchmarks) no line is made; errors are still counted.
    public static void Log(object? o)
    {
        if (Platform.Log.IsHeard) Platform.Log.Info(string.Format("[{0}] - {1}", SceneName, o));
    }

    public static void Log(object? obj, object? o)
    {
        if (Platform.Log.IsHeard) Platform.Log.Info(string.Format("[{0}][{1}] - {2}", SceneName, obj, o));
    }

    public static void LogError(object? o)
    {
        if (Platform.Log.IsHeard) Platform.Log.Error(string.Format("[{0}] - {1}", SceneName, o));
        else Platform.Log.CountError();
    }

    public static void LogError(object? ob, object? o)
    {
        if (Platform.Log.IsHeard) Platform.Log.Error(string.Format("[{0}][{1}] - {2}", SceneName, ob, o));
        else Platform.Log.CountError();
    }
}
