/*
 * Walks units over small text-drawn grids and two battle scenes, frame by frame, and checks where
 * they stop, which cells they cross, how often a path is searched for and how each order ends. The
 * usual course is to build the world and its grid, spawn a unit, tie an EndProbe to its mover,
 * give a Move with the probe's callback and step the world until the mover stops. Path searches
 * run beside the frames, so a test either has the path finder waited for each frame or holds the
 * search behind a gate to look at the time in between. The tests share only the read-only maps,
 * and each builds its own world.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.MovementFixtures;

namespace CrystalSquad.Tests.Game;

/// <summary>
/// Text maps are read as rows[y][x] with y along z, so cell (x, y) has its centre at (x + 0.5, 0, y
/// + 0.5) for a cell size of 1. The cell numbers written in the tests depend on these maps, so
/// editing a map means checking the tests that use it.
/// </summary>
public class MovementGridTests
{
    /// <summary>
    /// Twelve columns by eight rows, so valid cells run from (0, 0) to (11, 7); the longest order
    /// on it goes to (11, 0), in the last column.
    /// </summary>
    static readonly string[] Open =
    {
        "............",
        "............",
        "............",
        "............",
        "............",
        "............",
        "............",
        "............",
    };

    // A wall across the middle, open at both ends.
    static readonly string[] Wall =
    {
        "..........",
        "..........",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "..........",
        "..........",
    };

    // (7, 2) is walled in.
    static readonly string[] Boxed =
    {
        "..........",
        "......###.",
        "......#.#.",
        "......###.",
        "..........",
    };

    /// <summary>
    /// The grid comes from MovementFixtures.Grid, which turns WaitEachFrame on. Found paths
    /// therefore arrive at a repeatable frame, and a test that wants to watch the waiting itself
    /// has to turn it off again.
    /// </summary>
    static (World W, BsGrid G) Make(string[] rows, float cell = 1)
    {
        var w = TestWorlds.Empty();
        return (w, Grid(w, rows, cell));
    }

    [Fact]
    public void On_an_open_grid_a_unit_walks_cell_by_cell_to_the_place_without_a_search_playing_run_then_idle()
    {
        using var log = new MemoryLog();
        var (w, g) = Make(Open);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1));
        var m = u.Mover<ModuleMovementGrid>();
        var end = new EndProbe(m);
        // Lies in cell (9, 6) but away from its centre (9.5, 0, 6.5), so the walk has to end at
        // the ordered point and not merely in the right cell.
        var place = new Vector3(9.3f, 0, 6.6f);
        var cells = new List<BsGridCell>();
        m.Move(place, end.Callback);
        Assert.True(m.IsMoving);
        // A cell is noted only when it differs from the last one noted, so the list holds the
        // sequence of cells without repeats and neighbouring entries can be compared as single
        // steps.
        RunUntilStopped(w, m, TestWorlds.Dt, eachFrame: () => { if (cells.Count == 0 || cells[^1] != m.CurrentGrid) cells.Add(m.CurrentGrid!); });
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        Assert.True(Vector3.Distance(u.Position, place) <= ModuleMovement.StoppingDistance);
        Assert.Same(g.GetCell(9, 6), m.CurrentGrid);
        Assert.True(m.IsMoveDone());
        Assert.True(m.IsNear(place));
        // Each cell stepped onto is a neighbour of the one before: no jumps.
        for (int i = 1; i < cells.Count; i++)
            Assert.True(Math.Abs(cells[i].x - cells[i - 1].x) <= 1 && Math.Abs(cells[i].y - cells[i - 1].y) <= 1);
        Assert.Equal(0, m.Searches);
        Assert.False(log.Contains("Path find"));
        // AnimProbe notes a name only when it changes, so this also rules out a drop to Idle
        // between two cells.
        Assert.Equal(new[] { "Run", "Idle" }, u.Anim().Played);
        // The unit stands on exactly one cell, its own.
        Assert.Single(g.Grids, c => c.occupied.Contains(m));
    }

    /// <summary>
    /// The kind is passed as plain text and turned into a mover inside the test, which gives six
    /// runs: three kinds at two frame rates.
    /// </summary>
    public static TheoryData<string, int> Kinds => new()
    {
        { "grid", 30 }, { "grid", 60 },
        { "toward", 30 }, { "toward", 60 },
        { "navmesh", 30 }, { "navmesh", 60 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_arrives_within_the_stopping_distance_at_30_and_60_frames_a_second_with_one_callback(string kind, int fps)
    {
        var w = TestWorlds.Empty();
        Unit u;
        var start = new Vector3(1.5f, 0, 1.5f);
        switch (kind)
        {
            case "grid": Grid(w, Open); u = Spawn<ModuleMovementGrid>(w, start); break;
            case "toward": u = Spawn<ModuleMovementToward>(w, start); break;
            default:
                // The same 12 by 8 ground that the Open map covers with cells of size 1, so start
                // and place lie on walkable ground for the grid and the mesh alike.
                Surface(w, new NavMeshDescription().AddArea(NavShape.Rect(0, 0, 12, 8)));
                u = Spawn<ModuleMovementNavmesh>(w, start);
                break;
        }
        // Looked up by the base type, so the rest of the test uses only what the three movers have
        // in common.
        var m = u.GetModule<ModuleMovement>(false)!;
        var end = new EndProbe(m);
        var place = new Vector3(10.2f, 0, 6.3f);
        m.Move(place, end.Callback);
        float dt = 1f / fps;
        int frames = RunUntilStopped(w, m, dt);
        Assert.False(m.IsMoving);
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        Assert.True(Vector3.Distance(u.Position, place) <= ModuleMovement.StoppingDistance, $"{kind} stopped at {u.Position}");
        Assert.True(m.IsMoveDone());
        // About 9.8 units at 4 a second: the frame rate does not change the walking speed much.
        float seconds = frames * dt;
        // The straight line is 8.7 by 4.8 units, about 9.9, or 2.5 seconds at speed 4. A walk by
        // cells with five diagonal and four straight steps is about 11.1 units, or 2.8 seconds.
        // The range has room for both.
        Assert.InRange(seconds, 2.0f, 3.6f);
        // Goes on after the stop to catch a second callback or a unit that drifts off the place
        // once its move is over.
        w.Run(30, dt);
        Assert.Single(end.Reasons);
        Assert.True(Vector3.Distance(u.Position, place) <= ModuleMovement.StoppingDistance);
        Assert.Equal("Idle", u.Anim().Last);
    }

    [Fact]
    public void A_wall_in_the_way_is_walked_around_on_the_found_path_to_the_far_side()
    {
        using var log = new MemoryLog();
        var (w, g) = Make(Wall);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 4));
        var m = u.Mover<ModuleMovementGrid>();
        var end = new EndProbe(m);
        var blocked = g.Grids.Where(c => c.IsBlocked).ToList();
        var inside = new List<Vector3>();
        m.Move(At(8, 4), end.Callback);
        // The unit's centre never enters a wall cell (touching a corner on a diagonal step is allowed).
        RunUntilStopped(w, m, TestWorlds.Dt, eachFrame: () =>
        {
            var p = u.Position;
            // A cell reaches 0.5 from its centre on each axis; 0.49 leaves a hair of room, so a
            // centre passing exactly over a corner, 0.5 away on both axes, is not counted as
            // inside.
            if (blocked.Any(c => Math.Abs(p.X - c.pos.X) < 0.49f && Math.Abs(p.Z - c.pos.Z) < 0.49f)) inside.Add(p);
        });
        Assert.Empty(inside);
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        Assert.Same(g.GetCell(8, 4), m.CurrentGrid);
        Assert.True(Vector3.Distance(u.Position, At(8, 4)) < 0.01f);
        Assert.Equal(1, m.Searches);
        // The search starts from (3, 4), the cell just before the wall, and not from the start (1,
        // 4): the unit walks straight on while it can and asks for a path only once the next cell
        // stops it.
        Assert.Equal(1, log.Count("We are lost, try find path [3:4]:[8:4]"));
        Assert.Equal(1, log.Count("Path find"));
    }

    [Fact]
    public void A_stuck_unit_stands_while_the_search_runs_then_walks_the_delivered_path_as_given_from_its_first_cell()
    {
        var (w, g) = Make(Wall);
        // Must be off here: the gate below holds the search back, and frames that wait for the
        // delivery could not run while the test looks at the standing unit.
        g.PathFinder.WaitEachFrame = false;
        using var gate = new ManualResetEventSlim(false);
        // Holds the search until the gate opens. The wait ends by itself after ten seconds, so a
        // failed assertion before gate.Set() does not leave the search blocked for good.
        g.PathFinder.BeforeSearch = _ => gate.Wait(10_000);
        var u = Spawn<ModuleMovementGrid>(w, At(3, 4));
        var m = u.Mover<ModuleMovementGrid>();
        var end = new EndProbe(m);
        m.Move(At(8, 4), end.Callback);
        // The unit starts right beside the wall cell (4, 4), so it is lost within the Move call
        // itself, before any frame has run.
        Assert.True(m.IsLost);
        Assert.True(m.IsWaitingPath);
        Assert.True(m.IsMoving);
        var before = u.Position;
        w.Run(5, TestWorlds.Dt);
        Assert.Equal(before, u.Position);
        Assert.Empty(m.Path);
        gate.Set();
        // The gate has to be open before this wait, or the search it waits for would still be
        // held. The step after it is what lets the mover take up the delivered path.
        Assert.True(g.PathFinder.WaitForOwn());
        w.Step(TestWorlds.Dt);
        Assert.False(m.IsLost);
        // The delivered path starts next to the unit's cell and is kept whole.
        var given = m.PathRequest.Path.ToList();
        Assert.NotEmpty(given);
        Assert.Equal(given, m.Path);
        var first = given[0];
        Assert.True(Math.Abs(first.x - 3) <= 1 && Math.Abs(first.y - 4) <= 1);
        var walked = new List<BsGridCell>();
        RunUntilStopped(w, m, TestWorlds.Dt, eachFrame: () => { if (walked.Count == 0 || walked[^1] != m.CurrentGrid) walked.Add(m.CurrentGrid!); });
        // The start cell (3, 4) is left out because it may be sampled before the first step, while
        // the delivered path begins at the neighbour.
        Assert.Equal(given, walked.Where(c => c != g.GetCell(3, 4)).ToList());
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        Assert.Equal(1, m.Searches);
    }

    [Fact]
    public void A_new_order_while_lost_clears_it_drops_the_old_answer_and_ends_the_old_move_once()
    {
        var (w, g) = Make(Wall);
        g.PathFinder.WaitEachFrame = false;
        using var gate = new ManualResetEventSlim(false);
        g.PathFinder.BeforeSearch = _ => gate.Wait(10_000);
        var u = Spawn<ModuleMovementGrid>(w, At(3, 4));
        var m = u.Mover<ModuleMovementGrid>();
        var first = new EndProbe(m);
        var second = new EndProbe(m);
        m.Move(At(8, 4), first.Callback);
        Assert.True(m.IsLost);
        int asked = m.PathRequest.Number;
        // Leads away from the wall over free cells, so the new move needs no path and any answer
        // still to come belongs to the old order.
        m.Move(At(1, 4), second.Callback);
        Assert.False(m.IsLost);
        Assert.True(m.PathRequest.Number > asked);
        Assert.Equal(new[] { MoveEndReason.Replaced }, first.Reasons);
        gate.Set();
        // Waiting in each frame makes sure the late answer of the first search comes in during the
        // new walk; were it taken, the unit would head for (8, 4) instead of (1, 4).
        RunUntilStopped(w, m, TestWorlds.Dt, eachFrame: () => g.PathFinder.WaitForOwn());
        Assert.Same(g.GetCell(1, 4), m.CurrentGrid);
        Assert.Equal(new[] { MoveEndReason.Replaced }, first.Reasons);
        Assert.Equal(new[] { MoveEndReason.Arrived }, second.Reasons);
    }

    [Fact]
    public void An_unreachable_place_fails_the_move_once_and_is_not_searched_again_from_the_same_cell()
    {
        using var log = new MemoryLog();
        var (w, g) = Make(Boxed);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 2));
        var m = u.Mover<ModuleMovementGrid>();
        var end = new EndProbe(m);
        // Cell (7, 2) is itself free and only its eight neighbours are blocked, so the order is
        // accepted and fails after a search, unlike an order to a blocked cell, which is refused
        // at once.
        m.Move(At(7, 2), end.Callback);
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Failed }, end.Reasons);
        Assert.False(m.IsMoving);
        Assert.False(m.IsMoveDone());
        Assert.Equal(1, log.Count("cant find any path"));
        Assert.Equal("Idle", u.Anim().Last);
        int searches = m.Searches;
        var again = new EndProbe(m);
        m.Move(At(7, 2), again.Callback);
        // Checked before another frame runs: the second order to the same place fails inside Move,
        // and the unchanged search count shows that the earlier result was used.
        Assert.Equal(new[] { MoveEndReason.Failed }, again.Reasons);
        Assert.False(m.IsMoving);
        Assert.Equal(searches, m.Searches);
        w.Run(10, TestWorlds.Dt);
        Assert.Single(end.Reasons);
        Assert.Single(again.Reasons);
    }

    [Fact]
    public void Each_order_gets_its_callback_once_replaced_refused_stopped_or_done_at_once()
    {
        using var log = new MemoryLog();
        var (w, g) = Make(Boxed);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1));
        var m = u.Mover<ModuleMovementGrid>();
        var a = new EndProbe(m);
        var b = new EndProbe(m);
        var c = new EndProbe(m);
        var d = new EndProbe(m);
        var e = new EndProbe(m);

        m.Move(At(4, 4), a.Callback);
        w.Run(5, TestWorlds.Dt);
        // Another place: the first move ends (replaced) without "Idle" and the new one goes on walking.
        m.Move(At(2, 4), b.Callback);
        Assert.Equal(new[] { MoveEndReason.Replaced }, a.Reasons);
        Assert.True(m.IsMoving);
        Assert.DoesNotContain("Idle", u.Anim().Played);
        // The same cell again: the new order takes over, the earlier one is told it was replaced.
        m.Move(At(2, 4) + new Vector3(0.2f, 0, 0.1f), c.Callback);
        Assert.Equal(new[] { MoveEndReason.Replaced }, b.Reasons);
        Assert.True(m.IsMoving);
        // A blocked cell is refused at once; the move goes on.
        m.Move(At(6, 2), d.Callback);
        Assert.Equal(new[] { MoveEndReason.Failed }, d.Reasons);
        Assert.True(m.IsMoving);
        Assert.Equal(1, log.Count("cell is blocked"));
        m.Stop();
        // The order in force is still c, since the refused d never took its place; Stop therefore
        // reports to c alone.
        Assert.Equal(new[] { MoveEndReason.Stopped }, c.Reasons);
        Assert.False(m.IsMoving);
        Assert.Equal("Idle", u.Anim().Last);
        // The cell the unit stands on: done at once, nothing starts.
        var here = u.Position;
        m.Move(here + new Vector3(0.1f, 0, 0), e.Callback);
        Assert.Equal(new[] { MoveEndReason.Arrived }, e.Reasons);
        Assert.False(m.IsMoving);
        Assert.True(m.IsMoveDone());
        w.Run(30, TestWorlds.Dt);
        // Checked after 30 more frames, so an order that was ended a second time later on would
        // show up here too.
        foreach (var p in new[] { a, b, c, d, e }) Assert.Single(p.Reasons);
        Assert.Equal(here, u.Position);
    }

    [Fact]
    public void Death_stops_the_move_once_leaves_the_cell_and_refuses_later_orders()
    {
        var (w, g) = Make(Open);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1));
        var m = u.Mover<ModuleMovementGrid>();
        var end = new EndProbe(m);
        m.Move(At(9, 6), end.Callback);
        w.Run(10, TestWorlds.Dt);
        // Kept before the death, because afterwards the mover can no longer be relied on to name
        // the cell it has to have left.
        var cell = m.CurrentGrid!;
        u.Dead();
        Assert.Equal(new[] { MoveEndReason.Stopped }, end.Reasons);
        Assert.DoesNotContain(m, cell.occupied);
        var late = new EndProbe(m);
        m.Move(At(2, 2), late.Callback);
        Assert.Equal(new[] { MoveEndReason.Failed }, late.Reasons);
        Assert.False(m.IsMoving);
    }

    [Fact]
    public void A_change_of_the_move_speed_stat_changes_the_walking_speed_at_the_next_frame()
    {
        var (w, g) = Make(Open);
        var u = Spawn<ModuleMovementGrid>(w, At(0, 0), speed: 2);
        var m = u.Mover<ModuleMovementGrid>();
        m.Move(At(11, 0), null);
        // Gets the unit walking first, so that each single step measured below is a full frame of
        // walking. The order runs along row 0, with no turn to shorten a step.
        w.Run(10, TestWorlds.Dt);
        var p0 = u.Position;
        w.Step(TestWorlds.Dt);
        float slow = Vector3.Distance(p0, u.Position);
        u.GetModule<ModuleStatsController>(false)!.StatController.SetStat(StatType.MoveSpeedNumeric, 6);
        var p1 = u.Position;
        w.Step(TestWorlds.Dt);
        float fast = Vector3.Distance(p1, u.Position);
        // One frame is a sixtieth of a second: speed 2 gives about 0.033 units and speed 6 gives
        // 0.1, with the new stat used in the very next step.
        Assert.Equal(2f / 60f, slow, 3);
        Assert.Equal(6f / 60f, fast, 3);
    }

    [Fact]
    public void A_unit_without_stats_walks_at_its_authored_speed_and_still_ends_its_move()
    {
        var (w, g) = Make(Open);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1), stats: false);
        var m = u.Mover<ModuleMovementGrid>();
        var end = new EndProbe(m);
        m.Move(At(5, 3), end.Callback);
        // A mover left with no speed would stand until the 20 second limit of RunUntilStopped, and
        // the probe would then hold no reason at all.
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        Assert.Same(g.GetCell(5, 3), m.CurrentGrid);
    }

    [Fact]
    public void Places_around_a_target_leave_out_blocked_cells_and_the_target_itself()
    {
        var (w, g) = Make(Boxed);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1));
        var m = u.Mover<ModuleMovementGrid>();
        // The eight cells round (7, 2) are blocked in this map, so the usable places have to be
        // found beyond the wall.
        var around = m.GetTargetPlaceAroundCircle(At(7, 2), 1f);
        Assert.NotEmpty(around);
        Assert.All(around, p => Assert.False(g.IsBlocked(p)));
        Assert.All(around, p => Assert.True(Vector3.Distance(p, At(7, 2)) > 0.5f));
        var squad = m.GetTargetPlaceAroundSquad(At(2, 2), 1f);
        Assert.Equal(24, squad.Count);
    }

    [Fact]
    public void Units_of_the_battle_scene_carry_the_grid_mover_on_the_level_grid_and_walk_a_move_order()
    {
        var s = TestWorlds.Battle();
        var grid = s.World.FindFirst<BsGrid>()!;
        grid.PathFinder.WaitEachFrame = true;
        var units = s.Master!.Units.OfType<Unit>().ToList();
        Assert.NotEmpty(units);
        foreach (var unit in units)
        {
            var mover = unit.GetModule<ModuleMovementGrid>(false);
            Assert.NotNull(mover);
            Assert.Same(grid, mover!.Grid);
            Assert.NotNull(mover.CurrentGrid);
            Assert.NotNull(unit.Object.Get<UnitMoveSound>());
        }
        var u = units[0];
        var m = u.Mover<ModuleMovementGrid>();
        var place = u.Position + new Vector3(-4, 0, 0);
        u.Machine().MoveOrder(place);
        bool reached = false;
        for (int i = 0; i < 240 && !reached; i++)
        {
            s.World.Step(TestWorlds.Dt);
            // Both are asked for, since being near the place would also be true of a unit still on
            // its last stretch.
            reached = m.IsNear(place) && m.IsMoveDone();
        }
        Assert.True(reached, $"unit at {u.Position}, ordered to {place}");
    }

    [Fact]
    public void In_the_walls_scene_the_ordered_warrior_walks_round_both_walls_to_the_far_corner_within_eight_seconds()
    {
        var s = TestWorlds.Battle("Walls");
        var w = s.World;
        var grid = w.FindFirst<BsGrid>()!;
        Assert.True(grid.IsReady);
        grid.PathFinder.WaitEachFrame = true;
        var order = w.FindFirst<BsMoveOrder>()!;
        var u = s.Master!.Units.OfType<Unit>().Single();
        var m = u.Mover<ModuleMovementGrid>();
        Assert.Same(grid, m.Grid);
        bool onBlocked = false, crossedSouth = false, crossedNorth = false;
        // Runs the full eight seconds without stopping early, and the flags only ever turn on, so
        // one bad frame anywhere on the way is enough to fail the test. The order comes from the
        // scene's BsMoveOrder, not from the test.
        for (int i = 0; i < 8 * 60; i++)
        {
            w.Step(TestWorlds.Dt);
            var p = u.Position;
            var c = grid.GetCellByPosition(p)!;
            // Inside a blocked cell by more than a hair (a diagonal step may touch a wall's corner).
            onBlocked |= c.IsBlocked && Vector3.Distance(p, c.pos) < grid.CellSize * 0.49f;
            crossedSouth |= p.Z > -1.5f;
            crossedNorth |= p.Z > 3.5f;
        }
        Assert.True(order.IsOrdered);
        Assert.True(order.Marks > 10);
        Assert.False(onBlocked);
        Assert.True(crossedSouth && crossedNorth);
        Assert.False(m.IsMoving);
        Assert.True(Vector3.Distance(u.Position, order.Place) <= ModuleMovement.StoppingDistance, $"warrior at {u.Position}");
        // One search has to lead round both walls; a second would mean that the unit got stuck
        // again on the path it was given.
        Assert.Equal(1, m.Searches);
    }

    [Fact]
    public void A_callback_may_order_the_next_move_and_every_order_still_ends_once()
    {
        var (w, g) = Make(Open);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1));
        var m = u.Mover<ModuleMovementGrid>();
        var legs = new[] { At(6, 1), At(6, 6), At(1, 6) };
        var ends = new List<(int Leg, MoveEndReason Reason)>();
        int leg = 0;
        // Declared before it is assigned, because the callback passes itself on to the next Move.
        Action? next = null;
        next = () =>
        {
            // Noted before leg is raised, so each entry names the leg that has just ended. After
            // leg 2 the count reaches 3 and no further order is given.
            ends.Add((leg, m.LastEndReason));
            if (++leg < legs.Length) m.Move(legs[leg], next);
        };
        m.Move(legs[0], next);
        // One run covers the three legs: the next order is given inside the callback, so the mover
        // is moving again when the loop looks at IsMoving.
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { (0, MoveEndReason.Arrived), (1, MoveEndReason.Arrived), (2, MoveEndReason.Arrived) }, ends);
        Assert.Same(g.GetCell(1, 6), m.CurrentGrid);

        // A callback that answers its replacement with an order of its own: that one is ended too, and the
        // newest order walks.
        var stubborn = new EndProbe(m);
        int reorders = 0;
        // The order to (3, 3) replaces the one to (10, 1), whose callback then orders (10, 7).
        // That order must be replaced as well, which gives the probe its two reasons. The counter
        // keeps the callback from ordering again without end.
        m.Move(At(10, 1), () => { stubborn.Callback(); if (reorders++ == 0) m.Move(At(10, 7), stubborn.Callback); });
        var last = new EndProbe(m);
        m.Move(At(3, 3), last.Callback);
        Assert.Equal(new[] { MoveEndReason.Replaced, MoveEndReason.Replaced }, stubborn.Reasons);
        Assert.True(m.IsMoving);
        Assert.Same(g.GetCell(3, 3), m.DestinationCell);
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Arrived }, last.Reasons);
    }

    [Fact]
    public void Steering_by_a_direction_walks_on_cell_by_cell_that_way()
    {
        var (w, g) = Make(Open);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 1));
        var m = u.Mover<ModuleMovementGrid>();
        for (int i = 0; i < 60; i++)
        {
            // Given anew before each frame, as a held stick would do. Sixty frames at speed 4
            // cover at most 4 units, from x 1.5 to 5.5, so passing 3.5 asks for at least half of
            // that.
            m.MoveDirection(new Vector3(1, 0, 0));
            w.Step(TestWorlds.Dt);
        }
        Assert.True(u.Position.X > 3.5f, $"at {u.Position}");
        Assert.Equal(1.5f, u.Position.Z, 2);
        Assert.Equal(new[] { "Run" }, u.Anim().Played);
        // A zero direction is not a stop: right after the call the mover still has a move under
        // way.
        m.MoveDirection(Vector3.Zero);
        Assert.True(m.IsMoving);
    }
}
