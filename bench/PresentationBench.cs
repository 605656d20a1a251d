/*
 * Times whole world steps with many animated models, at two levels. PoseAnimatorBench drives bare
 * model animators directly, while UnitPresentationBench spawns full units through the level master
 * and sends requests to their animation modules. Both set up a game session once, run the world
 * before measuring, and then issue a fixed pattern of requests before each step, chosen by index
 * and frame counter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>Posing many models: every animator advancing, half of them in cross-fades, all sampling their clips.</summary>
[MemoryDiagnoser]
public class PoseAnimatorBench
{
    World _world = null!;
    PoseAnimator[] _animators = null!;
    /// <summary>
    /// Models start at i % 4 in this list. At each fade, (i + _frame / 30) % 4 moves the even ones
    /// on by one: model 0 starts in Idle, goes to Run at frame 30 and to Attack_1 at frame 60. Odd
    /// models are sent no further state.
    /// </summary>
    static readonly string[] Cycle = { "Idle", "Run", "Attack_1", "TakeDamage" };
    int _frame;

    [Params(400)] public int Models;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var session = GameSession.Create(null, 3);
        _world = session.World;
        var proto = _world.Content.LoadTemplate(Paths.PrefabUnitModelFolder + "ModelWarrior")
                    ?? throw new InvalidOperationException("no shipped model; run from the repository");
        _animators = new PoseAnimator[Models];
        for (int i = 0; i < Models; i++)
        {
            var o = _world.Instantiate(proto, new Vector3(i % 20, 0, i / 20));
            _animators[i] = o.Get<PoseAnimator>()!;
            _animators[i].Play(Cycle[i % Cycle.Length]);
        }
        _world.Run(10);
    }

    [Benchmark(Description = "400 animators, fades every 30 frames")]
    public void Frame()
    {
        // PERF: state names are the shipped ones, so no strings are made here.
        if (++_frame % 30 == 0)
            for (int i = 0; i < _animators.Length; i += 2) _animators[i].CrossFade(Cycle[(i + _frame / 30) % Cycle.Length], 0.2f);
        _world.Step(1f / 60f);
    }
}

/// <summary>A battle's worth of spawned units with every presentation module: requests, fades, hit flashes, footsteps.</summary>
[MemoryDiagnoser]
public class UnitPresentationBench
{
    World _world = null!;
    readonly List<Unit> _units = new();
    /// <summary>
    /// Filled in step with _units: the same index means the same unit in both lists.
    /// </summary>
    readonly List<ModuleAnimator> _animators = new();
    /// <summary>
    /// Made once in Setup, so that passing it with each attack allocates no new delegate in the
    /// measured frame.
    /// </summary>
    Action _onHit = null!;
    int _frame, _hits;

    [Params(400)] public int Units;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var session = GameSession.Create(null, 3);
        _world = session.World;
        var master = _world.CreateObject("Level").Add<BattleSceneLevelMaster>();
        var team = _world.CreateObject("Blue").Add<BsTeam>();
        team.Configure(1, new ColorF(0.2f, 0.45f, 0.95f));
        _world.Run(3);
        string[] ids = { "Tank", "Warrior", "Archer", "Mage", "Healer" };
        for (int i = 0; i < Units; i++)
        {
            var u = master.SpawnUnit(new Vector3(i % 20, 0, i / 20), session.Data.Get<DataUnit>(ids[i % ids.Length]), team)!;
            _units.Add(u);
            _animators.Add(u.GetModule<ModuleAnimator>(false)!);
        }
        _onHit = () => _hits++;
        _world.Run(30);
    }

    [Benchmark(Description = "400 units: run and attack requests, footsteps")]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            // Adding i staggers the requests: of 400 units, 4 or 5 attack in any one frame. Unit 1
            // attacks at frame 89 and runs again at 134, whereas multiples of 3 ask for Run on
            // every frame between attacks, which loads the repeated-request path.
            switch ((i + _frame) % 90)
            {
                case 0: a.PlayAnim("Attack_1", 1.2f, _onHit, true, false, 1f); break;
                case 45: a.PlayAnim("Run", 3f, true, true, false, 1f); break;
                default: if (i % 3 == 0) a.PlayAnim("Run", 3f, true, true, false, 1f); break;
            }
            // Every seventh unit, 58 of 400, is shifted directly by 0.03 a frame, or 1.8 units per
            // simulated second.
            if (i % 7 == 0) _units[i].Object.Position += new Vector3(0.03f, 0, 0);
        }
        _world.Step(1f / 60f);
    }
}
