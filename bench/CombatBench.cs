using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>Fights built from the shipped unit templates, records, weapons and trees.</summary>
public static class CombatBenchWorld
{
    public static readonly string[] Kinds = { "Tank", "Warrior", "Archer", "Mage", "Healer" };

    /// <summary>Walks straight over the ground at the unit's move speed (the templates carry no mover of their own).</summary>
    public sealed class Walker : ModuleMovement
    {
        public override void Move(Vector3 place, Action? onEnd) => base.Move(new Vector3(place.X, Body.Position.Y, place.Z), onEnd);

        public override void GetTargetPlaceAroundCircle(Vector3 place, float distance, List<Vector3> into)
        {
            var here = Body.Position;
            var d = new Vector3(here.X - place.X, 0, here.Z - place.Z);
            float len = d.Length();
            into.Add(len < 1e-4f ? new Vector3(place.X, here.Y, place.Z) : new Vector3(place.X, here.Y, place.Z) + d / len * distance);
        }

        public override void UpdateMovement()
        {
            if (!IsEnable) return;
            var body = Body;
            float speed = _moduleStatController?.StatController.GetStat(StatType.MoveSpeedNumeric) ?? 3f;
            var next = MathUtil.MoveTowards(body.Position, Destination, speed * World.Time.DeltaTime);
            body.Position = next;
            if (Vector3.DistanceSquared(next, Destination) < 1e-4f) MoveEnd(true);
        }
    }

    public sealed class Battle
    {
        public GameSession Session = null!;
        public World World = null!;
        public BattleSceneLevelMaster Master = null!;
        public BsTeam Blue = null!, Red = null!;
        public readonly List<Unit> Units = new();
    }

    /// <param name="hud">Whether the level's HUD (unit bars, damage numbers, experience) is made as in the game.</param>
    public static Battle Make(int seed = 1, bool hud = true)
    {
        Log.ToConsole = false;
        var b = new Battle { Session = GameSession.Create(null, seed) };
        var w = b.World = b.Session.World;
        // Without the HUD the level master finds an empty template in its place.
        if (!hud) w.Content.AddTemplate("Game/BsUiPrefab", new SceneObject("NoHud"));
        foreach (var kind in Kinds)
        {
            var proto = w.Content.LoadTemplate(Paths.UnitsFolder + kind) ?? throw new InvalidOperationException("no template " + kind);
            if (proto.Get<ModuleMovement>() == null) proto.Add<Walker>();
        }
        var ground = w.CreateObject("Ground");
        ground.Layer = (int)LayersType.Terrain;
        ground.Add(new TerrainCollider { Size = new Vector2(400, 400) });
        b.Master = w.CreateObject("Level").Add<BattleSceneLevelMaster>();
        b.Blue = w.CreateObject("Blue").Add<BsTeam>();
        b.Blue.Configure(1, new ColorF(0.2f, 0.45f, 0.95f));
        b.Red = w.CreateObject("Red").Add<BsTeam>();
        b.Red.Configure(2, new ColorF(0.9f, 0.25f, 0.2f));
        return b;
    }

    /// <summary>An army of <paramref name="count"/> mixed units in ranks facing the enemy, front line at <paramref name="front"/> from the middle.</summary>
    public static void Army(Battle b, BsTeam team, int count, int columns, float front, float health = -1)
    {
        float sign = team == b.Blue ? -1 : 1;
        int rows = (count + columns - 1) / columns;
        int perKind = (rows + Kinds.Length - 1) / Kinds.Length;
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, col = i % columns;
            var kind = Kinds[Math.Min(row / perKind, Kinds.Length - 1)];
            float x = (col - (columns - 1) / 2f) * 1.7f + (row % 2 == 1 ? 0.85f : 0f);
            var u = b.Master.SpawnUnit(new Vector3(x, 0, sign * (front + row * 1.7f)), b.Session.Data.Get<DataUnit>(kind), team)
                    ?? throw new InvalidOperationException("could not spawn " + kind);
            if (health > 0)
            {
                var stats = u.GetModule<ModuleStatsController>(false)!.StatController;
                stats.SetStat(StatType.HealthMax, health);
                stats.SetStat(StatType.HealthCurrent, health);
            }
            b.Units.Add(u);
        }
    }

    /// <summary>Keeps both armies at each other (move-attack orders toward the nearest enemy).</summary>
    public static void Engage(Battle b) => b.World.CreateObject("Arena").Add<ArenaBattle>();

    public static void Frames(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(1f / 60f);
    }
}

/// <summary>
/// 500 against 500 headless, in the thick of it: every unit fights (melee, area, homing, fanning and bouncing
/// shots, pushes) but nobody falls, so each frame of the measurement is a frame of the same steady battle.
/// </summary>
[MemoryDiagnoser]
public class CombatBattleBench
{
    CombatBenchWorld.Battle _b = null!;

    [GlobalSetup]
    public void Setup()
    {
        _b = CombatBenchWorld.Make();
        CombatBenchWorld.Army(_b, _b.Blue, 500, 25, 3f, health: 1e9f);
        CombatBenchWorld.Army(_b, _b.Red, 500, 25, 3f, health: 1e9f);
        CombatBenchWorld.Engage(_b);
        // Into contact, pools and buffers grown to the fight's size.
        CombatBenchWorld.Frames(_b.World, 1200);
    }

    [Benchmark(Description = "One frame of a 500 v 500 battle")]
    public void Frame() => _b.World.Step(1f / 60f);
}
