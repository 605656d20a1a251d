using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

static class LevelObjects
{
    public static T Set<T>(T c, params (string Field, object? Value)[] fields) where T : Component
    {
        foreach (var (name, value) in fields)
        {
            FieldInfo? f = null;
            for (var t = c.GetType(); t != null && f == null; t = t.BaseType)
                f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            f!.SetValue(c, value);
        }
        return c;
    }

    /// <summary>The Battle field, started, with its placed units taken away.</summary>
    public static GameSession EmptyBattle(int seed)
    {
        Log.ToConsole = false;
        var s = GameSession.Create(null, seed);
        s.LoadScene("Battle");
        foreach (var init in s.World.FindAll<UnitInitializer>(true)) s.World.DestroyNow(init.Object);
        s.World.Run(4);
        return s;
    }
}

/// <summary>One frame of a scenario stepping 200 units walking between two waypoints.</summary>
[MemoryDiagnoser]
public class ScenarioBench
{
    GameSession _session = null!;
    UnitScenario _scenario = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelObjects.EmptyBattle(5);
        var w = _session.World;
        var blue = w.Find("Teams/Blue")!.Get<BsTeam>();
        var o = w.CreateObject("Scenario", active: false);
        var actions = new List<ScenarioAction>();
        foreach (var at in new[] { new Vector3(-15, 0, -15), new Vector3(15, 0, 15) })
        {
            var step = w.CreateObject("step", o);
            var wp = w.CreateObject("WayPoint", step);
            wp.Position = at;
            actions.Add(LevelObjects.Set(step.Add<Move>(), ("_point", wp.Add<WayPoint>())));
        }
        _scenario = LevelObjects.Set(new UnitScenario(), ("_isLoop", true), ("_actionList", actions));
        o.Add(_scenario);
        o.Active = true;
        var kinds = new[] { "Tank", "Warrior", "Archer", "Mage", "Healer" };
        for (int i = 0; i < 200; i++)
        {
            var u = _session.Master!.SpawnUnit(new Vector3(i % 20 - 10, 0, i / 20 - 10), _session.Data.Get<DataUnit>(kinds[i % 5]), blue);
            _scenario.OnSpawnUnit(u);
        }
        w.Run(60);
        if (_scenario.RunningCount != 200) throw new InvalidOperationException("scenario holds " + _scenario.RunningCount);
    }

    [Benchmark(Description = "scenario frame: 200 units")]
    public void Step() => _scenario.OnFrame();
}

/// <summary>
/// The frame in which a wave comes out of a pre-spawned pool: 100 units at once, or the one a frame of a wave paced
/// as spawners pace it by default. An enemy wave (Red), as levels send them, or reinforcements of the player's own
/// team (Blue), which each join the selection as they come.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
[WarmupCount(10), IterationCount(15)]
public class SpawnWaveBench
{
    GameSession _session = null!;
    UnitSpawn? _spawner;
    BsTeam _team = null!;
    int _made;

    [Params(1, 100)] public int Units;
    [Params("Red", "Blue")] public string Team = "Red";

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelObjects.EmptyBattle(6);
        _team = _session.World.Find("Teams/" + Team)!.Get<BsTeam>()!;
        // Waves first, for a few seconds, so the lists, name texts and pools of the kind are warm, and the runtime has
        // compiled a unit's joining for good (it compiles hot code again in the background, after a while), as a
        // level's waves find it once the level has run a little.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 40 || warm.Elapsed.TotalSeconds < 3; i++) { NewPool(); Wave(); }
    }

    [IterationSetup]
    public void NewPool()
    {
        var w = _session.World;
        if (_spawner != null)
        {
            foreach (var u in _spawner.UnitsSpawned) u.DestroyEntity();
            w.DestroyNow(_spawner.Object);
        }
        var o = w.CreateObject("Wave");
        LevelObjects.Set(o.Add<Count>(), ("_countTotal", Units));
        _spawner = LevelObjects.Set(new UnitSpawn(), ("_team", _team), ("_unit", new Template("Game/Prefabs/Units/Warrior")),
            ("_count", o.Get<Count>()), ("_preSpawn", true), ("_formation", UnitSpawn.Formation.Squad), ("_radius", 0f),
            ("_spawnDelay", 0f), ("_placePerFrame", Units), ("_trigger", o.Add<Trigger>()));
        o.Add(_spawner);
        w.Run(2);
        _spawner.SpawnObject();
    }

    [Benchmark(Description = "wave frame from a pre-spawned pool")]
    public void Wave()
    {
        _session.World.Step(1f / 60f);
        _made = _spawner!.UnitsSpawned.Count;
        if (_made != Units) throw new InvalidOperationException("wave made " + _made);
    }
}
