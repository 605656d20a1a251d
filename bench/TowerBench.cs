using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// Towers and unit AI: one frame of three walking towers of 100 units each (stack motion and sway), and one
/// decision of 200 AI units at once (100 neutrals, 100 tower leaders).
/// </summary>
[MemoryDiagnoser]
public class TowerBench
{
    GameSession _session = null!;
    World _world = null!;
    BattleSceneLevelMaster _master = null!;
    BsTeam _blue = null!, _red = null!, _wild = null!;
    readonly List<TowerLogic> _towers = new();
    readonly List<ShakeObject> _shakes = new();
    readonly List<UnitAiBase> _ais = new();
    float _angle;

    void Arena()
    {
        Log.ToConsole = false;
        _session = GameSession.Create(null, 5);
        _session.LoadScene("Battle");
        _world = _session.World;
        foreach (var root in _world.Roots.ToList())
            if (root.Get<Unit>() != null) _world.DestroyNow(root);
        _master = _session.Master!;
        _blue = _world.Find("Teams/Blue")!.Get<BsTeam>()!;
        _red = _world.Find("Teams/Red")!.Get<BsTeam>()!;
        _wild = _world.CreateObject("Wild", _world.Find("Teams")).Add<BsTeam>();
        _wild.Configure(3, new ColorF(0.7f, 0.55f, 0.25f), neutral: true);
        _master.Teams.Add(_wild);
        _world.Run(4);
    }

    Unit Spawn(string template, Vector3 at, BsTeam team)
    {
        var o = _world.Instantiate(_world.Content.LoadTemplate(template)!, at);
        var init = o.Get<UnitInitializer>()!;
        init.SetMaster(_master);
        init.TeamToJoin = team;
        init.DataRecord = _session.Data.Get<DataUnit>("Warrior");
        init.Initialize();
        return o.Get<Unit>()!;
    }

    TowerLogic Tower(Unit leader)
    {
        var t = _world.InstantiateTemplate("Game/Prefabs/Tower/Tower", leader.Position)!.Get<TowerLogic>()!;
        t.Configure(leader, t.SpeedMax, t.SpeedMin, t.Speed);
        return t;
    }

    [GlobalSetup(Target = nameof(StackFrame))]
    public void SetupStacks()
    {
        Arena();
        for (int k = 0; k < 3; k++)
        {
            var leader = Spawn("Game/Prefabs/Tower/TowerWarrior", new Vector3(-10 + k * 10, 0, 0), k == 0 ? _blue : _red);
            var t = Tower(leader);
            for (int i = 0; i < 100; i++)
                t.AddToTransport(Spawn("Game/Prefabs/Units/Warrior", leader.Position + new Vector3(i % 10 - 5, 0, -8 - i / 10), leader.Team!));
            _towers.Add(t);
            _shakes.AddRange(t.Offsets);
        }
        _world.RunSeconds(3);   // the units have flown into their stacks
    }

    /// <summary>One frame of three towers of 100: the leaders walk in circles, the stacks follow and sway.</summary>
    [Benchmark(Description = "3 towers of 100: stack motion and sway, one frame")]
    public void StackFrame()
    {
        _world.Time.BeginFrame(1f / 60f);
        _angle += 0.05f;
        var step = new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * 0.06f;
        for (int i = 0; i < _towers.Count; i++)
        {
            var leader = _towers[i].Leader!.Object;
            leader.Position += step;
            leader.Rotation = MathUtil.LookRotation(step, Vector3.UnitY);
            _towers[i].OnFrame();
        }
        for (int i = 0; i < _shakes.Count; i++) _shakes[i].OnFrame();
    }

    [GlobalSetup(Target = nameof(AiDecisions))]
    public void SetupAi()
    {
        Arena();
        // One peaceful crowd: the AI works, nobody dies, and no tower gathers (its scan reaches nothing).
        _red.Alliance.Add(_wild.Number);
        _wild.Alliance.Add(_red.Number);
        for (int i = 0; i < 100; i++)
            _ais.Add(Spawn("Game/Prefabs/Tower/NeutralWarrior", new Vector3(i % 10 * 3.5f - 17, 0, i / 10 * 1.6f + 2), _wild).Object.Get<UnitNeutralAi>()!);
        for (int i = 0; i < 100; i++)
        {
            var leader = Spawn("Game/Prefabs/Tower/TowerWarriorAi", new Vector3(i % 10 * 3.5f - 17, 0, -i / 10 * 1.6f - 2), _red);
            Tower(leader).Configure(leader, scanRange: 0);
            _ais.Add(leader.Object.Get<UnitPlayerAi>()!);
        }
        _world.RunSeconds(4);   // every script has built its states
    }

    /// <summary>Every AI unit runs its current state's check in the same frame.</summary>
    [Benchmark(Description = "200 AI units deciding in one frame")]
    public void AiDecisions()
    {
        for (int i = 0; i < _ais.Count; i++) _ais[i].Decide();
    }
}
