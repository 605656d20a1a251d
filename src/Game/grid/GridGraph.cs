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
        var t = Rent();
        try
        {
            int cost = t.Run(start, goal);
            if (cost >= 0) t.CopyPath(goal, path);
            return cost;
        }
        finally { Return(t); }
    }

    /// <summary>The same search, filling <paramref name="path"/> with the cells of <paramref name="cells"/> (indexed like the graph).</summary>
    public int FindPath(int start, int goal, List<BsGridCell> path, BsGridCell[] cells)
    {
        path.Clear();
        var t = Rent();
        try
        {
            int cost = t.Run(start, goal);
            if (cost >= 0) t.CopyPath(goal, path, cells);
            return cost;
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
