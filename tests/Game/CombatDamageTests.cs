/*
 * Checks what a hit does to a unit: the announcement, the loss of health, the interrupted
 * animation, the push, and death with the removal of the body. Hits and pushes go straight into
 * the unit's HitTarget, so no weapon is needed except where an attack's hold on movement matters.
 * Effects spread over time are checked by running the world to moments before and after each
 * expected change. Those waits add up within a test, so lengthening one shifts every check behind
 * it.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Hits, health, pushes and death on the shipped units.</summary>
public class CombatDamageTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, because a slide ends close to its goal rather
    /// than exactly on it.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float within = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, was {actual}");

    /// <summary>
    /// A blue warrior with chosen health in place of the record's 260. Without a position it stands
    /// at the origin.
    /// </summary>
    static Unit Soldier(CombatWorld w, float health, Vector3 at = default)
    {
        var u = w.Spawn("Warrior", w.Blue, at);
        u.Stats().SetStat(StatType.HealthMax, health);
        u.Stats().SetStat(StatType.HealthCurrent, health);
        return u;
    }

    [Theory]
    [InlineData(10f, 9.7f, 9, 0.3f, true)]
    [InlineData(10f, 10f, 10, 0f, false)]
    [InlineData(10f, 25f, 25, 0f, false)]
    [InlineData(10f, 0.5f, 0, 9.5f, true)]
    public void A_hit_announces_its_whole_damage_before_health_drops_and_zero_health_kills(float health, float damage, int announced, float left, bool lives)
    {
        var w = new CombatWorld();
        var u = Soldier(w, health);
        // The health is read inside the handler, which shows whether the announcement comes before
        // or after the loss.
        var seen = new List<(int Damage, float HealthThen, SceneObject? From)>();
        u.Subscribe<TakeDamageEvent>(e => seen.Add((e.Damage, u.Health(), e.From)));
        var from = w.World.CreateObject("attacker");
        u.HitTarget().TakeDamage(from, damage);
        var hit = Assert.Single(seen);
        // The announced number is cut to a whole one, while health loses the exact amount: 9.7 is
        // announced as 9 and leaves 0.3 of 10, and 0.5 is announced as 0. Overkill is announced in
        // full, so 25 stays 25, but health stops at 0.
        Assert.Equal((announced, health, from), hit);
        Assert.Equal(left, u.Health(), 0.0001f);
        Assert.Equal(lives, u.IsAlive);
    }

    [Fact]
    public void A_dead_unit_takes_no_more_hits_and_announces_none()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 10);
        int events = 0, deaths = 0;
        u.Subscribe<TakeDamageEvent>(_ => events++);
        u.Subscribe<GameSceneUnitDeadEvent>(_ => deaths++);
        u.HitTarget().TakeDamage(null, 10);
        u.HitTarget().TakeDamage(null, 10);
        // The second hit finds the unit dead, so neither the announcement nor the death may happen
        // again.
        Assert.Equal((1, 1), (events, deaths));
        Assert.Equal(0f, u.Health());
    }

    [Fact]
    public void A_handler_that_heals_on_the_announcement_saves_the_unit()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 10);
        u.Subscribe<TakeDamageEvent>(_ => u.Stats().SetStat(StatType.HealthCurrent, 50));
        u.HitTarget().TakeDamage(null, 20);
        Assert.True(u.IsAlive);
        // The handler raises health to 50 before the loss is taken, and 50 - 20 leaves 30. The
        // value is above the HealthMax of 10, so SetStat does not cap it.
        Assert.Equal(30f, u.Health());
    }

    [Theory]
    [InlineData(true, "TakeDamage")]
    [InlineData(false, "Idle")]
    public void A_hit_interrupts_what_plays_only_when_the_unit_allows_it(bool breaks, string playing)
    {
        var w = new CombatWorld();
        var u = Soldier(w, 100);
        u.GetModule<ModuleDamageHandler>(false)!.BreakAnimation = breaks;
        // Gives the unit time to settle into its idle animation, which the hit then does or does
        // not replace.
        w.RunSeconds(0.5f);
        u.HitTarget().TakeDamage(null, 1);
        w.Run(3);
        Assert.Equal(playing, u.GetModule<ModuleAnimator>(false)!.CurrentName);
    }

    [Fact]
    public void A_unit_without_a_damage_handler_absorbs_hits()
    {
        var w = new CombatWorld();
        ModuleDamageHandlerTrigger trigger = null!;
        var e = TestUnits.Make(w.World, w.Record("Warrior"), Vector3.Zero, "post",
            o => trigger = w.World.CreateObject("Target", o).Add<ModuleDamageHandlerTrigger>(), w.Master, w.Red);
        trigger.TakeDamage(null, 1000);
        Assert.True(e.IsAlive);
        // The untouched health of the warrior record. Without a ModuleDamageHandler the trigger
        // takes the hit and passes no damage on.
        Assert.Equal(260f, e.Health());
        Assert.Equal((int)LayersType.UnitTarget, trigger.Object.Layer);
    }

    [Fact]
    public void A_fallen_unit_sinks_and_is_removed_after_its_time_and_leaves_the_level()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 10);
        var model = u.GetModule<ModuleAnimator>(false)!.Model!;
        w.Run(2);
        Assert.Contains(u, w.Master.Units);
        u.HitTarget().TakeDamage(null, 50);
        // The collider leaves physics at the moment of death, long before the body disappears.
        Assert.False(u.HitTarget().HitCollider!.InPhysicsWorld);
        w.RunSeconds(1.9f);
        Assert.True(u.Exists());
        // Timeline after death: at 1.9 seconds the body still lies on the ground, at 2.5 it is
        // sinking, and by 3.2 it is gone.
        Assert.Equal(0f, model.Position.Y, 0.01f);
        w.RunSeconds(0.6f);
        Assert.True(model.Position.Y < -1f && model.Position.Y > -5f, $"sinking, at {model.Position.Y}");
        w.RunSeconds(0.7f);
        Assert.False(u.Exists());
        Assert.DoesNotContain(u, w.Master.Units);
    }

    [Fact]
    public void A_body_without_an_animator_goes_at_once()
    {
        var w = new CombatWorld();
        ModuleDamageHandlerTrigger trigger = null!;
        var e = TestUnits.Make(w.World, w.Record("Warrior"), Vector3.Zero, "rock", o =>
        {
            o.Add<ModuleDamageHandler>();
            o.Add<ModuleDead>();
            trigger = w.World.CreateObject("Target", o).Add<ModuleDamageHandlerTrigger>();
        }, w.Master, w.Red);
        trigger.TakeDamage(null, 1000);
        // The unit leaves the level's list within the killing hit itself, while its object is
        // checked one frame later.
        Assert.DoesNotContain(e, w.Master.Units);
        w.Run(1);
        Assert.False(e.Exists());
    }

    [Fact]
    public void A_fallen_unit_is_no_longer_found_by_scans()
    {
        var w = new CombatWorld();
        var a = Soldier(w, 100);
        var b = w.Spawn("Warrior", w.Red, new Vector3(3, 0, 0));
        w.Run(1);
        var vision = a.Vision();
        vision.GetArea();
        // The scan counts the scanning unit too: itself and the enemy 3 units away make two.
        Assert.Equal(2, vision.TargetCount);
        b.HitTarget().TakeDamage(null, 1000);
        w.Run(2);
        vision.GetArea();
        // Targets is a buffer in which the first TargetCount entries are valid, so the rest is cut
        // off before comparing.
        Assert.Same(a.HitTarget(), Assert.Single(vision.Targets.Take(vision.TargetCount)));
    }

    // ---------------- push ----------------

    [Fact]
    public void A_push_slides_the_unit_along_the_push_and_holds_its_walking_for_about_two_seconds()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 100, new Vector3(0, 0, 0));
        w.Run(2);
        var move = u.Walker();
        u.HitTarget().Push(new Vector3(3, 0, 0));
        // The hold takes effect inside Push, before a frame has run.
        Assert.False(move.IsEnable);
        Assert.True(u.HitTarget().IsPushed);
        w.RunSeconds(0.5f);
        Assert.InRange(u.Position.X, 0.5f, 2.9f);
        // Now 1.1 seconds after the push, the slide has covered its full 3 units. The unit stays
        // down until some time between 1.6 and 2.2 seconds.
        w.RunSeconds(0.6f);
        Near(new Vector3(3, 0, 0), u.Position);
        // Still down: an order now is not walked.
        u.Machine().MoveOrder(new Vector3(3, 0, 5));
        w.RunSeconds(0.5f);
        Near(new Vector3(3, 0, 0), u.Position);
        Assert.False(move.IsEnable);
        w.RunSeconds(0.6f);
        Assert.True(move.IsEnable);
        Assert.False(u.HitTarget().IsPushed);
        var model = u.GetModule<ModuleView>(false)!.Model!.Object;
        Assert.Equal(0f, model.LocalPosition.Y, 0.001f);
        w.RunSeconds(2f);
        // The order given while the unit was down was kept and is carried out once it may walk.
        Assert.True(u.Position.Z > 1f, "walks again once up");
    }

    [Fact]
    public void A_push_toward_a_wall_stops_short_of_it()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 100, Vector3.Zero);
        w.Wall(new Vector3(4, 0.5f, 0), new Vector3(1, 2, 6));
        w.Run(2);
        // The push is far longer than the gap, so the wall is what ends it: 3.5 - 0.5 = 3.
        u.HitTarget().Push(new Vector3(24, 0, 0));
        w.RunSeconds(1.5f);
        // The wall's face is at 3.5; the unit keeps half its size from it.
        Near(new Vector3(3f, 0, 0), u.Position, 0.05f);
    }

    [Fact]
    public void A_push_keeps_to_the_ground_plane()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 100, Vector3.Zero);
        w.Run(2);
        u.HitTarget().Push(new Vector3(0, -5, 2));
        w.RunSeconds(1.5f);
        // The downward part of the push is dropped and the Z part is kept whole.
        Near(new Vector3(0, 0, 2), u.Position);
    }

    [Fact]
    public void A_dead_unit_is_not_pushed_and_a_push_in_flight_stops_when_the_unit_falls()
    {
        var w = new CombatWorld();
        var a = Soldier(w, 100, Vector3.Zero);
        var b = Soldier(w, 100, new Vector3(0, 0, 10));
        w.Run(2);
        a.HitTarget().TakeDamage(null, 1000);
        // This unit is already dead when pushed, while b is killed in the middle of its slide, so
        // both orders are covered.
        a.HitTarget().Push(new Vector3(5, 0, 0));
        b.HitTarget().Push(new Vector3(5, 0, 0));
        w.RunSeconds(0.3f);
        var fellAt = b.Position;
        b.HitTarget().TakeDamage(null, 1000);
        w.RunSeconds(1.5f);
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(fellAt, b.Position);
        Assert.False(b.Walker().IsEnable);
        var model = b.GetModule<ModuleView>(false)!.Model!.Object;
        // The model must be back at its normal height even though the push was cut short.
        Assert.Equal(0f, model.LocalPosition.Y, 0.001f);
    }

    [Fact]
    public void A_push_and_an_attack_freeze_share_one_hold_so_neither_frees_the_unit_early()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 100, Vector3.Zero);
        var enemy = w.Spawn("Warrior", w.Red, new Vector3(0, 0, 2));
        w.Run(3);
        u.Attacker().Attack(enemy.HitTarget());
        Assert.True(MovementLock.Of(u)!.IsLocked);
        // Out of reach from now on, so no later attack holds the unit again.
        enemy.Position = new Vector3(0, 0, 40);
        u.HitTarget().Push(new Vector3(0, 0, -2));
        // The attack and the push each hold the lock once. A plain on and off switch would let the
        // attack's end free a unit that is still down.
        Assert.Equal(2, MovementLock.Of(u)!.Holders);
        // The attack's half second is over; the push still holds the unit down.
        w.RunSeconds(0.7f);
        Assert.Equal(1, MovementLock.Of(u)!.Holders);
        Assert.False(u.Walker().IsEnable);
        w.RunSeconds(1.5f);
        Assert.False(MovementLock.Of(u)!.IsLocked);
        Assert.True(u.Walker().IsEnable);
    }

    [Fact]
    public void A_unit_that_falls_while_held_stays_still()
    {
        var w = new CombatWorld();
        var u = Soldier(w, 100, Vector3.Zero);
        var enemy = w.Spawn("Warrior", w.Red, new Vector3(0, 0, 2));
        w.Run(3);
        u.Attacker().Attack(enemy.HitTarget());
        u.HitTarget().TakeDamage(null, 1000);
        // Longer than the attack's half second hold, so the end of that hold must not switch
        // walking back on for a dead unit.
        w.RunSeconds(1f);
        Assert.False(u.Walker().IsEnable);
        // Asks the walker directly, past the unit's orders, to show that the walker itself stays
        // still.
        u.Walker().Move(new Vector3(5, 0, 0), null);
        w.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, u.Position);
    }
}
