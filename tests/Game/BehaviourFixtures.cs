using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;
using T = CrystalSquad.Game.TreeNodes;

namespace CrystalSquad.Tests.Game;

/// <summary>Walks straight toward its destination at <see cref="Speed"/> and ends the move on arrival.</summary>
public sealed class WalkDouble : ModuleMovement
{
    public float Speed = 6f;
    public int Moves, Stops, Directions;
    /// <summary>Offers no free place around targets.</summary>
    public bool NoPlaces;

    public override void GetTargetPlaceAroundCircle(Vector3 place, float distance, List<Vector3> into)
    {
        if (!NoPlaces) into.Add(place);
    }

    public override void Move(Vector3 place, Action? onEnd)
    {
        Moves++;
        base.Move(place, onEnd);
    }

    public override void Stop()
    {
        Stops++;
        base.Stop();
    }

    public override void MoveDirection(Vector3 place)
    {
        Directions++;
        base.MoveDirection(place);
    }

    public override void UpdateMovement()
    {
        var body = Body;
        var next = MathUtil.MoveTowards(body.Position, Destination, Speed * World.Time.DeltaTime);
        body.Position = next;
        if (Vector3.Distance(next, Destination) < 0.01f) MoveEnd(true);
    }
}

/// <summary>Sees every hit target of the world within its vision stat.</summary>
public sealed class SightDouble : ModuleVision
{
    public int Scans;

    public override void GetArea()
    {
        if (!IsEnable) return;
        Scans++;
        var here = OwnerPosition;
        Targets = World.FindAll<ModuleDamageHandlerTrigger>().Where(t => Vector3.Distance(t.Position, here) <= _visionRange).ToArray();
    }
}

/// <summary>Hits a target in reach for <see cref="Damage"/> once per <see cref="Cooldown"/> seconds; a target at zero health dies.</summary>
public sealed class StrikeDouble : ModuleAttack
{
    public float Reach = 0.5f, Damage = 40f, Cooldown = 0.5f;
    public int Attacks;
    float _ready;

    public override float Range => Reach;

    public override bool IsInRange(ModuleDamageHandlerTrigger? target) => target.Exists() && IsWithinReach(target!);

    public override bool IsCanAttack(ModuleDamageHandlerTrigger? target) =>
        IsEnable && target.Exists() && target!.Owner is { State: EntityStateType.Alive } && _owner is { State: EntityStateType.Alive }
        && World.Time.Time >= _ready && IsWithinReach(target);

    public override void Attack(ModuleDamageHandlerTrigger? target)
    {
        base.Attack(target);
        if (!IsCanAttack(target)) return;
        Attacks++;
        _ready = World.Time.Time + Cooldown;
        var victim = target!.Owner!;
        var stats = victim.GetModule<ModuleStatsController>(false)!.StatController;
        stats.AddStat(StatType.HealthCurrent, -Damage);
        if (stats.GetStat(StatType.HealthCurrent) <= 0) victim.Dead();
    }
}

/// <summary>A leaf that reports a scripted result per update (the last letter repeats) and counts what happens to it.</summary>
public sealed class Scripted : T.Queue
{
    /// <summary>R running, F failure, S success, X throws.</summary>
    [Authored] public string Script = "S";
    public int Starts, Stops, Updates, TreeStarts;

    protected override void OnStart() => Starts++;
    protected override void OnStop() => Stops++;
    public override void OnStartTree() => TreeStarts++;

    protected override StateType OnUpdate()
    {
        var c = Script.Length == 0 ? 'S' : Script[Math.Min(Updates, Script.Length - 1)];
        Updates++;
        return c switch
        {
            'R' => StateType.Running,
            'F' => StateType.Failure,
            'X' => throw new InvalidOperationException("scripted failure"),
            _ => StateType.Success,
        };
    }
}

/// <summary>Hands any object given in code to the nodes it feeds.</summary>
public sealed class Give : GraphNode
{
    [Output("value")] public OutputPort Out;
    public object? Value;
    public Vector3 Place;
    public bool IsPlace;
    public override GraphValue GetOutputValue(OutputPort port) => IsPlace ? Place : new GraphValue(Value);
}

/// <summary>A world with unit records, teams and a level master; trees from the shipped content or made in code.</summary>
public sealed class BehaviourWorld
{
    public readonly World World;
    public readonly DataRegistry Records;
    public readonly BattleSceneLevelMaster Master;
    public readonly BsTeam Blue, Red;

    public const string Actions = """["ActionIdle","ActionMove","ActionAttack","ActionMoveAttack","ActionAttackTarget"]""";

    /// <param name="treeFolder">"Game/Trees" for the authored trees, another folder for trees added in code.</param>
    /// <param name="contentRoot">The content folder; the shipped one when null.</param>
    public BehaviourWorld(string treeFolder = "Game/Trees", string? contentRoot = null, params (string Name, string Json)[] extra)
    {
        Log.ToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        var records = new List<(string, string)>
        {
            ("Data", $$"""{"type":"Data","_entityActions":{{Actions}}}"""),
            ("ActionIdle", ActionRecord("Idle", treeFolder)),
            ("ActionMove", ActionRecord("Move", treeFolder)),
            ("ActionAttack", ActionRecord("Attack", treeFolder)),
            ("ActionMoveAttack", ActionRecord("MoveAttack", treeFolder)),
            ("ActionAttackTarget", ActionRecord("AttackTarget", treeFolder)),
            ("Soldier", Unit("Soldier", Actions)),
        };
        records.AddRange(extra);
        Records = TestWorlds.Records(records.ToArray());
        var content = new ContentStore(contentRoot ?? ContentStore.FindDefaultRoot()) { Assets = Records };
        World = new World(content, 7);
        GameServices.Install(World);
        Master = World.CreateObject("Level").Add<BattleSceneLevelMaster>();
        Blue = World.CreateObject("Blue").Add<BsTeam>();
        Blue.Configure(1, new ColorF(0, 0, 1));
        Red = World.CreateObject("Red").Add<BsTeam>();
        Red.Configure(2, new ColorF(1, 0, 0));
    }

    public static string ActionRecord(string type, string folder, string? id = null) =>
        $$"""{"type":"DataAction","_id":"{{id ?? type}}","_type":"{{type}}","_behaviourTree":"{{folder}}/{{type}}"}""";

    public static string Unit(string id, string actions, float health = 100) =>
        $$"""{"type":"DataUnit","_id":"{{id}}","_actions":{{actions}},"_stats":[{"Type":"HealthMax","Value":{{health}}},{"Type":"HealthCurrent","Value":{{health}}},{"Type":"VisionNumeric","Value":8},{"Type":"MoveSpeedNumeric","Value":3}]}""";

    public ContentStore Content => World.Content;

    /// <summary>A unit with stats, the movement, attack and vision doubles (unless left out), a hit target and a state machine.</summary>
    public Unit Spawn(string record, BsTeam team, Vector3 at, bool doubles = true, string? name = null)
    {
        return TestUnits.Make(World, Records.Get<DataUnit>(record)!, at, name ?? record, o =>
        {
            if (doubles)
            {
                o.Add<WalkDouble>();
                o.Add<StrikeDouble>();
            }
            o.Add<ModuleStateMachine>();
            World.CreateObject("Target", o).Add<ModuleDamageHandlerTrigger>();
            if (doubles) World.CreateObject("Vision", o).Add<SightDouble>();
        }, Master, team);
    }

    /// <summary>A tree of a root over one node made by <paramref name="leaf"/>, registered under <paramref name="path"/>.</summary>
    public void AddTree(string path, Func<Graph, T.Queue> leaf)
    {
        var g = new Graph(path, BehaviourTrees.Kind);
        var root = g.Add<T.Root>("root")!;
        var top = leaf(g);
        g.Connect(top.ParentPort, root.ChildPort);
        BehaviourTrees.Add(Content, path, g);
    }

    /// <summary>A tree whose root runs one <see cref="Scripted"/> node ("probe") with <paramref name="script"/>.</summary>
    public void AddProbeTree(string path, string script = "R") =>
        AddTree(path, g => { var p = g.Add<Scripted>("probe")!; p.Script = script; return p; });

    public void Run(int frames) => World.Run(frames, TestWorlds.Dt);
}

public static class BehaviourTestExtensions
{
    public static ModuleStateMachine Machine(this Entity u) => u.GetModule<ModuleStateMachine>(false)!;
    public static ModuleDamageHandlerTrigger Target(this Entity u) => u.Object.FindChild("Target")!.Get<ModuleDamageHandlerTrigger>()!;
    public static Scripted Probe(this ModuleStateMachine sm, UnitActionType action) => sm.GetTree(action)!.Tree!.Graph.Find<Scripted>("probe")!;
    public static float Health(this Entity u) => u.GetModule<ModuleStatsController>(false)!.StatController.GetStat(StatType.HealthCurrent);
}
