/*
 * Checks path search on a grid: the ways it finds, the reachability answer given without a search,
 * and the hand-over of results from a background worker. Maps are drawn as text, with the column
 * as x, the row as y and '#' as a blocked cell, and the same rows feed both the grid and a
 * reference search. Direct tests compare cost and cells with that reference. Request tests go
 * through GetPath and then step the world, which hands the result to the request's flags and
 * callback. The worker and GridSearch.GroupThreshold are shared by all grids, so a test must leave
 * the worker idle and the threshold as it found it.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.GridFixtures;

namespace CrystalSquad.Tests.Game;

public class GridPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs after every one of them. A job
    /// still running here could fall into the next test's log or thread count, and a worker that
    /// does not get idle fails the test that caused it.
    /// </summary>
    public void Dispose()
    {
        Assert.True(BsGridPathFinder.WaitForIdle());
    }

    /// <summary>
    /// The name is more than a label: Start and Goal look it up to place an end that cannot be
    /// drawn, so a map renamed here has to be renamed there too.
    /// </summary>
    public static TheoryData<string, string[], bool> Maps => new()
    {
        { "open", new[] {
            "S.......",
            "........",
            "........",
            ".......G" }, true },
        { "walls", new[] {
            "S..#....",
            "...#.##.",
            "...#..#.",
            "...##.#.",
            "......#G" }, true },
        { "unreachable", new[] {
            "S....#..",
            ".....#.G",
            ".....#..",
            ".....#.." }, false },
        { "start equals goal", new[] {
            "...",
            ".S.",
            "..." }, true },
        { "blocked goal", new[] {
            "S...",
            "....",
            "...#" }, false },
        { "goal walled in", new[] {
            "S.....",
            "...###",
            "...#G#",
            "...###" }, false },
        { "diagonal squeeze between two walls", new[] {
            "S#",
            "#G" }, true },
        { "blocked start walks out", new[] {
            "#...",
            "...G" }, true },
    };

    /// <summary>
    /// A cell holds one letter, so a goal that is a wall or the start itself has no 'G' to find. In
    /// "blocked goal" (3, 2) is the '#' that ends the last row.
    /// </summary>
    static (int, int) Goal(string[] rows, string name) => name switch
    {
        "blocked goal" => (3, 2),
        "start equals goal" => Find(rows, 'S'),
        _ => Find(rows, 'G'),
    };

    static (int, int) Start(string[] rows, string name) => name == "blocked start walks out" ? (0, 0) : Find(rows, 'S');

    /// <summary>
    /// The expected reachability is held against the reference first and the reference against the
    /// search second, so a wrong map entry and a wrong search fail on different lines.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void A_path_is_valid_and_as_cheap_as_the_reference_search(string name, string[] rows, bool reachable)
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, rows);
        var (sx, sy) = Start(rows, name);
        var (gx, gy) = Goal(rows, name);
        var s = grid.GetCell(sx, sy)!;
        var g = grid.GetCell(gx, gy)!;
        var path = new List<BsGridCell>();
        int cost = grid.PathFinder.FindPath(s, g, path);
        int reference = ReferenceCost(Blocked(rows), (sx, sy), (gx, gy));
        Assert.Equal(reachable, reference >= 0);
        Assert.Equal(reference, cost);
        // Equal ends also give a path without cells although the goal is reached, so an empty list
        // alone does not mean failure; the sign of the cost tells the two apart.
        if (!reachable || s == g) Assert.Empty(path);
        else
        {
            // The sum taken from the cells must match the reported cost. For the squeeze map that
            // is one diagonal step, 14.
            Assert.Equal(cost, CheckPath(path, s, g));
            Assert.Same(g, path[^1]);
        }
        // The list begins with the first cell to step on, not with the one the mover already
        // stands on.
        Assert.DoesNotContain(s, path);
    }

    /// <summary>
    /// Compares whole paths, not only costs: among equally cheap ways the search must pick the one
    /// ListScanPath picks, whatever the threshold. The three rows with side 24 share a seed, so
    /// they replay the same 200 * 6 = 1200 queries under three settings.
    /// </summary>
    [Theory]
    [InlineData(-1, 24, 200, 6)]            // the shipped setting
    [InlineData(0, 24, 200, 6)]             // every bucket keeps groups
    [InlineData(int.MaxValue, 24, 200, 6)]  // no bucket does
    [InlineData(-1, 64, 12, 4)]             // wider maps: long buckets, many cheaper ways found late
    [InlineData(-1, 4, 300, 4)]             // slivers: grid edges everywhere
    public void Paths_follow_the_grid_tie_break_and_match_the_reference_cost_on_random_maps(int groupThreshold, int maxSide, int rounds, int queries)
    {
        // The threshold is static, so it is put back even when an assertion throws; otherwise
        // later tests would run with this row's value. A row of -1 leaves it untouched.
        int shipped = GridSearch.GroupThreshold;
        if (groupThreshold >= 0) GridSearch.GroupThreshold = groupThreshold;
        try { RandomMaps(maxSide, rounds, queries); }
        finally { GridSearch.GroupThreshold = shipped; }
    }

    static void RandomMaps(int maxSide, int rounds, int queries)
    {
        // A fixed seed per side, such as 12345 + 24 = 12369, makes a failure repeatable. An extra
        // draw anywhere below changes all the maps after it.
        var rng = new Random(12345 + maxSide);
        var w = TestWorlds.Empty();
        for (int round = 0; round < rounds; round++)
        {
            // Next leaves out its upper bound, so sides run from 1 to maxSide. A map one cell wide
            // has no diagonal steps at all.
            int width = rng.Next(1, maxSide + 1), height = rng.Next(1, maxSide + 1);
            double density = rng.NextDouble() * 0.45;
            var rows = new string[height];
            for (int y = 0; y < height; y++)
            {
                var chars = new char[width];
                for (int x = 0; x < width; x++) chars[x] = rng.NextDouble() < density ? '#' : '.';
                rows[y] = new string(chars);
            }
            var grid = Grid(w, rows);
            var blocked = Blocked(rows);
            // One list serves all queries of a round, so FindPath has to replace its content each
            // time, also when there is no way; leftover cells would fail the comparison below.
            var path = new List<BsGridCell>();
            for (int q = 0; q < queries; q++)
            {
                // The ends are drawn without looking at the walls. They may be blocked or the same
                // cell, and the search has to agree with the reference there too.
                var s = (rng.Next(width), rng.Next(height));
                var g = (rng.Next(width), rng.Next(height));
                int cost = grid.PathFinder.FindPath(grid.GetCell(s.Item1, s.Item2), grid.GetCell(g.Item1, g.Item2), path);
                Assert.Equal(ReferenceCost(blocked, s, g), cost);
                var expected = ListScanPath(blocked, s, g);
                Assert.Equal(expected, path.Select(c => (c.x, c.y)).ToList());
            }
        }
    }

    /// <summary>
    /// RiseOf gives directly what step k adds to cost plus estimate, with dx and dy as the offset
    /// from the goal. The sweep holds it against the full sum for 81 * 81 offsets and 8 directions,
    /// which takes in the axes, the diagonals and the goal itself, where the estimate changes its
    /// slope.
    /// </summary>
    [Fact]
    public void A_step_raises_the_total_by_its_cost_and_the_change_of_the_estimate_wherever_the_goal_lies()
    {
        for (int dx = -40; dx <= 40; dx++)
            for (int dy = -40; dy <= 40; dy++)
                for (int k = 0; k < 8; k++)
                {
                    int want = GridGraph.StepCost[k] + GridGraph.Octile(dx + GridGraph.Dx[k], dy + GridGraph.Dy[k]) - GridGraph.Octile(dx, dy);
                    Assert.Equal(want, GridSearch.RiseOf(dx, dy, k));
                }
        // Far from the goal only the direction counts: a diagonal step toward it costs nothing, one away 28.
        Assert.Equal(0, GridSearch.RiseOf(30_000, 30_000, 0));
        // Moving away adds 14 for the step and 14 to the estimate; moving toward the goal the two
        // cancel, 14 - 14 = 0.
        Assert.Equal(28, GridSearch.RiseOf(30_000, 30_000, 7));
    }

    /// <summary>
    /// Two searches on one graph answer the same queries, but only one has its stamp pushed to the
    /// top of uint. Marks left before the wrap must not pass for marks made after it, or a cost or
    /// a path would differ.
    /// </summary>
    [Fact]
    public void A_table_reused_past_the_end_of_its_stamps_still_finds_the_same_ways()
    {
        var rows = new[] {
            "S...#.....",
            ".##.#.###.",
            ".#..#...#.",
            ".#.###.##.",
            ".#.....#.G" };
        var w = TestWorlds.Empty();
        var graph = Grid(w, rows).PathFinder.Graph!;
        var fresh = new GridSearch(graph);
        var reused = new GridSearch(graph);
        var expected = new List<int>();
        var actual = new List<int>();
        var rng = new Random(3);
        for (int q = 0; q < 40; q++)
        {
            // Every fourth search starts at the top of the stamps: it leaves the largest values, the next one wraps.
            if (q % 4 == 0) reused.Stamp = uint.MaxValue - 2 * reused.StampStep - 1;
            int s = rng.Next(graph.Count), g = rng.Next(graph.Count);
            int want = fresh.Run(s, g);
            // CopyPath takes the cost of a run that found a way. Without one the list is emptied
            // by hand, so the comparison does not see the previous query.
            if (want >= 0) fresh.CopyPath(g, want, expected); else expected.Clear();
            int got = reused.Run(s, g);
            if (got >= 0) reused.CopyPath(g, got, actual); else actual.Clear();
            Assert.Equal(want, got);
            Assert.Equal(expected, actual);
        }
        // A small stamp proves that the wrap took place: without it the value would still be close
        // to uint.MaxValue, where q = 36 last put it.
        Assert.True(reused.Stamp < reused.StampStep * 8);
    }

    public static TheoryData<string, string[], bool> Reach => new()
    {
        { "same region", new[] {
            "S..#",
            ".#.#",
            "..#G",
            "...." }, true },
        { "walled off", new[] {
            "S.#.",
            "..#G",
            "..#." }, false },
        { "goal blocked", new[] {
            "S..",
            "..#" }, false },
        { "diagonal gap joins", new[] {
            "S.#.",
            "..#.",
            "...#",
            "##.G" }, true },
    };

    /// <summary>
    /// Three answers must agree on each map: the reference cost, CanReach from the graph alone, and
    /// a full search.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reach))]
    public void Reach_is_known_without_a_search_and_agrees_with_the_reference(string name, string[] rows, bool reachable)
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, rows);
        var graph = grid.PathFinder.Graph!;
        var s = Find(rows, 'S');
        var g = name == "goal blocked" ? (2, 1) : Find(rows, 'G');
        Assert.Equal(reachable, ReferenceCost(Blocked(rows), s, g) >= 0);
        Assert.Equal(reachable, graph.CanReach(graph.Index(s.Item1, s.Item2), graph.Index(g.Item1, g.Item2)));
        var path = new List<BsGridCell>();
        Assert.Equal(reachable, grid.PathFinder.FindPath(grid.GetCell(s.Item1, s.Item2), grid.GetCell(g.Item1, g.Item2), path) >= 0);
        // None of these maps has equal ends, so here a way found means a path with cells.
        Assert.Equal(reachable, path.Count > 0);
    }

    /// <summary>
    /// Reach is not symmetric for walls. From the blocked cell (2, 1) a start can step out into
    /// both upper rooms, yet that does not join them: (0, 0) still cannot reach (4, 0), nor the
    /// wall itself.
    /// </summary>
    [Fact]
    public void A_blocked_start_reaches_the_regions_of_its_open_neighbours_and_a_blocked_cell_reaches_itself()
    {
        var rows = new[] {
            "..#..",
            "..#..",
            "#####",
            "..#.." };
        var graph = Grid(TestWorlds.Empty(), rows).PathFinder.Graph!;
        int wall = graph.Index(2, 1);   // blocked, with open cells on both sides
        Assert.True(graph.CanReach(wall, graph.Index(0, 0)));
        Assert.True(graph.CanReach(wall, graph.Index(4, 0)));
        // The neighbours of (2, 1) in row 2 are all blocked, so the lower rooms stay out of reach.
        Assert.False(graph.CanReach(wall, graph.Index(0, 3)));
        Assert.True(graph.CanReach(wall, wall));
        Assert.False(graph.CanReach(graph.Index(0, 0), graph.Index(4, 0)));
        Assert.False(graph.CanReach(graph.Index(0, 0), wall));
        // Indices just outside the table, -1 and Count, answer false instead of throwing.
        Assert.False(graph.CanReach(-1, 0));
        Assert.False(graph.CanReach(0, graph.Count));
    }

    /// <summary>
    /// Straight steps cost 10 and diagonal ones 14, so (1, 1) costs 14 instead of 20, and (3, 1)
    /// takes one diagonal and two straight steps, 14 + 20 = 34.
    /// </summary>
    [Fact]
    public void One_diagonal_step_beats_two_straight_ones_and_a_longer_way_ends_at_its_goal()
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, new[] { "....", "....", "....", "...." });
        var path = new List<BsGridCell>();
        Assert.Equal(14, grid.PathFinder.FindPath(grid.GetCell(0, 0), grid.GetCell(1, 1), path));
        Assert.Equal(new[] { "[1:1]" }, path.Select(c => c.ToString()));
        Assert.Equal(34, grid.PathFinder.FindPath(grid.GetCell(0, 0), grid.GetCell(3, 1), path));
        Assert.Equal(3, path.Count);
        Assert.Equal("[3:1]", path[^1].ToString());
    }

    /// <summary>
    /// Gives a test its own world, grid and request, and a list of the request numbers called back.
    /// With WaitEachFrame a world step waits for the worker, so a result can be expected right
    /// after one Step.
    /// </summary>
    static (BsGrid Grid, GridPathRequest Request, List<int> Calls) Requester(string[] rows)
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, rows);
        grid.PathFinder.WaitEachFrame = true;
        var calls = new List<int>();
        var r = new GridPathRequest();
        r.OnDone = req => calls.Add(req.Number);
        return (grid, r, calls);
    }

    static readonly string[] Room = {
        "..........",
        "....#.....",
        "....#.....",
        "....#.....",
        ".........." };

    [Fact]
    public void A_requested_path_arrives_on_the_frame_thread_through_the_flags_and_the_callback_once()
    {
        var (grid, r, calls) = Requester(Room);
        int frameThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1;
        r.OnDone = req => { calls.Add(req.Number); callbackThread = Environment.CurrentManagedThreadId; };
        Assert.True(grid.GetPath(grid.GetCell(0, 2), grid.GetCell(9, 2), r));
        // Even if the worker is done by now, the request stays in waiting until a frame delivers
        // the result.
        Assert.True(r.IsWaitingPath);
        Assert.False(r.IsFindingDone);
        grid.World.Step(TestWorlds.Dt);
        Assert.False(r.IsWaitingPath);
        Assert.True(r.IsFindingDone);
        Assert.True(r.IsFound);
        Assert.Equal(new[] { 1 }, calls);
        Assert.Equal(frameThread, callbackThread);
        var expected = new List<BsGridCell>();
        Assert.Equal(grid.PathFinder.FindPath(grid.GetCell(0, 2), grid.GetCell(9, 2), expected), r.Cost);
        Assert.Equal(expected, r.Path);
        // Further frames must not deliver the same result again.
        grid.World.Run(3, TestWorlds.Dt);
        Assert.Single(calls);
    }

    [Fact]
    public void A_newer_request_supersedes_one_still_in_flight_and_only_its_result_is_delivered()
    {
        var (grid, r, calls) = Requester(Room);
        // entered tells that the worker has reached the first search, and gate holds it there.
        // Both waits end after 10 seconds, so a broken hand-over fails the test instead of holding
        // the worker for good.
        using var entered = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        grid.PathFinder.BeforeSearch = _ => { entered.Set(); gate.Wait(10_000); };
        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(9, 4), r));
        // The first search is under way on the worker when the mover changes its mind; its answer comes back and is dropped.
        Assert.True(entered.Wait(10_000));
        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(2, 0), r));
        // The gate must open before the frames run, because a step waits for the worker and the
        // worker waits for the gate. Once set it stays open, so the second search passes straight
        // through.
        gate.Set();
        grid.World.Run(3, TestWorlds.Dt);
        Assert.Equal(new[] { 2 }, calls);
        Assert.Same(grid.GetCell(2, 0), r.Path[^1]);
        Assert.Equal(2, r.Path.Count);
        Assert.Equal(20, r.Cost);
    }

    [Fact]
    public void A_cancelled_request_delivers_nothing_and_a_dead_grid_drops_its_results()
    {
        var (grid, r, calls) = Requester(Room);
        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(9, 4), r));
        r.Cancel();
        grid.World.Run(2, TestWorlds.Dt);
        Assert.Empty(calls);
        Assert.False(r.IsWaitingPath);
        Assert.False(r.IsFindingDone);

        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(9, 4), r));
        grid.World.DestroyNow(grid.Object);
        // Waiting first makes sure the search is over, so the empty call list means a dropped
        // result and not an early look.
        Assert.True(BsGridPathFinder.WaitForIdle());
        grid.PathFinder.Deliver();
        Assert.Empty(calls);
    }

    [Fact]
    public void The_worker_survives_a_broken_search_and_the_request_gets_an_empty_failed_path()
    {
        var (grid, r, calls) = Requester(Room);
        using var log = new MemoryLog(grid.World);
        int broken = 0;
        // The counter makes only the first search throw; the second request shows that worker and
        // request are still usable.
        grid.PathFinder.BeforeSearch = _ => { if (broken++ == 0) throw new InvalidOperationException("table damaged"); };
        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(9, 4), r));
        grid.World.Step(TestWorlds.Dt);
        // A failure is still an answer: the callback runs and IsFindingDone is set, so a mover is
        // not left waiting.
        Assert.Equal(new[] { 1 }, calls);
        Assert.True(r.IsFindingDone);
        Assert.True(r.IsFailed);
        Assert.False(r.IsFound);
        Assert.Empty(r.Path);
        Assert.Contains(log.Errors, e => e.Contains("Path search failed: table damaged"));

        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(9, 4), r));
        grid.World.Step(TestWorlds.Dt);
        Assert.Equal(new[] { 1, 2 }, calls);
        Assert.True(r.IsFound);
        Assert.False(r.IsFailed);
        Assert.Same(grid.GetCell(9, 4), r.Path[^1]);
    }

    [Fact]
    public void A_job_that_breaks_outside_its_search_is_logged_for_its_world_and_the_worker_goes_on()
    {
        var (grid, r, _) = Requester(Room);
        using var log = new MemoryLog(grid.World);
        int errors = grid.World.ErrorCount;
        // A job without a request breaks before any search: only the worker's last-resort handler sees it.
        PathWorker.Post(new PathJob(grid.PathFinder));
        // The wait must end even though the job broke, which shows that a broken job still counts
        // as finished.
        Assert.True(grid.PathFinder.WaitForOwn());
        Assert.Contains(log.Errors, e => e.StartsWith("Path worker: "));
        Assert.Equal(errors + 1, grid.World.ErrorCount);

        Assert.True(grid.GetPath(grid.GetCell(0, 0), grid.GetCell(9, 4), r));
        grid.World.Step(TestWorlds.Dt);
        Assert.True(r.IsFound);
    }

    [Fact]
    public void Every_search_of_every_grid_runs_on_one_worker_thread()
    {
        var threads = new HashSet<int>();
        // Runs on whichever thread does the search, so the set is locked. The test reads it
        // without a lock only after WaitForIdle, when no search is running.
        Action<PathJob> note = _ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        var requests = new List<GridPathRequest>();
        var grids = new List<BsGrid>();
        for (int i = 0; i < 3; i++)
        {
            var (grid, _, _) = Requester(Room);
            grid.PathFinder.BeforeSearch = note;
            grids.Add(grid);
            for (int k = 0; k < 10; k++)
            {
                // Each path gets its own request, because a second GetPath with the same one would
                // supersede the first.
                var r = new GridPathRequest();
                Assert.True(grid.GetPath(grid.GetCell(0, k % 5), grid.GetCell(9, (k + 2) % 5), r));
                requests.Add(r);
            }
        }
        Assert.True(BsGridPathFinder.WaitForIdle());
        foreach (var g in grids) g.PathFinder.Deliver();
        Assert.All(requests, r => Assert.True(r.IsFindingDone && r.IsFound));
        Assert.Single(threads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void Cells_of_another_grid_are_refused_with_a_log_line()
    {
        var (grid, r, calls) = Requester(Room);
        // Same world and same rows: the coordinates would fit, so cells must be told apart by the
        // grid they belong to and not by x and y.
        var other = Grid(grid.World, Room);
        using var log = new MemoryLog();
        Assert.False(grid.GetPath(grid.GetCell(0, 0), other.GetCell(3, 3), r));
        Assert.False(grid.GetPath(null, grid.GetCell(3, 3), r));
        Assert.False(r.IsWaitingPath);
        Assert.Equal(-1, grid.PathFinder.FindPath(other.GetCell(0, 0), grid.GetCell(1, 1), new List<BsGridCell>()));
        // One line for each refusal: a foreign goal, a null start, and a direct search from a
        // foreign start.
        Assert.Equal(3, log.Count("cell outside the grid"));
        grid.World.Step(TestWorlds.Dt);
        Assert.Empty(calls);
    }
}
