using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// One run of the game, in a window or headless: the world, the content, the seed.
/// Hosts create it, step it and ask it for the end-of-run report.
/// </summary>
public sealed class GameSession
{
    public readonly World World;
    public readonly int Seed;

    GameSession(World world, int seed) { World = world; Seed = seed; }

    /// <summary>Makes a world over the content folder (found next to the binary when null).</summary>
    public static GameSession Create(string? contentRoot = null, int seed = 1)
    {
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        var content = new ContentStore(contentRoot ?? ContentStore.FindDefaultRoot());
        var world = new World(content, seed);
        return new GameSession(world, seed);
    }

    public bool LoadScene(string name) => World.LoadScene(name);
    public void Step(float dt) => World.Step(dt);
    public bool SceneExists(string name) => World.Content.Exists("Scenes/" + name + ".json");

    /// <summary>The end-of-run report as JSON text.</summary>
    public string BuildReportJson() => "{}";
}
