using System.Numerics;

namespace CrystalSquad.Game;

/// <summary>
/// The walkable shape of a measured grid in flat arrays: which cells are blocked and, per cell, which of its
/// eight neighbours can be stepped onto. Built once from the measured data and never written afterwards,
/// so the path worker reads it without any lock. Cell index = x * YSize + y.
/// </summary>
public sealed class GridGraph
{
    public readonly int XSize, YSize, Count;
    /// <summary>The largest heuristic between two cells of this grid (bounds the search's tables).</summary>
    public readonly int MaxHeuristic;

    // Neighbour k in the order of the cell neighbourhood: (-1,-1) (-1,0) (-1,+1) (0,-1) (0,+1) (+1,-1) (+1,0) (+1,+1).
    internal static readonly int[] Dx = { -1, -1, -1, 0, 0, 1, 1, 1 };
    internal static readonly int[] Dy = { -1, 0, 1, -1, 1, -1, 0, 1 };
    internal static readonly int[] StepCost = { 14, 10, 14, 10, 10, 14, 10, 14 };

    internal readonly int[] Offset = new int[8];
    internal readonly bool[] Blocked;
    /// <summary>Bit k set: neighbour k lies inside the grid and is not blocked.</summary>
    internal readonly byte[] Walk;
    /// <summary>Per open cell the number of its region (open cells joined by steps); -1 for a blocked cell.</summary>
    internal readonly int[] Region;

    // PERF: a few searches run at once at most (the worker and a frame-thread query); tables are kept here and reused.
    readonly GridSearch?[] _spare = new GridSearch?[4];

    /// <param name="blocked">one flag per cell, index x * ySize + y; copied.</param>
    public GridGraph(int xSize, int ySize, ReadOnlySpan<bool> blocked)
    {
        if (xSize <= 0 || ySize <= 0) throw new ArgumentOutOfRangeException(nameof(xSize), "a grid needs at least one cell");
        if (blocked.Length != (long)xSize * ySize) throw new ArgumentException("one blocked flag per cell is expected", nameof(blocked));
        XSize = xSize; YSize = ySize; Count = xSize * ySize;
        Blocked = blocked.ToArray();
        Walk = new byte[Count];
        for (int k = 0; k < 8; k++) Offset[k] = Dx[k] * ySize + Dy[k];
        for (int x = 0; x < xSize; x++)
            for (int y = 0; y < ySize; y++)
            {
                int i = x * ySize + y;
                int mask = 0;
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + Dx[k], ny = y + Dy[k];
                    if (nx < 0 || ny < 0 || nx >= xSize || ny >= ySize) continue;
                    if (Blocked[nx * ySize + ny]) continue;
                    mask |= 1 << k;
                }
                Walk[i] = (byte)mask;
            }
        MaxHeuristic = Octile(xSize - 1, ySize - 1);
        Region = BuildRegions();
    }

    // PERF: regions are numbered once, so a search for a goal that cannot be reached ends before it starts
    // instead of combing every cell it can reach.
    int[] BuildRegions()
    {
        var region = new int[Count];
        Array.Fill(region, -1);
        var stack = new int[Count];
        int next = 0;
        for (int i = 0; i < Count; i++)
        {
            if (Blocked[i] || region[i] >= 0) continue;
            int top = 0;
            stack[top++] = i;
            region[i] = next;
            while (top > 0)
            {
                int c = stack[--top];
                for (int w = Walk[c]; w != 0; w &= w - 1)
                {
                    int n = c + Offset[BitOperations.TrailingZeroCount(w)];
                    if (region[n] >= 0) continue;
                    region[n] = next;
                    stack[top++] = n;
                }
            }
            next++;
        }
        return region;
    }

    /// <summary>
    /// Whether a way leads from <paramref name="start"/> to <paramref name="goal"/>: the same cell, or a goal that is
    /// open and in the region of the start (of one of its open neighbours when the start itself is blocked).
    /// </summary>
    public bool CanReach(int start, int goal)
    {
        if ((uint)start >= (uint)Count || (uint)goal >= (uint)Count) return false;
        if (start == goal) return true;
        int r = Region[goal];
        if (r < 0) return false;
        if (!Blocked[start]) return Region[start] == r;
        for (int w = Walk[start]; w != 0; w &= w - 1)
            if (Region[start + Offset[BitOperations.TrailingZeroCount(w)]] == r) return true;
        return false;
    }

    public int Index(int x, int y) => x * YSize + y;
    public bool IsBlocked(int index) => Blocked[index];

    /// <summary>14 per diagonal step and 10 per straight step of the cheapest unobstructed way.</summary>
    public static int Octile(int dx, int dy)
    {
        int ax = Math.Abs(dx), ay = Math.Abs(dy);
        // 14 * min + 10 * (max - min), without branches.
        return 10 * (ax + ay) - 6 * Math.Min(ax, ay);
    }

    /// <summary>
    /// Searches a cheapest way from <paramref name="start"/> to <paramref name="goal"/> on the calling thread.
    /// Returns its cost (0 when start is the goal) and fills <paramref name="path"/> with the cells to step on,
    /// the start left out and the goal included; -1 with an empty path when the goal cannot be reached.
    /// </summary>
    public int FindPath(int start, int goal, List<int> path)
    {
        path.Clear();
        if ((uint)start < (uint)Count && (uint)goal < (uint)Count && !CanReach(start, goal)) return -1;
        var t = Rent();
        try
        {
            int cost = t.Run(start, goal);
            if (cost >= 0) t.CopyPath(goal, cost, path);
            return cost;
        }
        finally { Return(t); }
    }

    /// <summary>The same search, filling <paramref name="path"/> with the cells of <paramref name="cells"/> (indexed like the graph).</summary>
    public int FindPath(int start, int goal, List<BsGridCell> path, BsGridCell[] cells)
    {
        // PERF: a found way overwrites the list in place, so it is emptied only when none is found.
        if ((uint)start < (uint)Count && (uint)goal < (uint)Count && !CanReach(start, goal)) { path.Clear(); return -1; }
        var t = Rent();
        try
        {
            int cost = t.Run(start, goal);
            if (cost >= 0) t.CopyPath(goal, cost, path, cells);
            else path.Clear();
            return cost;
        }
        catch
        {
            path.Clear();
            throw;
        }
        finally { Return(t); }
    }

    internal GridSearch Rent()
    {
        for (int i = 0; i < _spare.Length; i++)
        {
            var t = Interlocked.Exchange(ref _spare[i], null);
            if (t != null) return t;
        }
        return new GridSearch(this);
    }

    internal void Return(GridSearch t)
    {
        for (int i = 0; i < _spare.Length; i++)
            if (Interlocked.CompareExchange(ref _spare[i], t, null) == null) return;
    }
}
