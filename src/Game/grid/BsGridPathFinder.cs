using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A mover's standing path request, reused for every search it asks for. Each request made through
/// <see cref="BsGridPathFinder.Request"/> gets the next <see cref="Number"/>; a result is delivered only when
/// its number is still the latest, so an answer to a superseded or cancelled request is dropped.
/// Everything here is read and written on the frame thread only; the worker works on its own copy of the
/// job and only reads the number, to skip a search that was superseded before it began.
/// </summary>
public sealed class GridPathRequest
{
    int _number;

    /// <summary>The number of the latest request (0 before the first).</summary>
    public int Number => _number;
    /// <summary>A search was asked for and its result has not been delivered yet.</summary>
    public bool IsWaitingPath { get; internal set; }
    /// <summary>The latest request's result has been delivered (found or not).</summary>
    public bool IsFindingDone { get; internal set; }
    /// <summary>The delivered search reached the goal (also when start and goal are the same cell).</summary>
    public bool IsFound { get; internal set; }
    /// <summary>The delivered search broke; its path is empty.</summary>
    public bool IsFailed { get; internal set; }
    /// <summary>Cost of the delivered path in step units (10 straight, 14 diagonal); -1 when none was found.</summary>
    public int Cost { get; internal set; } = -1;
    /// <summary>Start and goal of the latest request.</summary>
    public BsGridCell? From { get; internal set; }
    public BsGridCell? To { get; internal set; }
    /// <summary>The delivered path: the cells to step on in order, the start cell left out, the goal included.</summary>
    public readonly List<BsGridCell> Path = new();
    /// <summary>Called on the frame thread when a result is delivered.</summary>
    public Action<GridPathRequest>? OnDone;

    internal int Advance()
    {
        int n = _number + 1;
        Volatile.Write(ref _number, n);
        return n;
    }

    internal int CurrentNumber => Volatile.Read(ref _number);

    /// <summary>Drops whatever is in flight: no result will be delivered for it.</summary>
    public void Cancel()
    {
        Advance();
        IsWaitingPath = false;
    }
}

/// <summary>
/// Finds ways over the battle grid: costs 10 per straight and 14 per diagonal step, the octile estimate,
/// blocked cells left out, diagonal steps allowed between any two diagonal neighbours. Among cells of equal
/// total the one expanded next is the newest opened cell sharing the heuristic of the first-opened one, so
/// of several equally short ways the same one is always returned. Searches asked for
/// with <see cref="Request"/> run on the one path worker thread; their results are handed back on the frame
/// thread by <see cref="Deliver"/>, which the grid calls every frame.
/// </summary>
public sealed class BsGridPathFinder
{
    GridGraph? _graph;
    BsGridCell[] _cells = Array.Empty<BsGridCell>();
    int _pathCapacity;
    bool _disposed;
    internal readonly ConcurrentQueue<PathJob> Finished = new();
    readonly ConcurrentQueue<PathJob> _freeJobs = new();

    /// <summary>
    /// When set, delivery first waits for the searches already asked for, so each result arrives on the frame
    /// after its request whatever the machine's speed. On by default, so a seed always gives the same battle;
    /// searches are short, so the wait is rarely felt.
    /// </summary>
    public bool WaitEachFrame = true;

    public GridGraph? Graph => _graph;
    internal bool IsDisposed => Volatile.Read(ref _disposed);
    /// <summary>The world whose grid this is: the worker's log lines count for it.</summary>
    internal World? World;
    /// <summary>Runs on the worker before each search of this finder; tests use it to hold or break a search.</summary>
    internal Action<PathJob>? BeforeSearch;
    // Searches of this finder asked for and not yet finished by the worker: a world waits only for its own.
    int _pending;
    internal void Posted() => Interlocked.Increment(ref _pending);
    internal void Done() => Interlocked.Decrement(ref _pending);

    /// <summary>Waits until the worker has finished this finder's searches asked for so far; false on time-out.</summary>
    public bool WaitForOwn(int millisecondsTimeout = 10_000) =>
        Volatile.Read(ref _pending) == 0 || SpinWait.SpinUntil(() => Volatile.Read(ref _pending) == 0, millisecondsTimeout);

    /// <summary>Takes a freshly built grid; results of searches on an older one are dropped.</summary>
    internal void SetGrid(GridGraph? graph, BsGridCell[] cells)
    {
        _graph = graph;
        _cells = cells;
        _pathCapacity = graph == null ? 0 : graph.XSize + graph.YSize;
    }

    internal void Dispose() => Volatile.Write(ref _disposed, true);

    /// <summary>
    /// Asks for a way from <paramref name="from"/> to <paramref name="to"/>, superseding the request's earlier
    /// one. Returns false (and logs) when the cells are not of this grid; nothing will then be delivered.
    /// </summary>
    public bool Request(GridPathRequest request, BsGridCell? from, BsGridCell? to)
    {
        if (request == null) { Logging.LogError("Path request without a request object"); return false; }
        if (!IsOwnCell(from) || !IsOwnCell(to))
        {
            Logging.LogError("Path request with a cell outside the grid");
            return false;
        }
        var job = TakeJob();
        job.Request = request;
        job.Number = request.Advance();
        job.Graph = _graph!;
        job.Start = from!.Index;
        job.Goal = to!.Index;
        request.From = from;
        request.To = to;
        request.IsWaitingPath = true;
        request.IsFindingDone = false;
        if (World != null && FrameThreadWorlds.TryGetValue(World, out _)) PathWorker.RunHere(job);
        else PathWorker.Post(job);
        return true;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> FrameThreadWorlds = new();

    /// <summary>
    /// The world's searches run on its own frame thread, at the request, instead of on the one path worker that
    /// serves every world: for many worlds stepped side by side (a balance batch), where the shared worker would
    /// be the queue every game waits at. Results still arrive on the next delivery, as from the worker.
    /// </summary>
    public static void SearchOnFrameThread(World world) => FrameThreadWorlds.AddOrUpdate(world, world);

    /// <summary>Hands finished results to their requests; frame thread only.</summary>
    public void Deliver()
    {
        if (WaitEachFrame && !WaitForOwn(10_000)) Logging.LogError(World, "Path worker did not finish in time");
        while (Finished.TryDequeue(out var job))
        {
            var r = job.Request!;
            bool latest = !job.Skipped && !_disposed && r.Number == job.Number;
            if (!latest || job.Graph != _graph)
            {
                Recycle(job);
                // The grid's blocked shape changed under the search: it is asked again on the new shape, as the mover still waits.
                if (latest && IsOwnCell(r.From) && IsOwnCell(r.To)) Request(r, r.From, r.To);
                continue;
            }
            var res = CollectionsMarshal.AsSpan(job.Result);
            // PERF: a request's list is sized once for any way across the grid, so it does not regrow path after
            // path, and is written in place rather than emptied and added to.
            r.Path.EnsureCapacity(Math.Max(res.Length, _pathCapacity));
            CollectionsMarshal.SetCount(r.Path, res.Length);
            var into = CollectionsMarshal.AsSpan(r.Path);
            var cells = _cells;
            for (int i = 0; i < into.Length; i++) into[i] = cells[res[i]];
            r.Cost = job.Cost;
            r.IsFound = job.Cost >= 0;
            r.IsFailed = job.Failed;
            r.IsWaitingPath = false;
            r.IsFindingDone = true;
            var done = r.OnDone;
            Recycle(job);
            if (done == null) continue;
            try { done(r); }
            catch (Exception e) { Logging.LogError($"Path callback failed: {e}"); }
        }
    }

    /// <summary>
    /// Searches at once on the calling thread (queries such as reachability, tools, benchmarks). Returns the
    /// cost, or -1 with an empty path when there is no way or the cells are not of this grid.
    /// </summary>
    public int FindPath(BsGridCell? from, BsGridCell? to, List<BsGridCell> path)
    {
        if (!IsOwnCell(from) || !IsOwnCell(to)) { path.Clear(); Logging.LogError("Path search with a cell outside the grid"); return -1; }
        try { return _graph!.FindPath(from!.Index, to!.Index, path, _cells); }
        catch (Exception e)
        {
            path.Clear();
            Logging.LogError($"Path search failed: {e.Message}");
            return -1;
        }
    }

    bool IsOwnCell(BsGridCell? c) => c != null && _graph != null && (uint)c.Index < (uint)_cells.Length && ReferenceEquals(_cells[c.Index], c);

    PathJob TakeJob()
    {
        if (_freeJobs.TryDequeue(out var j)) return j;
        return new PathJob(this);
    }

    void Recycle(PathJob j)
    {
        j.Request = null;
        j.Graph = null;
        j.Skipped = j.Failed = false;
        j.Result.Clear();
        _freeJobs.Enqueue(j);
    }

    /// <summary>Waits until the worker has finished every search asked for so far; false on time-out.</summary>
    public static bool WaitForIdle(int millisecondsTimeout = 10_000) => PathWorker.WaitForIdle(millisecondsTimeout);

    // ---- the grid's stateless helpers ----

    /// <summary>
    /// The cells around (x, y) within <paramref name="size"/> in x-outer, y-inner order, (x, y) itself left
    /// out and, without <paramref name="diagonal"/>, every offset with |i| = |j| as well; only cells inside the table.
    /// </summary>
    public static List<BsGridCell> GetNeighborhood(int x, int y, int size, BsGridCell?[,] grid, bool diagonal)
    {
        var list = new List<BsGridCell>();
        GetNeighborhood(x, y, size, grid, diagonal, list);
        return list;
    }

    public static void GetNeighborhood(int x, int y, int size, BsGridCell?[,] grid, bool diagonal, List<BsGridCell> into)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (int i = -size; i <= size; i++)
            for (int j = -size; j <= size; j++)
            {
                if (i == 0 && j == 0) continue;
                if (!diagonal && Math.Abs(i) == Math.Abs(j)) continue;
                int nx = x + i, ny = y + j;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                var c = grid[nx, ny];
                if (c != null) into.Add(c);
            }
    }

    /// <summary>Octile distance in step units: 14 per diagonal, 10 per straight step.</summary>
    public static int GetHeuristicDistance(BsGridCell from, BsGridCell to) => GridGraph.Octile(from.x - to.x, from.y - to.y);
}

/// <summary>One search handed to the worker: its own copy of what to search and where to put the answer.</summary>
internal sealed class PathJob
{
    public readonly BsGridPathFinder Finder;
    public GridPathRequest? Request;
    public int Number;
    public GridGraph? Graph;
    public int Start, Goal;
    public readonly List<int> Result = new();
    public int Cost = -1;
    public bool Skipped, Failed;

    public PathJob(BsGridPathFinder finder) { Finder = finder; }
}

/// <summary>
/// The one path worker: a long-lived background thread serving a queue of searches for every grid. It reads
/// only the immutable grid graph and the job, writes only the job and a lent search table, and publishes the
/// finished job by queueing it back to its finder.
/// </summary>
internal static class PathWorker
{
    static readonly ConcurrentQueue<PathJob> Queue = new();
    static readonly SemaphoreSlim Signal = new(0, int.MaxValue);
    static int _pending;
    static int _started;

    public static void Post(PathJob job)
    {
        job.Finder.Posted();
        Interlocked.Increment(ref _pending);
        Queue.Enqueue(job);
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            var t = new Thread(Run) { IsBackground = true, Name = "Path worker" };
            // Not Start: the worker serves every world and must not carry the first poster's context.
            t.UnsafeStart();
        }
        Signal.Release();
    }

    public static int Pending => Volatile.Read(ref _pending);

    public static bool WaitForIdle(int millisecondsTimeout) =>
        SpinWait.SpinUntil(static () => Volatile.Read(ref _pending) == 0, millisecondsTimeout);

    static void Run()
    {
        while (true)
        {
            Signal.Wait();
            while (Queue.TryDequeue(out var job))
            {
                Process(job);
                job.Finder.Done();
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Runs a search on the calling thread, bookkept as if the worker had run it.</summary>
    public static void RunHere(PathJob job)
    {
        job.Finder.Posted();
        Process(job);
        job.Finder.Done();
    }

    static void Process(PathJob job)
    {
        try
        {
            var finder = job.Finder;
            if (finder.IsDisposed) return;
            if (job.Request!.CurrentNumber != job.Number) { job.Skipped = true; }
            else
            {
                try
                {
                    finder.BeforeSearch?.Invoke(job);
                    job.Cost = job.Graph!.FindPath(job.Start, job.Goal, job.Result);
                }
                catch (Exception e)
                {
                    job.Result.Clear();
                    job.Cost = -1;
                    job.Failed = true;
                    Log.Error(finder.World, $"Path search failed: {e.Message}");
                }
            }
            finder.Finished.Enqueue(job);
        }
        catch (Exception e)
        {
            // Nothing may end the worker: a lost job only means one request waits for its next search.
            try { Log.Error(job.Finder?.World, $"Path worker: {e}"); }
            catch (Exception) { /* the log never throws; this guards the thread should it ever */ }
        }
    }
}
