/*
 * Checks that triggers, counters and spawners work together over simulated time, and that shipped
 * level templates and scene event wiring hold up. Most tests build a SpawnField, wire a trigger to
 * a spawner whose counter says how many to make, run the world for some seconds and then count
 * units, items and logged errors. A unit spawner goes through two stages: a firing first puts
 * units in SpawnProcess while their effects show, and about a second later they appear in
 * UnitsSpawned. The run lengths are chosen to stop before or after that second, so changing one
 * can move an assertion to the wrong stage.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class SpawnerTests
{
    /// <summary>
    /// Filter for SpawnField's keep argument. It has to match name and team together, because tests
    /// that use it rely on one unit being left, both for Single() on the initializers and for exact
    /// head counts.
    /// </summary>
    static bool BlueTankOnly(string name, string team) => name == "Tank" && team == "Blue";

    /// <summary>
    /// A total of -1 means unlimited. With a finite total, a max of 0 sets no limit per ask, so 5
    /// in stock answers 8 with 5. With an unlimited total the max is the only bound, so a max of 0
    /// hands out nothing and a max of 4 cuts int.MaxValue down to 4.
    /// </summary>
    [Theory]
    // total, max, asks, expected hand-outs
    [InlineData(5, 0, new[] { 8, 8 }, new[] { 5, 0 })]
    [InlineData(5, 2, new[] { 9, 9, 9, 9 }, new[] { 2, 2, 1, 0 })]
    [InlineData(-1, 0, new[] { 3 }, new[] { 0 })]
    [InlineData(-1, 4, new[] { int.MaxValue, int.MaxValue, 2 }, new[] { 4, 4, 2 })]
    public void Counters_hand_out_what_is_left_and_an_unlimited_one_only_by_its_maximum(int total, int max, int[] asks, int[] expected)
    {
        using var f = new SpawnField();
        var c = f.Counter(f.World.CreateObject("c"), total, max);
        // ToArray makes the calls from left to right on one counter, so each answer depends on
        // those before it: from 5 with a max of 2, four asks of 9 give 2, 2, 1 and 0.
        Assert.Equal(expected, asks.Select(c.Get).ToArray());
    }

    [Fact]
    public void A_range_trigger_for_the_blue_team_fires_a_squad_once_and_the_counter_limits_later_firings()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var tank = f.World.FindAll<UnitInitializer>().Single().Object;
        var relay = f.Add<Trigger>("Relay", Vector3.Zero);
        var spawner = f.UnitSpawner("Reinforcements", new Vector3(10, 0, 10), f.Blue, "Warrior", total: 12, max: 5,
            formation: UnitSpawn.Formation.Squad, trigger: relay);
        var fired = new List<string>();
        // A control trigger: it stands on the same tank with the same radius and scan time but
        // looks for Red, so it must stay enabled to the end. This shows that the team filter, and
        // not mere nearness, set off the other one.
        var ignoring = f.Add<RangeTrigger>("RedOnly", tank.Position, ("_radius", 3f), ("_scanTimer", 0.25f), ("_triggerTeam", new List<BsTeam> { f.Red }));
        var range = f.Add<RangeTrigger>("BlueOnly", tank.Position, ("_radius", 3f), ("_scanTimer", 0.25f), ("_triggerTeam", new List<BsTeam> { f.Blue }),
            ("_event", SpawnField.Wire((relay, "Execute"))));

        // Half a second is enough for a scan every 0.25 s to find the tank, yet shorter than the
        // second the effects stand. The five units are therefore still pending in SpawnProcess,
        // and the trigger that fired has switched itself off.
        f.Run(0.5f);
        Assert.Empty(spawner.UnitsSpawned);
        Assert.False(range.IsEnable);
        Assert.True(ignoring.IsEnable);
        Assert.Equal(5, spawner.SpawnProcess);
        f.Run(1.5f);

        // Five units, row by row on a 3 by 3 grid spaced radius + 1 from the spawner's position.
        var squad = spawner.UnitsSpawned;
        Assert.Equal(5, squad.Count);
        // Five of the nine places are filled: three with x at 10, then two with x at 12. The 0.6
        // tolerance below is under half the spacing of 2, so one unit can't match two places, and
        // with the count of five each place has its own unit.
        var expected = new[] { (10f, 10f), (10f, 12f), (10f, 14f), (12f, 10f), (12f, 12f) };
        foreach (var (x, z) in expected)
            Assert.Contains(squad, u => MathF.Abs(u.Position.X - x) < 0.6f && MathF.Abs(u.Position.Z - z) < 0.6f);
        Assert.All(squad, u => { Assert.True(u.IsInitialized); Assert.Same(f.Blue, u.Team); Assert.Matches(@"^Warrior\d{1,3}$", u.Object.Name); });

        // Counted is read after each firing has had time to finish. The first took 5 of 12, the
        // next takes 5 more, the third gets the last 2 and the fourth gets none, which gives 5,
        // 10, 12, 12.
        var handedOut = new List<int> { spawner.Counter!.Counted };
        for (int i = 0; i < 3; i++) { relay.Execute(); f.Run(1.5f); handedOut.Add(spawner.Counter.Counted); }
        Assert.Equal(new[] { 5, 10, 12, 12 }, handedOut);
        Assert.Equal(12, spawner.UnitsSpawned.Count);
        Assert.Equal(0, spawner.SpawnProcess);
        // Twelve spawned warriors and the tank that set off the trigger.
        Assert.Equal(13, f.Alive(f.Blue).Count);
        Assert.True(ignoring.IsEnable);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_squad_under_a_living_units_cap_never_makes_more_than_the_cap_and_counts_every_unit_it_made()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var tick = f.Add<TimeTickTrigger>("Tick", Vector3.Zero, ("_time", 1f), ("_delay", 0f));
        // The cap on living units (countMoment 3) is lower than the counter's max of 5, so the cap
        // decides the size of the squad, while the unlimited total never runs out.
        var spawner = f.UnitSpawner("Camp", new Vector3(12, 0, 12), f.Blue, "Warrior", total: Count.Unlimited, max: 5,
            formation: UnitSpawn.Formation.Squad, trigger: tick, countMoment: 3);
        int most = 0, leastPending = 0;
        for (int i = 0; i < 6 * 60; i++)
        {
            // Steps one frame at a time, because a breach of the cap could come and go between two
            // checks spaced further apart.
            f.World.Step(TestWorlds.Dt);
            // Pending units count towards the cap too. The tick period is about as long as the
            // wait for the effects, so a check of living units alone could miss a firing that
            // orders more while the first ones are still on their way.
            most = Math.Max(most, spawner.UnitsSpawned.Count(u => u.IsAlive) + spawner.SpawnProcess);
            // Starts at 0 and can only go down, so the assertion below fails if the pending number
            // ever falls under zero.
            leastPending = Math.Min(leastPending, spawner.SpawnProcess);
        }
        Assert.Equal(3, most);
        Assert.Equal(0, leastPending);
        Assert.Equal(3, spawner.Counter!.Counted);
        Assert.Equal(3, spawner.UnitsSpawned.Count);

        // A death and a change of team free two places at the next firing.
        spawner.UnitsSpawned[0].Dead();
        // A unit that leaves the team frees its place although it lives on. One blue warrior
        // remains, two are made, and the counter goes from 3 to 5 while living blue ones are back
        // at 3.
        spawner.UnitsSpawned[1].SetTeam(f.Red);
        f.Run(3f);
        Assert.Equal(5, spawner.Counter.Counted);
        Assert.Equal(3, spawner.UnitsSpawned.Count(u => u.IsAlive && u.Team == f.Blue));
    }

    [Fact]
    public void A_time_trigger_fires_once_after_its_time_and_a_tick_trigger_after_delay_plus_one_then_every_period()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var once = f.Add<TimeTrigger>("Once", Vector3.Zero, ("_time", 2f));
        var spawner = f.UnitSpawner("Late", new Vector3(10, 0, -10), f.Blue, "Archer", total: 3, trigger: once);
        var tick = f.Add<TimeTickTrigger>("Tick", Vector3.Zero, ("_time", 5f), ("_delay", 2f));
        var onceAt = new List<float>();
        var tickAt = new List<float>();
        once.Subscribe(() => onceAt.Add(f.World.Time.Time));
        tick.Subscribe(() => tickAt.Add(f.World.Time.Time));
        // Lets the objects start before the clock is read, so that start lies close to the moment
        // the spawner armed its trigger.
        f.Run(2 * TestWorlds.Dt);
        float start = f.World.Time.Time;
        // No spawner uses this tick trigger, so the test arms it by hand; the other trigger is
        // armed by its spawner.
        tick.Initialize();

        // Stops between two events: the trigger fires at 2 s and the units are due at 3 s. The 0.2
        // s run further down crosses that point.
        f.Run(2.9f);
        // Armed by its spawner at pre-start: fired at 2 s; the units come a second after their effects.
        Assert.Single(onceAt);
        Assert.InRange(onceAt[0] - start, 1.95f, 2.05f);
        Assert.Empty(spawner.UnitsSpawned);
        f.Run(0.2f);
        Assert.Equal(3, spawner.UnitsSpawned.Count);
        // Brings the time to about 14.1 s after start. The ticks fall at 2 + 1 = 3 s, then at 8 s
        // and 13 s, and the next would come at 18 s, so three are expected.
        f.Run(11f);
        Assert.Single(onceAt);
        Assert.Equal(3, tickAt.Count);
        var offsets = tickAt.Select(t => t - start).ToArray();
        Assert.InRange(offsets[0], 2.95f, 3.1f);
        Assert.InRange(offsets[1] - offsets[0], 4.95f, 5.1f);
        Assert.InRange(offsets[2] - offsets[1], 4.95f, 5.1f);
    }

    [Fact]
    public void A_time_trigger_shared_by_two_spawners_fires_once_for_both()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var clock = f.Add<TimeTrigger>("Clock", Vector3.Zero, ("_time", 1f));
        // The max of 2 out of 4 makes a double firing visible: one firing gives each spawner two
        // units, while a second would bring both to four.
        var a = f.UnitSpawner("A", new Vector3(10, 0, -10), f.Blue, "Archer", total: 4, max: 2, trigger: clock);
        var b = f.UnitSpawner("B", new Vector3(-10, 0, -10), f.Blue, "Warrior", total: 4, max: 2, trigger: clock);
        int fired = 0;
        clock.Subscribe(() => fired++);
        f.Run(4f);
        Assert.Equal(1, fired);
        Assert.Equal(2, a.UnitsSpawned.Count);
        Assert.Equal(2, b.UnitsSpawned.Count);
    }

    [Fact]
    public void Unlimited_counters_are_refused_for_pre_spawn_and_items_and_item_spawners_consume_their_counter()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var crystals = new Template("Game/Prefabs/Drops/Crystal");
        int Items() => f.World.FindAll<BattleSceneItemDrop>().Count;

        // A pool is made ahead for the counter's whole total, as the 4 in the limited one shows,
        // so an unlimited total has no size to fill and is refused even with a max of 2.
        var pre = f.UnitSpawner("EndlessPool", new Vector3(10, 0, 10), f.Blue, "Warrior", total: Count.Unlimited, max: 2, preSpawn: true);
        var limitedPool = f.UnitSpawner("Pool", new Vector3(-10, 0, 10), f.Blue, "Warrior", total: 4, preSpawn: true);
        var endless = f.World.CreateObject("EndlessItems");
        f.Counter(endless, Count.Unlimited, 3);
        // The fields are set before the component is added to its object, so they are in place by
        // the time it starts.
        var endlessItems = SpawnField.Set(new ItemSpawn(), ("_item", crystals), ("_radius", 2f));
        endless.Add(endlessItems);
        var relay = f.Add<Trigger>("Relay", Vector3.Zero);
        var limited = f.World.CreateObject("Items");
        f.Counter(limited, 3);
        var items = SpawnField.Set(new ItemSpawn(), ("_item", crystals), ("_radius", 2f), ("_trigger", relay));
        limited.Add(items);

        // Checked before the world has run: the pool is filled during setup. Filling it takes
        // nothing from the counter, whose total is still 4; only a firing does that.
        Assert.True(pre.RefusedPreSpawn);
        Assert.Equal(0, pre.PreSpawned);
        Assert.Equal(4, limitedPool.PreSpawned);
        Assert.Equal(4, limitedPool.Counter!.TotalCount);
        f.Run(0.5f);
        // The endless item spawner fired at pre-start (it has no trigger) and made nothing.
        Assert.Equal(0, Items());
        // Two firings in a row against a total of 3. The first takes all three and the second
        // finds the counter at zero, so there are three items and not six. Items need no wait for
        // effects, so a tenth of a second is enough.
        relay.Execute();
        relay.Execute();
        f.Run(0.1f);
        Assert.Equal(3, Items());
        Assert.Equal(0, items.Counter!.TotalCount);
        // Each refusal logs one line that names its object. The exact count also shows that the
        // limited spawners logged nothing.
        Assert.Equal(2, f.Errors.Count);
        Assert.Contains(f.Errors, e => e.Contains("EndlessPool") && e.Contains("unlimited"));
        Assert.Contains(f.Errors, e => e.Contains("EndlessItems") && e.Contains("unlimited"));
        // The limited pool spawned from its pre-made units at pre-start.
        f.Run(1.5f);
        Assert.Equal(4, limitedPool.UnitsSpawned.Count);
        Assert.Equal(0, limitedPool.PreSpawned);
    }

    /// <summary>What a player and the fight can tell of a spawned unit, to compare a pooled one with one made when due.</summary>
    static string Profile(SpawnField f, Unit u)
    {
        var stats = u.GetModule<ModuleStatsController>(false)!.StatController;
        var weapon = u.GetModule<ModuleEquip>(false)!.Weapon;
        var bars = new List<BsUnitBarUi>();
        f.World.FindAll(bars);
        // Single also checks that the unit has exactly one bar; none or two would throw here.
        var bar = bars.Single(b => b.Unit == u);
        var items = u.GetModule<ModuleInventory>(false)!.Items;
        // One string with labels lets a failed comparison show which part differs. The listener
        // counts are there because a unit prepared ahead could subscribe twice, or not at all,
        // without any visible change in its values.
        return string.Join(" | ",
            "actions " + string.Join(",", u.Actions.Select(a => a.Type)),
            "order " + u.GetModule<ModuleStateMachine>(false)!.CurrentCommand?.type,
            "anim " + u.GetModule<ModuleAnimator>(false)!.CurrentName,
            $"weapon {weapon?.Data?.Id} {weapon?.DamageMin}-{weapon?.DamageMax} cd {weapon?.CoolDown}",
            "items " + string.Join(",", items.Select(i => i.Data.Id + "x" + i.Count)),
            $"health {stats.GetStat(StatType.HealthCurrent)}/{stats.GetStat(StatType.HealthMax)} listeners {stats.CallbackCount(StatType.HealthCurrent)}",
            $"vision {u.GetModule<ModuleVision>(false)!.VisionRange} listeners {stats.CallbackCount(StatType.VisionNumeric)}",
            $"death listeners {u.ChannelHandlerCount<GameSceneUnitDeadEvent>()} hit listeners {u.ChannelHandlerCount<TakeDamageEvent>()}",
            $"bar {bar.Fill} {bar.LevelText}",
            "lock " + (u.Object.Get<MovementLock>() != null),
            Ring(u));
    }

    /// <summary>
    /// Describes the selection ring for Profile. It has three outcomes: no ring, a hidden ring with
    /// just its selected flag, and a shown one with segments, offset and size.
    /// </summary>
    static string Ring(Unit u)
    {
        var sel = u.GetModule<ModuleSelection>(false);
        if (sel?.Circle == null) return "no ring";
        // A hidden ring is laid when first shown, or ahead for a pooled unit: only a shown one can be told apart.
        if (!sel.CircleShown) return $"ring hidden, selected {sel.IsSelected}";
        var ring = sel.Circle.Get<LineRing>();
        // Taken relative to the unit, since the two units compared stand at different places; two
        // decimals keep rounding noise out of the text.
        var off = sel.Circle.Position - u.Position;
        return $"ring {sel.IsSelected} {sel.CircleShown} {ring?.SegmentCount} at {off.X:0.00},{off.Y:0.00},{off.Z:0.00} size {sel.Circle.LossyScale.X:0.00}";
    }

    [Theory]
    // An enemy wave, and the player's reinforcements, which join the selection with their rings as they come.
    [InlineData("Red")]
    [InlineData("Blue")]
    public void A_unit_from_a_pre_spawned_pool_comes_in_as_one_made_when_due_and_fights_and_dies_alike(string team)
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var side = team == "Red" ? f.Red : f.Blue;
        var relay = f.Add<Trigger>("Relay", Vector3.Zero);
        var pooled = f.UnitSpawner("Pool", new Vector3(12, 0, 12), side, "Archer", total: 2, trigger: relay, preSpawn: true);
        // Both spawners hang on one relay and differ only in place and preSpawn, so their units
        // come from the same firing and have the same age when compared.
        var made = f.UnitSpawner("Made", new Vector3(-12, 0, 12), side, "Archer", total: 2, trigger: relay);
        f.Run(0.5f);
        Assert.Equal(2, pooled.PreSpawned);
        relay.Execute();
        f.Run(1.5f);
        Assert.Equal(2, pooled.UnitsSpawned.Count);
        Assert.Equal(2, made.UnitsSpawned.Count);
        var a = (Unit)pooled.UnitsSpawned[0];
        var b = (Unit)made.UnitsSpawned[0];
        // The unit made when due is the expected side; the pooled one has to match it.
        Assert.Equal(Profile(f, b), Profile(f, a));

        // A hit shows on both bars alike and a killing blow takes both, with their bars, dots and numbers' columns.
        foreach (var u in new[] { a, b }) u.HitTarget().TakeDamage(null, 10);
        f.Run(0.2f);
        Assert.Equal(Profile(f, b), Profile(f, a));
        // Damage far above any health shown here, with no attacker given, kills both at once; half
        // a second is then allowed for the bars to go.
        foreach (var u in new[] { a, b }) u.HitTarget().TakeDamage(null, 1e7f);
        f.Run(0.5f);
        var bars = new List<BsUnitBarUi>();
        f.World.FindAll(bars);
        Assert.DoesNotContain(bars, bar => bar.Unit == a || bar.Unit == b);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_spawn_randomizer_keeps_exactly_its_count_of_spawners_chosen_by_the_seed()
    {
        // Builds a fresh world for the seed and returns the names of the spawners that were kept,
        // so the results of two seeds can be compared as text.
        string Kept(int seed)
        {
            using var f = new SpawnField(seed, keep: BlueTankOnly);
            // Created inactive so that nothing inside starts while the camps and the randomizer
            // are still being put together. Setting Active further down starts them with the list
            // complete; an active box could let camps spawn before the choice is made.
            var box = f.World.CreateObject("Camps", active: false);
            var spawners = new List<Spawn>();
            for (int i = 0; i < 5; i++)
            {
                var o = f.World.CreateObject("Camp" + i, box);
                f.Counter(o, 1);
                spawners.Add(SpawnField.Set(new ItemSpawn(), ("_item", new Template("Game/Prefabs/Drops/Crystal"))));
                o.Add(spawners[^1]);
            }
            box.Add(SpawnField.Set(new SpawnRandomizer(), ("_count", 2), ("_spawners", spawners)));
            box.Active = true;
            f.Run(0.5f);
            // A spawner that was not chosen may be destroyed or just inactive, so existence is
            // tested before its Object is read.
            var active = spawners.Where(s => s.Exists() && s.Object.ActiveInHierarchy).Select(s => s.Object.Name).ToList();
            Assert.Equal(2, active.Count);
            // The box is gone while two spawners are still active, so those kept must outlive it.
            // Each has a counter of 1, so two drops mean that no other camp fired.
            Assert.Null(f.World.Find("Camps"));
            Assert.Equal(2, f.World.FindAll<BattleSceneItemDrop>().Count);
            // Sorted, so the text depends on which camps were kept and not on their order.
            return string.Join(",", active.OrderBy(n => n));
        }
        // One seed must give the same pair twice, and six seeds must give more than one pair; a
        // fixed choice would pass the first check but fail the second.
        Assert.Equal(Kept(3), Kept(3));
        Assert.True(Enumerable.Range(1, 6).Select(Kept).Distinct().Count() > 1);
    }

    [Fact]
    public void A_scene_call_reaches_only_declared_methods_and_an_unknown_name_is_one_log_line()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var relay = f.Add<Trigger>("Relay", Vector3.Zero);
        int fired = 0;
        relay.Subscribe(() => fired++);
        var target = f.Add<TriggerSetTeam>("Switch", Vector3.Zero);
        var ev = SpawnField.Wire((relay, "Execute"), (relay, "OnDestroyed"), (target, "StopAllRoutines"), (relay, "Initialize"));
        for (int i = 0; i < 3; i++) ev.Invoke();
        Assert.Equal(3, fired);
        // The event is invoked three times, so the two names checked below would alone make six
        // lines if each refusal were logged again. Execute still ran all three times beside the
        // refused calls.
        Assert.Equal(3, f.Errors.Count);
        Assert.Contains(f.Errors, e => e.Contains("Relay") && e.Contains("'OnDestroyed'"));
        Assert.Contains(f.Errors, e => e.Contains("Switch") && e.Contains("'StopAllRoutines'"));
        Assert.True(relay.Exists());
    }

    [Fact]
    public void A_range_trigger_can_switch_a_neutral_unit_to_the_team_of_the_unit_that_came_near()
    {
        using var f = new SpawnField(keep: (n, t) => (n == "Tank" && t == "Blue") || (n == "Healer" && t == "Red"));
        // No blue unit is alive yet at this point, so the tank is taken from its initializer. If
        // one were, tank would be null and reading its Position below would throw.
        var tank = f.Alive(f.Blue).Count == 0 ? f.World.FindAll<UnitInitializer>().First(i => i.TeamToJoin == f.Blue).Object : null;
        var healerInit = f.World.FindAll<UnitInitializer>().First(i => i.TeamToJoin == f.Red);
        var healer = healerInit.Unit!;
        healer.Object.Position = new Vector3(-15, 0, -15);
        var sw = f.Add<TriggerSetTeam>("Switch", Vector3.Zero, ("_unit", healer));
        // Red is excluded so that the healer's own team can't set off the trigger; the blue tank
        // standing on the spot does, and its team is the one passed on to the healer.
        f.Add<RangeTrigger>("Near", tank!.Position, ("_radius", 3f), ("_scanTimer", 0.25f), ("_excludeTeam", new List<BsTeam> { f.Red }),
            ("_event", SpawnField.Wire((sw, "OnTrigger"))));
        f.Run(1f);
        Assert.Same(f.Blue, healer.Team);
    }
}

public class LevelObjectTemplateTests
{
    [Fact]
    public void The_level_object_templates_load_cleanly_and_work_when_placed()
    {
        using var f = new SpawnField(keep: (n, t) => n == "Tank" && t == "Blue");
        var folder = f.World.Content.FullPath("Game/Prefabs/Level")!;
        var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // Guards the loop below, which would pass without checking anything if the folder held no
        // templates.
        Assert.Contains("UnitSpawn", names);
        foreach (var n in names) Assert.NotNull(f.World.Content.LoadTemplate("Game/Prefabs/Level/" + n));
        var scenario = f.World.InstantiateTemplate("Game/Prefabs/Level/UnitScenario")!.Get<UnitScenario>()!;
        Assert.Equal(new[] { "Move : 0", "MoveAttack : 1" }, scenario.Actions.Select(a => a.Object.Name));
        // The cast throws unless both actions are a Move, so the MoveAttack one has to derive from
        // it.
        Assert.All(scenario.Actions, a => Assert.NotNull(((Move)a).Point));
        var spawner = f.World.InstantiateTemplate("Game/Prefabs/Level/UnitSpawn", new System.Numerics.Vector3(8, 0, 8))!.Get<UnitSpawn>()!;
        // The team belongs to this world, so it is filled in after the template is placed and
        // before the first run, when the spawner starts.
        SpawnField.Set(spawner, ("_team", f.Blue));
        f.Run(0.3f);
        // The effects stand for their second, then the counter's first three units come.
        Assert.Equal(3, f.World.FindAll<Visual>().Count(v => v.Object.Name.StartsWith("SpawnGlow")));
        f.Run(1.2f);
        Assert.Equal(3, spawner.UnitsSpawned.Count);
        Assert.Equal(0, f.World.FindAll<Visual>().Count(v => v.Object.Name.StartsWith("SpawnGlow")));
        Assert.Empty(f.Errors);
    }
}

public class SceneWiringTests
{
    [Fact]
    public void Every_wired_call_of_every_shipped_scene_names_a_method_its_target_lets_a_scene_call()
    {
        var s = TestWorlds.Shipped();
        var checkedCalls = 0;
        var broken = new List<string>();
        foreach (var name in s.World.Content.SceneNames())
        {
            var doc = s.World.Content.LoadScene(name);
            Assert.NotNull(doc);
            var all = new List<Component>();
            foreach (var root in doc!.Roots) root.GetAllInChildren(all);
            foreach (var c in all)
            {
                // Climbs the base types one by one with DeclaredOnly, because reflection on a
                // derived type leaves out the private fields of its bases. The walk ends at
                // Component, whose own fields are not read.
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                  System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    {
                        if (f.FieldType != typeof(SceneEvent) || f.GetValue(c) is not SceneEvent ev) continue;
                        foreach (var call in ev.calls)
                        {
                            checkedCalls++;
                            // A call is broken when it has no target or when the lookup used for
                            // scene calls finds no such method on the target's type. Failures are
                            // collected, so one run lists them all.
                            if (call.target == null || SceneCalls.Find(call.target.GetType(), call.method) == null)
                                broken.Add($"{name}: {c} {f.Name} -> {call.target?.GetType().Name ?? "nothing"}.{call.method}");
                        }
                    }
            }
        }
        Assert.Empty(broken);
        // Without a lower bound the test would also pass if no event were found at all.
        Assert.True(checkedCalls >= 20, "calls checked: " + checkedCalls);
    }
}
