using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>Fights built from the shipped unit templates, records, weapons and trees.</summary>
public static class CombatBenchWorld
{
    public static readonly string[] Kinds = { "Tank", "Warrior", "Archer", "Mage", "Healer" };
    /// <summary>Cells along each side of the battle grid (half a unit each): a 120 x 120 field.</summary>
    const int GridCells = 240;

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
        // The shipped units walk a battle grid: a flat one over the whole field.
        var data = new BsDataGrid { CellSize = 0.5f };
        for (int x = 0; x < GridCells; x++)
            for (int y = 0; y < GridCells; y++)
                data.grids.Add(new BsDataCell(x, y, 0, false));
        BsGrid.FromData(w, data, new Vector3(-GridCells * 0.25f, 0, -GridCells * 0.25f));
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

    /// <summary>
    /// Fails when the fight copied templates since <paramref name="madeAtSetup"/> copies were made: the units'
    /// weapons size the level's combat pool as they are set up, so a steady frame never copies a shot or an effect.
    /// </summary>
    public static void AssertNoCopiesSince(Battle b, int madeAtSetup)
    {
        var pool = CombatPool.For(b.World);
        if (pool.Made == madeAtSetup) return;
        var grew = string.Join(", ", pool.Templates.Select(t => t + " " + pool.MadeOf(t) + " (wanted " + pool.WantedOf(t) + ")"));
        throw new InvalidOperationException($"The fight copied {pool.Made - madeAtSetup} templates after setup: {grew}");
    }
}

/// <summary>
/// 500 against 500 headless, in the thick of it: every unit walks the battle grid and fights (melee, area,
/// homing, fanning and bouncing shots, pushes) but nobody falls, so each frame of the measurement is a frame of the
/// same steady battle. With and without the level's HUD (unit bars and damage numbers for a thousand units), and
/// with every unit scanning or with the red units far from a blue main unit at one end of the line not scanning.
/// </summary>
[MemoryDiagnoser]
public class CombatBattleBench
{
    [Params(false, true)]
    public bool Hud;

    /// <summary>Whether red units farther than the range from the blue main unit stop scanning.</summary>
    [Params(false, true)]
    public bool DistantOff;

    CombatBenchWorld.Battle _b = null!;

    [GlobalSetup]
    public void Setup()
    {
        _b = CombatBenchWorld.Make(hud: Hud);
        CombatBenchWorld.Army(_b, _b.Blue, 500, 25, 3f, health: 1e9f);
        CombatBenchWorld.Army(_b, _b.Red, 500, 25, 3f, health: 1e9f);
        CombatBenchWorld.Engage(_b);
        if (DistantOff)
        {
            var perf = _b.World.CreateObject("Perf").Add<Perfomancer>();
            perf.PlayerTeam = _b.Blue;
            // The end of blue's front line: the fight around it scans, the rest of the red army does not.
            perf.PlayerMainUnit = _b.Units[0];
        }
        int made = CombatPool.For(_b.World).Made;
        // Into contact, buffers grown to the fight's size.
        CombatBenchWorld.Frames(_b.World, 1800);
        CombatBenchWorld.AssertNoCopiesSince(_b, made);
        BsGridPathFinder.WaitForIdle();
    }

    [Benchmark(Description = "One frame of a 500 v 500 battle")]
    public void Frame() => _b.World.Step(1f / 60f);
}

/// <summary>
/// 500 of each shot kind in flight toward targets too far to reach: homing arrows, fanning bolts (straight, with
/// trigger contacts) and bouncing orbs. An operation is one frame of a world holding only the shots and their targets.
/// </summary>
[MemoryDiagnoser]
public class CombatProjectileBench
{
    [Params("Arrow", "MagicBolt", "HolyOrb")]
    public string Shot = "Arrow";

    CombatBenchWorld.Battle _b = null!;
    readonly List<Projectile> _shots = new();

    [GlobalSetup]
    public void Setup()
    {
        _b = CombatBenchWorld.Make(hud: false);
        CombatBenchWorld.Army(_b, _b.Red, 10, 10, 3000f);
        var shooter = _b.Master.SpawnUnit(Vector3.Zero, _b.Session.Data.Get<DataUnit>("Archer"), _b.Blue)!;
        // Nobody thinks: only the shots run. The targets sway, so homing shots turn every frame.
        foreach (var u in _b.Units) { StopTrees(u); u.Object.Add<Sway>(); }
        StopTrees(shooter);
        var pool = CombatPool.For(_b.World);
        var path = Paths.PrefabUnitWeaponsFolder + Shot;
        for (int i = 0; i < 500; i++)
        {
            var o = pool.Take(path, new Vector3((i % 50) * 2f - 50f, 1f, (i / 50) * 2f), Quaternion.Identity)!;
            var p = o.Get<Projectile>()!;
            // Fanning bolts fly long enough here, and fan out no further: the 500 are the shots themselves.
            if (p is ProjectileTriple t)
            {
                SetField(t, "_lifeTime", 1e6f);
                SetField(t, "_extraProjectileRotations", new List<float>());
            }
            // Slow enough never to arrive, whatever the benchmark's length: the work of a frame does not depend on the speed.
            p.Speed = 0.01f;
            p.Init(shooter.Object, _b.Units[i % _b.Units.Count].GetModule<ModuleDamageHandlerTrigger>(false), null);
            _shots.Add(p);
        }
        CombatBenchWorld.Frames(_b.World, 120);
        if (_shots.Count(s => s.IsFlying) != 500) throw new InvalidOperationException("shots ended early");
    }

    /// <summary>Walks its object round a small circle.</summary>
    public sealed class Sway : Component, IFrameHook
    {
        Vector3 _centre;
        float _t;
        protected override void OnCreate() => _centre = Object.Position;
        public void OnFrame()
        {
            _t += World.Time.DeltaTime;
            Object.Position = _centre + new Vector3(MathF.Cos(_t * 1.5f), 0, MathF.Sin(_t * 1.5f));
        }
    }

    static void StopTrees(Unit u)
    {
        var runners = new List<BehaviourTreeRunner>();
        u.Object.GetAllInChildren(runners);
        foreach (var r in runners) r.StopTree();
    }

    static void SetField(Component c, string name, object value) => AuthoredFields.Find(c.GetType(), name)!.SetValue(c, value);

    [Benchmark(Description = "One frame with 500 shots in flight")]
    public void Frame() => _b.World.Step(1f / 60f);
}

/// <summary>
/// 1,000 blows in one frame on 1,000 standing units (single-target sword hits, or 100 mace blasts of about ten
/// victims each), with the frame that follows; against the same frame without blows.
/// </summary>
[MemoryDiagnoser]
public class CombatHitBench
{
    CombatBenchWorld.Battle _b = null!;
    Unit _swordsman = null!, _maceman = null!;
    ModuleDamageHandlerTrigger[] _targets = null!;
    ModuleDamageHandlerTrigger[] _centres = null!;

    [GlobalSetup]
    public void Setup()
    {
        _b = CombatBenchWorld.Make(hud: false);
        CombatBenchWorld.Army(_b, _b.Red, 1000, 40, 2f, health: 1e12f);
        _swordsman = _b.Master.SpawnUnit(new Vector3(0, 0, 0), _b.Session.Data.Get<DataUnit>("Warrior"), _b.Blue)!;
        _maceman = _b.Master.SpawnUnit(new Vector3(2, 0, 0), _b.Session.Data.Get<DataUnit>("Tank"), _b.Blue)!;
        foreach (var u in _b.Units.Append(_swordsman).Append(_maceman))
        {
            var runners = new List<BehaviourTreeRunner>();
            u.Object.GetAllInChildren(runners);
            foreach (var r in runners) r.StopTree();
        }
        _targets = _b.Units.Select(u => u.GetModule<ModuleDamageHandlerTrigger>(false)!).ToArray();
        // Mace blasts centred every tenth unit: about ten victims around each in the ranks.
        _centres = _targets.Where((_, i) => i % 10 == 5).ToArray();
        for (int i = 0; i < 240; i++) { Sword(); Step(); Mace(); Step(); }
    }

    void Step() => _b.World.Step(1f / 60f);

    Action<int, SceneObject?>? _report;

    void Sword()
    {
        var worn = _swordsman.GetModule<ModuleEquip>(false)!.Weapon!;
        var report = _report ??= _swordsman.GetModule<ModuleAttack>(false)!.AttackEnd;
        var data = worn.Data;
        for (int i = 0; i < _targets.Length; i++) worn.Attack(data, _targets[i].Position, _targets[i], report, 0);
    }

    int Mace()
    {
        var worn = _maceman.GetModule<ModuleEquip>(false)!.Weapon!;
        var data = worn.Data;
        for (int i = 0; i < _centres.Length; i++) worn.Attack(data, _centres[i].Position, _centres[i], null, 0);
        return _centres.Length;
    }

    [Benchmark(Baseline = true, Description = "The frame alone")]
    public void FrameOnly() => Step();

    [Benchmark(Description = "1,000 sword hits, then the frame")]
    public void SwordHits() { Sword(); Step(); }

    [Benchmark(Description = "100 mace blasts (about 1,000 victims), then the frame")]
    public void MaceBlasts() { Mace(); Step(); }
}
