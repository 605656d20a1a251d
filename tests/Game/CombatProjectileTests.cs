/*
 * Fires shots at standing units and throws objects along arcs, then checks what was hit, where,
 * when and how often. Template registers a shot in the world's content store, Fire takes a copy of
 * it from the combat pool and starts it with a callback, and the test steps the world and reads
 * what the callback collected. Stand supplies units whose behaviour trees are stopped, so that
 * distances stay as laid out and no attack of theirs interferes. The throws skip the pool: Thrower
 * puts a TrajectoryMover on a new object, and the test sets its place and activates it.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Shots of each kind reaching or missing their targets, and ballistic throws.</summary>
public class CombatProjectileTests
{
    /// <summary>
    /// Writes a field looked up by its name in the component's type. If the lookup gives null the
    /// call throws, so a misspelt name fails the test instead of leaving the default in place.
    /// </summary>
    static void Set(Component c, string field, object value) => AuthoredFields.Find(c.GetType(), field)!.SetValue(c, value);

    /// <summary>A shot template of <typeparamref name="T"/> registered under "Test/" + <paramref name="name"/>.</summary>
    static string Template<T>(CombatWorld w, string name, Action<T>? setUp = null, bool trigger = false) where T : Projectile, new()
    {
        var proto = new SceneObject(name);
        // The trigger sphere is for shots that find their targets by touching them; the homing and
        // bouncing tests leave it out.
        if (trigger) proto.Add(new SphereCollider { Radius = 0.2f, IsTrigger = true, TriggerLayers = LayerMasks.UnitTarget });
        var p = proto.Add<T>();
        // Values are set on the prototype before it is registered, so the copies taken later start
        // with them.
        setUp?.Invoke(p);
        w.World.Content.AddTemplate("Test/" + name, proto);
        return "Test/" + name;
    }

    static T Fire<T>(CombatWorld w, string template, Vector3 from, Entity shooter, ModuleDamageHandlerTrigger target, Action<ModuleDamageHandlerTrigger?, Vector3> onHit) where T : Projectile
    {
        // The copy comes from the pool, not straight from the template, so a test can check that a
        // finished shot is waiting there again.
        var o = CombatPool.For(w.World).Take(template, from, Quaternion.Identity)!;
        var p = o.Get<T>()!;
        p.Init(shooter.Object, target, onHit);
        return p;
    }

    /// <summary>
    /// Spawns a Tank and stops every behaviour tree on it and its children, so that it does not
    /// walk off or fight while a shot is in the air.
    /// </summary>
    static Unit Stand(CombatWorld w, BsTeam team, Vector3 at)
    {
        var u = w.Spawn("Tank", team, at);
        var runners = new List<BehaviourTreeRunner>();
        u.Object.GetAllInChildren(runners);
        foreach (var r in runners) r.StopTree();
        return u;
    }

    [Fact]
    public void A_homing_shot_reaches_a_still_target_in_distance_over_speed_and_reports_where_it_landed()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        var target = Stand(w, w.Red, new Vector3(0, 0, 10));
        var path = Template<Projectile>(w, "Dart", p => p.Speed = 5);
        var hits = new List<(ModuleDamageHandlerTrigger? T, Vector3 At, float Time)>();
        // Starts exactly 10 from the hit target's position and at its height, so at speed 5 the
        // flight takes 10 / 5 = 2 seconds.
        var start = target.HitTarget().Position - new Vector3(0, 0, 10);
        var shot = Fire<Projectile>(w, path, start, shooter, target.HitTarget(), (t, at) => hits.Add((t, at, w.World.Time.Time)));
        // After 1.9 seconds the shot has covered about 9.5 of the 10, so a report by now would be
        // early.
        w.RunSeconds(1.9f);
        Assert.Empty(hits);
        Assert.True(shot.IsFlying);
        w.RunSeconds(0.3f);
        var hit = Assert.Single(hits);
        Assert.Same(target.HitTarget(), hit.T);
        Assert.True(Vector3.Distance(hit.At, target.HitTarget().Position) <= 0.1f);
        Assert.InRange(hit.Time, 1.95f, 2.1f);
        Assert.False(shot.IsFlying);
        Assert.False(shot.Object.ActiveSelf);
        // The landed shot is the only copy of this template, so one free copy means it went back
        // to the pool.
        Assert.Equal(1, CombatPool.For(w.World).FreeCount(path));
    }

    [Fact]
    public void A_prewarmed_pool_hands_out_its_waiting_copies_before_making_new_ones()
    {
        var w = new CombatWorld();
        var path = Template<Projectile>(w, "Dart", p => p.Speed = 5);
        var pool = CombatPool.For(w.World);
        var first = pool.Take(path, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(1, pool.MadeOf(path));
        // Prewarm counts waiting copies only and returns how many it made. The one already handed
        // out does not count toward the three, which brings the total made to 4.
        Assert.Equal(3, pool.Prewarm(path, 3));
        Assert.Equal(3, pool.FreeCount(path));
        Assert.Equal(4, pool.MadeOf(path));
        Assert.Contains(path, pool.Templates);
        // Already full: nothing more is made.
        Assert.Equal(0, pool.Prewarm(path, 2));
        Assert.True(first.ActiveSelf);
        var taken = Enumerable.Range(0, 3).Select(_ => pool.Take(path, new Vector3(1, 0, 0), Quaternion.Identity)!).ToList();
        Assert.Equal(4, pool.MadeOf(path));
        Assert.All(taken, o => { Assert.True(o.ActiveSelf); Assert.Equal(new Vector3(1, 0, 0), o.Position); });
        Assert.Equal(0, pool.FreeCount(path));
        // A path with no template gives 0 instead of throwing.
        Assert.Equal(0, pool.Prewarm("Game/Prefabs/Bs/Weapons/NoSuchShot", 2));
    }

    [Fact]
    public void A_homing_shot_follows_a_moving_target()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        var target = Stand(w, w.Red, new Vector3(0, 0, 10));
        var path = Template<Projectile>(w, "Dart", p => p.Speed = 8);
        ModuleDamageHandlerTrigger? struck = null;
        Fire<Projectile>(w, path, new Vector3(0, 1, 0), shooter, target.HitTarget(), (t, _) => struck = t);
        w.RunSeconds(0.3f);
        // By now the shot has gone about 8 * 0.3 = 2.4 toward the old place. The jump of 6 to the
        // side means a shot that kept its first direction would miss.
        target.Position = new Vector3(6, 0, 6);
        Assert.True(w.RunUntil(() => struck != null, 3f));
        Assert.Same(target.HitTarget(), struck);
    }

    [Fact]
    public void A_homing_shot_whose_target_goes_vanishes_without_a_hit()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        var target = Stand(w, w.Red, new Vector3(0, 0, 10));
        var path = Template<Projectile>(w, "Dart", p => p.Speed = 5);
        int hits = 0;
        var shot = Fire<Projectile>(w, path, new Vector3(0, 1, 0), shooter, target.HitTarget(), (_, _) => hits++);
        w.RunSeconds(0.5f);
        // Removed at about 2.5 of some 10 units of flight. The 3 seconds that follow would be
        // ample for the shot to arrive if it flew on.
        target.DestroyEntity();
        w.RunSeconds(3f);
        Assert.Equal(0, hits);
        Assert.False(shot.IsFlying);
        Assert.False(shot.Object.ActiveSelf);
    }

    [Fact]
    public void A_shot_whose_hit_report_fails_is_gone_all_the_same()
    {
        using var log = new MemoryLog();
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        var target = Stand(w, w.Red, new Vector3(0, 0, 2));
        var path = Template<ProjectileBounce>(w, "Orb", p => p.Speed = 10);
        int calls = 0;
        // The counter goes up before the throw, so a shot that stayed alive and reported again
        // each frame would show as more than one call.
        var shot = Fire<ProjectileBounce>(w, path, new Vector3(0, 1, 0), shooter, target.HitTarget(), (_, _) => { calls++; throw new InvalidOperationException("broken hit"); });
        w.RunSeconds(1.5f);
        Assert.Equal(1, calls);
        Assert.False(shot.IsFlying);
        // The exception ends up in the log and does not escape from RunSeconds, so one failing
        // callback does not stop the world's stepping.
        Assert.True(log.Contains("broken hit"));
    }

    [Fact]
    public void A_bouncing_shot_with_a_charge_splits_into_one_shot_per_enemy_beside_its_target()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        var first = Stand(w, w.Red, new Vector3(0, 0, 6));
        var left = Stand(w, w.Red, new Vector3(-1.2f, 0, 6.5f));
        // Left and right are each about 1.3 from the first target (1.2 across, 0.5 along), inside
        // the bounce radius of 2; the far enemy is 6 away.
        var right = Stand(w, w.Red, new Vector3(1.2f, 0, 6.5f));
        var farAway = Stand(w, w.Red, new Vector3(0, 0, 12));
        Stand(w, w.Blue, new Vector3(0, 0, 7.2f));   // a friend beside the target is no candidate
        var path = Template<ProjectileBounce>(w, "Orb", p => { p.Speed = 10; p.Charges = 1; Set(p, "_radiusBounce", 2f); });
        var hits = new List<ModuleDamageHandlerTrigger?>();
        Fire<ProjectileBounce>(w, path, new Vector3(0, 1, 0), shooter, first.HitTarget(), (t, _) => hits.Add(t));
        w.RunSeconds(3f);
        // The aimed target must be struck first. The two split shots may land in either order, so
        // the rest is sorted by X before comparing, which puts left ahead of right.
        Assert.Equal(new[] { first.HitTarget(), left.HitTarget(), right.HitTarget() }, hits.Take(1).Concat(hits.Skip(1).OrderBy(t => t!.Position.X)));
        Assert.DoesNotContain(farAway.HitTarget(), hits);
        Assert.DoesNotContain(w.World.FindAll<ProjectileBounce>(), p => p.IsFlying);
    }

    [Fact]
    public void A_bouncing_chain_never_hits_an_enemy_twice_even_when_two_branches_meet_it()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        var a = Stand(w, w.Red, new Vector3(0, 0, 6));
        var b = Stand(w, w.Red, new Vector3(-1.5f, 0, 7.5f));
        var c = Stand(w, w.Red, new Vector3(1.5f, 0, 7.5f));
        // The four form a diamond. Each side is about 2.12, just inside the radius of 2.2, while a
        // to d and b to c are 3. So d can be reached only from b or c, and both branches can reach
        // it.
        var d = Stand(w, w.Red, new Vector3(0, 0, 9));
        var path = Template<ProjectileBounce>(w, "Orb", p => { p.Speed = 10; p.Charges = 3; Set(p, "_radiusBounce", 2.2f); });
        var hits = new List<ModuleDamageHandlerTrigger?>();
        Fire<ProjectileBounce>(w, path, new Vector3(0, 1, 0), shooter, a.HitTarget(), (t, _) => hits.Add(t));
        w.RunSeconds(4f);
        Assert.Equal(4, hits.Count);
        // Single with a condition fails on no match as well as on two, so each enemy was hit
        // exactly once.
        foreach (var u in new[] { a, b, c, d }) Assert.Single(hits, t => t == u.HitTarget());
    }

    [Fact]
    public void A_fanning_shot_flies_straight_at_its_angles_and_each_stops_at_the_first_enemy_it_meets()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, new Vector3(0, 0, -0.5f));
        var aim = Stand(w, w.Red, new Vector3(0, 0, 8));
        var behind = Stand(w, w.Red, new Vector3(0, 0, 10));
        // On the +15 degree line: a friend it flies through, then an enemy it stops at.
        var turn = MathF.Sin(15 * MathUtil.Deg2Rad);
        // With sin 15 about 0.259 and cos 15 about 0.966, the friend stands near (1.04, 3.86) and
        // the enemy near (1.81, 6.76) in x and z, at 4 and 7 along the same line.
        var friend = Stand(w, w.Blue, new Vector3(turn * 4, 0, 4 * MathF.Cos(15 * MathUtil.Deg2Rad)));
        var flank = Stand(w, w.Red, new Vector3(turn * 7, 0, 7 * MathF.Cos(15 * MathUtil.Deg2Rad)));
        var path = Template<ProjectileTriple>(w, "Bolt", p =>
        {
            p.Speed = 10;
            Set(p, "_extraProjectileRotations", new List<float> { -15, 15 });
            Set(p, "_lifeTime", 3f);
        }, trigger: true);
        var hits = new List<ModuleDamageHandlerTrigger?>();
        // Starting at the target's own height keeps the shot level, so it does not run into the
        // ground on the way.
        var start = new Vector3(0, aim.HitTarget().Position.Y, 0);
        var shot = Fire<ProjectileTriple>(w, path, start, shooter, aim.HitTarget(), (t, _) => hits.Add(t));
        // Read before any frame runs: the two extra shots are already flying when Fire returns,
        // beside the aimed one.
        var shots = w.World.FindAll<ProjectileTriple>().Where(p => p.IsFlying).ToList();
        Assert.Equal(3, shots.Count);
        // Atan2 of X over Z measures the turn away from +z, positive toward +x. Rounding to whole
        // degrees absorbs float error before the exact comparison.
        var angles = shots.Select(p => MathF.Round(MathF.Atan2(p.Direction.X, p.Direction.Z) * 57.29578f)).OrderBy(a => a).ToArray();
        Assert.Equal(new[] { -15f, 0f, 15f }, angles);
        // Half a second longer than the life time of 3, so the shot that meets nobody has expired
        // by the time the hits are counted.
        w.RunSeconds(3.5f);
        Assert.Contains(aim.HitTarget(), hits);
        Assert.Contains(flank.HitTarget(), hits);
        Assert.DoesNotContain(behind.HitTarget(), hits);
        Assert.DoesNotContain(friend.HitTarget(), hits);
        // The -15 degree shot met nobody and timed out without a report.
        Assert.Equal(2, hits.Count);
        Assert.DoesNotContain(w.World.FindAll<ProjectileTriple>(), p => p.IsFlying);
    }

    [Fact]
    public void A_fanning_shot_that_meets_the_ground_reports_a_hit_on_nothing_there()
    {
        var w = new CombatWorld();
        var shooter = Stand(w, w.Blue, Vector3.Zero);
        // The aim is a friend on purpose: it sets the downward slope, but the shot passes through
        // it and goes on to the ground.
        var friend = Stand(w, w.Blue, new Vector3(0, 0, 20));
        var path = Template<ProjectileTriple>(w, "Bolt", p => { p.Speed = 12; Set(p, "_lifeTime", 5f); }, trigger: true);
        var hits = new List<(ModuleDamageHandlerTrigger? T, Vector3 At)>();
        Fire<ProjectileTriple>(w, path, new Vector3(0, 4, 0), shooter, friend.HitTarget(), (t, at) => hits.Add((t, at)));
        // The line drops 4 - 0.7 = 3.3 over 20, so it reaches the ground near 4 * 20 / 3.3 = 24.2.
        // That is about 24.5 of flight, or 2 seconds at speed 12, inside both this run and the
        // life time.
        w.RunSeconds(3f);
        var hit = Assert.Single(hits);
        Assert.Null(hit.T);
        Assert.Equal(0f, hit.At.Y, 0.01f);
        // The line from 4 high through the friend's body at 0.7 meets the ground a little past it.
        Assert.InRange(hit.At.Z, 23f, 26f);
    }

    // ---------------- ballistic throws ----------------

    static TrajectoryMover Thrower(CombatWorld w, float speed, float upper, Vector3 from)
    {
        // Leaves the mover idle at its start; the caller still has to set a place and then
        // activate it.
        var o = w.World.CreateObject("coin");
        o.Position = from;
        var m = o.Add<TrajectoryMover>();
        m.SetAttributes(speed, 0f);
        m.SetUpperRange(upper);
        return m;
    }

    /// <summary>
    /// The flight time in each row is the upper range divided by the speed: 1 / 1 = 1, 2 / 1 = 2
    /// and 1 / 2 = 0.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(1f, 2f, 0.5f)]
    public void A_throw_lands_exactly_on_its_place_when_its_flight_time_is_up_and_says_so_once(float upper, float speed, float seconds)
    {
        var w = new CombatWorld();
        var m = Thrower(w, speed, upper, Vector3.Zero);
        m.SetPlace(new Vector3(4, 0, 2));
        m.Activate();
        int landed = 0;
        // Set after Activate but before any frame has run, so the landing cannot be missed.
        m.SetEvent(() => landed++);
        float top = 0;
        // The condition doubles as a probe: it is evaluated before each step, so it records the
        // highest point while waiting for 90 percent of the flight time.
        w.RunUntil(() => { top = MathF.Max(top, m.Position.Y); return w.World.Time.Time >= seconds * 0.9f; }, seconds);
        Assert.Equal(0, landed);
        Assert.True(Vector3.Distance(m.Position, new Vector3(4, 0, 2)) > 0.05f, "not snapped before its time");
        // Carries the clock from 90 to about 110 percent of the flight time, past the landing.
        w.RunSeconds(seconds * 0.2f);
        Assert.Equal(1, landed);
        Assert.Equal(new Vector3(4, 0, 2), m.Position);
        Assert.False(m.IsFlying);
        // A further second shows that the callback is not repeated once the object lies still.
        w.RunSeconds(1f);
        Assert.Equal(1, landed);
        Assert.True(top > 0.5f * upper, $"rose to {top}");
    }

    [Fact]
    public void A_higher_arc_rises_higher()
    {
        var w = new CombatWorld();
        var low = Thrower(w, 1f, 1f, Vector3.Zero);
        // Both throws cover 3 units in one second (1 / 1 and 2 / 2), so the difference in height
        // comes from the upper range and not from a longer flight.
        var high = Thrower(w, 2f, 2f, new Vector3(10, 0, 0));
        low.SetPlace(new Vector3(0, 0, 3));
        high.SetPlace(new Vector3(10, 0, 3));
        low.Activate();
        high.Activate();
        float lowTop = 0, highTop = 0;
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            lowTop = MathF.Max(lowTop, low.Position.Y);
            highTop = MathF.Max(highTop, high.Position.Y);
        }
        Assert.True(highTop > lowTop * 1.5f, $"{highTop} vs {lowTop}");
    }

    [Fact]
    public void A_deactivated_throw_stops_where_it_is()
    {
        var w = new CombatWorld();
        var m = Thrower(w, 1f, 1f, Vector3.Zero);
        m.SetPlace(new Vector3(4, 0, 0));
        m.Activate();
        int landed = 0;
        m.SetEvent(() => landed++);
        w.RunSeconds(0.4f);
        // Stopped at 0.4 of a one second flight. The extra second below runs past the moment it
        // would have landed, so a callback still pending would show.
        m.Deactivate();
        var at = m.Position;
        w.RunSeconds(1f);
        Assert.Equal(at, m.Position);
        Assert.Equal(0, landed);
    }

    [Fact]
    public void The_landing_place_spreads_sideways_within_the_range_and_takes_the_offset()
    {
        var w = new CombatWorld();
        var m = Thrower(w, 1f, 1f, Vector3.Zero);
        m.SetRange(2f);
        var xs = new List<float>();
        // Each SetPlace call draws a new sideways shift of at most 2 around x = 10 and leaves z
        // alone. Fifty draws make the spread check meaningful, as a fixed shift would stay in
        // range too.
        for (int i = 0; i < 50; i++)
        {
            m.SetPlace(new Vector3(10, 0, 5));
            Assert.Equal(5f, m.Place.Z);
            xs.Add(m.Place.X);
        }
        Assert.All(xs, x => Assert.InRange(x, 8f, 12f));
        Assert.True(xs.Max() - xs.Min() > 1f);
        // The offset shows in Place at once, without another SetPlace call.
        m.SetOffset(new Vector3(0, 1, 0));
        Assert.Equal(1f, m.Place.Y);
        // The start velocity is the way divided by the time, plus half of gravity times the time
        // upward: 1 / 1 = 1 across and 9.8 * 0.5 * 1 = 4.9 up.
        Assert.Equal(new Vector3(1, 9.8f * 0.5f, 0), m.GetInitialVelocity(new Vector3(1, 0, 0), 1f));
    }

    [Fact]
    public void The_plain_mover_only_keeps_what_it_is_given()
    {
        var w = new CombatWorld();
        var o = w.World.CreateObject("thing");
        var m = o.Add<Mover>();
        m.SetAttributes(3f, 2f);
        m.SetPlace(new Vector3(9, 9, 9));
        m.Activate();
        // The mover is active and has a far place and a speed, yet ten frames leave the object at
        // the origin: the plain Mover stores these values without acting on them.
        w.Run(10);
        Assert.Equal(Vector3.Zero, o.Position);
        Assert.True(m.IsActive);
        Assert.Equal(3f, m.Speed);
        m.Deactivate();
        Assert.False(m.IsActive);
    }
}
