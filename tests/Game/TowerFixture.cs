using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>
/// An empty battle for towers: the shipped "Battle" scene without its units, with a neutral team added, so a
/// test places exactly the units it needs. Blue is the human player's team.
/// </summary>
public sealed class TowerArena
{
    public readonly GameSession Session;
    public readonly World World;
    public readonly BattleSceneLevelMaster Master;
    public readonly BsTeam Blue, Red, Wild;

    public const string Leader = "Game/Prefabs/Tower/TowerWarrior";
    public const string LeaderAi = "Game/Prefabs/Tower/TowerWarriorAi";
    public const string Neutral = "Game/Prefabs/Tower/NeutralWarrior";
    public const string Plain = "Game/Prefabs/Units/Warrior";

    public TowerArena(int seed = 7)
    {
        Session = TestWorlds.Shipped(seed);
        if (!Session.LoadScene("Battle")) throw new InvalidOperationException("no Battle scene");
        World = Session.World;
        foreach (var root in World.Roots.ToList())
            if (root.Get<Unit>() != null) World.DestroyNow(root);
        Master = Session.Master!;
        var teams = World.Find("Teams")!;
        Blue = World.Find("Teams/Blue")!.Get<BsTeam>()!;
        Red = World.Find("Teams/Red")!.Get<BsTeam>()!;
        Wild = World.CreateObject("Wild", teams).Add<BsTeam>();
        Wild.Configure(3, new ColorF(0.7f, 0.55f, 0.25f), neutral: true);
        Master.Teams.Add(Wild);
        World.Run(4, TestWorlds.Dt);
    }

    /// <summary>A unit of <paramref name="template"/> on <paramref name="team"/>, initialised at once.</summary>
    public Unit Spawn(string template, Vector3 at, BsTeam team, string record = "Warrior")
    {
        var proto = World.Content.LoadTemplate(template) ?? throw new InvalidOperationException("no template " + template);
        var o = World.Instantiate(proto, at);
        var init = o.Get<UnitInitializer>()!;
        init.SetMaster(Master);
        init.TeamToJoin = team;
        init.DataRecord = Session.Data.Get<DataUnit>(record);
        init.Initialize();
        var u = o.Get<Unit>()!;
        if (!u.IsInitialized) throw new InvalidOperationException("unit did not initialise");
        return u;
    }

    /// <summary>A tower from the shipped template, led by <paramref name="leader"/>.</summary>
    public TowerLogic Tower(Unit leader)
    {
        var o = World.InstantiateTemplate("Game/Prefabs/Tower/Tower", leader.Position)!;
        var t = o.Get<TowerLogic>()!;
        t.Configure(leader, t.SpeedMax, t.SpeedMin, t.Speed);
        return t;
    }

    /// <summary>A tower that carries <paramref name="power"/> units of its leader's team from the start.</summary>
    public TowerLogic TowerWithPower(Unit leader, int power)
    {
        var t = Tower(leader);
        for (int i = 0; i < power; i++)
        {
            var u = Spawn(Plain, leader.Position + new Vector3(i - 2, 0, -6), leader.Team!);
            t.AddToTransport(u);
        }
        return t;
    }

    public void Run(float seconds) => World.RunSeconds(seconds, TestWorlds.Dt);
}

/// <summary>A walker that never finds a random place (as a navigation mesh with no room around the unit).</summary>
public sealed class NowhereMovement : ModuleMovementToward
{
    public override Vector3 GetRandomPlace(float range) => Vector3.Zero;

    /// <summary>Makes it <paramref name="u"/>'s movement, in place of the one it had.</summary>
    public static NowhereMovement Give(Unit u)
    {
        var old = u.GetModule<ModuleMovement>(false);
        var m = u.Object.Add<NowhereMovement>();
        var list = new List<Module> { m };
        foreach (var x in u.Modules) if (x is not ModuleMovement) list.Add(x);
        u.AddModulesEditor(list);
        if (old != null) old.Enabled = false;
        m.SetOwner(u);
        m.Initialize();
        return m;
    }
}
