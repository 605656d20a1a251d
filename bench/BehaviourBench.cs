/*
 * Measures the cost of behaviour trees by themselves, with walking, scanning and striking reduced
 * to modules that do very little. BehaviourBenchWorld.Make builds a world holding a level and two
 * teams, and Spawn assembles a unit by hand from those modules. BehaviourTickBench puts 1,000 such
 * units under orders, then drives just the clock and the tree ticker rather than stepping the
 * whole world. BehaviourSpawnBench measures the making of trees instead: once by building runners
 * directly, once by having the units' state machines rebuild theirs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>Units for the behaviour benchmarks: the shipped records and trees, and cheap stand-ins for movement, vision and attack.</summary>
public static class BehaviourBenchWorld
{
    /// <summary>Records orders and never walks, so the trees settle into a steady state.</summary>
    public sealed class Move : ModuleMovement { }

    /// <summary>A scan hands back a fixed set of targets chosen at set-up.</summary>
    public sealed class Sight : ModuleVision
    {
        public ModuleDamageHandlerTrigger?[] Seen = Array.Empty<ModuleDamageHandlerTrigger?>();
        /// <summary>
        /// A disabled module leaves Targets as it was. An enabled one assigns the prepared array,
        /// so the measured trees pay for no spatial search.
        /// </summary>
        public override void GetArea() { if (IsEnable) Targets = Seen; }
    }

    /// <summary>Reach by distance, one attack a second, no damage.</summary>
    public sealed class Strike : ModuleAttack
    {
        float _ready;
        public override float Range => 0.5f;
        public override bool IsInRange(ModuleDamageHandlerTrigger? t) => t.Exists() && IsWithinReach(t!);
        public override bool IsCanAttack(ModuleDamageHandlerTrigger? t) => t.Exists() && World.Time.Time >= _ready && IsWithinReach(t!);

        public override void Attack(ModuleDamageHandlerTrigger? t)
        {
            base.Attack(t);
            // The cooldown restarts only when a strike is allowed. A strike at time 10 sets _ready
            // to 11, and a call at 10.5 leaves it there; restarting on every call would let a tree
            // that keeps asking push its next strike away for ever.
            if (IsCanAttack(t)) _ready = World.Time.Time + 1f;
        }
    }

    /// <summary>
    /// Each call builds a separate world, so benchmarks share no units. Records are loaded and
    /// handed to the content store before the world is created on it, and the services are
    /// installed before the level and teams are added.
    /// </summary>
    public static (World World, DataRegistry Records, BattleSceneLevelMaster Master, BsTeam Blue, BsTeam Red) Make()
    {
        Log.ToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        var content = new ContentStore(ContentStore.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"));
        var records = DataRegistry.Load(content);
        content.Assets = records;
        var world = new World(content, 1);
        GameServices.Install(world);
        var master = world.CreateObject("Level").Add<BattleSceneLevelMaster>();
        var blue = world.CreateObject("Blue").Add<BsTeam>();
        blue.Configure(1, new ColorF(0, 0, 1));
        var red = world.CreateObject("Red").Add<BsTeam>();
        red.Configure(2, new ColorF(1, 0, 0));
        return (world, records, master, blue, red);
    }

    public static Unit Spawn(World world, BattleSceneLevelMaster master, DataUnit record, BsTeam team, Vector3 at)
    {
        var o = world.CreateObject(record.Id);
        o.Position = at;
        o.Add<ModuleStatsController>();
        o.Add<Move>();
        o.Add<Strike>();
        o.Add<ModuleStateMachine>();
        world.CreateObject("Target", o).Add<ModuleDamageHandlerTrigger>();
        world.CreateObject("Vision", o).Add<Sight>();
        // Modules and both child objects are in place before Unit is added, and record, level and
        // team are set before Initialize, so that it runs on a complete unit. Keep this order when
        // adding a module.
        var u = o.Add<Unit>();
        u.SetData(record);
        u.SetLevelMaster(master);
        u.SetTeam(team);
        u.Initialize(false);
        return u;
    }

    /// <summary>
    /// Relies on the child name "Target" that Spawn gives; a unit assembled without that child
    /// fails here.
    /// </summary>
    public static ModuleDamageHandlerTrigger TargetOf(Entity u) => u.Object.FindChild("Target")!.Get<ModuleDamageHandlerTrigger>()!;
}

/// <summary>
/// The authored trees of 1,000 units in a steady fight: a fifth of the units under each order (idle, move, attack,
/// move-attack, attack-target), half of the enemies within reach. A frame updates the trees of one half.
/// </summary>
[MemoryDiagnoser]
public class BehaviourTickBench
{
    World _world = null!;
    BehaviourTreeTicker _ticker = null!;
    int _phase;

    [GlobalSetup]
    public void Setup()
    {
        var (world, records, master, blue, red) = BehaviourBenchWorld.Make();
        _world = world;
        var kinds = new[] { "Tank", "Warrior", "Archer", "Mage", "Healer" };
        const int Pairs = 500;
        var blues = new Unit[Pairs];
        var reds = new Unit[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            var rec = records.Get<DataUnit>(kinds[i % kinds.Length])!;
            blues[i] = BehaviourBenchWorld.Spawn(world, master, rec, blue, new Vector3(i * 3f, 0, 0));
            // Every other enemy stands within reach, the rest a walk away.
            reds[i] = BehaviourBenchWorld.Spawn(world, master, rec, red, new Vector3(i * 3f, 0, i % 2 == 0 ? 2f : 6f));
        }
        // A second pass, because each blue unit also sees the next pair, which must already exist.
        // The index wraps, so pair 499 sees pair 0 although it stands far down the line.
        for (int i = 0; i < Pairs; i++)
        {
            ((BehaviourBenchWorld.Sight)blues[i].GetModule<ModuleVision>(false)!).Seen = new ModuleDamageHandlerTrigger?[]
            {
                BehaviourBenchWorld.TargetOf(blues[i]), BehaviourBenchWorld.TargetOf(reds[i]),
                BehaviourBenchWorld.TargetOf(reds[(i + 1) % Pairs]), BehaviourBenchWorld.TargetOf(blues[(i + 1) % Pairs]),
            };
            ((BehaviourBenchWorld.Sight)reds[i].GetModule<ModuleVision>(false)!).Seen = new ModuleDamageHandlerTrigger?[]
            {
                BehaviourBenchWorld.TargetOf(reds[i]), BehaviourBenchWorld.TargetOf(blues[i]),
            };
        }
        for (int i = 0; i < Pairs * 2; i++)
        {
            var u = i < Pairs ? blues[i] : reds[i - Pairs];
            var sm = u.GetModule<ModuleStateMachine>(false)!;
            // Pairs is a multiple of five, so blue and red unit of a pair get the same order.
            // Kinds repeat with the same period, which ties each order to one kind: Tanks idle,
            // Warriors move, Healers attack a target.
            switch (i % 5)
            {
                case 0: sm.IdleOrder(); break;
                case 1: sm.MoveOrder(u.Position + new Vector3(0, 0, -40)); break;
                case 2: sm.AttackOrder(); break;
                case 3: sm.AttackMoveOrder(u.Position + new Vector3(0, 0, 40)); break;
                case 4: sm.AttackTargetOrder(BehaviourBenchWorld.TargetOf(i < Pairs ? reds[i] : blues[i - Pairs])); break;
            }
        }
        _ticker = BehaviourTreeTicker.Of(world)!;
        // Settle: idle orders are taken and dropped, moves ordered, first scans made.
        for (int i = 0; i < 120; i++) Frame();
        // Stops the run if a unit has no playing tree, since the figures would then describe less
        // work than the 1,000 units claimed.
        if (_ticker.PlayingCount(0) + _ticker.PlayingCount(1) != Pairs * 2) throw new InvalidOperationException("not every unit plays a tree");
    }

    /// <summary>Advances the clock by a frame and updates the trees of that frame's half.</summary>
    void Frame()
    {
        var clock = _world.Time;
        clock.BeginFrame(1f / 60f);
        // Takes the fixed steps that have come due and does nothing with them, so they don't pile
        // up from frame to frame.
        while (clock.TakeFixedStep()) { }
        _ticker.Tick(_phase);
        clock.EndFrame();
        // Flips between 0 and 1, so two successive frames cover both halves.
        _phase ^= 1;
    }

    [Benchmark(Description = "One frame of the trees of 1,000 units (500 tree updates)")]
    public void OneFrame() => Frame();

    [Benchmark(Description = "Two frames: every tree of 1,000 units once")]
    public void TwoFrames()
    {
        Frame();
        Frame();
    }
}

/// <summary>Copies of the authored trees for a burst of 50 spawned units (five actions each).</summary>
[MemoryDiagnoser]
public class BehaviourSpawnBench
{
    World _world = null!;
    BehaviourTreeGraph[] _trees = null!;
    Unit[] _units = null!;
    /// <summary>
    /// Room for 50 units with five trees each; CloneTrees fills it from the start on every call, so
    /// a Warrior record with more than five actions would overrun it.
    /// </summary>
    readonly BehaviourTreeUnitRunner[] _runners = new BehaviourTreeUnitRunner[250];

    [GlobalSetup]
    public void Setup()
    {
        var (world, records, master, blue, _) = BehaviourBenchWorld.Make();
        _world = world;
        var actions = records.Get<DataUnit>("Warrior")!.Actions;
        // Loaded once here, which keeps reading the trees out of the measured copying.
        _trees = actions.Select(a => BehaviourTrees.Load(world.Content, a.BehaviourTreePath)!).ToArray();
        _units = Enumerable.Range(0, 50).Select(i => BehaviourBenchWorld.Spawn(world, master, records.Get<DataUnit>("Warrior")!, blue, new Vector3(i, 0, 0))).ToArray();
    }

    [Benchmark(Description = "Copy and set up the 5 trees of 50 units")]
    public BehaviourTreeUnitRunner CloneTrees()
    {
        int k = 0;
        for (int u = 0; u < _units.Length; u++)
        {
            for (int t = 0; t < _trees.Length; t++)
            {
                var r = new BehaviourTreeUnitRunner();
                r.SetData(_trees[t]);
                r.SetOwner(_units[u]);
                r.Initialize();
                _runners[k++] = r;
            }
        }
        // Returning a runner keeps the work observable, so it can't be optimised away.
        return _runners[^1];
    }

    [Benchmark(Description = "Rebuild the trees of 50 units with their runner objects, then one frame")]
    public void RebuildTrees()
    {
        for (int u = 0; u < _units.Length; u++) _units[u].GetModule<ModuleStateMachine>(false)!.ResetActions();
        _world.Step(1f / 60f);
    }
}
