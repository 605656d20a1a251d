/*
 * Runs abilities in a small simulated world and reads health, recorded hits, positions and
 * lifetimes after a stretch of stepped time. Most tests build that world with World(), spawn units
 * for the Blue or Red team, attach an ability with Give or instantiate its template, and set
 * tuning fields by name through With. Time moves only when a test calls Run or Step, so whatever
 * is set before that call is what the ability sees on its next frame. The last three tests leave
 * the small records behind and use the showcase scene or the level fixture with its own units.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class AbilityTests
{
    /// <summary>
    /// The expected numbers below depend on these records: Runner moves at 3, only Bowman carries
    /// the Archer tag, and Rain has radius 2, range 0 and damage 7. Records passed as extra are
    /// appended after the shared ones, so a test can add a unit without touching the others.
    /// </summary>
    static AbilityWorld World(params (string, string)[] extra) => new(
        new[]
        {
            ("Runner", AbilityWorld.UnitRecord("Runner", moveSpeed: 3)),
            ("Bowman", AbilityWorld.UnitRecord("Bowman", tags: """["Archer"]""")),
            ("Speed", AbilityWorld.AbilityRecord("AddStats", """[{"Type":"MoveSpeedNumeric","Value":1}]""")),
            ("ArcherSpeed", AbilityWorld.AbilityRecord("AddStats", """[{"Type":"MoveSpeedNumeric","Value":1}]""", """["Archer"]""")),
            ("Rain", AbilityWorld.AbilityRecord("MeteorRain", """[{"Type":"RadiusNumeric","Value":2},{"Type":"RangeNumeric","Value":0},{"Type":"DamageNumeric","Value":7}]""")),
            ("Wind", AbilityWorld.AbilityRecord("Hurricane")),
        }.Concat(extra).ToArray());

    // ---------------- stat bonus ----------------

    [Theory]
    [InlineData("Speed", "Runner", 1, 4f)]
    [InlineData("Speed", "Runner", 2, 8f)]
    [InlineData("ArcherSpeed", "Bowman", 1, 4f)]
    [InlineData("ArcherSpeed", "Runner", 1, 3f)]
    public void A_stat_bonus_adds_its_stats_once_times_its_modifier_when_the_owner_fits(string bonus, string unit, int modifier, float speed)
    {
        // The modifier multiplies the sum of base and bonus, not the bonus alone: (3 + 1) * 1 = 4
        // and (3 + 1) * 2 = 8. ArcherSpeed asks for the Archer tag, which Runner lacks, so its
        // speed stays 3.
        var w = World();
        var u = w.Spawn(unit, w.Blue, Vector3.Zero);
        int changes = 0;
        // Subscribing before the bonus is given lets the counter see every change it makes. One
        // notification is expected even with modifier 2, so the doubled result must arrive as a
        // single change.
        u.GetModule<ModuleStatsController>(false)!.StatController.Subscribe(StatType.MoveSpeedNumeric, _ => changes++);
        var a = w.Give<AddStats>(bonus, u);
        // Set after Give but before the first Run, so the bonus has to read its modifier on a
        // later frame and not while it is being attached.
        a.Modifier = modifier;
        w.Run(0.5f);
        Assert.Equal(speed, u.Stat(StatType.MoveSpeedNumeric));
        // A speed of 3 is the untouched base and marks the row whose owner does not fit; there no
        // change may be announced at all.
        Assert.Equal(speed != 3f ? 1 : 0, changes);
        // The bonus removes itself in either case, also when its owner did not fit and it added
        // nothing.
        Assert.False(a.Exists());
    }

    [Fact]
    public void A_stat_bonus_placed_in_a_scene_waits_for_its_owner_then_acts()
    {
        // Instantiating the template directly, without Give, leaves the ability with neither data
        // nor owner. It must sit through 0.3 s of frames without acting or removing itself.
        var w = World();
        var u = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var o = w.World.InstantiateTemplate("Game/Prefabs/Bs/Abilities/AddStats")!;
        var a = o.Get<AddStats>()!;
        w.Run(0.3f);
        Assert.True(a.Exists());
        Assert.Equal(3f, u.Stat(StatType.MoveSpeedNumeric));
        // Data and owner arrive between two runs, and 0.1 s is then enough for the bonus to act
        // and go: 3 + 1 = 4 with the modifier left at its default.
        a.SetData(w.Session.Data.Get<DataAbility>("Speed"));
        a.SetOwner(u);
        w.Run(0.1f);
        Assert.Equal(4f, u.Stat(StatType.MoveSpeedNumeric));
        Assert.False(a.Exists());
    }

    // ---------------- flash heal ----------------

    [Fact]
    public void The_healers_skill_fills_its_target_and_then_cools_down_for_three_seconds()
    {
        var w = World();
        var healer = w.Spawn("Runner", w.Blue, Vector3.Zero);
        healer.AddModule<WalkDouble>();
        var skill = healer.AddModule<ModuleAbility>();
        var friend = w.Spawn("Runner", w.Blue, new Vector3(2, 0, 0));
        friend.SetStat(StatType.HealthCurrent, 30);
        // The heal takes effect inside this call: no frame is stepped before health, cooldown and
        // facing are checked. Health goes from 30 to the full 100.
        skill.UseAbility(friend.Hits());
        Assert.Equal(100f, friend.Health());
        Assert.True(skill.IsCoolDown());
        // The healer turned to its target.
        Assert.True(Vector3.Dot(healer.Object.Forward, Vector3.UnitX) > 0.99f);

        // The friend is hurt again so that a refused cast can be told from a successful one. After
        // 1 s the skill is still cooling and health stays 30; after 3.1 s in total the cooldown of
        // 3 s is over and the next cast heals.
        friend.SetStat(StatType.HealthCurrent, 30);
        w.Run(1f);
        skill.UseAbility(friend.Hits());
        Assert.Equal(30f, friend.Health());
        w.Run(2.1f);
        Assert.False(skill.IsCoolDown());
        skill.UseAbility(friend.Hits());
        Assert.Equal(100f, friend.Health());

        // The glow outlives the heal by two seconds.
        w.Run(0.1f);
        // Two casts have been made by now, but the first glow is over 3 s old and already gone, so
        // just the second one is found. It is looked up among the world's roots, which means it
        // does not hang under the healer.
        var glow = w.World.Roots.Where(r => r.Name == "Glow" && !r.IsDestroyed).ToList();
        Assert.Single(glow);
        w.Run(2.1f);
        Assert.True(glow[0].IsDestroyed);
    }

    [Fact]
    public void A_flash_heal_without_a_target_logs_and_does_nothing_and_a_body_is_not_healed()
    {
        var w = World();
        // The heal is created without a target, so Execute has nothing to act on. It must log one
        // error and stay alive, because the same instance is given a target further down.
        var heal = w.World.InstantiateTemplate(ModuleAbility.FlashHealTemplate)!.Get<FlashHealing>()!;
        using var log = new MemoryLog();
        heal.Execute();
        Assert.Single(log.Errors);
        Assert.True(heal.Exists());

        var body = w.Spawn("Runner", w.Blue, Vector3.Zero);
        // Health is set to zero and Dead() is called as well, so the target is dead by its state
        // and by its number. A heal that ignored this would lift the health above 0.
        body.SetStat(StatType.HealthCurrent, 0);
        body.Dead();
        heal.SetTarget(body.Hits());
        heal.Execute();
        Assert.Equal(0f, body.Health());
    }

    // ---------------- meteor rain ----------------

    [Fact]
    public void Meteor_rain_drops_three_fireballs_at_once_and_three_more_every_tick_each_landing_after_its_flight()
    {
        var w = World();
        var mage = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var enemy = w.Spawn("Runner", w.Red, new Vector3(0.5f, 0, 0));
        var friend = w.Spawn("Runner", w.Blue, new Vector3(-0.5f, 0, 0));
        // Short round values make the timeline easy to follow: a volley of three starts at about 0
        // s and lands at 1 s, the next starts at 3 s and lands at 4 s.
        var rain = w.Give<MeteorRain>("Rain", mage).With("_flySpeed", 1f).With("_tickTime", 3f).With("_spawnCount", 3f);
        w.World.Step(AbilityWorld.Dt);
        w.World.Step(AbilityWorld.Dt);
        Assert.Equal(3, rain.Flying);
        Assert.Equal((2f, 0f, 7f), (rain.Radius, rain.Range, rain.Damage));
        // Roughly 0.9 s into a flight of 1 s nothing may have landed; the next 0.2 s carry the
        // volley past its landing.
        w.Run(0.9f);
        Assert.Empty(enemy.Hits().Hits);
        w.Run(0.2f);
        // Range 0: every fireball lands on the mage, within reach of both neighbours; only the enemy is hurt.
        Assert.Equal(3, enemy.Hits().Hits.Count);
        // A recorded hit is the pair of attacker and damage. The attacker must be the mage's
        // object, not the rain's, and the damage is the 7 from the Rain record.
        Assert.All(enemy.Hits().Hits, h => Assert.Equal((mage.Object, 7f), h));
        Assert.Empty(friend.Hits().Hits);
        Assert.Empty(mage.Hits().Hits);
        Assert.Equal(0, rain.Flying);
        // This reaches about 3.1 s, just after the second volley starts at 3 s. The 1.1 s that
        // follow take it past its landing at 4 s, for 3 + 3 = 6 hits.
        w.Run(2f);
        Assert.Equal(3, rain.Flying);
        w.Run(1.1f);
        Assert.Equal(6, enemy.Hits().Hits.Count);
    }

    [Fact]
    public void Meteor_rain_follows_its_owner_and_goes_when_the_owner_goes()
    {
        var w = World();
        var mage = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var rain = w.Give<MeteorRain>("Rain", mage);
        // The owner is moved by setting its position, not by walking, so the rain has to copy the
        // position itself on a later frame.
        mage.Position = new Vector3(5, 0, 3);
        w.Run(0.1f);
        Assert.Equal(new Vector3(5, 0, 3), rain.Position);
        // Destroying the owner is the only thing that ends the rain here; nothing in the test
        // touches the ability itself.
        mage.DestroyEntity();
        w.Run(0.1f);
        Assert.False(rain.Exists());
    }

    // ---------------- hurricane ----------------

    [Fact]
    public void A_unit_in_a_hurricane_takes_its_damage_every_tick_unless_it_belongs_to_the_human_player()
    {
        var w = World();
        var tank = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var enemy = w.Spawn("Runner", w.Red, new Vector3(1, 0, 0));
        var friend = w.Spawn("Runner", w.Blue, new Vector3(-1, 0, 0));
        var far = w.Spawn("Runner", w.Red, new Vector3(20, 0, 0));
        var wind = w.Give<Hurricane>("Wind", tank);
        // Damage is changed before the first frame, so every recorded hit carries 3 and the check
        // on the whole list can hold.
        wind.damage = 3;
        w.Run(0.2f);
        // Hits from the first 0.2 s are subtracted, so the count covers exactly the 3 s that
        // follow, wherever the first tick fell.
        var before = enemy.Hits().Hits.Count;
        w.Run(3f);
        // 3 seconds of 0.3-second ticks.
        int hits = enemy.Hits().Hits.Count - before;
        // 3 / 0.3 gives 10 ticks; one more or less is allowed because ticks fall on frame
        // boundaries.
        Assert.InRange(hits, 9, 11);
        Assert.All(enemy.Hits().Hits, h => Assert.Equal((tank.Object, 3f), h));
        Assert.Empty(friend.Hits().Hits);
        Assert.Empty(tank.Hits().Hits);
        Assert.Empty(far.Hits().Hits);
    }

    [Fact]
    public void A_hurricane_tick_survives_units_torn_down_by_its_own_hits_and_keeps_hitting_the_rest()
    {
        // With health 1 a single hit kills, and RemoveOnDeath makes the unit disappear while the
        // hurricane is still going through the units inside it. Two frail units and a sturdy one
        // on the other side make a removal in mid-tick likely to upset a careless loop.
        var w = World(("Frail", AbilityWorld.UnitRecord("Frail", health: 1)));
        var tank = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var frail = new[] { w.Spawn("Frail", w.Red, new Vector3(1, 0, 0)), w.Spawn("Frail", w.Red, new Vector3(0, 0, 1)) };
        foreach (var f in frail) f.Hits().RemoveOnDeath = true;
        var sturdy = w.Spawn("Runner", w.Red, new Vector3(-1, 0, 0));
        w.Give<Hurricane>("Wind", tank);
        // The world counts errors instead of letting them reach the test, so the count is taken
        // before the run and must be the same afterwards.
        int errors = w.World.ErrorCount;
        w.Run(1.2f);
        Assert.All(frail, f => Assert.False(f.Exists()));
        // 1.2 s hold about four ticks of 0.3 s; asking for three leaves room for where the first
        // one falls.
        Assert.True(sturdy.Hits().Hits.Count >= 3);
        Assert.Equal(errors, w.World.ErrorCount);
    }

    [Fact]
    public void Hurricane_whirls_drift_to_positive_z_and_leave_its_list_when_they_are_gone()
    {
        // The target needs enough health to outlast the 11.5 s of this test, since whirls appear
        // only while there is someone to hurt.
        var w = World(("Sturdy", AbilityWorld.UnitRecord("Sturdy", health: 100000)));
        var tank = w.Spawn("Runner", w.Blue, Vector3.Zero);
        // Something to hurt inside, so the wind acts.
        w.Spawn("Sturdy", w.Red, new Vector3(1, 0, 0));
        var wind = w.Give<Hurricane>("Wind", tank).With("_destroyWhirldTime", 1.5f);
        w.Run(0.5f);
        Assert.Single(wind.Whirls);
        // The first whirl is kept in a variable because the list drops it once it is destroyed,
        // and the test still has to look at it then.
        var first = wind.Whirls[0];
        w.Run(1f);
        Assert.True(first.Position.Z > 1f);
        w.Run(10f);
        Assert.True(first.IsDestroyed);
        // A whirl lives 1.5 s, so after 10 s the early ones are gone and only one or two recent
        // ones may remain. A list that kept destroyed whirls would grow past that.
        Assert.InRange(wind.Whirls.Count, 1, 2);
        Assert.All(wind.Whirls, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void A_hurricane_shows_whirls_only_while_it_has_someone_to_hurt()
    {
        var w = World();
        var tank = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var friend = w.Spawn("Runner", w.Blue, new Vector3(1, 0, 0));
        var wind = w.Give<Hurricane>("Wind", tank).With("_destroyWhirldTime", 1.5f);
        // A friend stands inside the whole time, which shows that presence alone does not start
        // the wind; it takes an enemy.
        w.Run(3f);
        Assert.False(wind.IsActing);
        Assert.Empty(wind.Whirls);
        var enemy = w.Spawn("Runner", w.Red, new Vector3(0, 0, 1));
        w.Run(0.5f);
        Assert.True(wind.IsActing);
        Assert.NotEmpty(wind.Whirls);
        enemy.Dead();
        // 3 s is twice the whirl lifetime of 1.5 s, so the last whirl made before the enemy died
        // has time to vanish.
        w.Run(3f);
        Assert.False(wind.IsActing);
        Assert.Empty(wind.Whirls);
    }

    [Fact]
    public void Meteor_rain_keeps_the_sky_clear_until_an_enemy_comes_within_reach()
    {
        var w = World();
        var mage = w.Spawn("Runner", w.Blue, Vector3.Zero);
        var rain = w.Give<MeteorRain>("Rain", mage).With("_flySpeed", 1f).With("_tickTime", 3f).With("_spawnCount", 3f);
        // 4 s is longer than one 3 s tick, so a rain that fired without looking for enemies would
        // have launched at least once.
        w.Run(4f);
        Assert.Equal(0, rain.Flying);
        w.Spawn("Runner", w.Red, new Vector3(1, 0, 0));
        // The volley must start within 0.4 s of the enemy's arrival, well short of a full tick,
        // and with a flight of 1 s all three fireballs are still in the air.
        w.Run(0.4f);
        Assert.Equal(3, rain.Flying);
    }

    // ---------------- zones ----------------

    static HealZone HealZone(AbilityWorld w, BsTeam team, float amount)
    {
        // Team and amount are filled in before any frame runs, so the zone never ticks with its
        // template values.
        var z = w.World.InstantiateTemplate("Game/Prefabs/Bs/Abilities/HealZone", Vector3.Zero)!.Get<HealZone>()!;
        z.Team = team;
        z.Amount = amount;
        return z;
    }

    [Fact]
    public void A_heal_zone_heals_friends_inside_once_a_second_up_to_their_maximum_and_never_enemies()
    {
        var w = World();
        var friend = w.Spawn("Runner", w.Blue, new Vector3(1, 0, 0));
        var enemy = w.Spawn("Runner", w.Red, new Vector3(-1, 0, 0));
        var outside = w.Spawn("Runner", w.Blue, new Vector3(9, 0, 0));
        foreach (var u in new[] { friend, enemy, outside }) u.SetStat(StatType.HealthCurrent, 50);
        HealZone(w, w.Blue, 30);
        // Just past the first second, so one heal has been given: 50 + 30 = 80. The second would
        // make 110 and is cut to the maximum of 100, where the third leaves it.
        w.Run(1.05f);
        Assert.Equal(80f, friend.Health());
        w.Run(1f);
        Assert.Equal(100f, friend.Health());
        w.Run(1f);
        Assert.Equal(100f, friend.Health());
        Assert.Equal(50f, enemy.Health());
        Assert.Equal(50f, outside.Health());
    }

    [Fact]
    public void The_heal_ring_lies_flat_on_the_ground_at_the_zone_size()
    {
        var w = World();
        var z = HealZone(w, w.Blue, 1);
        // The zone is moved after it was created, so the ring has to be laid out around the new
        // centre and height, not around the origin.
        z.Position = new Vector3(3, 0.5f, -2);
        w.Run(0.2f);
        var ring = z.Ring!;
        // A line through 49 points has 48 pieces, which is why 48 ribbon visuals are counted
        // further down.
        Assert.Equal(49, ring.PositionCount);
        for (int i = 0; i < ring.PositionCount; i++)
        {
            var p = ring.GetPosition(i);
            Assert.Equal(0.5f, p.Y, 4);
            // Distance is measured on the ground plane only, from the zone's centre at x 3 and z
            // -2; height was checked just above.
            Assert.Equal(z.Size, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3, -2)), 3);
        }
        var segments = new List<Visual>();
        ring.Object.GetAllInChildren(segments);
        Assert.Equal(48, segments.Count);
        foreach (var v in segments)
        {
            // Flat ribbons: the box's thin side points up, and it keeps its world width under the zone's scale.
            Assert.True(MathF.Abs(v.Object.Up.Y) > 0.999f);
            // The ribbons sit 0.05 above the ring's own points, which are at 0.5.
            Assert.Equal(0.55f, v.Object.Position.Y, 3);
            // The first row of the matrix is the box's X axis in world space, so its length is the
            // width as drawn. If the zone's scale leaked in, it would differ from ring.Width.
            var m = v.ShapeMatrix;
            Assert.Equal(ring.Width, new Vector3(m.M11, m.M12, m.M13).Length(), 3);
        }
    }

    [Fact]
    public void A_heal_zone_goes_after_its_time()
    {
        var w = World();
        // The lifetime is 2 s, checked on both sides: present at 1.5 s, gone at 2.5 s.
        var z = HealZone(w, w.Blue, 1).With("_destroyTimer", 2f);
        w.Run(1.5f);
        Assert.True(z.Exists());
        w.Run(1f);
        Assert.False(z.Exists());
    }

    [Fact]
    public void A_unit_that_leaves_a_death_zone_loses_health_each_second_until_it_comes_back()
    {
        // A delay of 100 s keeps the zone at size 5 for the whole test, so units cross the border
        // only when they are moved.
        var w = World();
        var z = w.World.InstantiateTemplate("Game/Prefabs/Bs/Abilities/DeathZone", Vector3.Zero)!.Get<DeathZone>()!
            .With("_startSize", 5f).With("_amount", 4f).With("_delay", 100f);
        z.Team = w.Blue;
        var enemy = w.Spawn("Runner", w.Red, new Vector3(2, 0, 0));
        var friend = w.Spawn("Runner", w.Blue, new Vector3(-2, 0, 0));
        // This unit starts outside and never enters. It must keep its health, because the zone
        // punishes leaving, not being outside.
        var never = w.Spawn("Runner", w.Red, new Vector3(30, 0, 0));
        // The enemy and the friend need time inside first, so that the zone knows them before they
        // are moved out.
        w.Run(1.5f);
        Assert.Equal(100f, enemy.Health());
        enemy.Position = new Vector3(8, 0, 0);
        friend.Position = new Vector3(-8, 0, 0);
        w.Run(3f);
        // At 4 per second, 3 s outside cost 12, or 8 if the last tick has not fallen yet, hence 88
        // to 92.
        Assert.InRange(enemy.Health(), 88f, 92f);
        Assert.Equal(100f, friend.Health());
        Assert.Equal(100f, never.Health());
        // Damage from the zone names no attacker, so no unit is credited with it.
        Assert.All(enemy.Hits().Hits, h => Assert.Null(h.From));
        enemy.Position = new Vector3(1, 0, 0);
        float back = enemy.Health();
        w.Run(0.1f);
        // Health is read again after 0.1 s, once the zone has noticed the return; from then on 3 s
        // must pass without loss.
        back = enemy.Health();
        w.Run(3f);
        Assert.Equal(back, enemy.Health());
    }

    [Fact]
    public void A_death_zone_shrinks_after_its_delay_down_to_its_least_size_and_its_trigger_follows()
    {
        // Starting at 5, waiting 1 s and losing 0.5 per second, the zone measures 5 at 0.9 s and
        // about 4.5 at 2 s. By 5 s it would be down to 3, but the least size holds it at 4.
        var w = World();
        var z = w.World.InstantiateTemplate("Game/Prefabs/Bs/Abilities/DeathZone", Vector3.Zero)!.Get<DeathZone>()!
            .With("_startSize", 5f).With("_minSize", 4f).With("_shrinkSpeed", 0.5f).With("_delay", 1f);
        w.Run(0.9f);
        Assert.Equal(5f, z.Size);
        w.Run(1.1f);
        Assert.InRange(z.Size, 4.4f, 4.6f);
        w.Run(3f);
        Assert.Equal(4f, z.Size);
        Assert.Equal(4f, z.Object.Get<SphereCollider>()!.Radius);
        // The zone stands at the origin and point 0 lies on the positive X axis, so its X is the
        // ring's radius.
        var inner = z.InnerRing!.GetPosition(0);
        var outer = z.OuterRing!.GetPosition(0);
        Assert.Equal(4f, inner.X, 3);
        // The outer ring's radius is the inner one plus half of each width, so the two ribbons
        // meet edge to edge without overlapping.
        Assert.Equal(4f + z.InnerRing.Width / 2 + z.OuterRing.Width / 2, outer.X, 3);
        Assert.Equal(0f, outer.Y, 4);
    }

    // ---------------- abilities placed in a scene ----------------

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_placed_ability_is_handed_its_record_and_owner_at_level_start(bool auto, bool disabled, bool initialised)
    {
        var w = World();
        var owner = w.Spawn("Runner", w.Blue, Vector3.Zero);
        // The object is created inactive so that its components do not start before the fields are
        // set; it is switched on below, and the event follows.
        var o = w.World.CreateObject("Placed", active: false);
        var rain = (MeteorRain)o.Add(new MeteorRain());
        var init = o.Add<AbilityInitializer>().With("_data", w.Session.Data.Get<DataAbility>("Rain")!).With("_owner", owner).With("_autoInitialize", auto);
        init.SetEnable(!disabled);
        o.Active = true;
        EventManager.Of(w.World)!.Publish(new GameSceneLevelStartEvent(w.Master));
        w.Run(0.1f);
        Assert.Equal(initialised, rain.IsInitialized);
        Assert.Equal(initialised ? owner : null, rain.Owner);
        if (initialised) Assert.Same(w.Master, rain.Master);
        // Without auto-initialize the object is switched off and keeps its initializer. With it
        // the object stays on and the initializer is gone, even in the disabled case, where the
        // ability was not initialised.
        Assert.Equal(auto, o.Active);
        Assert.Equal(!auto, init.Exists());
    }

    [Fact]
    public void The_ability_scene_starts_its_placed_abilities_for_their_owners_at_level_start()
    {
        // The log is opened before the scene loads, so errors from loading are caught too.
        using var log = new MemoryLog();
        var s = TestWorlds.Battle("AbilityShowcase", frames: 10);
        var w = s.World;
        Assert.Empty(log.Errors);
        Assert.Equal(0, w.ErrorCount);
        Assert.Empty(w.FindAll<AbilityInitializer>(true));
        var rain = w.FindFirst<MeteorRain>()!;
        var wind = w.FindFirst<Hurricane>()!;
        Assert.True(rain.IsInitialized && wind.IsInitialized);
        Assert.Equal("Mage", rain.Owner!.Data!.Id);
        Assert.Equal("Tank", wind.Owner!.Data!.Id);
        Assert.Same(s.Master, rain.Master);
        Assert.Equal(rain.Owner.Position, rain.Position);
        Assert.Equal(6f, rain.Range);
        var zone = w.FindFirst<HealZone>()!;
        Assert.Equal("Blue", zone.Team!.Object.Name);
        Assert.Equal(3.5f, zone.Size);
        // The zone's size is applied as the object's scale on all three axes.
        Assert.Equal(new System.Numerics.Vector3(3.5f), zone.Object.LocalScale);
    }

    [Fact]
    public void A_fighting_healer_casts_its_flash_heal_on_a_hurt_friend_in_sight()
    {
        var level = PresentationFixture.Level();
        var w = level.World;
        var red = w.CreateObject("Red").Add<BsTeam>();
        red.Configure(2, new ColorF(1, 0, 0));
        var healer = level.Spawn("Healer", Vector3.Zero);
        var friend = level.Spawn("Warrior", new Vector3(2, 0, 0));
        var enemy = level.Master.SpawnUnit(new Vector3(0, 0, 9), level.Session.Data.Get<DataUnit>("Tank"), red)!;
        friend.SetStat(StatType.HealthCurrent, 40);
        var skill = healer.GetModule<ModuleAbility>(false)!;
        Assert.NotNull(skill);
        // The test never calls UseAbility: the attack order starts the state machine, which must
        // pick the hurt friend by itself.
        healer.GetModule<ModuleStateMachine>(false)!.AttackOrder();
        Assert.True(w.RunUntil(() => friend.Health() == friend.Stat(StatType.HealthMax), 3f));
        Assert.True(skill.IsCoolDown());
        Assert.Equal("Attack_1", healer.GetModule<ModuleAnimator>(false)!.LastRequest);
        Assert.True(enemy.IsAlive);
    }

    [Fact]
    public void Meteors_hurt_shipped_enemy_units_through_their_damage_handling_and_spare_friends()
    {
        var level = PresentationFixture.Level();
        var w = level.World;
        var red = w.CreateObject("Red").Add<BsTeam>();
        red.Configure(2, new ColorF(1, 0, 0));
        var mage = level.Spawn("Mage", Vector3.Zero);
        var friend = level.Spawn("Warrior", new Vector3(-1, 0, 0));
        var enemy = level.Master.SpawnUnit(new Vector3(1, 0, 0), level.Session.Data.Get<DataUnit>("Tank"), red)!;
        // The message is reused from hit to hit: keep its values.
        var hits = new List<(int Damage, SceneObject? From)>();
        enemy.Subscribe<TakeDamageEvent>(e => hits.Add((e.Damage, e.From)));
        int friendlyFire = 0;
        // Only hits from the mage count here, so a blow from the enemy is not mistaken for
        // friendly fire.
        friend.Subscribe<TakeDamageEvent>(e => { if (e.From == mage.Object) friendlyFire++; });
        // The shipped rain with range 0: every fireball lands on the mage.
        level.Session.Data.LoadFrom(new[] { ("test/RainHere.json", "RainHere", AbilityWorld.AbilityRecord("MeteorRain",
            """[{"Type":"RadiusNumeric","Value":1.8},{"Type":"RangeNumeric","Value":0},{"Type":"DamageNumeric","Value":14}]""")) });
        // With radius 1.8 each landing reaches both the friend and the enemy, who stand 1 away on
        // either side, so sparing the friend cannot be down to distance.
        var rain = (MeteorRain)level.Master.SpawnAbility(level.Session.Data.Get<DataAbility>("RainHere")!, mage.Position, mage)!;
        rain.With("_flySpeed", 0.5f);
        // The mage's own staff and the warrior's sword may strike too; the meteors are the hits of exactly 14.
        Assert.True(w.RunUntil(() => hits.Count(h => h.Damage == 14) >= 3, 2f));
        Assert.All(hits, h => Assert.Same(mage.Object, h.From));
        // Three meteors take at least 3 * 14 = 42; other blows may take more, hence an upper bound
        // instead of an exact value.
        Assert.True(enemy.Health() <= enemy.Stat(StatType.HealthMax) - 3 * 14);
        Assert.Equal(0, friendlyFire);
    }
}
