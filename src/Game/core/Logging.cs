using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Log lines prefixed with the scene name of the world they are logged for: the world of the object named,
/// else the world this thread is running.
/// </summary>
public static class Logging
{
    /// <summary>The scene name of the world this thread is running, or "None".</summary>
    public static string SceneName => SceneNameOf(Platform.Log.World);

    /// <summary>The scene of <paramref name="w"/>'s scene manager, or "None" without one (as while quitting).</summary>
    public static string SceneNameOf(World? w)
    {
        if (w == null || w.IsQuitting) return "None";
        var sm = SceneManager.Of(w);
        return sm == null ? "None" : sm.CurrentScene;
    }

    static World? WorldOf(object? obj) => obj switch
    {
        SceneObject o => o.WorldOrNull,
        Component c => c.ObjectOrNull?.WorldOrNull,
        _ => null,
    } ?? Platform.Log.World;

    // PERF: a line that reaches no output is not built (units log on every path search); an error still counts.
    public static void Log(object? o) => Log(Platform.Log.World, o);
    public static void Log(object? obj, object? o) => Log(WorldOf(obj), obj, o);
    public static void LogError(object? o) => LogError(Platform.Log.World, o);
    public static void LogError(object? ob, object? o) => LogError(WorldOf(ob), ob, o);

    public static void Log(World? w, object? o)
    {
        if (Platform.Log.IsWritten) Platform.Log.Info(w, string.Format("[{0}] - {1}", SceneNameOf(w), o));
    }

    public static void Log(World? w, object? obj, object? o)
    {
        if (Platform.Log.IsWritten) Platform.Log.Info(w, string.Format("[{0}][{1}] - {2}", SceneNameOf(w), obj, o));
    }

    public static void LogError(World? w, object? o)
    {
        if (Platform.Log.IsWritten) Platform.Log.Error(w, string.Format("[{0}] - {1}", SceneNameOf(w), o));
        else Platform.Log.CountError(w);
    }

    public static void LogError(World? w, object? ob, object? o)
    {
        if (Platform.Log.IsWritten) Platform.Log.Error(w, string.Format("[{0}][{1}] - {2}", SceneNameOf(w), ob, o));
        else Platform.Log.CountError(w);
    }
}
