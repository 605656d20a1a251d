/*
 * Tests the scripts that steer units without a player: neutral creatures that pause and wander,
 * and enemy leaders that hunt neutrals for their tower, plus the random-place query on a grid.
 * Each test spawns units in a TowerArena, runs its world in short slices and samples the script's
 * CurrentState and the units' positions between them. Many expectations hang on timing, so the
 * lengths of the runs are chosen around the scripts' own delays and ticks. Seeds are passed where
 * a test depends on random choices.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class UnitNeutralAiTests
{
    [Fact]
    public void A_neutral_creature_idles_then_alternates_pauses_of_at_most_five_seconds_with_walks()
    {
        var a = new TowerArena(seed: 3);
        var u = a.Spawn(TowerArena.Neutral, new Vector3(0, 0, 0), a.Wild);
        var ai = u.Object.Get<UnitNeutralAi>()!;
        // The two runs straddle the end of the idle time: 2.3 seconds falls short of 2.5, and 2.3
        // + 0.4 = 2.7 is past it.
        a.Run(2.3f);
        Assert.Equal("", ai.CurrentState);   // idle for 2.5 seconds
        a.Run(0.4f);
        Assert.Equal(UnitAiBase.RandomMove, ai.CurrentState);

        var seen = new HashSet<string>();
        float walked = 0, longestPause = 0;
        var last = u.Position;
        // Samples one minute in steps of 0.1 seconds. Distance is added up only outside the Stay
        // state, so drifting during a pause would not count as walking.
        for (int i = 0; i < 600; i++)
        {
            a.Run(0.1f);
            seen.Add(ai.CurrentState);
            if (ai.CurrentState == UnitNeutralAi.Stay)
                longestPause = Math.Max(longestPause, a.World.Time.Time - ai.StayStartedAt);
            else walked += Vector3.Distance(u.Position, last);
            last = u.Position;
        }
        Assert.Contains(UnitNeutralAi.Stay, seen);
        Assert.Contains(UnitAiBase.RandomMove, seen);
        // A pause may overrun StayTime by one tick of the script, and the last 0.1 is the sampling
        // step.
        Assert.InRange(longestPause, 4f, UnitNeutralAi.StayTime + UnitAiBase.TickInterval + 0.1f);
        Assert.True(walked > 5f, $"walked {walked:0.0}");
    }

    [Fact]
    public void A_neutral_whose_random_place_query_finds_nothing_stays_where_it_is()
    {
        var a = new TowerArena();
        var u = a.Spawn(TowerArena.Neutral, new Vector3(4, 0, 4), a.Wild);
        // Gives the unit a movement whose random-place query comes back with nothing, which the
        // script must not take as a destination.
        NowhereMovement.Give(u);
        a.Run(20f);
        Assert.Equal(new Vector3(4, 0, 4), u.Position);
        Assert.NotEqual("", u.Object.Get<UnitNeutralAi>()!.CurrentState);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void The_nearest_neutral_is_never_the_unit_itself(int others, int expected)
    {
        var a = new TowerArena();
        var u = a.Spawn(TowerArena.Neutral, Vector3.Zero, a.Wild);
        var placed = new List<Unit>();
        // The neutrals stand at x = 6, 3.5 and 1 with z = 3, about 6.7, 4.6 and 3.2 units away, so
        // later ones are nearer.
        for (int i = 0; i < others; i++) placed.Add(a.Spawn(TowerArena.Plain, new Vector3(6 - i * 2.5f, 0, 3), a.Wild));
        a.Spawn(TowerArena.Plain, new Vector3(1, 0, 0), a.Red);   // nearer, but not neutral
        var ai = u.Object.Get<UnitNeutralAi>()!;
        a.Run(1.2f);
        var t = ai.GetCloseTarget();
        // Distances are measured after the run, because the units may have moved since they were
        // placed.
        if (expected < 0) Assert.Null(t);
        else Assert.Same(placed.OrderBy(p => Vector3.Distance(p.Position, u.Position)).First(), t);
    }

    [Fact]
    public void The_script_pauses_while_the_unit_cannot_walk_and_resumes_in_its_last_state()
    {
        var a = new TowerArena(seed: 5);
        var u = a.Spawn(TowerArena.Neutral, Vector3.Zero, a.Wild);
        var ai = u.Object.Get<UnitNeutralAi>()!;
        a.Run(3f);
        var state = ai.CurrentState;
        MovementLock.Of(u)!.Take();
        var at = u.Position;
        // Covers 9 seconds, longer than a full pause, so a script that kept running would have had
        // time to change state.
        for (int i = 0; i < 30; i++) { a.Run(0.3f); Assert.Equal(state, ai.CurrentState); }
        // Gives back the lock taken above; until then the unit cannot walk and the final check
        // could not succeed.
        MovementLock.Of(u)!.Release();
        a.Run(12f);
        Assert.NotEqual(at, u.Position);
    }
}

public class UnitPlayerAiTests
{
    [Theory]
    [InlineData(9)]
    [InlineData(21)]
    [InlineData(33)]
    public void The_enemy_leader_hunts_neutrals_and_its_tower_gathers_them(int seed)
    {
        var a = new TowerArena(seed);
        var leader = a.Spawn(TowerArena.LeaderAi, new Vector3(-10, 0, -10), a.Red);
        var prey = new List<Unit>();
        for (int i = 0; i < 5; i++) prey.Add(a.Spawn(TowerArena.Plain, new Vector3(-2 + i * 3, 0, 6 + (i % 2) * 4), a.Wild));
        var tower = a.Tower(leader);
        var ai = leader.Object.Get<UnitPlayerAi>()!;
        var seen = new HashSet<string>();
        // Runs for at most 40 seconds and stops once all five neutrals are gathered. Three are
        // enough to pass below, which leaves room for how each seed plays out.
        for (int i = 0; i < 400 && tower.Power < prey.Count; i++) { a.Run(0.1f); seen.Add(ai.CurrentState); }
        Assert.Same(tower, ai.Tower);
        Assert.Contains(UnitPlayerAi.HuntNeutral, seen);
        Assert.True(tower.Power >= 3, $"power {tower.Power}");
        // Gathering also changes sides: a carried unit must belong to the leader's team.
        Assert.All(tower.Carried, u => Assert.Same(a.Red, u.Team));
        // Units already carried are never chosen.
        var t = ai.GetCloseTarget();
        Assert.True(t == null || !tower.Carried.Contains(t));
    }

    [Fact]
    public void Without_a_tower_the_unit_only_roams_after_its_first_decision()
    {
        var a = new TowerArena(seed: 4);
        var leader = a.Spawn(TowerArena.LeaderAi, new Vector3(-5, 0, -5), a.Red);
        a.Spawn(TowerArena.Plain, new Vector3(5, 0, 5), a.Wild);
        var ai = leader.Object.Get<UnitPlayerAi>()!;
        a.Run(3.6f);
        Assert.Equal(UnitPlayerAi.HuntNeutral, ai.CurrentState);
        // A neutral stands on the field, yet no target is offered, because there is no tower to
        // gather it for.
        Assert.Null(ai.GetCloseTarget());
        a.Run(0.5f);   // the first decision
        // Watches 20 seconds after the decision, which falls between 3.6 and 4.1 seconds, so a
        // later return to hunting would be noticed.
        for (int i = 0; i < 100; i++) { a.Run(0.2f); Assert.Equal(UnitAiBase.RandomMove, ai.CurrentState); }
    }

    [Fact]
    public void The_ai_hears_its_towers_clashes()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.LeaderAi, new Vector3(6, 0, 0), a.Red);
        var tower = a.TowerWithPower(leader, 2);
        var other = a.Spawn(TowerArena.Leader, new Vector3(-6, 0, 0), a.Blue);
        a.TowerWithPower(other, 4);
        a.Run(2.5f);
        var ai = leader.Object.Get<UnitPlayerAi>()!;
        // Sets the stronger leader one unit away so that the towers meet at once.
        other.GetModule<ModuleMovement>(false)!.Teleport(leader.Position + new Vector3(-1, 0, 0));
        a.Run(0.2f);
        Assert.True(ai.Hits >= 1);
        // The clash costs the weaker tower one: 2 - 1 = 1. The run before this is kept to 0.2
        // seconds because further contact could cost more.
        Assert.Equal(1, tower.Power);
    }
}

public class GridRandomPlaceTests
{
    [Fact]
    public void A_grid_walkers_random_place_is_a_free_cell_inside_the_grid_or_nothing()
    {
        var a = new TowerArena(seed: 12);
        var u = a.Spawn(TowerArena.Plain, new Vector3(0, 0, 0), a.Wild);
        var move = u.GetModule<ModuleMovement>(false)!;
        var grid = a.World.FindFirst<BsGrid>()!;
        for (int i = 0; i < 200; i++)
        {
            var p = move.GetRandomPlace(60);   // reaches well past the map's edges
            // Vector3.Zero is the query's answer for no place found, so it is skipped and not
            // tested as a cell.
            if (p == Vector3.Zero) continue;
            // Must come before the cell lookup, which relies on the point being inside the grid.
            Assert.True(grid.Contains(p));
            Assert.False(grid.GetCellByPosition(p)!.IsBlocked);
        }
    }
}
