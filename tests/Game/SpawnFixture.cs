using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>
/// The shipped Battle field with its placed units taken away (or only some kept), for level objects built in code
/// and wired as a scene would wire them.
/// </summary>
public sealed class SpawnField : IDisposable
{
    public readonly GameSession Session;
    public World World => Session.World;
    public readonly BsTeam Blue, Red;
    readonly MemoryLog _log;
    /// <summary>Error lines of this field's world only, so fields running side by side do not see each other's.</summary>
    public List<string> Errors => _log.Errors.ToList();

    /// <param name="keep">Which placed units stay: given their template name and team name.</param>
    public SpawnField(int seed = 7, Func<string, string, bool>? keep = null)
    {
        Session = TestWorlds.Shipped(seed);
        if (!Session.LoadScene("Battle")) throw new InvalidOperationException("no Battle scene");
        Blue = World.Find("Teams/Blue")!.Get<BsTeam>()!;
        Red = World.Find("Teams/Red")!.Get<BsTeam>()!;
        foreach (var init in World.FindAll<UnitInitializer>(true))
        {
            var team = init.TeamToJoin?.Object.Name ?? "";
            if (keep == null || !keep(init.Object.Name, team)) World.DestroyNow(init.Object);
        }
        _log = new MemoryLog(World);
    }

    public void Dispose() => _log.Dispose();

    public T Add<T>(string name, Vector3 at, params (string Field, object? Value)[] fields) where T : Component, new()
    {
        var o = World.CreateObject(name);
        o.Position = at;
        return Set(o.Add<T>(), fields);
    }

    /// <summary>Sets authored fields as a scene file would.</summary>
    public static T Set<T>(T c, params (string Field, object? Value)[] fields) where T : Component
    {
        foreach (var (name, value) in fields)
            if (!AuthoredFields.TrySet(c, name, value, out var error)) throw new ArgumentException($"{c.GetType().Name}.{name}: {error}");
        return c;
    }

    public static SceneEvent Wire(params (Component Target, string Method)[] calls)
    {
        var ev = new SceneEvent();
        foreach (var (t, m) in calls) ev.calls.Add(new SceneCall { target = t, method = m });
        return ev;
    }

    public Count Counter(SceneObject on, int total, int max = 0)
    {
        if (max > 0) return Set(on.Add<CountMax>(), ("_countTotal", total), ("_countMax", max));
        return Set(on.Add<Count>(), ("_countTotal", total));
    }

    public DataEntity Record(string id) => Session.Data.Get<DataEntity>(id)!;

    public UnitSpawn UnitSpawner(string name, Vector3 at, BsTeam team, string unit, int total, int max = 0,
        UnitSpawn.Formation formation = UnitSpawn.Formation.Circle, Trigger? trigger = null, int countMoment = 0, bool preSpawn = false)
    {
        var o = World.CreateObject(name);
        o.Position = at;
        var count = Counter(o, total, max);
        var s = new UnitSpawn();
        Set(s, ("_team", team), ("_unit", new Template("Game/Prefabs/Units/" + unit)), ("_count", count), ("_formation", formation),
            ("_trigger", trigger), ("_countMoment", countMoment), ("_preSpawn", preSpawn), ("_radius", 1f));
        o.Add(s);
        return s;
    }

    public void Run(float seconds) => World.Run((int)MathF.Round(seconds / TestWorlds.Dt), TestWorlds.Dt);

    public List<Unit> Alive(BsTeam team) => Session.Master!.Units.OfType<Unit>().Where(u => u.IsAlive && u.Team == team).ToList();
}
