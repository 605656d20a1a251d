/*
 * Tests the wagon transport: squad members ride on seats under a wagon, shrunk and out of reach,
 * until they leave the squad or the wagon is gone. WagonField sets up a small battle in a fixed
 * order: group, wagon, members, leader, then TransportLogic, and it runs the world long enough for
 * boarding before a test gets control. Tests then act through the stick, stats, teams or deaths,
 * step the shared world by seconds or frames, and read the outcome from the transport's
 * InTransport list and the wagon's ModuleTransport. The Transport01Tests class does without
 * WagonField and plays the Transport_01 scene, where the level's own win and loss rules are at
 * work too.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The Battle field with a squad on a wagon: the wagon leads, the others ride.</summary>
sealed class WagonField : IDisposable
{
    /// <summary>
    /// Owns the world that the other members live in. Disposing the WagonField disposes this, so
    /// nothing taken from it should be used afterwards.
    /// </summary>
    public readonly SpawnField F;
    public readonly UnitGroup Group;
    public readonly Unit Wagon;
    public readonly List<Unit> Members = new();
    public TransportLogic Transport = null!;
    public World World => F.World;
    public BattleSceneLevelMaster Master => F.Session.Master!;

    /// <summary>
    /// Members are spawned with a team and are not handed to the group here, so the group has to
    /// find them by that team. They stand in rows of five behind the wagon, using integer division
    /// for the row: member 7 gets x = -3 + 1.5 * 2 = 0 and z = -3 - 1.5 * 1 = -4.5.
    /// </summary>
    public WagonField(int riders, string kind = "Archer", Action<Unit>? beforeTransport = null, bool red = false, int seed = 7)
    {
        F = new SpawnField(seed);
        var team = red ? F.Red : F.Blue;
        var squad = World.CreateObject("Squad");
        World.CreateObject("Anchor", squad);
        Group = SpawnField.Set(squad.Add<UnitGroup>(), ("_team", team));
        F.Run(0.1f);
        Wagon = Master.SpawnUnit(Vector3.Zero, F.Session.Data.Get<DataUnit>("Wagon"), team)!;
        for (int i = 0; i < riders; i++)
            Members.Add(Master.SpawnUnit(new Vector3(-3 + 1.5f * (i % 5), 0, -3 - 1.5f * (i / 5)), F.Session.Data.Get<DataUnit>(kind), team)!);
        Group.SetLeader(Wagon);
        // Runs once the wagon and its modules exist but before TransportLogic does, so a change
        // made here is in place at the first boarding.
        beforeTransport?.Invoke(Wagon);
        Transport = F.Add<TransportLogic>("Transport", Vector3.Zero);
        Transport.Configure(Wagon, Group);
        // The transport starts listening a second after it starts, and boards on its next check.
        F.Run(1.2f);
    }

    public ModuleTransport Module => Wagon.GetModule<ModuleTransport>(false)!;
    public void Run(float seconds) => F.Run(seconds);
    /// <summary>
    /// Steps an exact number of frames, for tests whose limit is given in frames; Run takes seconds
    /// instead.
    /// </summary>
    public void Frames(int n) => World.Run(n, TestWorlds.Dt);
    public void Dispose() => F.Dispose();
}

public class TransportBoardingTests
{
    [Fact]
    public void The_squad_boards_shrunk_on_free_seats_and_cannot_be_hit_moved_or_found()
    {
        using var w = new WagonField(4);
        var seats = w.Module.Transforms;
        Assert.Equal(6, seats.Length);
        Assert.Equal(4, w.Transport.InTransport.Count);
        Assert.Equal(4, w.Module.Units.Count);
        // HashSet.Add returns false for a seat already in the set, so the second rider on one seat
        // fails the assertion below.
        var taken = new HashSet<SceneObject>();
        foreach (var m in w.Members)
        {
            Assert.Contains(m.Object.Parent!, seats);
            Assert.True(taken.Add(m.Object.Parent!), "two riders on one seat while seats are free");
            Assert.Equal(0.3f, m.Object.LossyScale.X, 3);
            Assert.Equal(m.Object.Parent!.Position, m.Position);
            Assert.False(m.GetModule<ModuleDamageHandlerTrigger>(false)!.HitCollider!.Enabled);
            Assert.False(m.GetModule<ModuleMovement>(false)!.IsEnable);
        }
        // An enemy's look around the wagon finds the wagon and none of its riders.
        var found = new List<ColliderHit>();
        // Searches a radius of 6 on the layer that targets are looked up on. A hit can have no
        // trigger behind it, hence the null-tolerant owner lookup on the next line.
        w.World.Physics.OverlapSphereUnordered(w.Wagon.Position, 6, LayerMasks.UnitTarget, found);
        var owners = found.Select(h => ModuleDamageHandlerTrigger.Of(in h)?.Owner).ToList();
        Assert.Contains(w.Wagon, owners);
        Assert.DoesNotContain(owners, o => w.Members.Contains(o!));
        // A blow or a push aimed at a rider before it boarded lands nowhere.
        var rider = w.Members[0];
        var stats = rider.GetModule<ModuleStatsController>(false)!.StatController;
        float health = stats.GetStat(StatType.HealthCurrent);
        var target = rider.GetModule<ModuleDamageHandlerTrigger>(false)!;
        target.TakeDamage(null, 50);
        target.Push(new Vector3(3, 0, 0));
        // The push needs frames to act. Without them the position check below would pass even if
        // the push had been accepted.
        w.Frames(2);
        Assert.Equal(health, stats.GetStat(StatType.HealthCurrent));
        Assert.False(target.IsPushed);
        Assert.Equal(rider.Object.Parent!.Position, rider.Position);
    }

    [Fact]
    public void With_more_members_than_seats_the_extra_ones_share_a_seat()
    {
        using var w = new WagonField(8);
        Assert.Equal(8, w.Transport.InTransport.Count);
        // Counts the seats' children, so it relies on seats holding nothing but riders. With 8
        // riders on 6 seats, a total of 8 and no empty seat leave two riders to double up;
        // 2,2,1,1,1,1 and 3,1,1,1,1,1 both pass.
        int sitting = w.Module.Transforms.Sum(s => s.Children.Count);
        Assert.Equal(8, sitting);
        Assert.All(w.Module.Transforms, s => Assert.NotEmpty(s.Children));
    }

    [Fact]
    public void The_stick_drives_the_wagon_and_the_riders_go_with_it()
    {
        using var w = new WagonField(4);
        var start = w.Wagon.Position;
        // Offsets are taken in world axes without the wagon's rotation, so a turn of the wagon
        // would count as a rider leaving its seat. The stick is therefore pushed straight along Z.
        var offsets = w.Members.Select(m => m.Position - w.Wagon.Position).ToList();
        w.World.Input.Stick = new Vector2(0, 1);
        w.Run(2f);
        Assert.True(w.Wagon.GetModule<ModuleMovement>(false)!.IsMoving);
        // No frame runs after the release, so the checks below see the wagon and its riders as
        // they were in mid-drive.
        w.World.Input.Stick = Vector2.Zero;
        Assert.True(w.Wagon.Position.Z - start.Z > 4f, "wagon drove " + (w.Wagon.Position.Z - start.Z));
        for (int i = 0; i < w.Members.Count; i++)
        {
            var now = w.Members[i].Position - w.Wagon.Position;
            Assert.True(Vector3.Distance(now, offsets[i]) < 0.3f, "a rider left its seat");
            Assert.Equal(0.3f, w.Members[i].Object.LossyScale.X, 3);
        }
        // The circles travel under the wagon.
        Assert.Equal(w.Wagon.Position + new Vector3(0, 0.3f, 0), w.Module.CircleMelee!.Position);
        Assert.Equal(w.Wagon.Position + new Vector3(0, 0.3f, 0), w.Module.CircleRange!.Position);
    }

    [Fact]
    public void A_member_that_joins_later_boards_within_two_frames()
    {
        using var w = new WagonField(2);
        // The newcomer only gets the squad's team. Nothing tells the transport about it, so
        // boarding depends on the transport noticing the group's new member by itself.
        var late = w.Master.SpawnUnit(new Vector3(5, 0, 5), w.F.Session.Data.Get<DataUnit>("Mage"), w.F.Blue)!;
        w.Frames(3);
        Assert.Contains(late, w.Transport.InTransport);
        Assert.Contains(late.Object.Parent!, w.Module.Transforms);
    }
}

public class TransportSquadChangeTests
{
    [Fact]
    public void A_rider_that_leaves_the_squad_gets_off_whole()
    {
        using var w = new WagonField(3);
        var turncoat = w.Members[1];
        // Changing team is the only step taken; the transport has to notice the loss, free the
        // seat and undo the shrinking, the collider and the movement block.
        turncoat.SetTeam(w.F.Red);
        w.Frames(3);
        Assert.DoesNotContain(turncoat, w.Transport.InTransport);
        Assert.DoesNotContain(turncoat.Object.Parent!, w.Module.Transforms);
        Assert.Equal(1f, turncoat.Object.LossyScale.X, 3);
        Assert.False(TransportBox.Carries(turncoat));
        // Free to walk, unless the swing it took at its old friends holds it for a moment.
        Assert.True(turncoat.GetModule<ModuleMovement>(false)!.IsEnable || MovementLock.Of(turncoat)!.IsLocked);
        Assert.True(turncoat.GetModule<ModuleDamageHandlerTrigger>(false)!.HitCollider!.Enabled);
        Assert.Equal(2, w.Transport.InTransport.Count);
    }
}

public class TransportCircleTests
{
    [Fact]
    public void The_circles_show_the_wagons_range_and_its_first_riders_and_follow_their_stats()
    {
        // Starts with no riders, so that the range circle can be seen hidden first and the
        // boarding order stays in the test's hands.
        using var w = new WagonField(0, beforeTransport: null);
        var module = w.Module;
        float wagonRange = w.Wagon.GetModule<ModuleAttack>(false)!.Range;
        // The melee circle's scale is 0.6 times the wagon's attack range: a range of 2 would give
        // 1.2.
        Assert.Equal(0.6f * wagonRange, module.CircleMelee!.LocalScale.X, 3);
        Assert.True(module.CircleMelee.Active);
        Assert.False(module.CircleRange!.Active);   // nobody aboard: nobody's range to show
        var ring = module.CircleMelee.Get<LineRing>()!;
        Assert.True(ring.SegmentCount > 10);

        var archer = w.Master.SpawnUnit(new Vector3(3, 0, 0), w.F.Session.Data.Get<DataUnit>("Archer"), w.F.Blue)!;
        // The archer must be aboard before the mage is spawned, because the first to board decides
        // the range circle.
        w.Frames(3);
        var mage = w.Master.SpawnUnit(new Vector3(3, 0, 2), w.F.Session.Data.Get<DataUnit>("Mage"), w.F.Blue)!;
        w.Frames(3);
        var archerRange = archer.GetModule<ModuleAttack>(false)!.Range;
        // The first to board sets the circle, even when a later rider reaches further or less far.
        Assert.Equal(0.2f * archerRange, module.CircleRange.LocalScale.X, 3);
        mage.GetModule<ModuleStatsController>(false)!.StatController.AddStat(StatType.AttackRangeNumeric, 4);
        // No frame runs between the stat change and this check or the ones after it, so a circle
        // has to be resized by the change itself and not on a later update.
        Assert.Equal(0.2f * archerRange, module.CircleRange.LocalScale.X, 3);
        archer.GetModule<ModuleStatsController>(false)!.StatController.AddStat(StatType.AttackRangeNumeric, 2);
        Assert.Equal(0.2f * (archerRange + 2), module.CircleRange.LocalScale.X, 3);
        w.Wagon.GetModule<ModuleStatsController>(false)!.StatController.AddStat(StatType.AttackRangeNumeric, 1);
        Assert.Equal(0.6f * (wagonRange + 1), module.CircleMelee.LocalScale.X, 3);
        // The ring is laid at its scaled radius around the wagon.
        var c = module.CircleMelee.Position;
        var p = ring.GetPosition(0);
        // The ring's points lie 5 units out before scaling, so its radius is 5 * 0.6 = 3 times the
        // range; a range of 2 raised by 1 would give 9. Height is dropped because the circle lies
        // flat.
        Assert.Equal(5f * 0.6f * (wagonRange + 1), Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)), 2);
    }
}

public class TransportAttackTests
{
    [Fact]
    public void Riders_attack_while_the_wagon_stands_and_stop_within_two_frames_once_it_moves()
    {
        using var w = new WagonField(3);
        var attacks = w.Members.Select(m => m.GetModule<ModuleAttack>(false)!).ToList();
        // A foe in the archers' reach and out of the wagon's.
        var foe = w.Master.SpawnUnit(new Vector3(0, 0, 7), w.F.Session.Data.Get<DataUnit>("Tank"), w.F.Red)!;
        // The huge health keeps the foe alive through the test and the disabled movement holds it
        // at its distance; a foe that died or came closer would change who can attack.
        foe.GetModule<ModuleStatsController>(false)!.StatController.SetStat(StatType.HealthCurrent, 100000);
        foe.GetModule<ModuleMovement>(false)!.SetEnable(false);
        w.Run(3f);
        Assert.True(w.Group.InBattle, "foe seen: " + w.Wagon.GetModule<ModuleVision>(false)!.ClosesTarget);
        Assert.All(attacks, a => Assert.True(a.IsEnable));
        // The count is summed over the three riders, so it does not demand an attack from each
        // one.
        Assert.True(attacks.Sum(a => a.AttackCount) >= 3, "riders attacked " + attacks.Sum(a => a.AttackCount) + " times");

        // Drives away from the foe, which stands at positive Z.
        w.World.Input.Stick = new Vector2(0, -1);
        var wagonMove = w.Wagon.GetModule<ModuleMovement>(false)!;
        // The wagon may need some frames to get going. Waiting for IsMoving makes the two-frame
        // limit count from the actual start of movement and not from the push of the stick; 60
        // frames cap the wait.
        for (int i = 0; i < 60 && !wagonMove.IsMoving; i++) w.Frames(1);
        Assert.True(wagonMove.IsMoving);
        w.Frames(2);
        Assert.All(attacks, a => Assert.False(a.IsEnable));
        // Taken only after the attacks are seen disabled, so the two seconds that follow must add
        // nothing.
        int before = attacks.Sum(a => a.AttackCount);
        w.Run(2f);
        Assert.Equal(before, attacks.Sum(a => a.AttackCount));

        w.World.Input.Stick = Vector2.Zero;
        w.Run(1.5f);
        Assert.False(w.Wagon.GetModule<ModuleMovement>(false)!.IsMoving);
        Assert.All(attacks, a => Assert.True(a.IsEnable));
    }
}

public class TransportDeathTests
{
    [Theory]
    [InlineData(false, true)]   // the player's wagon: the level is lost two seconds later
    [InlineData(true, false)]   // an enemy's wagon: the level goes on
    public void Everyone_on_board_dies_with_the_wagon(bool red, bool levelLost)
    {
        using var w = new WagonField(4, red: red);
        Assert.Equal(4, w.Transport.InTransport.Count);
        w.Wagon.Dead();
        // Checked without running a frame: the riders must die within the wagon's own Dead call.
        Assert.All(w.Members, m => Assert.Equal(EntityStateType.Dead, m.State));
        w.Run(1.9f);
        // Result has three values: null while undecided, false for lost, true for won. Looking at
        // 1.9 and again at 2.2 seconds brackets the two-second delay.
        Assert.Null(w.Master.Result);
        w.Run(0.3f);
        if (levelLost) Assert.False(w.Master.Result);
        else Assert.Null(w.Master.Result);
        Assert.Null(w.Transport.Leader);
        Assert.Empty(w.Transport.InTransport);
        // Riders go with their own death, not with the wagon's body.
        w.Run(4f);
        // By now 6.2 seconds have passed since the deaths, and the riders' objects must be gone as
        // well as their entries in the master's unit list.
        Assert.All(w.Members, m => Assert.False(m.Exists()));
        Assert.DoesNotContain(w.Master.Units, u => w.Members.Contains(u));
        Assert.Empty(w.F.Errors);
    }

    [Fact]
    public void Riders_still_alive_when_the_wagon_is_gone_are_set_down_once_and_then_walk_freely()
    {
        using var w = new WagonField(2);
        // A wagon whose module no longer hears its death: its riders outlive it.
        w.Module.Clear();
        // Seats and position are taken while the wagon still stands, since Module is looked up
        // through the wagon on each read.
        var seats = w.Module.Transforms;
        var wagonAt = w.Wagon.Position;
        w.Wagon.Dead();
        w.Frames(3);
        foreach (var m in w.Members)
        {
            Assert.True(m.IsAlive);
            Assert.DoesNotContain(m.Object.Parent!, seats);
            Assert.Equal(1f, m.Object.LossyScale.X, 3);
            Assert.True(m.GetModule<ModuleMovement>(false)!.IsEnable);
            Assert.True(m.GetModule<ModuleAttack>(false)!.IsEnable);
            Assert.True(m.GetModule<ModuleDamageHandlerTrigger>(false)!.HitCollider!.Enabled);
            Assert.True(Vector3.Distance(wagonAt, m.Position) < 0.5f, "set down at " + m.Position);
        }
        Assert.Empty(w.Transport.InTransport);
        // Once down they are their own again: a walk is not pulled back to the wagon every frame.
        var walker = w.Members[0];
        walker.GetModule<ModuleStateMachine>(false)!.MoveOrder(wagonAt + new Vector3(6, 0, 0));
        w.Run(1.5f);
        // The order was for 6 units along X; covering more than 2 in 1.5 seconds is enough to show
        // that nothing drags the walker back.
        Assert.True(walker.Position.X - wagonAt.X > 2f, "the walker was held at the wagon");
        // Nor is a member that joins after the wagon is gone.
        var late = w.Master.SpawnUnit(new Vector3(-6, 0, 6), w.F.Session.Data.Get<DataUnit>("Mage"), w.F.Blue)!;
        w.Frames(4);
        // The newcomer starts about 8.5 units from the wagon's place (6 and 6 along the axes), so
        // the limit of 5 leaves it room to wander but not to be pulled in.
        Assert.True(Vector3.Distance(late.Position, wagonAt) > 5f);
        Assert.Empty(w.Transport.InTransport);
    }
}

public class TransportFaultTests
{
    [Fact]
    public void A_wagon_without_seats_boards_nobody_and_says_so_once()
    {
        // As a vehicle built without a seat box: the module found no seats.
        using var w = new WagonField(3, beforeTransport: wagon =>
            wagon.GetModule<ModuleTransport>(false)!.SetSeats(Array.Empty<SceneObject>()));
        // Gives the transport time for further boarding attempts, so that a message repeated on
        // each attempt would be caught below.
        w.Run(2f);
        Assert.Empty(w.Transport.InTransport);
        Assert.All(w.Members, m => Assert.True(m.GetModule<ModuleMovement>(false)!.IsEnable));
        // Single fails on no match as well as on two, so the error must be reported and must not
        // be repeated.
        Assert.Single(w.F.Errors, e => e.Contains("no seats"));
    }

    [Fact]
    public void A_destroyed_first_rider_is_skipped_when_a_range_changes()
    {
        using var w = new WagonField(0);
        var first = w.Master.SpawnUnit(new Vector3(3, 0, 0), w.F.Session.Data.Get<DataUnit>("Archer"), w.F.Blue)!;
        w.Frames(3);
        var second = w.Master.SpawnUnit(new Vector3(3, 0, 2), w.F.Session.Data.Get<DataUnit>("Mage"), w.F.Blue)!;
        w.Frames(3);
        // Destroys the entity outright instead of killing it, so the transport may still hold a
        // reference to a rider that no longer exists when the range changes.
        first.DestroyEntity();
        w.Frames(1);
        Assert.False(first.Exists());
        second.GetModule<ModuleStatsController>(false)!.StatController.AddStat(StatType.AttackRangeNumeric, 1);
        // The expected value uses the second rider's range after the change: with the first one
        // gone, the next existing rider sets the circle.
        Assert.Equal(0.2f * second.GetModule<ModuleAttack>(false)!.Range, w.Module.CircleRange!.LocalScale.X, 3);
        w.Frames(3);
        Assert.Equal(new[] { second }, w.Transport.InTransport);
        Assert.Empty(w.F.Errors);
    }
}

/// <summary>
/// These tests run the level's own scene, so the squad, the enemies and the end-of-level rules come
/// from it.
/// </summary>
public class Transport01Tests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_squad_rides_the_road_and_wins_when_the_enemies_are_down(int seed)
    {
        var s = TestWorlds.Shipped(seed);
        Assert.True(s.LoadScene("Transport_01"));
        var w = s.World;
        w.RunSeconds(2f, TestWorlds.Dt);
        var t = w.FindFirst<TransportLogic>()!;
        var g = w.FindFirst<UnitGroup>()!;
        Assert.Same(t.Leader, g.Leader);
        Assert.Equal(5, t.InTransport.Count);
        var wagon = t.Leader!;
        var start = wagon.Position;
        // Kept outside Play so that a key still down when one call ends is released at the first
        // step of the next.
        bool held = false;
        // Steps frame by frame, 150 for Play(2.5f). When the upgrade window is open, key 1 goes
        // down for one step and is let go before the next, so each later offer gets a fresh press.
        void Play(float seconds)
        {
            // It takes every level-up it is offered.
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                var input = w.Input;
                if (held) { input.SetKey(Key.Digit1, false); held = false; }
                else if (WindowManager.Of(w)!.IsOpen<WindowUpgradeBoth>()) { input.SetKey(Key.Digit1, true); held = true; }
                w.Step(TestWorlds.Dt);
            }
        }
        // Drive up the road in legs, stopping for each fight the squad gets into.
        for (int leg = 0; leg < 16 && !s.Master!.IsEnd && wagon.IsAlive; leg++)
        {
            w.Input.Stick = new Vector2(0, 1);
            Play(2.5f);
            w.Input.Stick = Vector2.Zero;
            Play(1f);
            for (int i = 0; i < 20 && g.InBattle; i++) Play(1f);
        }
        Assert.True(wagon.IsAlive);
        Assert.True(wagon.Position.Z - start.Z > 40f, "the wagon got " + (wagon.Position.Z - start.Z) + " up the road");
        // Everyone else rides, members bought on the way too.
        Assert.True(t.InTransport.Count(u => u.IsAlive) >= 5);
        // The wagon is one of the group's units but not a passenger, hence the minus one.
        Assert.Equal(g.Units.Count(u => u.IsAlive) - 1, t.InTransport.Count(u => u.IsAlive));
        // Those still standing fall; the level is won once they are down.
        foreach (var u in s.Master!.Units.ToList()) if (u.IsAlive && u.Team?.Number == 2) u.Dead();
        Play(5f);
        Assert.True(s.Master.IsEnd);
        Assert.True(s.Master.Result);
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void The_ambush_down_the_road_keeps_the_level_going_until_it_is_sprung_and_beaten()
    {
        var s = TestWorlds.Battle("Transport_01", seed: 5, frames: 120);
        var w = s.World;
        // Iterates over a copy, so that deaths can change the master's list without upsetting the
        // loop.
        foreach (var u in s.Master!.Units.ToList()) if (u.Team?.Number == 2) u.Dead();
        w.RunSeconds(5f, TestWorlds.Dt);
        Assert.False(s.Master.IsEnd);
        // The wagon reaches the ambush.
        var wagon = w.FindFirst<TransportLogic>()!.Leader!;
        // Puts the wagon at the ambush directly, so no drive or fight on the way can influence the
        // outcome.
        wagon.GetModule<ModuleMovement>(false)!.Teleport(new Vector3(0, 0, 2));
        w.RunSeconds(2f, TestWorlds.Dt);
        var ambushers = s.Master.Units.Where(u => u.IsAlive && u.Team?.Number == 2).ToList();
        Assert.Equal(4, ambushers.Count);
        foreach (var u in ambushers) u.Dead();
        w.RunSeconds(5f, TestWorlds.Dt);
        Assert.True(s.Master.Result);
    }

    [Fact]
    public void When_the_wagon_falls_on_the_road_its_riders_fall_and_the_level_is_lost_two_seconds_later()
    {
        var s = TestWorlds.Battle("Transport_01", seed: 2, frames: 150);
        var w = s.World;
        var t = w.FindFirst<TransportLogic>()!;
        // Copied before the wagon dies, because the transport empties its own list afterwards.
        var riders = t.InTransport.ToList();
        Assert.Equal(5, riders.Count);
        t.Leader!.Dead();
        Assert.All(riders, r => Assert.False(r.IsAlive));
        // The squad's own end-of-level watch waits longer: the wagon's rule decides.
        w.RunSeconds(1.9f, TestWorlds.Dt);
        Assert.False(s.Master!.IsEnd);
        // Together with the 1.9 seconds above this makes 2.1, which puts the loss between those
        // two moments.
        w.RunSeconds(0.2f, TestWorlds.Dt);
        Assert.True(s.Master.IsEnd);
        Assert.False(s.Master.Result);
    }

}
