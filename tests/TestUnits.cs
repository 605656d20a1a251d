using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests;

/// <summary>
/// Units made in code in the order a unit template gives: the object at its place, a stats module (unless left out),
/// the modules and children the test wants, then the unit with its record, level master and team, initialised at once.
/// </summary>
public static class TestUnits
{
    public static Unit Make(World w, DataUnit data, Vector3 at, string? name = null, Action<SceneObject>? modules = null,
                            BattleSceneLevelMaster? master = null, BsTeam? team = null, bool stats = true)
    {
        var o = w.CreateObject(name ?? data.Id);
        o.Position = at;
        if (stats) o.Add<ModuleStatsController>();
        modules?.Invoke(o);
        var u = o.Add<Unit>();
        u.SetData(data);
        if (master != null) u.SetLevelMaster(master);
        if (team != null) u.SetTeam(team);
        u.Initialize(false);
        return u;
    }
}
