/*
 * Gives orders to ModuleStateMachine and checks the command list, the state and the playing trees
 * after them. ProbeWorld supplies trees of one Scripted node that keeps returning Running, so a
 * tree does not end by itself and the node's counters tell how often it started and updated. Spawn
 * builds the unit and normally leaves it with an idle command; an order then changes commands and
 * trees at once, while updates come only with w.Run. A playing tree updates on every second frame,
 * so the expected updates are half the frames run.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The command state machine over trees made in code: a "probe" node per tree shows which tree runs.</summary>
public class BehaviourCommandTests
{
    /// <summary>
    /// Guard gets a tree although no standard record refers to it; a test has to add an ActionGuard
    /// record to make it reachable.
    /// </summary>
    static readonly string[] TreeNames = { "Idle", "Move", "Attack", "MoveAttack", "AttackTarget", "Guard" };

    /// <summary>
    /// Action records join folder and type, so "Test" makes ActionMove ask for "Test/Move", the
    /// very name registered in the loop. A folder that differs from the prefix there would leave
    /// the units without these trees.
    /// </summary>
    static BehaviourWorld ProbeWorld(params (string, string)[] extra)
    {
        var w = new BehaviourWorld("Test", null, extra);
        foreach (var n in TreeNames) w.AddProbeTree("Test/" + n);
        return w;
    }

    /// <summary>
    /// Looks through the whole enum instead of asking CurrentTree, so a tree that was left running
    /// by mistake shows up as an extra entry. Actions without a tree give null and drop out.
    /// </summary>
    static UnitActionType[] Playing(ModuleStateMachine sm) =>
        Enum.GetValues<UnitActionType>().Where(a => sm.GetTree(a)?.IsPlaying == true).ToArray();

    [Fact]
    public void Initialisation_builds_a_runner_per_action_and_gives_the_idle_order()
    {
        var w = ProbeWorld();
        var sm = w.Spawn("Soldier", w.Blue, Vector3.Zero).Machine();
        var holder = sm.TreeHolder!;
        Assert.Equal("trees", holder.Name);
        Assert.Same(sm.Object, holder.Parent);
        Assert.Equal(new[] { "tree_ActionIdle", "tree_ActionMove", "tree_ActionAttack", "tree_ActionMoveAttack", "tree_ActionAttackTarget" },
            holder.Children.Select(c => c.Name));
        Assert.All(holder.Children, c => Assert.NotNull(c.Get<BehaviourTreeUnitRunner>()));
        var only = Assert.Single(sm.Commands);
        Assert.IsType<CommandIdle>(only);
        Assert.Equal(CommandStatus.Running, only.status);
        Assert.Equal(UnitActionType.Idle, sm.State);
        Assert.Same(sm.GetTree(UnitActionType.Idle), sm.CurrentTree);
        Assert.Equal(new[] { UnitActionType.Idle }, Playing(sm));
        Assert.True(sm.HasAction(UnitActionType.AttackTarget));
        // The tree "Test/Guard" is registered, but the Soldier record lists no guard action:
        // actions come from the unit, not from the trees at hand.
        Assert.False(sm.HasAction(UnitActionType.Guard));
        // Just the shape of the name is fixed, one to four digits, so 7 and 4821 both pass.
        Assert.Matches(@"^\d{1,4}$", only.name);
    }

    [Fact]
    public void Orders_switch_the_current_command_and_the_running_tree()
    {
        var w = ProbeWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var enemy = w.Spawn("Soldier", w.Red, new Vector3(3, 0, 0));
        var sm = u.Machine();

        // Holds the rule for a switch: one command is left and one tree plays. An order that
        // forgot to drop the old command or to stop its tree would fail here.
        void Expect(UnitActionType state, Type command)
        {
            Assert.Equal(state, sm.State);
            Assert.IsType(command, Assert.Single(sm.Commands));
            Assert.Equal(new[] { state }, Playing(sm));
            Assert.Same(sm.GetTree(state), sm.CurrentTree);
        }

        sm.MoveOrder(new Vector3(1, 0, 0));
        Expect(UnitActionType.Move, typeof(CommandMove));
        sm.AttackOrder();
        Expect(UnitActionType.Attack, typeof(CommandAttack));
        sm.AttackTargetOrder(enemy.Target());
        Expect(UnitActionType.AttackTarget, typeof(CommandAttackTarget2));
        Assert.Same(enemy.Target(), ((CommandAttackTarget2)sm.Commands[0]).target);
        sm.AttackMoveOrder(new Vector3(4, 0, 4));
        Expect(UnitActionType.MoveAttack, typeof(CommandMoveAttack));
        sm.IdleOrder();
        Expect(UnitActionType.Idle, typeof(CommandIdle));

        // Each tree ran on its own copy while it was current; the stopped ones keep their state.
        w.Run(4);
        // Four frames at one update per two frames make 2. Move was replaced before any frame ran,
        // so it has one start and no updates.
        Assert.Equal(2, sm.Probe(UnitActionType.Idle).Updates);
        Assert.Equal(0, sm.Probe(UnitActionType.Move).Updates);
        Assert.Equal(1, sm.Probe(UnitActionType.Move).TreeStarts);
    }

    [Fact]
    public void A_second_move_order_only_moves_the_place_of_the_running_move()
    {
        var w = ProbeWorld();
        var sm = w.Spawn("Soldier", w.Blue, Vector3.Zero).Machine();
        sm.MoveOrder(new Vector3(1, 0, 0));
        var first = sm.Commands[0];
        sm.MoveOrder(new Vector3(2, 0, 5));
        // The running command is changed in place: the object stays the same and the start count
        // stays at 1, so a new place does not restart the tree.
        Assert.Same(first, Assert.Single(sm.Commands));
        Assert.Equal(new Vector3(2, 0, 5), ((CommandMove)first).position);
        Assert.Equal(1, sm.Probe(UnitActionType.Move).TreeStarts);
    }

    [Fact]
    public void A_repeated_move_attack_order_keeps_its_first_place_and_repeated_idle_and_attack_orders_change_nothing()
    {
        var w = ProbeWorld();
        var sm = w.Spawn("Soldier", w.Blue, Vector3.Zero).Machine();
        sm.AttackMoveOrder(new Vector3(1, 0, 0));
        var first = sm.Commands[0];
        sm.AttackMoveOrder(new Vector3(9, 0, 9));
        Assert.Same(first, Assert.Single(sm.Commands));
        // Unlike a second move order, the second place (9, 0, 9) is dropped, neither taken over
        // nor queued.
        Assert.Equal(new Vector3(1, 0, 0), ((CommandMoveAttack)first).position);

        sm.AttackOrder();
        var attack = sm.Commands[0];
        sm.AttackOrder();
        Assert.Same(attack, Assert.Single(sm.Commands));
        Assert.Equal(1, sm.Probe(UnitActionType.Attack).TreeStarts);
        sm.IdleOrder();
        var idle = sm.Commands[0];
        sm.IdleOrder();
        Assert.Same(idle, Assert.Single(sm.Commands));
    }

    [Fact]
    public void Attack_target_orders_on_the_unit_itself_or_friends_are_ignored_and_a_new_enemy_replaces_the_target()
    {
        var w = ProbeWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var friend = w.Spawn("Soldier", w.Blue, new Vector3(2, 0, 0));
        var e1 = w.Spawn("Soldier", w.Red, new Vector3(3, 0, 0));
        var e2 = w.Spawn("Soldier", w.Red, new Vector3(4, 0, 0));
        var sm = u.Machine();
        var idle = sm.Commands[0];
        // The unit itself, a team mate and null are tried in turn. Comparing with the idle command
        // taken before shows that none of them even replaced it with a fresh one.
        sm.AttackTargetOrder(u.Target());
        sm.AttackTargetOrder(friend.Target());
        sm.AttackTargetOrder(null);
        Assert.Same(idle, Assert.Single(sm.Commands));
        Assert.Equal(UnitActionType.Idle, sm.State);

        sm.AttackTargetOrder(e1.Target());
        var com = (CommandAttackTarget2)sm.Commands[0];
        sm.AttackTargetOrder(e2.Target());
        Assert.Same(com, Assert.Single(sm.Commands));
        Assert.Same(e2.Target(), com.target);
        // The new enemy went into the running command, so the tree is still on its first start.
        Assert.Equal(1, sm.Probe(UnitActionType.AttackTarget).TreeStarts);
    }

    [Fact]
    public void Adding_a_command_drops_the_earlier_one_and_only_listed_commands_start()
    {
        using var log = new MemoryLog();
        var w = ProbeWorld();
        var sm = w.Spawn("Soldier", w.Blue, Vector3.Zero).Machine();
        var earlier = sm.Commands[0];
        Assert.True(sm.IsCommandValid(earlier));
        var move = new CommandMove(Vector3.One);
        Assert.True(sm.AddCommand(move, false));
        // Being valid means being in the list: adding the move pushed the idle command out, which
        // makes it invalid at once.
        Assert.False(sm.IsCommandValid(earlier));
        Assert.True(sm.IsCommandValid(move));

        // This command never went through AddCommand, so StartCommand refuses it: it returns
        // false, logs an error and leaves both the command's status and the machine's state alone.
        var stray = new CommandAttack();
        Assert.False(sm.StartCommand(stray));
        Assert.Equal(CommandStatus.None, stray.status);
        Assert.Contains(log.Errors, l => l.EndsWith("Command not exist!"));
        Assert.Equal(UnitActionType.Move, sm.State);

        Assert.True(sm.CompleteCommand(move));
        Assert.Equal(CommandStatus.End, move.status);
        // Removal still succeeds after completion, so an ended command stays listed until it is
        // taken out. No idle command steps in for it: the list is then empty.
        Assert.True(sm.RemoveCommand(move));
        Assert.Empty(sm.Commands);
        Assert.False(sm.IsCommandValid(move));
    }

    [Fact]
    public void A_guard_command_starts_no_tree_by_itself_but_start_tree_by_command_starts_the_guard_tree()
    {
        using var log = new MemoryLog();
        var w = ProbeWorld(
            ("ActionGuard", BehaviourWorld.ActionRecord("Guard", "Test")),
            ("Guardian", BehaviourWorld.Unit("Guardian", """["ActionIdle","ActionGuard"]""")));
        var sm = w.Spawn("Guardian", w.Blue, Vector3.Zero).Machine();
        var guard = new GuardCommand();
        sm.AddCommand(guard, true);
        // A command can be running without a tree of its own, so its status and the machine's
        // state may differ: here a running guard beside the Idle state.
        Assert.Equal(CommandStatus.Running, guard.status);
        // The idle tree started before goes on: no tree was switched.
        Assert.Equal(UnitActionType.Idle, sm.State);
        Assert.Equal(new[] { UnitActionType.Idle }, Playing(sm));

        // The explicit call does the whole switch: it stops the idle tree, starts the guard tree
        // and moves the state along.
        Assert.True(sm.StartTreeByCommand(guard));
        Assert.Equal(UnitActionType.Guard, sm.State);
        Assert.Equal(new[] { UnitActionType.Guard }, Playing(sm));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Line.EndsWith("Start by command Guard"));
    }

    /// <summary>
    /// Carries nothing but its type, which is enough for StartTreeByCommand to pick the Guard tree.
    /// </summary>
    sealed class GuardCommand : Command { public GuardCommand() : base(CommandType.Guard) { } }

    [Fact]
    public void The_same_action_twice_keeps_the_first_tree()
    {
        // The log opens before Spawn because the duplicate is reported while the unit is being set
        // up.
        using var log = new MemoryLog();
        var w = ProbeWorld(
            ("ActionIdleOther", BehaviourWorld.ActionRecord("Idle", "Test", "IdleOther")),
            ("Twice", BehaviourWorld.Unit("Twice", """["ActionIdle","ActionIdleOther"]""")));
        var sm = w.Spawn("Twice", w.Blue, Vector3.Zero).Machine();
        Assert.Contains(log.Errors, l => l.EndsWith("Trying add same action behaviour"));
        Assert.Contains(log.Lines, l => l.Line.EndsWith("Idle:ActionIdleOther"));
        // Both idle records got a runner object (the movement and attack modules added their actions too).
        Assert.Equal(new[] { "tree_ActionIdle", "tree_ActionIdleOther" }, sm.TreeHolder!.Children.Take(2).Select(c => c.Name));
        // The first child belongs to ActionIdle, the record listed first. The second runner exists
        // as an object, but looking up Idle does not lead to it.
        Assert.Same(sm.TreeHolder.Children[0].Get<BehaviourTreeRunner>(), sm.GetTree(UnitActionType.Idle));
        Assert.True(sm.GetTree(UnitActionType.Idle)!.IsPlaying);
    }

    [Fact]
    public void Units_without_an_idle_tree_or_without_any_tree_still_take_orders()
    {
        using var log = new MemoryLog();
        var w = ProbeWorld(
            ("Walker", BehaviourWorld.Unit("Walker", """["ActionMove"]""")),
            ("Statue", BehaviourWorld.Unit("Statue", "[]")));
        var walker = w.Spawn("Walker", w.Blue, Vector3.Zero).Machine();
        Assert.Contains(log.Errors, l => l.EndsWith("not exist Idle"));
        // The missing tree is logged as an error, yet the idle command is still listed, just with
        // no tree behind it.
        Assert.IsType<CommandIdle>(Assert.Single(walker.Commands));
        walker.MoveOrder(Vector3.One);
        Assert.Equal(new[] { UnitActionType.Move }, Playing(walker));

        var statue = w.Spawn("Statue", w.Blue, Vector3.Zero).Machine();
        // With an empty action list there is no holder and no first idle order, so the command
        // list starts empty.
        Assert.Empty(statue.Commands);
        Assert.Null(statue.TreeHolder);
        // Counted after the statue is set up, so the comparison below covers just the orders,
        // which must not log errors for missing trees.
        int errors = log.Errors.Count();
        statue.MoveOrder(Vector3.One);
        statue.AttackOrder();
        Assert.IsType<CommandAttack>(Assert.Single(statue.Commands));
        Assert.False(statue.HasAction(UnitActionType.Move));
        Assert.Equal(errors, log.Errors.Count());
    }

    [Fact]
    public void Trees_run_every_second_frame_with_the_units_split_evenly_over_the_two_frames()
    {
        var w = ProbeWorld();
        var units = Enumerable.Range(0, 10).Select(i => w.Spawn("Soldier", w.Blue, new Vector3(i, 0, 0))).ToList();
        var ticker = BehaviourTreeTicker.Of(w.World)!;
        Assert.Equal((5, 5), (ticker.PlayingCount(0), ticker.PlayingCount(1)));
        Assert.Equal(5, units.Count(u => u.Machine().Phase == 0));
        var probes = units.Select(u => u.Machine().Probe(UnitActionType.Idle)).ToList();
        // Each frame updates the five units of one phase, so the sum grows by 5: 5 after frame 1
        // and 40 after frame 8, which is 4 for each of the ten probes.
        for (int f = 1; f <= 8; f++)
        {
            w.Run(1);
            Assert.Equal(5 * f, probes.Sum(p => p.Updates));
        }
        Assert.All(probes, p => Assert.Equal(4, p.Updates));

        // A switch of tree keeps the unit on its frame.
        var sm = units[3].Machine();
        sm.MoveOrder(Vector3.One);
        Assert.Equal(sm.Phase, sm.GetTree(UnitActionType.Move)!.Phase);
        Assert.Equal((5, 5), (ticker.PlayingCount(0), ticker.PlayingCount(1)));
    }

    [Fact]
    public void Death_stops_every_tree_and_keeps_the_commands()
    {
        var w = ProbeWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var sm = u.Machine();
        sm.MoveOrder(Vector3.One);
        var com = sm.Commands[0];
        u.Dead();
        // The trees stop inside Dead itself, before another frame runs. A tree that played on
        // could give orders for a dead unit.
        Assert.Empty(Playing(sm));
        Assert.Same(com, Assert.Single(sm.Commands));
        w.Run(4);
        Assert.False(u.Exists());
        // Both phases are added up, as a runner left behind in either one would keep being counted
        // after its unit is gone.
        Assert.Equal(0, BehaviourTreeTicker.Of(w.World)!.PlayingCount(0) + BehaviourTreeTicker.Of(w.World)!.PlayingCount(1));
    }

    [Fact]
    public void Exchanged_actions_stop_the_old_runners_before_they_go()
    {
        var w = ProbeWorld(("ActionMoveOther", BehaviourWorld.ActionRecord("Move", "Test/Other", "MoveOther")));
        // The path is folder plus type, "Test/Other/Move"; the id "MoveOther" plays no part in it.
        w.AddProbeTree("Test/Other/Move");
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var sm = u.Machine();
        sm.MoveOrder(Vector3.One);
        // Both runners are held from before the exchange, since GetTree hands out the new ones
        // afterwards.
        var oldMove = sm.GetTree(UnitActionType.Move)!;
        var oldIdle = sm.GetTree(UnitActionType.Idle)!;
        w.Run(2);
        int before = oldMove.Tree!.Graph.Find<Scripted>("probe")!.Updates;
        Assert.Equal(1, before);

        sm.AddExchangeActions(new[] { w.Records.Get<DataAction>("ActionMoveOther")! });
        // Only Move was exchanged, but the idle runner is stopped too, and the running move order
        // gives way to a new idle command.
        Assert.False(oldMove.IsPlaying);
        Assert.False(oldIdle.IsPlaying);
        var newMove = sm.GetTree(UnitActionType.Move)!;
        Assert.NotSame(oldMove, newMove);
        Assert.Equal("Test/Other/Move", newMove.Data!.Path);
        Assert.IsType<CommandIdle>(Assert.Single(sm.Commands));
        Assert.Equal(UnitActionType.Idle, sm.State);

        // After these frames the old runner is gone and its count has not moved. The holder has
        // five children, not ten, and the new idle tree has had 4 / 2 = 2 updates.
        w.Run(4);
        Assert.Equal(before, oldMove.Tree.Graph.Find<Scripted>("probe")!.Updates);
        Assert.False(oldMove.Exists());
        Assert.Equal(5, sm.TreeHolder!.Children.Count);
        Assert.Equal(2, sm.Probe(UnitActionType.Idle).Updates);

        // Goes back to the actions of the unit's own record; the runner made by the exchange must
        // stop as well.
        sm.ResetActions();
        Assert.Equal("Test/Move", sm.GetTree(UnitActionType.Move)!.Data!.Path);
        Assert.False(newMove.IsPlaying);
    }

    [Fact]
    public void A_direction_order_writes_its_notice_once_and_steers_without_a_tree()
    {
        using var log = new MemoryLog();
        var w = ProbeWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var sm = u.Machine();
        sm.MoveOrder(Vector3.One);
        // Thirty orders in thirty frames each reach the movement module, so Directions ends at 30,
        // while the error line appears once.
        for (int i = 0; i < 30; i++)
        {
            sm.MoveDirectionOrder(new Vector3(0, 0, 1));
            w.Run(1);
        }
        Assert.Equal(1, log.Errors.Count(l => l.EndsWith("TODO")));
        // The state reads Idle although the move command is still listed and its tree plays on, so
        // after a direction order the state does not tell which tree runs.
        Assert.Equal(UnitActionType.Idle, sm.State);
        Assert.IsType<CommandMove>(Assert.Single(sm.Commands));
        Assert.True(sm.GetTree(UnitActionType.Move)!.IsPlaying);
        Assert.Equal(30, ((WalkDouble)u.GetModule<ModuleMovement>(false)!).Directions);
    }

    [Fact]
    public void Starting_a_playing_tree_or_stopping_a_stopped_one_changes_nothing()
    {
        using var log = new MemoryLog();
        var w = ProbeWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var idle = u.Machine().GetTree(UnitActionType.Idle)!;
        var probe = u.Machine().Probe(UnitActionType.Idle);
        idle.StartTree();
        Assert.Equal(1, probe.TreeStarts);
        idle.StopTree();
        idle.StopTree();
        Assert.False(idle.IsPlaying);
        w.Run(4);
        Assert.Equal(0, probe.Updates);
        idle.StartTree();
        w.Run(4);
        // Spawning was the first start and this restart the second. Both updates come from the
        // last four frames, as the stopped tree had none.
        Assert.Equal((2, 2), (probe.TreeStarts, probe.Updates));

        // This runner has an owner but no tree: StartTree logs an error and leaves it stopped
        // instead of throwing.
        var bare = w.World.CreateObject("bare").Add<BehaviourTreeUnitRunner>();
        bare.SetOwner(u);
        bare.StartTree();
        Assert.False(bare.IsPlaying);
        Assert.Contains(log.Errors, l => l.EndsWith("Set tree first!"));
    }

    [Fact]
    public void A_switched_off_unit_pauses_its_tree_and_resumes_it_when_switched_on()
    {
        var w = ProbeWorld();
        var u = w.Spawn("Soldier", w.Blue, Vector3.Zero);
        var probe = u.Machine().Probe(UnitActionType.Idle);
        w.Run(2);
        Assert.Equal(1, probe.Updates);
        u.Object.Active = false;
        // Six frames would bring three updates to an active unit. The count stays at 1 while
        // IsPlaying stays true, so the tree is paused, not stopped.
        w.Run(6);
        Assert.Equal(1, probe.Updates);
        Assert.True(u.Machine().GetTree(UnitActionType.Idle)!.IsPlaying);
        u.Object.Active = true;
        // Two frames bring one update, from 1 to 2: the updates missed while switched off are not
        // made up for.
        w.Run(2);
        Assert.Equal(2, probe.Updates);
    }
}
