using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests;

/// <summary>Worlds for tests: the shipped content, or an empty one with a few records made in code.</summary>
public static class TestWorlds
{
    public const float Dt = 1f / 60f;

    public static GameSession Shipped(int seed = 7, KeyValueStore? storage = null)
    {
        Log.ToConsole = false;
        return GameSession.Create(null, seed, storage);
    }

    /// <summary>A session with the shipped content, the named scene loaded and its start sequence run.</summary>
    public static GameSession Battle(string scene = "Battle", int seed = 7, int frames = 4)
    {
        var s = Shipped(seed);
        if (!s.LoadScene(scene)) throw new InvalidOperationException("scene " + scene + " did not load");
        s.World.Run(frames, Dt);
        return s;
    }

    /// <summary>An empty world with the game's types registered, its services installed and no content folder.</summary>
    public static World Empty(int seed = 7)
    {
        var w = Bare(seed);
        GameServices.Install(w);
        return w;
    }

    /// <summary>An empty world with the game's types registered and no services.</summary>
    public static World Bare(int seed = 7)
    {
        Log.ToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        var content = new ContentStore(null) { Assets = new DataRegistry() };
        return new World(content, seed);
    }

    /// <summary>Records from JSON texts, keyed by name, for small fixtures.</summary>
    public static DataRegistry Records(params (string Name, string Json)[] records)
    {
        var reg = new DataRegistry();
        reg.LoadFrom(records.Select(r => ("test/" + r.Name + ".json", r.Name, r.Json)));
        return reg;
    }
}
