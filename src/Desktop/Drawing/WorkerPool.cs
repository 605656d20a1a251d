namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// A few background threads that split numbered jobs with the calling thread and return when all are done.
/// Made once and reused every frame: a run allocates nothing (unlike Parallel.For, which allocates per call).
/// </summary>
public sealed class WorkerPool : IDisposable
{
    readonly Thread[] _threads;
    readonly SemaphoreSlim _start = new(0);
    readonly CountdownEvent _done = new(1);
    Action<int>? _work;
    int _jobs, _next;
    volatile bool _quit;

    /// <summary>Threads besides the caller's; 0 runs every job on the caller.</summary>
    public int Workers => _threads.Length;

    public WorkerPool(int workers)
    {
        _threads = new Thread[Math.Max(0, workers)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Shapes " + i };
            _threads[i].Start();
        }
    }

    /// <summary>Runs <paramref name="work"/> for every job number below <paramref name="jobs"/>, in any order and on any thread.</summary>
    /// <remarks>Pass a delegate kept in a field: a lambda made per call would allocate.</remarks>
    public void Run(int jobs, Action<int> work)
    {
        if (jobs <= 0) return;
        if (_threads.Length == 0 || jobs == 1 || _quit)
        {
            for (int i = 0; i < jobs; i++) work(i);
            return;
        }
        _work = work;
        _jobs = jobs;
        _next = 0;
        int helpers = Math.Min(_threads.Length, jobs - 1);
        _done.Reset(helpers);
        _start.Release(helpers);
        Take();
        _done.Wait();
        _work = null;
    }

    void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_quit) return;
            try { Take(); }
            catch (Exception e) { CrystalSquad.Platform.Log.Error($"A drawing job failed: {e}"); }
            finally { _done.Signal(); }
        }
    }

    void Take()
    {
        var work = _work!;
        int i;
        while ((i = Interlocked.Increment(ref _next) - 1) < _jobs) work(i);
    }

    public void Dispose()
    {
        if (_quit) return;
        _quit = true;
        _start.Release(_threads.Length);
    }
}
