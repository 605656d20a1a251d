using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>Units spawned from the shipped templates and models, on a team, in a level without a scene.</summary>
static class PresentationFixture
{
    public const float Dt = TestWorlds.Dt;
    public static readonly ColorF Blue = new(0.2f, 0.45f, 0.95f);

    public static (World World, BattleSceneLevelMaster Master, BsTeam Team, GameSession Session) Level()
    {
        var s = TestWorlds.Shipped();
        var w = s.World;
        var master = w.CreateObject("Level").Add<BattleSceneLevelMaster>();
        var team = w.CreateObject("Blue").Add<BsTeam>();
        team.Configure(1, Blue);
        w.Run(3, Dt);
        return (w, master, team, s);
    }

    public static Unit Spawn(this (World World, BattleSceneLevelMaster Master, BsTeam Team, GameSession Session) level, string id, Vector3 at = default)
    {
        var record = level.Session.Data.Get<DataUnit>(id) ?? throw new InvalidOperationException("no record " + id);
        var u = level.Master.SpawnUnit(at, record, level.Team) ?? throw new InvalidOperationException("no unit " + id);
        // The animator starts from its late initialisation and decides from the next frame on.
        level.World.Step(Dt);
        return u;
    }

    public static (World World, Unit Unit, ModuleAnimator Animator) Unit(string id = "Warrior")
    {
        var level = Level();
        var u = level.Spawn(id);
        return (level.World, u, u.GetModule<ModuleAnimator>(false)!);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; false on time-out.</summary>
    public static bool RunUntil(this World w, Func<bool> done, float seconds = 5f, float dt = Dt)
    {
        int frames = (int)MathF.Ceiling(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            w.Step(dt);
        }
        return done();
    }

    public static List<Visual> Shapes(SceneObject root)
    {
        var list = new List<Visual>();
        root.GetAllInChildren(list);
        return list;
    }
}
