using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using QuikGraph;
using QuikGraph.Algorithms.ShortestPath;

namespace CrystalSquad.Bench;

/// <summary>
/// One path search on a 256x256 grid, corner to corner: the grid's own search (the way read into a list of
/// cells included) against a plain A* over flat arrays (the baseline, cost only) and a general graph
/// library's A*. All three must agree on the cost.
/// </summary>
[MemoryDiagnoser]
public class PathBench
{
    public enum Map { Open, Serpentine, Unreachable, Detour }

    const int N = 256;

    [Params(Map.Open, Map.Serpentine, Map.Unreachable, Map.Detour)]
    public Map Grid;

    bool[] _blocked = null!;
    int _start, _goal;
    BsGridPathFinder _finder = null!;
    BsGridCell _from = null!, _to = null!;
    readonly List<BsGridCell> _path = new();
    PlainAStar _plain = null!;
    AdjacencyGraph<int, SEdge<int>> _graph = null!;
    Func<SEdge<int>, double> _weight = null!;
    Func<int, double> _heuristic = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _blocked = Build(Grid);
        _start = 0;
        _goal = (N - 1) * N + (N - 1);

        var data = new BsDataGrid { CellSize = 1 };
        for (int x = 0; x < N; x++)
            for (int y = 0; y < N; y++)
                data.grids.Add(new BsDataCell(x, y, 0, _blocked[x * N + y]));
        var world = new World();
        var grid = BsGrid.FromData(world, data, Vector3.Zero);
        _finder = grid.PathFinder;
        _from = grid.GetCell(0, 0)!;
        _to = grid.GetCell(N - 1, N - 1)!;

        _plain = new PlainAStar(N, N, _blocked);

        _graph = new AdjacencyGraph<int, SEdge<int>>(false, N * N, 8);
        for (int i = 0; i < N * N; i++) _graph.AddVertex(i);
        for (int x = 0; x < N; x++)
            for (int y = 0; y < N; y++)
            {
                if (_blocked[x * N + y]) continue;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= N || ny >= N || _blocked[nx * N + ny]) continue;
                        _graph.AddEdge(new SEdge<int>(x * N + y, nx * N + ny));
                    }
            }
        _weight = e => (e.Source / N != e.Target / N && e.Source % N != e.Target % N) ? 14 : 10;
        int goal = _goal;
        _heuristic = v => GridGraph.Octile(v / N - goal / N, v % N - goal % N);

        int ours = Ours(), plain = Plain(), library = QuikGraphAStar();
        if (ours != plain || ours != library)
            throw new InvalidOperationException($"costs differ on {Grid}: ours {ours}, plain {plain}, library {library}");
        if ((Grid == Map.Unreachable) != (ours < 0)) throw new InvalidOperationException($"{Grid}: unexpected cost {ours}");
    }

    /// <summary>
    /// Open: nothing blocked. Serpentine: walls across every fourth row, open at alternate ends. Unreachable: the
    /// far corner walled in. Detour: the far corner reached only along the far edges from a gap at their near end,
    /// so nearly every cell is searched before the goal (what the unreachable corner cost before regions).
    /// </summary>
    static bool[] Build(Map map)
    {
        var b = new bool[N * N];
        switch (map)
        {
            case Map.Serpentine:
                for (int y = 1, k = 0; y < N - 1; y += 4, k++)
                    for (int x = 0; x < N; x++)
                    {
                        bool gap = k % 2 == 0 ? x >= N - 3 : x < 3;
                        if (!gap) b[x * N + y] = true;
                    }
                break;
            case Map.Detour:
                for (int i = 0; i < N - 1; i++)
                {
                    b[(N - 2) * N + i] = true;      // x = N - 2, y < N - 1
                    b[i * N + (N - 2)] = true;      // y = N - 2, x < N - 1
                }
                b[0 * N + (N - 2)] = false;         // the gap at the near end of the far row
                break;
            case Map.Unreachable:
                b[(N - 2) * N + (N - 2)] = true;
                b[(N - 2) * N + (N - 1)] = true;
                b[(N - 1) * N + (N - 2)] = true;
                break;
        }
        return b;
    }

    [Benchmark]
    public int Ours() => _finder.FindPath(_from, _to, _path);

    [Benchmark(Baseline = true)]
    public int Plain() => _plain.Run(_start, _goal);

    [Benchmark]
    public int QuikGraphAStar()
    {
        var algo = new AStarShortestPathAlgorithm<int, SEdge<int>>(_graph, _weight, _heuristic);
        int goal = _goal;
        algo.ExamineVertex += v => { if (v == goal) algo.Abort(); };
        algo.Compute(_start);
        return algo.TryGetDistance(goal, out var d) && !double.IsInfinity(d) && d < double.MaxValue ? (int)Math.Round(d) : -1;
    }

    /// <summary>A* as commonly written: a binary-heap priority queue of (cell, total) with stale entries skipped, flat arrays reused.</summary>
    sealed class PlainAStar
    {
        readonly int _w, _h;
        readonly bool[] _blocked;
        readonly int[] _g, _parent;
        readonly bool[] _closed;
        readonly PriorityQueue<int, int> _open = new();

        public PlainAStar(int w, int h, bool[] blocked)
        {
            _w = w; _h = h; _blocked = blocked;
            _g = new int[w * h]; _parent = new int[w * h]; _closed = new bool[w * h];
        }

        public int Run(int start, int goal)
        {
            Array.Fill(_g, int.MaxValue);
            Array.Clear(_closed);
            _open.Clear();
            int gx = goal / _h, gy = goal % _h;
            _g[start] = 0;
            _parent[start] = -1;
            _open.Enqueue(start, GridGraph.Octile(start / _h - gx, start % _h - gy));
            while (_open.TryDequeue(out int c, out _))
            {
                if (_closed[c]) continue;
                _closed[c] = true;
                if (c == goal) return _g[c];
                int cx = c / _h, cy = c % _h;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if ((dx | dy) == 0) continue;
                        int nx = cx + dx, ny = cy + dy;
                        if (nx < 0 || ny < 0 || nx >= _w || ny >= _h) continue;
                        int n = nx * _h + ny;
                        if (_blocked[n] || _closed[n]) continue;
                        int ng = _g[c] + ((dx & dy) != 0 ? 14 : 10);
                        if (ng >= _g[n]) continue;
                        _g[n] = ng;
                        _parent[n] = c;
                        _open.Enqueue(n, ng + GridGraph.Octile(nx - gx, ny - gy));
                    }
            }
            return -1;
        }
    }
}
