/*
 * Tests TowerLogic: gathering, clashes, climbing, throwing, losses and the leader's death, mostly
 * in a bare TowerArena and partly in the shipped Tower_01 level. A test spawns a leader, puts a
 * tower over it, lets the scan or TowerWithPower fill it, runs simulated time and then acts. Power
 * is the number of carried units, and Carried lists them from the bottom up. The run before an
 * action matters: a unit flies in for about 1.7 s, and a tower hears its leader's triggers after
 * about a second. Carried is copied before an action that shrinks it.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class TowerGatherTests
{
    [Fact]
    public void The_scan_takes_in_near_friends_and_neutrals_and_stacks_them_in_the_order_taken()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, new Vector3(0, 0, 0), a.Blue);
        // Neutral, own, neutral: an order grouped by team would fail the comparison below.
        var near = new List<Unit>
        {
            a.Spawn(TowerArena.Plain, new Vector3(2, 0, 0), a.Wild),
            a.Spawn(TowerArena.Plain, new Vector3(-2, 0, 1), a.Blue),
            a.Spawn(TowerArena.Plain, new Vector3(0, 0, 3), a.Wild),
        };
        var far = a.Spawn(TowerArena.Plain, new Vector3(12, 0, 12), a.Wild);
        var tower = a.Tower(leader);
        // One scan is enough: units count and change team when taken, before they have flown to
        // the stack.
        a.Run(0.1f);

        Assert.Equal(3, tower.Power);
        Assert.Equal(near, tower.Carried);   // the scan's order: the order the units joined the level
        Assert.DoesNotContain(far, tower.Carried);
        // Joining switches off a unit's own walking and damage trigger; the tower moves it from
        // here on.
        foreach (var u in near)
        {
            Assert.Same(a.Blue, u.Team);
            Assert.False(u.GetModule<ModuleMovement>(false)!.IsEnable);
            Assert.False(u.GetModule<ModuleDamageHandlerTrigger>(false)!.IsEnable);
        }

        // After the flight in (about 1.7 s) each sits on its level of the stack, bottom first, shrunk.
        a.Run(4f);
        for (int i = 0; i < near.Count; i++)
        {
            Assert.Equal(i, tower.Offsets[i].Number);
            // Level i is at Height + Spacing * i above the leader, so the third unit sits at
            // Height + 2 * Spacing.
            Assert.Equal(tower.Height + tower.Spacing * i, near[i].Position.Y - leader.Position.Y, 1);
            Assert.Equal(0.3f, near[i].Object.LocalScale.X, 3);
        }
        // Rescanned every half second, the carried are never taken twice.
        Assert.Equal(3, tower.Power);
    }

    [Fact]
    public void Carried_units_show_no_ring_and_no_bar_and_get_them_back_when_thrown_off_while_selected()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, new Vector3(5, 0, 5), a.Blue);
        var tower = a.TowerWithPower(leader, 2);
        var carried = tower.Carried.ToList();
        // Selected while already carried: the selection is kept but not drawn, which is why ring
        // and bar return after the throw without a new Select.
        foreach (var u in carried.Append(leader)) u.GetModule<ModuleSelection>(false)!.Select();
        a.Run(3f);
        BsUnitBarUi Bar(Unit u) { var bars = new List<BsUnitBarUi>(); a.World.FindAll(bars); return bars.Single(b => b.Unit == u); }
        Assert.True(leader.GetModule<ModuleSelection>(false)!.CircleShown);
        Assert.True(Bar(leader).Shown);
        Assert.All(carried, u => Assert.False(u.GetModule<ModuleSelection>(false)!.CircleShown));
        Assert.All(carried, u => Assert.False(Bar(u).Shown));

        // Thrown off (turned neutral, to be taken in again by a later scan), a unit is a whole unit at once.
        tower.ThrowUnits(1);
        a.World.Step(TestWorlds.Dt);
        var thrown = carried.Single(u => !tower.Carried.Contains(u));
        Assert.True(thrown.GetModule<ModuleSelection>(false)!.CircleShown);
        Assert.True(Bar(thrown).Shown);
        Assert.False(tower.Carried.Single().GetModule<ModuleSelection>(false)!.CircleShown);
    }

    [Fact]
    public void The_tower_grows_to_the_power_of_what_its_leader_walks_through_and_the_label_shows_it()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, new Vector3(-8, 0, 0), a.Blue);
        // They stand at x = -4, -1.5, 1, 3.5, 6 and 8.5, along the walk from -8 to 10, so the
        // leader passes within reach of all six.
        for (int i = 0; i < 6; i++) a.Spawn(TowerArena.Plain, new Vector3(-4 + i * 2.5f, 0, 0), a.Wild);
        var tower = a.Tower(leader);
        a.Run(0.2f);
        leader.GetModule<ModuleStateMachine>(false)!.MoveOrder(new Vector3(10, 0, 0));
        a.Run(10f);
        Assert.Equal(6, tower.Power);
        var label = a.World.FindFirst<TowerPowerUi>()!;
        Assert.Same(tower, label.Tower);
        Assert.Equal("6", label.Text);
        Assert.True(label.Shown);
    }

    [Fact]
    public void Hostile_units_and_units_in_flight_are_not_taken_in()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var foe = a.Spawn(TowerArena.Plain, new Vector3(2, 0, 0), a.Red);
        var flying = a.Spawn(TowerArena.Plain, new Vector3(-2, 0, 0), a.Wild);
        // Holding the lock marks the unit as in flight. It stands as near as the foe, so distance
        // is not what keeps either out.
        MovementLock.Of(flying)!.Take();
        var tower = a.Tower(leader);
        a.Run(1f);
        Assert.Equal(0, tower.Power);
        Assert.Same(a.Red, foe.Team);
        MovementLock.Of(flying)!.Release();
        // Longer than the half second between scans, so at least one scan falls after the release.
        a.Run(0.6f);
        Assert.Equal(new[] { flying }, tower.Carried);
    }

    [Fact]
    public void The_sway_draws_on_the_cosmetic_generator_only_so_it_never_changes_the_battle()
    {
        (List<Vector3> Bodies, List<Vector3> Models) Play(int cosmeticSeed)
        {
            var a = new TowerArena(seed: 11);
            // The battle seed is the same in both plays and this one differs, so a difference in
            // Bodies would mean that cosmetic draws reach the battle.
            a.World.CosmeticRandom.Reseed(cosmeticSeed);
            var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
            var tower = a.TowerWithPower(leader, 6);
            a.Run(0.5f);
            leader.GetModule<ModuleStateMachine>(false)!.MoveOrder(new Vector3(8, 0, 4));
            a.Run(6f);
            return (tower.Carried.Select(u => u.Position).ToList(),
                    tower.Offsets.Select(s => s.Child!.LocalPosition).ToList());
        }
        var one = Play(1);
        var two = Play(2);
        // Compared exactly, without tolerance. The second assertion shows that the sway did depend
        // on the seed, without which the first would prove nothing.
        Assert.Equal(one.Bodies, two.Bodies);
        Assert.NotEqual(one.Models, two.Models);
    }
}

public class TowerClashTests
{
    /// <summary>
    /// The loser keeps one unit: 5 against 3 leaves 5 and 1. A tie counts as a loss for both, so 3
    /// against 3 leaves 1 and 1. A tower of 0 has nothing to drop and gains no immunity, unlike one
    /// that has been cut down to 1.
    /// </summary>
    [Theory]
    // blue power, red power, blue after, red after, blue immune, red immune
    [InlineData(5, 3, 5, 1, false, true)]
    [InlineData(3, 5, 1, 5, true, false)]
    [InlineData(3, 3, 1, 1, true, true)]
    [InlineData(2, 0, 2, 0, false, false)]
    public void When_towers_touch_the_weaker_drops_all_but_one_unit_which_turn_neutral(int blue, int red, int blueAfter, int redAfter, bool blueImmune, bool redImmune)
    {
        var a = new TowerArena();
        var bl = a.Spawn(TowerArena.Leader, new Vector3(-6, 0, 0), a.Blue);
        var rl = a.Spawn(TowerArena.Leader, new Vector3(6, 0, 0), a.Red);
        var bt = a.TowerWithPower(bl, blue);
        var rt = a.TowerWithPower(rl, red);
        a.Run(1.5f);   // the towers hear their leaders' triggers from a second on
        var before = bt.Carried.Concat(rt.Carried).ToList();
        int hits = 0;
        // OnHit reports the contact, not a loss: it is expected from blue's tower even when blue
        // is the stronger and drops nothing.
        bt.OnHit += () => hits++;
        var redStart = rl.Position;

        // Puts the leaders 1 apart so that their triggers meet at once; the 0.3 s that follow are
        // shorter than the one-second flight, so dropped units are still in the air.
        rl.GetModule<ModuleMovement>(false)!.Teleport(bl.Position + new Vector3(1, 0, 0));
        a.Run(0.3f);

        Assert.True(hits >= 1);
        Assert.Equal(blueAfter, bt.Power);
        Assert.Equal(redAfter, rt.Power);
        Assert.Equal(blueImmune, bt.IsImmune());
        Assert.Equal(redImmune, rt.IsImmune());
        var dropped = before.Where(u => !bt.Carried.Contains(u) && !rt.Carried.Contains(u)).ToList();
        Assert.Equal(blue - blueAfter + red - redAfter, dropped.Count);
        Assert.All(dropped, u => Assert.Same(a.Wild, u.Team));
        // Thrown units fly for a second, then walk again where they landed.
        Assert.All(dropped, u => Assert.False(u.GetModule<ModuleMovement>(false)!.IsEnable));
        a.Run(1.1f);
        // Landed, each walks again, unless the stronger tower has gathered it since.
        var stronger = bt.Power >= rt.Power ? bt : rt;
        Assert.All(dropped, u => Assert.True(u.GetModule<ModuleMovement>(false)!.IsEnable || stronger.Carried.Contains(u)));
    }

    [Fact]
    public void A_tower_of_power_zero_that_is_hit_is_not_immune_and_only_its_leader_is_flung()
    {
        var a = new TowerArena();
        var bl = a.Spawn(TowerArena.Leader, new Vector3(-6, 0, 0), a.Blue);
        var rl = a.Spawn(TowerArena.Leader, new Vector3(6, 0, 0), a.Red);
        var bt = a.TowerWithPower(bl, 0);
        var rt = a.TowerWithPower(rl, 0);
        a.Run(1.5f);
        // Called directly, without a touch. There is no unit to lose, so no immunity starts and
        // the leader takes the flight itself; it lands within 10 of its start, with 0.01 for
        // rounding.
        bt.TakeDamage(Vector3.Zero);
        Assert.False(bt.IsImmune());
        Assert.False(bl.GetModule<ModuleMovement>(false)!.IsEnable);   // in flight
        a.Run(1.1f);
        Assert.True(bl.GetModule<ModuleMovement>(false)!.IsEnable);
        Assert.InRange(Vector3.Distance(bl.Position, new Vector3(-6, 0, 0)), 0, 10.01f);
    }
}

public class TowerClimbTests
{
    [Theory]
    // height of the point, climbs, power after
    [InlineData(2.5f, true, 1)]    // 2.5 rounds to 2 (half to even)
    [InlineData(3.5f, false, 3)]   // 3.5 rounds to 4
    [InlineData(3.0f, true, 0)]
    [InlineData(0.4f, true, 3)]
    public void A_tower_climbs_by_paying_as_many_units_as_the_rise(float height, bool climbs, int powerAfter)
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.TowerWithPower(leader, 3);
        a.Run(0.5f);
        var bottom = tower.Carried[0];
        var point = new Vector3(2, height, 2);
        // The cost is the rise rounded to whole units. 3.0 takes all three, 0.4 rounds to 0 and is
        // free, and 3.5 asks for four, so the climb is refused with no unit paid and the leader
        // left where it was.
        Assert.Equal(climbs, tower.TeleportToAbow(point, null));
        Assert.Equal(powerAfter, tower.Power);
        if (climbs)
        {
            // The leader now stands at this height, so the second attempt below would cost 0; the
            // wait alone can refuse it.
            Assert.Equal(point, leader.Position);
            if (powerAfter < 3) Assert.DoesNotContain(bottom, tower.Carried);   // the lowest go first
            // A second attempt within a second does nothing.
            Assert.False(tower.TeleportToAbow(new Vector3(4, height, 4), null));
            a.Run(1.1f);
        }
        else Assert.Equal(Vector3.Zero, leader.Position);
    }

    [Fact]
    public void The_climb_is_measured_from_the_leader_not_from_the_towers_own_object()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.TowerWithPower(leader, 2);
        // Seen from here, heights 2 and 3 both lie below; the answers come out as for a leader on
        // the ground with two units to pay.
        tower.Object.Position = new Vector3(0, 10, 0);   // the tower object may be anywhere
        a.Run(0.5f);
        Assert.True(tower.CanReachHeight(2f));
        Assert.False(tower.CanReachHeight(3f));
        Assert.Equal(2, tower.ClimbCost(2f));
    }

    /// <summary>
    /// Asking for more than the tower holds gives what there is: 9 of 5 returns 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    public void Collect_hands_out_each_unit_from_the_top_of_the_stack(int count, int taken)
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.TowerWithPower(leader, 5);
        a.Run(0.5f);
        // The top is the end of Carried, so for a count of 2 the units at index 4 and then 3 are
        // expected.
        var expected = tower.Carried.Reverse().Take(taken).ToList();
        var got = tower.Collect(count);
        Assert.Equal(expected, got);
        Assert.Equal(5 - taken, tower.Power);
        Assert.All(got, u => Assert.Same(a.Wild, u.Team));
        Assert.Empty(tower.Collect(0));
    }
}

public class TowerFaultTests
{
    [Fact]
    public void Thrown_units_land_where_they_stand_when_no_random_place_is_found()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, new Vector3(5, 0, 5), a.Blue);
        var tower = a.TowerWithPower(leader, 3);
        a.Run(3f);   // settled on the stack
        // The throw asks the leader's movement for a landing place, so that is the one replaced;
        // its zero vector stands for no place found.
        NowhereMovement.Give(leader);
        var where = tower.Carried.Select(u => u.Position).ToList();
        var thrown = tower.Carried.ToList();
        tower.ThrowUnits(3);
        a.Run(1.2f);
        for (int i = 0; i < thrown.Count; i++)
        {
            Assert.Equal(where[i].X, thrown[i].Position.X, 2);
            Assert.Equal(where[i].Z, thrown[i].Position.Z, 2);
            Assert.True(Vector3.Distance(thrown[i].Position, Vector3.Zero) > 3f);   // not at the world's origin
        }
    }

    [Fact]
    public void Thrown_units_get_their_scale_and_their_models_rest_place_back()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.TowerWithPower(leader, 4);
        a.Run(4f);
        var thrown = tower.Carried.ToList();
        // Paired up before the throw, while the units are still in the stack: the model and the
        // place it must return to.
        var models = tower.Offsets.Select(s => (s.Child!, s.RestOffset)).ToList();
        Assert.Contains(models, m => m.Item1.LocalPosition != m.RestOffset);   // swaying
        tower.ThrowUnits(4);
        a.Run(1);
        Assert.Equal(0, tower.Power);
        Assert.All(thrown, u => Assert.Equal(Vector3.One, u.Object.LocalScale));
        Assert.All(models, m => Assert.Equal(m.RestOffset, m.Item1.LocalPosition));
        Assert.All(thrown, u => Assert.Null(u.Object.Get<ShakeObject>()));
    }

    /// <summary>
    /// Removing from a list while walking it forward skips entries; with 4 or 7 units a throw that
    /// did so would leave some behind.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void Throwing_every_unit_lets_each_one_go_while_the_list_shrinks(int power)
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.TowerWithPower(leader, power);
        a.Run(0.5f);
        var all = tower.Carried.ToList();
        tower.ThrowUnits(power);
        // No time runs between the throw and these checks: the units leave the list and change
        // team inside the call.
        Assert.Equal(0, tower.Power);
        Assert.Empty(tower.Carried);
        Assert.All(all, u => Assert.Same(a.Wild, u.Team));
        var tower2 = a.TowerWithPower(a.Spawn(TowerArena.Leader, new Vector3(5, 0, 5), a.Red), power);
        a.Run(0.1f);
        var doomed = tower2.Carried.ToList();
        // DestroyUnits kills the units it removes instead of turning them neutral.
        tower2.DestroyUnits(power);
        Assert.Empty(tower2.Carried);
        Assert.All(doomed, u => Assert.False(u.IsAlive));
    }
}

public class TowerLeaderDeathTests
{
    [Fact]
    public void The_players_leader_dies_the_stack_drops_where_it_was_and_the_level_is_lost_two_seconds_later()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, new Vector3(3, 0, 3), a.Blue);
        var tower = a.TowerWithPower(leader, 3);
        a.Run(3f);
        // The tower must be listening to its leader before the leader is killed, hence the run
        // beforehand.
        Assert.True(tower.IsSubscribed);
        var carried = tower.Carried.ToList();
        leader.Dead();
        a.Run(0.2f);
        Assert.Empty(tower.Carried);
        Assert.All(carried, u => Assert.Same(a.Blue, u.Team));   // let go, not turned
        // Only x and z are compared: the stack drops from its height but must stay within 0.6 of
        // the leader's place.
        Assert.All(carried, u => Assert.True(Vector2.Distance(new Vector2(u.Position.X, u.Position.Z), new Vector2(3, 3)) < 0.6f));
        Assert.Null(a.Master.Result);
        a.Run(1.6f);
        Assert.Null(a.Master.Result);
        // 1.8 s after the death the result was still open, and by 2.2 s it must be set;
        // Assert.False rejects null as well.
        a.Run(0.4f);
        Assert.False(a.Master.Result);
    }

    [Fact]
    public void An_enemy_leaders_death_does_not_end_the_level()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, new Vector3(3, 0, 3), a.Red);
        var tower = a.TowerWithPower(leader, 2);
        a.Run(1.5f);
        leader.Dead();
        // Longer than the two seconds after which the player's loss is decided, so a late result
        // would show. The stack is still let go.
        a.Run(3f);
        Assert.Null(a.Master.Result);
        Assert.Equal(0, tower.Power);
    }
}

public class TowerLevelTests
{
    [Fact]
    public void The_tower_level_plays_two_minutes_headless_without_errors_and_its_towers_grow()
    {
        // Opened before the scene loads, so errors from loading count too. It is not tied to a
        // world, so the assertion at the end picks out this scene's lines by their tag.
        using var log = new MemoryLog();
        var s = TestWorlds.Shipped(seed: 2);
        Assert.True(s.LoadScene("Tower_01"));
        var w = s.World;
        w.Run(6);
        var towers = w.FindAll<TowerLogic>();
        var mine = towers.Single(t => t.Leader!.Team!.Player?.Self == true);
        var theirs = towers.Single(t => t != mine);
        // The player's tower shares its leader with the squad; the enemy's is run by the AI.
        Assert.Same(mine.Leader, w.FindFirst<UnitGroup>()!.Leader);
        Assert.NotNull(theirs.Leader!.Object.Get<UnitPlayerAi>());
        Assert.Equal(2, w.FindAll<TowerPowerUi>().Count);
        s.RunHeadless(120);
        Assert.True(mine.Power >= 2, $"player's power {mine.Power}");
        Assert.True(theirs.Power >= 8, $"enemy's power {theirs.Power}");
        // The grid walker's hand-over to a path search round a wall is an error line by design; nothing else may be.
        Assert.DoesNotContain(log.Errors, l => l.Contains("[Tower_01]") && !l.Contains(ModuleMovementGrid.LostText));
    }
}

public class TowerPlayTests
{
    [Fact]
    public void The_stick_walks_the_players_leader_into_a_camp_and_the_stack_and_its_label_grow()
    {
        var s = TestWorlds.Shipped(seed: 4);
        Assert.True(s.LoadScene("Tower_01"));
        var w = s.World;
        w.Run(6);
        var mine = w.FindAll<TowerLogic>().Single(t => t.Leader!.Team!.Player?.Self == true);
        var label = w.FindAll<TowerPowerUi>().Single(l => l.Tower == mine);
        w.RunSeconds(1.5f);
        int before = mine.Power;
        var placeBefore = label.CanvasPlace;
        // Toward the south-west camp.
        var camp = new Vector3(-10, 0, -27);
        for (int i = 0; i < 80 && Vector3.Distance(mine.Leader!.Position, camp) > 2f; i++)
        {
            var d = camp - mine.Leader.Position;
            // Steered anew every 0.1 s, for at most 8 s, until the leader is within 2 of the camp.
            // World x and z map to the stick's x and y.
            w.Input.Stick = Vector2.Normalize(new Vector2(d.X, d.Z));
            w.RunSeconds(0.1f);
        }
        // The stick keeps its last value, so it must be let go or the leader walks on through the
        // camp.
        w.Input.Stick = Vector2.Zero;
        w.RunSeconds(3f);
        Assert.True(mine.Power >= before + 2, $"power {before} -> {mine.Power}");
        Assert.Equal(LevelTexts.Of(mine.Power), label.Text);
        Assert.True(label.Shown);
        Assert.NotEqual(placeBefore, label.CanvasPlace);
        // The squad counts the gathered units as its own.
        var squad = w.FindFirst<UnitGroup>()!;
        Assert.All(mine.Carried, u => Assert.Contains(u, squad.Units));
    }
}

public class TowerLabelTests
{
    [Fact]
    public void The_power_label_stays_drawn_over_the_unit_bars_made_after_it()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.Tower(leader);
        a.Run(0.1f);
        // Spawned after the label exists, so their bars join the holder later. Later children are
        // drawn over earlier ones, so the label has to become the last child again.
        for (int i = 0; i < 3; i++) a.Spawn(TowerArena.Plain, new Vector3(2 + i, 0, 1), a.Wild);
        a.Run(0.7f);
        Assert.Equal(3, tower.Power);
        var label = a.World.FindFirst<TowerPowerUi>()!;
        var holder = label.Object.Parent!;
        Assert.Same(label.Object, holder.Children[^1]);
        Assert.Equal("3", label.Text);
    }
}

public class TowerLossTests
{
    [Fact]
    public void A_carried_unit_that_dies_in_the_stack_no_longer_counts_and_the_rest_close_up()
    {
        var a = new TowerArena();
        var leader = a.Spawn(TowerArena.Leader, Vector3.Zero, a.Blue);
        var tower = a.TowerWithPower(leader, 4);
        a.Run(3f);
        // Held as objects, because the indices shift: with index 1 gone, top moves from 3 to 2 and
        // sinks by one Spacing.
        var middle = tower.Carried[1];
        var top = tower.Carried[3];
        middle.Dead();
        a.Run(3f);
        Assert.Equal(3, tower.Power);
        Assert.DoesNotContain(middle, tower.Carried);
        Assert.Equal(2, tower.Carried.ToList().IndexOf(top));
        Assert.Equal(tower.Height + tower.Spacing * 2, top.Position.Y - leader.Position.Y, 1);
    }
}

public class TowerDeterminismTests
{
    /// <summary>
    /// Plays 40 s in a session of its own and sums up the end state. Positions go into a string,
    /// because tuples compare a string by content but a list by reference.
    /// </summary>
    static (int Mine, int Theirs, string Places) Play(int seed)
    {
        var s = TestWorlds.Shipped(seed);
        s.LoadScene("Tower_01");
        s.RunHeadless(40);
        var towers = s.World.FindAll<TowerLogic>();
        var places = string.Join(";", s.Master!.Units.Select(u => $"{u.Position.X:0.000},{u.Position.Y:0.000},{u.Position.Z:0.000}"));
        return (towers[0].Power, towers[1].Power, places);
    }

    [Fact]
    public void The_same_seed_plays_the_tower_level_the_same_way()
    {
        var one = Play(6);
        var two = Play(6);
        Assert.Equal(one, two);
    }
}
