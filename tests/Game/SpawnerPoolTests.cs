/*
 * Checks units that a spawner builds ahead of time when preSpawn is set. Each test loads a
 * SpawnField with just the blue tank left, adds a spawner tied to a Trigger and runs half a second
 * so that the pool can fill. Executing the trigger and running on brings the wave in. The tests
 * then compare objects noted before and after, follow the count of waiting health bars in BsUi,
 * and hold a pooled fight against an unpooled one.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Units a spawner makes in advance: built while they wait, only reset when they come in.</summary>
public class SpawnerPoolTests
{
    /// <summary>
    /// Given to SpawnField as its keep filter; placed units it rejects are destroyed. The fight
    /// test relies on exactly one unit passing.
    /// </summary>
    static bool BlueTankOnly(string name, string team) => name == "Tank" && team == "Blue";

    [Fact]
    public void Pooled_units_wait_with_their_trees_model_effect_and_bar_made_and_keep_them_when_they_come_in()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        var relay = f.Add<Trigger>("Relay", Vector3.Zero);
        var spawner = f.UnitSpawner("Pool", new Vector3(6, 0, 6), f.Red, "Warrior", total: 4, preSpawn: true, trigger: relay);
        // The trigger has not fired yet, so whatever exists after this run was made ahead.
        f.Run(0.5f);
        var hud = f.World.FindFirst<BsUi>()!;
        Assert.Equal(4, hud.BarsAhead);

        var pooled = spawner.Pool.ToList();
        Assert.Equal(4, pooled.Count);
        // ToList matters here: it runs these checks now, while the units still wait, and holds on
        // to the objects for comparison after they join. A lazy query would look at them only
        // after the trigger.
        var made = pooled.Select(u =>
        {
            Assert.False(u.IsInitialized);
            Assert.False(u.Object.Active);
            var sm = u.Machine();
            var runners = sm.TreeHolder!.Children.Select(c => c.Get<BehaviourTreeRunner>()!).ToList();
            Assert.NotEmpty(runners);
            Assert.All(runners, r => Assert.False(r.IsPlaying));
            // Trees are given a frame to play on only when the unit joins.
            Assert.Equal(-1, sm.Phase);
            return (Unit: u, Model: u.GetModule<ModuleView>(false)!.Model!, Effect: u.GetModule<ModuleStepsVisual>(false)!.Effect!, Runners: runners);
        }).ToList();

        relay.Execute();
        // Long enough for all four to come in; the waiting bars go from 4 to 0 as the units take
        // them.
        f.Run(1.5f);
        Assert.Equal(4, spawner.UnitsSpawned.Count);
        Assert.Equal(0, hud.BarsAhead);
        var bars = new List<BsUnitBarUi>();
        hud.UnitBarContainer!.GetAllInChildren(bars);
        foreach (var m in made)
        {
            var u = m.Unit;
            Assert.True(u.IsInitialized);
            var view = u.GetModule<ModuleView>(false)!;
            // Same compares references, so a model rebuilt on joining fails even if it looks
            // alike.
            Assert.Same(m.Model, view.Model);
            Assert.Equal(f.Red.Color, view.TeamColor);
            // A second model made on joining would show up as another live holder.
            Assert.Single(u.Object.Children, c => c.Name == ModuleView.HolderName && !c.IsDestroyed);
            Assert.Same(m.Effect, u.GetModule<ModuleStepsVisual>(false)!.Effect);
            var sm = u.Machine();
            Assert.Equal(m.Runners, sm.TreeHolder!.Children.Select(c => c.Get<BehaviourTreeRunner>()!));
            // Up from -1 while waiting. The machine and its runners must agree on the phase, or
            // the trees of one unit would play on different frames.
            Assert.True(sm.Phase >= 0);
            Assert.All(m.Runners, r => Assert.Equal(sm.Phase, r.Phase));
            Assert.NotNull(sm.CurrentTree);
            Assert.Contains(sm.CurrentTree, m.Runners);
            Assert.True(sm.CurrentTree!.IsPlaying);
            Assert.Single(bars, b => b.Unit == u);
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Bars_made_for_a_pool_wait_for_its_own_units_and_go_with_it_when_it_never_fires()
    {
        using var f = new SpawnField(keep: BlueTankOnly);
        // Never executed in this test, so its pool keeps waiting until the spawner is destroyed.
        var never = f.Add<Trigger>("Never", Vector3.Zero);
        var relay = f.Add<Trigger>("Relay", Vector3.Zero);
        var pool = f.UnitSpawner("Pool", new Vector3(6, 0, 6), f.Red, "Warrior", total: 3, preSpawn: true, trigger: never);
        var plain = f.UnitSpawner("Plain", new Vector3(-6, 0, 6), f.Red, "Warrior", total: 2, trigger: relay);
        f.Run(0.5f);
        var hud = f.World.FindFirst<BsUi>()!;
        Assert.Equal(3, hud.BarsAhead);

        // Units of the same team and look that were not in the pool make bars of their own.
        relay.Execute();
        f.Run(1.5f);
        Assert.Equal(2, plain.UnitsSpawned.Count);
        // Still 3: the two plain warriors must not use up bars that belong to the pool, though
        // team and unit type match.
        Assert.Equal(3, hud.BarsAhead);
        var bars = new List<BsUnitBarUi>();
        hud.UnitBarContainer!.GetAllInChildren(bars);
        Assert.All(plain.UnitsSpawned, u => Assert.Single(bars, b => b.Unit == u));

        // Copied before the spawner goes, so its units can still be checked afterwards.
        var pooled = pool.Pool.ToList();
        f.World.Destroy(pool.Object);
        // Gives the world time to carry out the destruction, which must take the three units and
        // their bars along.
        f.Run(0.1f);
        Assert.All(pooled, u => Assert.False(u.Exists()));
        Assert.Equal(0, hud.BarsAhead);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_wave_from_a_pool_fights_as_the_same_wave_made_when_it_comes()
    {
        // Plays one whole fight on a field of its own and returns the outcome as text. The seed,
        // positions and run times are the same for both values of preSpawn, so any difference in
        // the text comes from pooling.
        string Fight(bool preSpawn)
        {
            using var f = new SpawnField(seed: 11, keep: BlueTankOnly);
            var relay = f.Add<Trigger>("Relay", Vector3.Zero);
            var tank = f.World.FindAll<UnitInitializer>().Single().Object.Position;
            var spawner = f.UnitSpawner("Wave", tank + new Vector3(3, 0, 3), f.Red, "Warrior", total: 4, preSpawn: preSpawn, trigger: relay,
                formation: UnitSpawn.Formation.Squad);
            // The unpooled variant waits this half second as well, so both waves are released at
            // the same moment of the fight.
            f.Run(0.5f);
            relay.Execute();
            f.Run(1.5f);
            // Sends the wave to where the tank stood at the start; the order can only be given
            // once the units have spawned.
            foreach (var u in spawner.UnitsSpawned) u.Machine().AttackMoveOrder(tank);
            f.Run(8f);
            var seen = f.Session.Master!.Units.OfType<Unit>()
                .Select(u => $"{u.Team?.Object.Name} {u.State} {u.Machine().State} {u.Position.X:F3},{u.Position.Z:F3} " +
                    u.GetModule<ModuleStatsController>(false)!.StatController.GetStat(StatType.HealthCurrent).ToString("F1"));
            // Sorted, so the order in which units were registered does not count as a difference.
            // Positions are compared to three decimals and health to one.
            return string.Join("\n", seen.Order()) + $"\nspawned {spawner.UnitsSpawned.Count}, errors {f.Errors.Count}";
        }

        var pooled = Fight(preSpawn: true);
        // Without these two checks, a pair of runs in which nothing spawned or moved would also
        // compare as equal.
        Assert.Contains("spawned 4, errors 0", pooled);
        Assert.Contains("MoveAttack", pooled);
        Assert.Equal(Fight(preSpawn: false), pooled);
    }
}
