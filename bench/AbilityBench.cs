using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>Bodies for the ability benchmarks: stats and a hit collider, nothing that thinks or walks.</summary>
public static class AbilityBenchWorld
{
    public static Unit Body(World world, BattleSceneLevelMaster master, DataUnit record, BsTeam team, Vector3 at)
    {
        var o = world.CreateObject(record.Id);
        o.Position = at;
        o.Add<ModuleStatsController>();
        var hit = world.CreateObject("Target", o);
        hit.Add<SphereCollider>().Radius = 0.45f;
        hit.Add<ModuleDamageHandlerTrigger>();
        var u = o.Add<Unit>();
        u.SetData(record);
        u.SetLevelMaster(master);
        u.SetTeam(team);
        u.Initialize(false);
        return u;
    }
}

/// <summary>Zone upkeep: redrawing the flat rings of heal and death zones and their one-second ticks over the units inside.</summary>
[MemoryDiagnoser]
public class ZoneBench
{
    readonly List<HealZone> _heal = new();
    readonly List<DeathZone> _death = new();

    [Params(20)]
    public int Zones;

    [GlobalSetup]
    public void Setup()
    {
        var (world, records, master, blue, red) = BehaviourBenchWorld.Make();
        var unit = records.Get<DataUnit>("Warrior")!;
        for (int i = 0; i < Zones; i++)
        {
            var at = new Vector3(i * 12, 0, 0);
            var h = world.InstantiateTemplate("Game/Prefabs/Bs/Abilities/HealZone", at)!.Get<HealZone>()!;
            h.Team = blue;
            _heal.Add(h);
            var d = world.InstantiateTemplate("Game/Prefabs/Bs/Abilities/DeathZone", at + new Vector3(0, 0, 40))!.Get<DeathZone>()!;
            d.Team = blue;
            _death.Add(d);
            // Five units in each heal zone, five outside each death zone's circle.
            for (int k = 0; k < 5; k++)
            {
                var u = AbilityBenchWorld.Body(world, master, unit, blue, at + new Vector3(k - 2, 0, 1));
                u.GetModule<ModuleStatsController>(false)!.StatController.SetStat(StatType.HealthCurrent, 1);
                var v = AbilityBenchWorld.Body(world, master, unit, red, at + new Vector3(k - 2, 0, 40));
                // Walked out of the circle after it saw them inside.
                world.Run(2);
                v.Position = at + new Vector3(k - 2, 0, 40 + 14);
            }
        }
        world.Run(120);
    }

    [Benchmark]
    public void DrawRings()
    {
        for (int i = 0; i < _heal.Count; i++) _heal[i].DrawRing();
        for (int i = 0; i < _death.Count; i++) _death[i].DrawRing();
    }

    /// <summary>Death zones that shrink between two drawings: every segment is laid again.</summary>
    [Benchmark]
    public void DrawShrinkingRings()
    {
        _flip = !_flip;
        for (int i = 0; i < _death.Count; i++)
        {
            _death[i].Size = _flip ? 5f : 4.99f;
            _death[i].DrawRing();
        }
    }

    bool _flip;

    [Benchmark]
    public void Ticks()
    {
        for (int i = 0; i < _heal.Count; i++) _heal[i].Heal();
        for (int i = 0; i < _death.Count; i++) _death[i].Hurt();
    }
}

/// <summary>Hurricanes following their owners and hitting the units inside every 0.3 s, whirls drifting.</summary>
[MemoryDiagnoser]
public class HurricaneBench
{
    World _world = null!;

    [Params(10)]
    public int Hurricanes;

    [GlobalSetup]
    public void Setup()
    {
        var (world, records, master, blue, red) = BehaviourBenchWorld.Make();
        _world = world;
        var unit = records.Get<DataUnit>("Tank")!;
        var wind = records.Get<DataAbility>("Hurricane")!;
        for (int i = 0; i < Hurricanes; i++)
        {
            var at = new Vector3(i * 10, 0, 0);
            var owner = AbilityBenchWorld.Body(world, master, unit, blue, at);
            for (int k = 0; k < 6; k++) AbilityBenchWorld.Body(world, master, unit, red, at + new Vector3(k - 2.5f, 0, 1.5f));
            var h = master.SpawnAbility(wind, at, owner)!;
            // Steady state: no new whirls (each is a new object), so what is measured is following and hitting.
            typeof(Hurricane).GetField("_hurricaneTime", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(h, 1e9f);
        }
        world.Run(240);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
