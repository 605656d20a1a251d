using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tools;

/// <summary>
/// Authoring tool: measures a level's terrain into its grid data.
/// <c>dotnet run --project tools/GridMeasure -- --measure-grid SCENE [--content DIR]</c>
/// Exit code 0 when the data was written, 1 when measuring failed, 2 for a wrong command line.
/// </summary>
public static class Program
{
    const string Usage = "usage: --measure-grid SCENE [--content DIR]";

    public static int Main(string[] args)
    {
        string? scene = null, content = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--measure-grid" when i + 1 < args.Length: scene = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (scene == null) { Console.Error.WriteLine(Usage); return 2; }
        if (content != null && !Directory.Exists(Path.Combine(content, "Scenes")))
        {
            Console.Error.WriteLine($"'{content}' is not a content folder (no Scenes folder)");
            return 2;
        }
        var session = GameSession.Create(content);
        if (!session.SceneExists(scene))
        {
            Console.Error.WriteLine($"no scene '{scene}' in {session.World.Content.Root ?? "(no content folder)"}");
            return 2;
        }
        var written = GridMeasuring.MeasureScene(session, scene);
        if (written == null) return 1;
        Console.WriteLine(written);
        return 0;
    }
}
