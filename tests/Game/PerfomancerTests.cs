/*
 * Checks that Perfomancer switches the vision of enemy units off and on by their distance from a
 * reference unit, and leaves the player's own units alone. Each test places units with their
 * walkers disabled, runs 0.6 seconds so that the periodic check has taken place, then reads
 * Vision().IsEnable. The reference is PlayerMainUnit or, when that is unset, the leader of the
 * squad whose team is PlayerTeam.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Units far from the player's main unit stop scanning, and scan again as they come near.</summary>
public class PerfomancerTests
{
    /// <summary>
    /// The main unit stands at the origin, so an enemy's x coordinate is also its distance from it.
    /// </summary>
    static (CombatWorld W, Unit Main, Perfomancer P) Field()
    {
        var w = new CombatWorld();
        var main = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var p = w.World.CreateObject("Perf").Add<Perfomancer>();
        p.PlayerTeam = w.Blue;
        p.PlayerMainUnit = main;
        return (w, main, p);
    }

    /// <summary>
    /// The limit is 15 and excluded: 14.9 scans, exactly 15 does not.
    /// </summary>
    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15f, false)]
    [InlineData(40f, false)]
    public void An_enemy_scans_only_strictly_within_the_range_of_the_main_unit(float distance, bool scans)
    {
        var (w, _, _) = Field();
        var enemy = w.Spawn("Tank", w.Red, new Vector3(distance, 0, 0));
        // Stands still: nothing but the check moves its flag.
        enemy.Walker().SetEnable(false);
        w.RunSeconds(0.6f);
        Assert.Equal(scans, enemy.Vision().IsEnable);
        // A switched-off scan leaves the last targets as they were.
        if (!scans)
        {
            var before = enemy.Vision().TargetCount;
            // Calling the scan by hand while it is switched off must do nothing, neither clear the
            // targets nor refresh them.
            enemy.Vision().GetArea();
            Assert.Equal(before, enemy.Vision().TargetCount);
        }
    }

    [Fact]
    public void A_distant_enemy_scans_again_when_it_comes_near_and_the_players_units_always_scan()
    {
        var (w, main, p) = Field();
        var enemy = w.Spawn("Tank", w.Red, new Vector3(30, 0, 0));
        // At 40 away the friend is far beyond the limit, so its vision stays on because of its
        // team, not its distance.
        var friend = w.Spawn("Archer", w.Blue, new Vector3(-40, 0, 0));
        enemy.Walker().SetEnable(false);
        friend.Walker().SetEnable(false);
        w.RunSeconds(0.6f);
        Assert.False(enemy.Vision().IsEnable);
        Assert.True(friend.Vision().IsEnable);
        Assert.DoesNotContain(friend, p.Tracked);

        enemy.Position = new Vector3(5, 0, 0);
        w.RunSeconds(0.6f);
        Assert.True(enemy.Vision().IsEnable);
        enemy.Vision().GetArea();
        Assert.Contains(main.HitTarget(), enemy.Vision().Targets);

        // A fallen enemy is no longer tracked.
        enemy.HitTarget().TakeDamage(null, 1e6f);
        w.Run(2);
        Assert.DoesNotContain(enemy, p.Tracked);
    }

    [Fact]
    public void Without_a_main_unit_set_the_squad_leader_is_measured_from()
    {
        var w = new CombatWorld();
        var leader = w.Spawn("Warrior", w.Blue, new Vector3(0, 0, 50));
        var group = w.World.CreateObject("Squad");
        // The team field is set by its name, and the assertion makes a renamed field fail here
        // instead of leaving the group without a team.
        Assert.True(AuthoredFields.TrySet(group.Add<UnitGroup>(), "_team", w.Blue, out _));
        var p = w.World.CreateObject("Perf").Add<Perfomancer>();
        p.PlayerTeam = w.Blue;
        // The leader stands at z 50, so this tank is 5 away and the other 50. Measured from the
        // origin they would be 45 and 0 away, and both expectations would turn round.
        var near = w.Spawn("Tank", w.Red, new Vector3(0, 0, 45));
        var far = w.Spawn("Tank", w.Red, new Vector3(0, 0, 0));
        near.Walker().SetEnable(false);
        far.Walker().SetEnable(false);
        w.Run(1);
        // The leader is set after a frame has run, so it must be looked up later than at start-up.
        group.Get<UnitGroup>()!.SetNewLeader(leader);
        w.RunSeconds(0.6f);
        Assert.True(near.Vision().IsEnable);
        Assert.False(far.Vision().IsEnable);
    }
}
