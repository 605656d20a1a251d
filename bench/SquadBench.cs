/*
 * Times the group's Tick alone: the world is not stepped between calls. Setup loads a level, runs
 * it, and spawns both sides around the group's leader, then runs the world again before measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>The squad's per-frame routine with 100 members fighting 50 targets in sight.</summary>
[MemoryDiagnoser]
public class SquadBench
{
    GameSession _session = null!;
    UnitGroup _group = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _session = GameSession.Create(null, 3);
        _session.LoadScene("Level_01");
        var w = _session.World;
        w.Run(6);
        var m = _session.Master!;
        var blue = w.Find("Teams/Blue")!.Get<BsTeam>();
        var red = w.Find("Teams/Red")!.Get<BsTeam>();
        var kinds = new[] { "Tank", "Warrior", "Archer", "Mage", "Healer" };
        _group = w.FindFirst<UnitGroup>()!;
        var at = _group.Leader!.Position;
        // Starts from the members already present, so a group of 5 gets 95 more. Rows of ten fill
        // z from -4 to 3.2 around the leader; the red rows start at 6, leaving a 2.8 gap.
        for (int i = _group.Units.Count; i < 100; i++)
            m.SpawnUnit(at + new Vector3(i % 10 - 5, 0, i / 10 * 0.8f - 4), _session.Data.Get<DataUnit>(kinds[i % 5]), blue);
        for (int i = 0; i < 50; i++)
            m.SpawnUnit(at + new Vector3(i % 10 - 5, 0, 6 + i / 10), _session.Data.Get<DataUnit>(kinds[i % 5]), red);
        w.Run(30);
    }

    [Benchmark(Description = "squad routine: 100 members, 50 targets")]
    public void Tick() => _group.Tick();
}
