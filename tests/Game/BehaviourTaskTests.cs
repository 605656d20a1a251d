/*
 * Runs one task node at a time for a real unit, with the test calling Update itself. Bench builds
 * the world and the unit, places the task under a Root in a graph of its own and links a Give node
 * to each named input. A test then alternates between updating the task, changing an input with
 * Set and letting game time pass with Wait. It checks the returned state, the output values and
 * what the unit's doubles recorded. The final test builds its graph without Bench, for a unit that
 * lacks the doubles.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using CrystalSquad.Platform.Graphs;
using Xunit;
using T = CrystalSquad.Game.TreeNodes;

namespace CrystalSquad.Tests.Game;

/// <summary>Single tasks run for a unit with the test doubles; inputs come from <see cref="Give"/> nodes.</summary>
public class BehaviourTaskTests
{
    /// <summary>
    /// Call Task or TaskWith before Set, because the graph that Set searches does not exist until
    /// then.
    /// </summary>
    sealed class Bench
    {
        public readonly BehaviourWorld W;
        public readonly Unit Unit;
        /// <summary>
        /// Replaced by each Task call, so Set reaches the inputs of the latest task. Tasks made
        /// earlier keep their own graph and can still be updated.
        /// </summary>
        public Graph Graph = null!;

        public Bench()
        {
            W = new BehaviourWorld("Test");
            // Probe trees take the place of the authored ones for all five actions, so the unit's
            // own trees do not act out the behaviour under test. They must be added before the
            // spawn, which looks them up.
            foreach (var n in new[] { "Idle", "Move", "Attack", "MoveAttack", "AttackTarget" }) W.AddProbeTree("Test/" + n);
            Unit = W.Spawn("Soldier", W.Blue, Vector3.Zero);
        }

        public TTask Task<TTask>(params (string Port, object? Value)[] inputs) where TTask : T.Queue, new() => TaskWith<TTask>(null, inputs);

        /// <summary>As <see cref="Task{TTask}"/>, with authored values set before the node becomes active.</summary>
        public TTask TaskWith<TTask>(Action<TTask>? setup, params (string Port, object? Value)[] inputs) where TTask : T.Queue, new()
        {
            Graph = new Graph("task", BehaviourTrees.Kind);
            var root = Graph.Add<T.Root>("root")!;
            var task = Graph.Add<TTask>("task")!;
            // Fields that matter when the node becomes active, such as the Timer's
            // ImmediatelyStart, have to be set here. Fields read during Update can also be set
            // later, on the returned task.
            setup?.Invoke(task);
            Graph.Connect(task.ParentPort, root.ChildPort);
            foreach (var (port, value) in inputs)
            {
                // The name built from the port is how Set finds this node again, so a port can be
                // listed once per task.
                var give = Graph.Add<Give>("in_" + port)!;
                // A vector travels as a place and anything else, null included, as a plain value;
                // IsPlace decides which of the two the node hands out.
                if (value is Vector3 v) { give.IsPlace = true; give.Place = v; }
                else give.Value = value;
                // A refused link fails at once; otherwise the task would run with an input it
                // never received.
                Assert.True(Graph.Connect(give.Out, task.FindInput(port)));
            }
            Graph.NotifyReady();
            var tree = new BehaviourTreeGraph(Graph);
            tree.SetupTree();
            // SetupTree provides the root that takes the owner, and Initialize follows once the
            // unit is known, so the three steps cannot change places.
            tree.root!.owner = Unit;
            tree.Initialize();
            return task;
        }

        public void Set(string port, object? value)
        {
            var give = Graph.Find<Give>("in_" + port)!;
            // IsPlace is not touched here, so a port must keep the kind of value it began with.
            // Going from null to a target works, as both are plain values.
            if (value is Vector3 v) give.Place = v; else give.Value = value;
        }

        public ModuleStateMachine Machine => Unit.Machine();
        public WalkDouble Walk => (WalkDouble)Unit.GetModule<ModuleMovement>(false)!;
        public StrikeDouble Strike => (StrikeDouble)Unit.GetModule<ModuleAttack>(false)!;

        /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
        public void Wait(float seconds) => W.World.RunSeconds(seconds, TestWorlds.Dt);
    }

    [Fact]
    public void Start_command_starts_the_command_linked_to_its_input()
    {
        using var log = new MemoryLog();
        var b = new Bench();
        var move = new CommandMove(Vector3.One);
        b.Machine.AddCommand(move, true);
        // Adding the command has already started it, so it is ended and its tree stopped by hand.
        // Otherwise the Running status and the playing tree below would prove nothing about the
        // task.
        move.status = CommandStatus.End;
        b.Machine.GetTree(UnitActionType.Move)!.StopTree();
        var task = b.Task<T.StartCommand>(("commandIn", move));
        Assert.Equal(StateType.Success, task.Update());
        Assert.Equal(CommandStatus.Running, move.status);
        Assert.True(b.Machine.GetTree(UnitActionType.Move)!.IsPlaying);

        // This command was not added to the machine, so there is nothing to start: the task fails
        // and an error is logged.
        b.Set("commandIn", new CommandMove(Vector3.Zero));
        Assert.Equal(StateType.Failure, task.Update());
        Assert.Contains(log.Errors, l => l.EndsWith("Command not exist!"));
        b.Set("commandIn", null);
        Assert.Equal(StateType.Failure, task.Update());
    }

    // Distance from the attacker (reach 0.5 + sizes 2 + 0.2 = 2.7), whether the target is dead, the result and the attacks made.
    [Theory]
    [InlineData(2f, false, StateType.Success, 1)]
    [InlineData(2f, true, StateType.Failure, 0)]     // dead within reach: not reported as attacked
    [InlineData(6f, false, StateType.Success, 0)]    // alive out of reach: nothing to do yet
    [InlineData(6f, true, StateType.Failure, 0)]
    public void Attack_target_attacks_a_live_target_in_reach_and_fails_on_a_dead_one(float distance, bool dead, StateType result, int attacks)
    {
        var b = new Bench();
        var enemy = b.W.Spawn("Soldier", b.W.Red, new Vector3(distance, 0, 0));
        // No frame runs after this, so the dead enemy still exists and the task has to notice the
        // death itself.
        if (dead) enemy.Dead();
        var task = b.Task<T.AttackTarget>(("target", enemy.Target()));
        // Success does not mean that a blow was struck: a live target at 6 is out of reach and
        // gives Success with 0 attacks. The attack count below tells the two apart.
        Assert.Equal(result, task.Update());
        Assert.Equal(attacks, b.Strike.Attacks);
    }

    [Fact]
    public void Attack_target_fails_without_a_target_and_once_the_target_is_gone()
    {
        var b = new Bench();
        var enemy = b.W.Spawn("Soldier", b.W.Red, new Vector3(2, 0, 0));
        var task = b.Task<T.AttackTarget>(("target", null));
        Assert.Equal(StateType.Failure, task.Update());
        b.Set("target", enemy.Target());
        enemy.Dead();
        // One frame removes the dead enemy from the world, so the task is left holding a target
        // that no longer exists.
        b.W.Run(1);
        Assert.False(enemy.Exists());
        Assert.Equal(StateType.Failure, task.Update());
    }

    [Fact]
    public void Timer_that_starts_at_once_succeeds_first_and_then_once_per_duration()
    {
        var b = new Bench();
        b.Wait(0.05f);
        var timer = b.TaskWith<T.Timer>(t => { t.ImmediatelyStart = true; t.Duration = 1; });
        // The first update succeeds at t0 and the next success is due 1 second later. About 0.9
        // seconds on it still fails; after 0.15 more, at least 1.05 in all, it succeeds once and
        // fails again straight away.
        var t0 = b.W.World.Time.Time;
        Assert.Equal(StateType.Success, timer.Update());
        Assert.Equal(StateType.Failure, timer.Update());
        b.Wait(0.9f);
        Assert.Equal(StateType.Failure, timer.Update());
        b.Wait(0.15f);
        Assert.Equal(StateType.Success, timer.Update());
        Assert.Equal(StateType.Failure, timer.Update());
        Assert.True(b.W.World.Time.Time - t0 > 1f);
    }

    [Fact]
    public void Wait_lets_one_update_through_and_then_blocks_for_its_duration()
    {
        var b = new Bench();
        var wait = b.Task<T.Wait>();
        Assert.Equal(1f, wait.duration);
        // The first update passes and starts the delay of 1 second. After 0.9 it still blocks. At
        // 1.1 the delay is over, but one more update is spent on clearing it, unlike the Timer,
        // which succeeds on its first update past the time.
        Assert.Equal(StateType.Success, wait.Update());
        Assert.Equal(StateType.Failure, wait.Update());
        b.Wait(0.9f);
        Assert.Equal(StateType.Failure, wait.Update());
        b.Wait(0.2f);
        Assert.Equal(StateType.Failure, wait.Update()); // the update that clears the delay still fails
        Assert.Equal(StateType.Success, wait.Update());
    }

    /// <summary>
    /// The delay grows in a straight line from Min to Max over MaxTargetDistance. For points 5
    /// apart it is 1 + (3 - 1) * 5 / 10 = 2. For 20 apart the share is capped at 1, which gives
    /// Max, 3.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(20f, 3f)]
    public void The_distance_gate_reopens_later_for_farther_points(float apart, float reopensAfter)
    {
        var b = new Bench();
        b.Wait(0.1f);
        var gate = b.Task<T.InterpolateInvokeByTargetDistance>(("target1", Vector3.Zero), ("target2", new Vector3(apart, 0, 0)));
        // Set after the task was made but before its first update, which is where the delay is
        // worked out.
        gate.Min = 1; gate.Max = 3; gate.MaxTargetDistance = 10;
        float now = b.W.World.Time.Time;
        Assert.Equal(StateType.Success, gate.Update());
        Assert.Equal(now + reopensAfter, gate.EndTime, 3);
        Assert.Equal(StateType.Failure, gate.Update());
    }

    [Fact]
    public void A_new_attack_place_fails_once_before_it_is_accepted()
    {
        var b = new Bench();
        var enemy = b.W.Spawn("Soldier", b.W.Red, new Vector3(5, 0, 0));
        var check = b.Task<T.IsTargetAttackPositionIsRight>(("target", enemy.Target()), ("positionIn", new Vector3(4, 0, 0)));
        // The first place is accepted without a failure, as there is no earlier one for it to
        // differ from.
        Assert.Equal(StateType.Success, check.Update());
        Assert.Equal(StateType.Success, check.Update());
        // Still close to the enemy, about 1.4 away, so the failure comes from the change of place
        // alone and the next update accepts it.
        b.Set("positionIn", new Vector3(4, 0, 1));
        Assert.Equal(StateType.Failure, check.Update());
        Assert.Equal(StateType.Success, check.Update());
        b.Set("positionIn", new Vector3(20, 0, 0)); // farther than range + both sizes from the target
        Assert.Equal(StateType.Failure, check.Update());
        // The unit's own position, 5 from the enemy, is out of range as well.
        b.Set("positionIn", Vector3.Zero);
        Assert.Equal(StateType.Failure, check.Update());
    }

    [Fact]
    public void Stat_compare_percent_gives_the_health_fraction()
    {
        var b = new Bench();
        var stats = b.Unit.GetModule<ModuleStatsController>(false)!.StatController;
        stats.SetStat(StatType.HealthMax, 120);
        stats.SetStat(StatType.HealthCurrent, 30);
        var node = b.Task<T.GetStatComparePercent>(("target", b.Unit.Target()));
        node.Stat1Type = StatType.HealthCurrent;
        node.Stat2Type = StatType.HealthMax;
        Assert.Equal(StateType.Success, node.Update());
        // 30 of 120 health is 0.25: the first stat divided by the second.
        Assert.Equal(0.25f, node.GetOutputValue("value").AsFloat());
        b.Set("target", null);
        Assert.Equal(StateType.Failure, node.Update());
    }

    [Fact]
    public void The_move_attack_place_is_read_from_move_attack_commands_only()
    {
        var b = new Bench();
        // A command of another type has no place to offer, so the task fails instead of giving a
        // default one.
        var node = b.Task<T.DoCommandMoveAttack>(("commandIn", new CommandActionTarget(null)));
        Assert.Equal(StateType.Failure, node.Update());
        b.Set("commandIn", new CommandMoveAttack(new Vector3(3, 0, 4)));
        Assert.Equal(StateType.Success, node.Update());
        Assert.Equal(new Vector3(3, 0, 4), node.GetOutputValue("movePlaceOut").AsVector());
    }

    [Fact]
    public void Move_target_without_a_free_place_fails_and_orders_nothing()
    {
        var b = new Bench();
        var enemy = b.W.Spawn("Soldier", b.W.Red, new Vector3(5, 0, 0));
        b.Walk.NoPlaces = true;
        var node = b.Task<T.MoveTarget>(("target", enemy.Target()));
        // The counter is read after the setup and compared by difference, so moves made earlier do
        // not matter.
        int moves = b.Walk.Moves;
        Assert.Equal(StateType.Failure, node.Update());
        Assert.Equal(moves, b.Walk.Moves);
        b.Walk.NoPlaces = false;
        Assert.Equal(StateType.Success, node.Update());
        Assert.Equal(moves + 1, b.Walk.Moves);
        Assert.Equal(new Vector3(5, 0, 0), b.Walk.Destination);
        // The same spot while moving toward it: no new order.
        Assert.Equal(StateType.Success, node.Update());
        // Three updates have run and one order was given: the first found no place, the second
        // ordered the move, and the third saw the unit already heading there.
        Assert.Equal(moves + 1, b.Walk.Moves);
    }

    [Fact]
    public void Move_place_orders_a_new_place_at_once_and_the_same_place_again_only_after_stopping()
    {
        var b = new Bench();
        var node = b.Task<T.MovePlace>(("movePlace", new Vector3(3, 0, 0)));
        int moves = b.Walk.Moves;
        node.Update();
        node.Update();
        // Two updates give one order, since the unit is still on its way to that place.
        Assert.Equal(moves + 1, b.Walk.Moves);
        b.Walk.Stop();
        // The place has not changed, but the unit has stopped, so the order is given again.
        node.Update();
        Assert.Equal(moves + 2, b.Walk.Moves);
        b.Set("movePlace", new Vector3(0, 0, 3));
        node.Update();
        // A different place is ordered without a stop in between.
        Assert.Equal(moves + 3, b.Walk.Moves);
        Assert.Equal(new Vector3(0, 0, 3), b.Walk.MovePoint);
    }

    [Fact]
    public void Command_tasks_read_type_status_and_validity_of_the_linked_command()
    {
        var b = new Bench();
        // A newly spawned unit already holds an idle command that is running, and the type, status
        // and validity checks below all read it.
        var current = b.Machine.Commands[0];
        var type = b.Task<T.IsCommandType>(("commandIn", current));
        type.type = CommandType.Idle;
        Assert.Equal(StateType.Success, type.Update());
        type.type = CommandType.Move;
        Assert.Equal(StateType.Failure, type.Update());

        var status = b.Task<T.IsCommandStatus>(("commandIn", current));
        status.Status = CommandStatus.Running;
        Assert.Equal(StateType.Success, status.Update());

        var valid = b.Task<T.IsCommandValid>(("commandIn", current));
        Assert.Equal(StateType.Success, valid.Update());
        // The move order pushes the idle command out of the machine, so the same object that was
        // valid a moment ago no longer is.
        b.Machine.MoveOrder(Vector3.One);
        Assert.Equal(StateType.Failure, valid.Update());

        var last = b.Task<T.GetLastCommand>();
        Assert.Equal(StateType.Success, last.Update());
        Assert.Same(b.Machine.Commands[0], last.GetOutputValue("commandOut").AsObject<Command>());
        var remove = b.Task<T.RemoveCommand>(("commandIn", b.Machine.Commands[0]));
        Assert.Equal(StateType.Success, remove.Update());
        Assert.Empty(b.Machine.Commands);
        // Removing a command that is already gone still counts as success, so the task can be
        // repeated without harm.
        Assert.Equal(StateType.Success, remove.Update());
        // With the list empty there is no last command to hand out.
        Assert.Equal(StateType.Failure, last.Update());
    }

    [Fact]
    public void Tasks_without_their_modules_fail()
    {
        var w = new BehaviourWorld("Test");
        foreach (var n in new[] { "Idle", "Move", "Attack", "MoveAttack", "AttackTarget" }) w.AddProbeTree("Test/" + n);
        // Without the doubles the unit lacks the modules these tasks work through.
        var bare = w.Spawn("Soldier", w.Blue, Vector3.Zero, doubles: false);
        var g = new Graph("bare", BehaviourTrees.Kind);
        var root = g.Add<T.Root>("root")!;
        var tasks = new T.Queue[]
        {
            g.Add<T.ScanArea>("scan")!, g.Add<T.GetCloseEnemy>("enemy")!, g.Add<T.MoveStop>("stop")!,
            g.Add<T.MovePlace>("place")!, g.Add<T.AttackTarget>("attack")!, g.Add<T.PlayAnimation>("anim")!,
            g.Add<T.UseAbility>("ability")!, g.Add<T.IsAttackTargetInRange>("range")!,
        };
        g.NotifyReady();
        var tree = new BehaviourTreeGraph(g);
        tree.SetupTree();
        // The tasks are not linked to the root, which is here because the tree receives its owner
        // through it.
        tree.root!.owner = bare;
        tree.Initialize();
        // Each task must answer Failure; an exception from any of them would fail the test too.
        Assert.All(tasks, t => Assert.Equal(StateType.Failure, t.Update()));
    }
}
