using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>
/// Walks straight over the ground toward its destination at the unit's move speed, keeping its height; offers as
/// the place beside a target the point at the asked distance from it on the way from the unit. Stands still
/// while switched off (its enable flag or the component).
/// </summary>
public sealed class TestWalker : ModuleMovement
{
    public int Moves;

    public override void Move(Vector3 place, Action? onEnd)
    {
        Moves++;
        base.Move(new Vector3(place.X, Body.Position.Y, place.Z), onEnd);
    }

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
        if (Vector3.Distance(next, Destination) < 0.01f) MoveEnd(true);
    }
}

/// <summary>
/// A small battlefield over the shipped content: flat ground, a level master, two teams and the shipped unit
/// templates (their records, weapons and models), which walk in a straight line with <see cref="TestWalker"/>.
/// </summary>
public sealed class CombatWorld
{
    public readonly GameSession Session;
    public readonly World World;
    public readonly BattleSceneLevelMaster Master;
    public readonly BsTeam Blue, Red;
    public static readonly string[] Kinds = { "Tank", "Warrior", "Archer", "Mage", "Healer" };

    public CombatWorld(int seed = 7, bool walkers = true)
    {
        Session = TestWorlds.Shipped(seed);
        World = Session.World;
        if (walkers) GiveWalkers(World.Content);
        var ground = World.CreateObject("Ground");
        ground.Layer = (int)LayersType.Terrain;
        ground.Add(new TerrainCollider { Size = new Vector2(400, 400) });
        Master = World.CreateObject("Level").Add<BattleSceneLevelMaster>();
        Blue = World.CreateObject("Blue").Add<BsTeam>();
        Blue.Configure(1, new ColorF(0.2f, 0.4f, 1));
        Red = World.CreateObject("Red").Add<BsTeam>();
        Red.Configure(2, new ColorF(1, 0.3f, 0.2f));
    }

    /// <summary>Gives the shipped unit templates of this content store a straight-line walker.</summary>
    public static void GiveWalkers(ContentStore content)
    {
        foreach (var kind in Kinds)
        {
            var proto = content.LoadTemplate(Paths.UnitsFolder + kind)!;
            if (proto.Get<TestWalker>() != null) continue;
            // These fixtures have no battle grid: the shipped walker gives way to a straight one.
            proto._components.RemoveAll(c => c is ModuleMovement);
            proto.Add<TestWalker>();
        }
    }

    public DataUnit Record(string kind) => Session.Data.Get<DataUnit>(kind)!;

    /// <summary>A unit of the shipped kind on <paramref name="team"/>, facing +z (blue) or -z (red).</summary>
    public Unit Spawn(string kind, BsTeam team, Vector3 at)
    {
        var u = Master.SpawnUnit(at, Record(kind), team) ?? throw new InvalidOperationException("no " + kind);
        u.Rotation = MathUtil.FromEuler(new Vector3(0, team == Blue ? 0 : 180, 0));
        return u;
    }

    /// <summary>A wall (layer Wall) of the given size centred at <paramref name="at"/>.</summary>
    public SceneObject Wall(Vector3 at, Vector3 size)
    {
        var o = World.CreateObject("Wall");
        o.Layer = (int)LayersType.Wall;
        o.Position = at;
        o.Add(new BoxCollider { Size = size });
        return o;
    }

    public void Run(int frames) => World.Run(frames, TestWorlds.Dt);
    public void RunSeconds(float seconds) => World.RunSeconds(seconds, TestWorlds.Dt);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; whether it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / TestWorlds.Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            World.Step(TestWorlds.Dt);
        }
        return done();
    }
}

public static class CombatTestExtensions
{
    public static ModuleDamageHandlerTrigger HitTarget(this Entity u) => u.GetModule<ModuleDamageHandlerTrigger>(false)!;
    public static ModuleAttack Attacker(this Entity u) => u.GetModule<ModuleAttack>(false)!;
    public static ModuleVision Vision(this Entity u) => u.GetModule<ModuleVision>(false)!;
    public static ModuleEquipItemWeapon Weapon(this Entity u) => u.GetModule<ModuleEquip>(false)!.Weapon!;
    public static StatController Stats(this Entity u) => u.GetModule<ModuleStatsController>(false)!.StatController;
    public static ModuleMovement Walker(this Entity u) => u.GetModule<ModuleMovement>(false)!;
}
