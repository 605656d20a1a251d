/*
 * Lets units act by the trees under Game/Trees and checks where they stand, who died and which
 * command is left. WalkDouble moves a unit, SightDouble finds the targets within 8 units, and
 * StrikeDouble takes 40 of a unit's 100 health per hit. Orders go in through the state machine and
 * take effect as frames run, so the tests order, run the world and then look. Trees can change the
 * command themselves, so the final state may differ from the order given.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The authored trees played headless with the movement, vision and attack doubles.</summary>
public class BehaviourPlayTests
{
    /// <summary>
    /// The slack of 0.05 is wider than the 0.01 at which WalkDouble ends a move, so a normal
    /// arrival passes.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float within = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, was {actual}");

    [Fact]
    public void A_move_order_walks_to_the_place_follows_it_when_it_moves_and_then_stands_idle()
    {
        var w = new BehaviourWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var sm = u.Machine();
        w.Run(4);
        // The idle tree stopped the unit once and dropped its order.
        Assert.Empty(sm.Commands);

        sm.MoveOrder(new Vector3(6, 0, 0));
        w.Run(30);
        Assert.Equal(UnitActionType.Move, sm.State);
        // The unit has left 0 but not reached 6, so the next order arrives in the middle of a
        // walk.
        Assert.InRange(u.Position.X, 1f, 5.9f);
        sm.MoveOrder(new Vector3(6, 0, 6));
        w.Run(120);
        Near(new Vector3(6, 0, 6), u.Position);
        // No idle order was given here: the unit gets there by itself once the walk ends.
        Assert.Equal(UnitActionType.Idle, sm.State);
        Assert.True(sm.GetTree(UnitActionType.Idle)!.IsPlaying);
        Assert.False(sm.GetTree(UnitActionType.Move)!.IsPlaying);
    }

    [Fact]
    public void An_attack_order_hunts_the_closest_enemy_in_sight_and_stops_to_strike_within_reach()
    {
        var w = new BehaviourWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        // Distances decide the roles: far is about 6.7 away and near is 6, both within the sight
        // of 8, while hidden is 20 away and must survive.
        var far = w.Spawn("Soldier", w.Red, new Vector3(3, 0, 6), name: "far");
        var near = w.Spawn("Soldier", w.Red, new Vector3(6, 0, 0), name: "near");
        var hidden = w.Spawn("Soldier", w.Red, new Vector3(-20, 0, 0), name: "hidden");
        // At 0 damage the enemies cannot kill the attacker, so the outcome hangs on its own
        // choices.
        foreach (var e in new[] { far, near, hidden }) ((StrikeDouble)e.GetModule<ModuleAttack>(false)!).Damage = 0;
        var strike = (StrikeDouble)u.GetModule<ModuleAttack>(false)!;
        var sm = u.Machine();
        sm.AttackOrder();
        w.World.RunSeconds(6, TestWorlds.Dt);
        Assert.False(near.IsAlive);
        Assert.False(far.IsAlive);
        Assert.True(hidden.IsAlive);
        // Each enemy takes three hits, 100 to 60 to 20 to -20, so two enemies make 6. StrikeDouble
        // counts only the attacks that pass IsCanAttack.
        Assert.Equal(6, strike.Attacks);
        Assert.Equal(UnitActionType.Attack, sm.State);
        Assert.IsType<CommandAttack>(Assert.Single(sm.Commands));
        // It stopped within reach of its last victim instead of walking onto it.
        Assert.InRange(Vector3.Distance(u.Position, new Vector3(3, 0, 6)), 1f, 2.7f);
        // The fallen enemy stays its closest, but is not hit again.
        w.World.RunSeconds(1, TestWorlds.Dt);
        Assert.Equal(6, strike.Attacks);
    }

    [Fact]
    public void An_attack_target_order_fights_that_target_first_and_then_goes_on_with_an_attack_order()
    {
        var w = new BehaviourWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        // The unchosen enemy stands at half the distance, 3 against 6, and on the other side, so
        // going for the closest would reverse the order of deaths.
        var near = w.Spawn("Soldier", w.Red, new Vector3(3, 0, 0), name: "near");
        var chosen = w.Spawn("Soldier", w.Red, new Vector3(-6, 0, 0), name: "chosen");
        foreach (var e in new[] { near, chosen }) ((StrikeDouble)e.GetModule<ModuleAttack>(false)!).Damage = 0;
        var deaths = new List<Entity>();
        // Subscribed before the first frame so that no death is missed; the list keeps the order
        // in which they happen.
        EventManager.Of(w.World)!.Subscribe<GameSceneLevelUnitDeathEvent>(e => deaths.Add(e.Unit));
        var sm = u.Machine();
        sm.AttackTargetOrder(chosen.Target());
        Assert.Equal(UnitActionType.AttackTarget, sm.State);
        w.World.RunSeconds(6, TestWorlds.Dt);
        Assert.Equal(new Entity[] { chosen, near }, deaths);
        Assert.Equal(UnitActionType.Attack, sm.State);
        Assert.IsType<CommandAttack>(Assert.Single(sm.Commands));
    }

    [Fact]
    public void A_move_attack_order_fights_on_the_way_and_holds_the_place()
    {
        var w = new BehaviourWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        // This enemy is 2 units off the straight line to (10, 0, 0), so the unit must still find
        // its way to the ordered place after the fight.
        var onTheWay = w.Spawn("Soldier", w.Red, new Vector3(5, 0, 2));
        ((StrikeDouble)onTheWay.GetModule<ModuleAttack>(false)!).Damage = 0;
        var sm = u.Machine();
        sm.AttackMoveOrder(new Vector3(10, 0, 0));
        w.World.RunSeconds(6, TestWorlds.Dt);
        Assert.False(onTheWay.IsAlive);
        Near(new Vector3(10, 0, 0), u.Position);
        // Unlike a plain move, the order stays in force after arrival instead of giving way to
        // idle.
        Assert.Equal(UnitActionType.MoveAttack, sm.State);
        Assert.IsType<CommandMoveAttack>(Assert.Single(sm.Commands));
    }

    [Fact]
    public void An_idle_unit_holds_its_place_and_hits_only_what_comes_within_reach()
    {
        var w = new BehaviourWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var enemy = w.Spawn("Soldier", w.Red, new Vector3(5, 0, 0));
        ((StrikeDouble)enemy.GetModule<ModuleAttack>(false)!).Damage = 0;
        var strike = (StrikeDouble)u.GetModule<ModuleAttack>(false)!;
        w.World.RunSeconds(1, TestWorlds.Dt);
        // At 5 units the enemy is in sight but out of reach, and the idle unit must not go after
        // it.
        Assert.Equal(0, strike.Attacks);
        Assert.Equal(Vector3.Zero, u.Position);
        enemy.Position = new Vector3(2, 0, 0);
        w.World.RunSeconds(1, TestWorlds.Dt);
        // A cooldown of 0.5 seconds leaves room for two hits in a second. Two hits take 80 of 100
        // health, so the enemy lives long enough for both.
        Assert.True(strike.Attacks >= 2);
        Assert.Equal(Vector3.Zero, u.Position);
    }

    [Fact]
    public void The_shipped_battle_units_carry_their_trees_and_play_them_without_errors()
    {
        // Opened before the battle is built, so errors from setting it up count too.
        using var log = new MemoryLog();
        var s = TestWorlds.Battle();
        var units = s.Master!.Units.OfType<Unit>().ToList();
        Assert.Equal(10, units.Count);
        foreach (var u in units)
        {
            var sm = u.Machine();
            foreach (var a in new[] { UnitActionType.Idle, UnitActionType.Move, UnitActionType.Attack, UnitActionType.MoveAttack, UnitActionType.AttackTarget })
                Assert.True(sm.HasAction(a), $"{u.Object.Name} lacks {a}");
            Assert.Equal(UnitActionType.Idle, sm.State);
        }
        var ticker = BehaviourTreeTicker.Of(s.World)!;
        Assert.Equal((5, 5), (ticker.PlayingCount(0), ticker.PlayingCount(1)));

        var blue = units.Where(u => u.Team!.Number == 1).ToList();
        var red = units.Where(u => u.Team!.Number == 2).ToList();
        blue[0].Machine().MoveOrder(new Vector3(3, 0, 3));
        blue[1].Machine().AttackOrder();
        blue[2].Machine().AttackTargetOrder(red[0].GetModule<ModuleDamageHandlerTrigger>(false));
        red[1].Machine().AttackMoveOrder(Vector3.Zero);
        s.World.Run(120, TestWorlds.Dt);
        Assert.Empty(log.Errors);
        // The sum is still ten after four different orders, so no unit lost its tree or changed
        // its frame for good.
        Assert.Equal((5, 5), (ticker.PlayingCount(0), ticker.PlayingCount(1)));
    }
}
