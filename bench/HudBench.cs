using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// The battle HUD alone, headless: 400 units with bars walking small circles in front of the battle camera, hits
/// that keep 200 damage numbers in flight and lower the health of the units hit. The units keep only what the HUD
/// reads (unit, stats), so a frame is the HUD's own work: bars placed and filled, numbers flown, and the canvas laid
/// out for drawing as the window does (the next frame's pointer pass reuses that layout).
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    public const int Bars = 400, Texts = 200;
    World _world = null!;
    BattleUi _numbers = null!;
    readonly List<Unit> _units = new();
    readonly List<TakeDamageEvent> _hits = new();
    float _due;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var session = GameSession.Create(null, 5);
        _world = session.World;
        var rig = _world.CreateObject("CameraRig");
        rig.Position = new Vector3(0, 22, 0);
        rig.Add<BsCamera>();
        var cam = _world.CreateObject("Camera", rig);
        cam.LocalPosition = new Vector3(0, 0, -9);
        cam.LocalEuler = new Vector3(55, 0, 0);
        cam.Add<ViewCamera>();
        var master = _world.CreateObject("Level").Add<BattleSceneLevelMaster>();
        var blue = _world.CreateObject("Blue").Add<BsTeam>();
        blue.Configure(1, new ColorF(0.2f, 0.45f, 0.95f));
        var red = _world.CreateObject("Red").Add<BsTeam>();
        red.Configure(2, new ColorF(0.9f, 0.25f, 0.2f));
        _world.Run(5);
        string[] kinds = { "Tank", "Warrior", "Archer", "Mage", "Healer" };
        var holder = _world.CreateObject("Holder", active: false);
        var parts = new List<Component>();
        int side = 20;
        for (int i = 0; i < Bars; i++)
        {
            var data = session.Data.Get<DataUnit>(kinds[i % kinds.Length])!;
            var proto = _world.Content.LoadTemplate(Paths.UnitsFolder + data.Id)!;
            var home = new Vector3((i % side - side / 2) * 0.9f, 0, 7f + (i / side - side / 2) * 0.9f);
            var o = _world.Instantiate(proto, home, Quaternion.Identity, holder);
            parts.Clear();
            o.GetAll(parts);
            // Only the HUD is measured: the unit keeps what its bar and numbers read.
            foreach (var c in parts)
                if (c is not (Unit or UnitInitializer or ModuleStatsController)) _world.DestroyNow(c);
            o.SetParent(null);
            var init = o.Get<UnitInitializer>()!;
            init.SetMaster(master);
            init.TeamToJoin = i % 2 == 0 ? blue : red;
            init.DataRecord = data;
            init.Initialize();
            var unit = o.Get<Unit>()!;
            var walk = o.Add<HudBenchWalk>();
            walk.Home = home; walk.Phase = i * 0.37f; walk.Speed = 1f + (i % 7) * 0.2f;
            _units.Add(unit);
        }
        // Each hit comes from the next unit (of the other team), so numbers fly off in all directions.
        for (int i = 0; i < _units.Count; i++)
            _hits.Add(new TakeDamageEvent(_units[i], 1 + i % 300, _units[(i + 1) % _units.Count].Object));
        _world.Destroy(holder);
        _numbers = _world.FindFirst<BattleUi>() ?? throw new InvalidOperationException("no damage numbers in the HUD");
        // Two texts' lifetimes: the numbers (made as the units joined) in flight, then steady.
        for (int i = 0; i < 240; i++) Frame();
        int bars = 0;
        var list = new List<BsUnitBarUi>();
        _world.FindFirst<BsUi>()!.UnitBarContainer!.GetAllInChildren(list);
        bars = list.Count(b => b.Shown);
        int flying = 0;
        var texts = new List<BattleUiDamageText>();
        _numbers.Object.GetAllInChildren(texts);
        flying = texts.Count(t => t.IsFlying);
        if (bars < Bars * 9 / 10 || flying < Texts * 9 / 10)
            throw new InvalidOperationException($"{bars} bars shown and {flying} numbers flying");
    }

    [Benchmark(Description = "HUD frame: 400 bars, 200 damage numbers")]
    public void Frame()
    {
        // As many hits a frame as keep 200 numbers in the air.
        _due += Texts / (BattleUiDamageText.Lifetime * 60f);
        while (_due >= 1)
        {
            _due -= 1;
            var u = _units[_next];
            var stats = u.GetModule<ModuleStatsController>(false)!.StatController;
            float max = stats.GetStat(StatType.HealthMax);
            float h = stats.GetStat(StatType.HealthCurrent) - max * 0.07f;
            stats.SetStat(StatType.HealthCurrent, h <= 0 ? max : h);
            u.PublishEvent(_hits[_next]);
            _next = (_next + 37) % _units.Count;
        }
        _world.Step(1f / 60f);
        // The host lays the canvas out after the frame, to draw it.
        _world.Ui.LayoutForDrawing();
    }
}

/// <summary>Walks a bench unit round a small circle, so its bar moves every frame.</summary>
sealed class HudBenchWalk : Component, IFrameHook
{
    public Vector3 Home;
    public float Phase, Speed = 1f;

    public void OnFrame()
    {
        float a = Phase + World.Time.Time * Speed;
        Object.Position = Home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.3f;
    }
}
