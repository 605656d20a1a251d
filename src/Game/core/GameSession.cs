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

    // ---------------- host run support (desktop host and tests) ----------------

    /// <summary>The scene a plain start boots into.</summary>
    public const string FirstScene = "Battle";
    /// <summary>The fixed frame time of headless runs.</summary>
    public const float HeadlessStep = 1f / 60f;

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed or the game
    /// quits; returns the frames run. A game that stops its clock (time scale 0) is cut off after ten times the
    /// asked time in frames, with a log line, so a headless run always ends.
    /// </summary>
    public int RunHeadless(float seconds, float dt = HeadlessStep)
    {
        if (dt <= 0) dt = HeadlessStep;
        var clock = World.Time;
        float endGame = clock.Time + seconds;
        float endReal = clock.RealTime + seconds * 10f + 10f;
        int frames = 0;
        // A hair under the end so float drift cannot add a frame.
        while (clock.Time < endGame - dt * 0.01f && !World.IsQuitting)
        {
            if (clock.RealTime >= endReal)
            {
                Log.Info($"Headless run stopped at {clock.Time:0.00} s of game time: the game clock stalled");
                break;
            }
            World.Step(dt);
            frames++;
        }
        return frames;
    }
}
