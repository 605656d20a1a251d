/*
 * Builds small scenarios in a test world and steps them to see how units work through a scenario's
 * list of actions. The helper `Scenario` makes the whole tree of scenario, actions and way points
 * while it is inactive, then switches it on. Units enter by three routes: a spawner's event, the
 * scenario's `_units` list, or a direct `AddToWork`. The tests then advance frames and judge by
 * unit positions, `RunningCount`, `WorkingUnits` and the logged errors.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class ScenarioTests
{
    /// <summary>
    /// The order of `steps` becomes the order of the action list, and each action gets its own way
    /// point as a child object. `kind` has to be a `ScenarioAction` type, or the cast below throws.
    /// </summary>
    static UnitScenario Scenario(SpawnField f, bool loop, params (Type Kind, Vector3 At)[] steps)
    {
        // Inactive until the end, so that nothing in the tree starts before its points and action
        // list have been set.
        var s = f.World.CreateObject("Scenario", active: false);
        var scenario = new UnitScenario();
        var actions = new List<ScenarioAction>();
        foreach (var (kind, at) in steps)
        {
            var o = f.World.CreateObject("step", s);
            var a = (ScenarioAction)o.Add(ComponentTypes.Create(kind));
            var wp = f.World.CreateObject("WayPoint", o);
            wp.Position = at;
            SpawnField.Set(a, ("_point", wp.Add<WayPoint>()));
            actions.Add(a);
        }
        SpawnField.Set(scenario, ("_isLoop", loop), ("_actionList", actions));
        s.Add(scenario);
        s.Active = true;
        return scenario;
    }

    [Fact]
    public void A_spawned_group_walks_its_waypoints_then_fights_what_it_meets_in_attack_move()
    {
        using var f = new SpawnField(keep: (n, t) => n == "Tank" && t == "Red");
        var redTank = f.World.FindAll<UnitInitializer>().Single().Unit!;
        redTank.Object.Position = new Vector3(10, 0, 12);
        var wp1 = new Vector3(-12, 0, 10);
        var scenario = Scenario(f, false, (typeof(Move), wp1), (typeof(MoveAttack), new Vector3(10, 0, 12)));
        // The helper named these objects "step", so the names come from the scenario itself:
        // action type, then index in the list.
        Assert.Equal(new[] { "Move : 0", "MoveAttack : 1" }, scenario.Actions.Select(a => a.Object.Name));
        var spawner = f.UnitSpawner("Group", new Vector3(-12, 0, -12), f.Blue, "Warrior", total: 3);
        // The event finds its target by method name, so renaming `OnSpawnUnit` breaks this hook
        // without a compile error.
        spawner.SpawnEvent.calls.Add(new SceneCall { target = scenario, method = "OnSpawnUnit" });

        var reached = new HashSet<Unit>();
        bool enemyNearBeforeWaypoint = false, sawMoveAttack = false;
        // At most 3600 frames; the loop ends early once the tank falls.
        for (int i = 0; i < 60 * 60 && redTank.IsAlive; i++)
        {
            f.World.Step(TestWorlds.Dt);
            foreach (var u in spawner.UnitsSpawned)
            {
                if (!u.IsAlive) continue;
                var d = u.Position - wp1; d.Y = 0;
                if (d.Length() < 1.5f) reached.Add(u);
                // Arrival is noted first, so a unit that reaches the point in this frame is not
                // counted as early. The tank stands about 22 units from `wp1`, so coming within 6
                // of it beforehand would mean the walk was cut short.
                if (!reached.Contains(u) && Vector3.Distance(u.Position, redTank.Position) < 6) enemyNearBeforeWaypoint = true;
                if (u.GetModule<ModuleStateMachine>(false)!.State == UnitActionType.MoveAttack) sawMoveAttack = true;
            }
        }
        Assert.Equal(3, spawner.UnitsSpawned.Count);
        Assert.Equal(3, reached.Count);
        Assert.False(enemyNearBeforeWaypoint);
        Assert.True(sawMoveAttack);
        // The group found the tank at the end of its walk and beat it.
        Assert.False(redTank.IsAlive);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_placed_unit_goes_back_to_the_first_waypoint_only_on_a_looping_scenario(bool loop, bool attackMove)
    {
        var kind = attackMove ? typeof(MoveAttack) : typeof(Move);
        using var f = new SpawnField(keep: (n, t) => n == "Tank" && t == "Blue");
        var tank = f.World.FindAll<UnitInitializer>().Single().Unit!;
        var a = new Vector3(-8, 0, -8);
        var b = new Vector3(8, 0, -8);
        var scenario = Scenario(f, loop, (kind, a), (kind, b));
        // Set after activation but before the first step, which is when the scenario has to pick
        // the unit up.
        SpawnField.Set(scenario, ("_units", new List<Entity> { tank }));
        var visits = new List<char>();
        for (int i = 0; i < 45 * 60; i++)
        {
            f.World.Step(TestWorlds.Dt);
            char at = Flat(tank.Position, a) < 1 ? 'a' : Flat(tank.Position, b) < 1 ? 'b' : ' ';
            // Only a change of place is recorded, so lingering at one point adds one letter. A
            // loop gives "abab..." and a single pass exactly "ab".
            if (at != ' ' && (visits.Count == 0 || visits[^1] != at)) visits.Add(at);
        }
        var path = new string(visits.ToArray());
        if (loop) Assert.StartsWith("abab", path);
        else Assert.Equal("ab", path);
        // Finishing the last action does not release the unit, with or without the loop.
        Assert.Equal(1, scenario.RunningCount);
    }

    static float Flat(Vector3 p, Vector3 q) { var d = p - q; d.Y = 0; return d.Length(); }

    [Fact]
    public void A_unit_without_a_state_machine_is_reported_once_and_leaves_the_scenario()
    {
        using var f = new SpawnField(keep: (n, t) => false);
        var scenario = Scenario(f, true, (typeof(Move), new Vector3(5, 0, 5)));
        var dummy = f.World.CreateObject("Statue").Add<Entity>();
        // No initializer belongs to this bare entity, so the flag is set by hand.
        dummy.IsInitialized = true;
        f.Run(0.1f);
        scenario.AddToWork(dummy);
        f.Run(2f);
        // Two seconds pass on a looping scenario, so a report repeated per frame or per lap would
        // show up here.
        Assert.Single(f.Errors, e => e.Contains("state machine") && e.Contains("Statue"));
        Assert.Equal(0, scenario.RunningCount);
        Assert.Empty(scenario.WorkingUnits);
    }

    [Fact]
    public void A_dead_unit_leaves_its_scenario_and_stops_listening()
    {
        using var f = new SpawnField(keep: (n, t) => n == "Tank" && t == "Blue");
        var tank = f.World.FindAll<UnitInitializer>().Single().Unit!;
        var scenario = Scenario(f, true, (typeof(Move), new Vector3(8, 0, 8)));
        SpawnField.Set(scenario, ("_units", new List<Entity> { tank }));
        f.Run(0.5f);
        Assert.Equal(1, scenario.RunningCount);
        tank.Dead();
        f.Run(0.1f);
        Assert.Equal(0, scenario.RunningCount);
        Assert.Empty(scenario.WorkingUnits);
    }
}
