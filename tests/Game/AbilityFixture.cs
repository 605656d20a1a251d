using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>A hit target that keeps a log of its hits and lowers its unit's health; at zero the unit dies, at once removed when asked.</summary>
public sealed class HitLog : ModuleDamageHandlerTrigger
{
    public readonly List<(SceneObject? From, float Damage)> Hits = new();
    /// <summary>A lethal hit tears the unit down inside the hit, as an unguarded death could.</summary>
    public bool RemoveOnDeath;

    public override void TakeDamage(SceneObject? from, float damage)
    {
        var owner = Owner;
        if (owner == null || !owner.IsAlive) return;
        Hits.Add((from, damage));
        var stats = owner.GetModule<ModuleStatsController>(false)!.StatController;
        stats.AddStat(StatType.HealthCurrent, -damage);
        if (stats.GetStat(StatType.HealthCurrent) > 0) return;
        owner.Dead();
        if (RemoveOnDeath && owner.Exists()) owner.World.DestroyNow(owner.Object);
    }
}

/// <summary>
/// A level without a scene on the shipped content: a master, a human team (Blue, the self player's), an enemy
/// team (Red) and units made in code with stats and a hit collider.
/// </summary>
public sealed class AbilityWorld
{
    public const float Dt = TestWorlds.Dt;
    public readonly GameSession Session;
    public readonly World World;
    public readonly BattleSceneLevelMaster Master;
    public readonly BsTeam Blue, Red;

    public AbilityWorld(params (string Name, string Json)[] records)
    {
        Session = TestWorlds.Shipped();
        World = Session.World;
        if (records.Length > 0) Session.Data.LoadFrom(records.Select(r => ("test/" + r.Name + ".json", r.Name, r.Json)));
        Master = World.CreateObject("Level").Add<BattleSceneLevelMaster>();
        Blue = World.CreateObject("Blue").Add<BsTeam>();
        Blue.Configure(1, new ColorF(0, 0, 1));
        Red = World.CreateObject("Red").Add<BsTeam>();
        Red.Configure(2, new ColorF(1, 0, 0));
        var self = World.CreateObject("player_self").Add<BsPlayer>();
        self.Init(true);
        Blue.SetPlayer(self);
        Red.SetPlayer(World.CreateObject("player_red").Add<BsPlayer>());
        World.Run(3, Dt);
    }

    public static string UnitRecord(string id, float health = 100, float moveSpeed = 3, string tags = "[]") =>
        $$"""{"type":"DataUnit","_id":"{{id}}","_tags":{{tags}},"_stats":[{"Type":"HealthMax","Value":{{health}}},{"Type":"HealthCurrent","Value":{{health}}},{"Type":"MoveSpeedNumeric","Value":{{moveSpeed}}}]}""";

    public static string AbilityRecord(string prefab, string stats = "[]", string tags = "[]") =>
        $$"""{"type":"DataAbility","_stats":{{stats}},"_ownerTag":{{tags}},"_prefab":"Game/Prefabs/Bs/Abilities/{{prefab}}"}""";

    /// <summary>A unit of record <paramref name="record"/> (a shipped one by default) with stats and a 0.5-radius hit collider.</summary>
    public Unit Spawn(string record, BsTeam team, Vector3 at, string? name = null)
    {
        var data = Session.Data.Get<DataUnit>(record) ?? throw new InvalidOperationException("no record " + record);
        return TestUnits.Make(World, data, at, name ?? record, o =>
        {
            var hit = World.CreateObject("Target", o);
            hit.Add<SphereCollider>().Radius = 0.5f;
            hit.Add<HitLog>();
        }, Master, team);
    }

    public T Give<T>(string abilityRecord, Entity owner) where T : Ability
    {
        var data = Session.Data.Get<DataAbility>(abilityRecord) ?? throw new InvalidOperationException("no record " + abilityRecord);
        var a = Master.SpawnAbility(data, owner.Position, owner) ?? throw new InvalidOperationException("no ability " + abilityRecord);
        return (T)a;
    }

    public void Run(float seconds) => World.RunSeconds(seconds, Dt);
}

public static class AbilityTestExtensions
{
    public static float Stat(this Entity u, StatType t) => u.GetModule<ModuleStatsController>(false)!.StatController.GetStat(t);
    public static void SetStat(this Entity u, StatType t, float v) => u.GetModule<ModuleStatsController>(false)!.StatController.SetStat(t, v);
    public static HitLog Hits(this Entity u) => u.Object.FindChild("Target")!.Get<HitLog>()!;

    /// <summary>Sets an authored field as a template would.</summary>
    public static T With<T>(this T c, string field, object value) where T : Component
    {
        if (!AuthoredFields.TrySet(c, field, value, out var error)) throw new ArgumentException(error);
        return c;
    }
}
