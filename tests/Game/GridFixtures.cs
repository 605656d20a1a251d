/*
 * Turns text maps into grid data, finds marked cells in them, and supplies two independent
 * searches to compare a grid's paths with. ReferenceCost gives only the cheapest cost, while
 * ListScanPath gives an exact cell sequence and so also fixes how ties are settled. CheckPath
 * walks a delivered path and returns its cost in the same 10/14 units, so it can be compared with
 * ReferenceCost. Arrays are indexed [x, y] but text rows are read rows[y][x].
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>Small grids drawn as text ('#' blocked, 'S' start, 'G' goal; row = y, column = x) and plain reference searches.</summary>
public static class GridFixtures
{
    public static BsDataGrid Data(string[] rows, float cellSize = 1)
    {
        var d = new BsDataGrid { CellSize = cellSize };
        int w = rows[0].Length, h = rows.Length;
        // Cells are added column by column: on a map 3 wide and 2 high, cell (1, 0) comes third,
        // after (0, 0) and (0, 1). The width is taken from the first row, so the rows must be
        // equally long. Only '#' blocks; 'S' and 'G' are walkable.
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                d.grids.Add(new BsDataCell(x, y, 0, rows[y][x] == '#'));
        return d;
    }

    public static (int X, int Y) Find(string[] rows, char c)
    {
        for (int y = 0; y < rows.Length; y++)
        {
            int x = rows[y].IndexOf(c);
            if (x >= 0) return (x, y);
        }
        // A map without the wanted mark stops the test here instead of handing back a made-up
        // position.
        throw new ArgumentException("no " + c);
    }

    public static BsGrid Grid(World w, string[] rows, float cellSize = 1) => BsGrid.FromData(w, Data(rows, cellSize), Vector3.Zero);

    /// <summary>Plain Dijkstra over the same rules (8 neighbours, 10/14, blocked cells left out): the cheapest cost or -1.</summary>
    public static int ReferenceCost(bool[,] blocked, (int X, int Y) s, (int X, int Y) g)
    {
        int w = blocked.GetLength(0), h = blocked.GetLength(1);
        var dist = new int[w, h];
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) dist[x, y] = int.MaxValue;
        var q = new PriorityQueue<(int, int), int>();
        dist[s.X, s.Y] = 0;
        q.Enqueue(s, 0);
        while (q.TryDequeue(out var c, out var d))
        {
            // The queue cannot lower the priority of an entry, so a cell is queued again when a
            // cheaper way is found. The older, dearer entry is skipped here.
            if (d > dist[c.Item1, c.Item2]) continue;
            // Entries come out cheapest first and every step costs more than 0, so the first time
            // the goal comes out its cost is final.
            if (c == g) return d;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = c.Item1 + dx, ny = c.Item2 + dy;
                    // Only the cell stepped onto is tested, so a diagonal step between two blocked
                    // cells is allowed.
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || blocked[nx, ny]) continue;
                    int nd = d + (dx != 0 && dy != 0 ? 14 : 10);
                    if (nd < dist[nx, ny]) { dist[nx, ny] = nd; q.Enqueue((nx, ny), nd); }
                }
        }
        return -1;
    }

    public static bool[,] Blocked(string[] rows)
    {
        var b = new bool[rows[0].Length, rows.Length];
        for (int y = 0; y < rows.Length; y++) for (int x = 0; x < rows[y].Length; x++) b[x, y] = rows[y][x] == '#';
        return b;
    }

    /// <summary>
    /// The grid's search written the long way: an open list scanned in order for the choice (lower total, or equal
    /// total and equal heuristic replaces it), a closed set, and parents; the path without its start.
    /// </summary>
    public static List<(int, int)> ListScanPath(bool[,] blocked, (int X, int Y) s, (int X, int Y) g)
    {
        int w = blocked.GetLength(0), h = blocked.GetLength(1);
        // All costs start at 0, also for cells not yet reached, so a 0 in move does not mean that
        // a cell has been visited; the open list tells that.
        var total = new int[w, h]; var heur = new int[w, h]; var move = new int[w, h];
        var parent = new (int, int)?[w, h];
        var open = new List<(int, int)> { s };
        var closed = new HashSet<(int, int)>();
        while (open.Count > 0)
        {
            var choice = open[0];
            for (int i = 1; i < open.Count; i++)
            {
                var e = open[i];
                // When total and heuristic are both equal, the later entry wins. When only the
                // totals are equal, the earlier one stays, even if the other has the lower
                // heuristic. Changing either rule can change which of several equally cheap paths
                // is returned.
                if (total[e.Item1, e.Item2] < total[choice.Item1, choice.Item2] ||
                    (total[e.Item1, e.Item2] == total[choice.Item1, choice.Item2] && heur[e.Item1, e.Item2] == heur[choice.Item1, choice.Item2]))
                    choice = e;
            }
            // Remove keeps the order of the remaining entries, which the tie rule above depends
            // on.
            open.Remove(choice);
            closed.Add(choice);
            if (choice == g)
            {
                var path = new List<(int, int)>();
                // Every open cell except the start got a parent when it was added, so the walk
                // back always reaches s. If start and goal are the same cell the list is empty,
                // just as when there is no path.
                for (var c = g; c != s; c = parent[c.Item1, c.Item2]!.Value) path.Add(c);
                path.Reverse();
                return path;
            }
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                {
                    if (i == 0 && j == 0) continue;
                    int nx = choice.Item1 + i, ny = choice.Item2 + j;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    var n = (nx, ny);
                    if (closed.Contains(n) || blocked[nx, ny]) continue;
                    int gcost = move[choice.Item1, choice.Item2] + Octile(choice, n);
                    bool inOpen = open.Contains(n);
                    // The inOpen test is needed because an unreached cell has move 0, which alone
                    // would make every first visit look too dear. An open cell that gets cheaper
                    // is updated in place and keeps its position in the list.
                    if (gcost >= move[nx, ny] && inOpen) continue;
                    heur[nx, ny] = Octile(n, g);
                    move[nx, ny] = gcost;
                    total[nx, ny] = gcost + heur[nx, ny];
                    parent[nx, ny] = choice;
                    if (!inOpen) open.Add(n);
                }
        }
        return new List<(int, int)>();
    }

    static int Octile((int, int) a, (int, int) b)
    {
        int dx = Math.Abs(a.Item1 - b.Item1), dy = Math.Abs(a.Item2 - b.Item2);
        // Diagonal steps cover the shorter distance and straight ones the rest: for dx 3 and dy 1
        // that is 14 * 1 + 10 * 2 = 34. For neighbours it gives the step cost itself, 10 or 14.
        return 14 * Math.Min(dx, dy) + 10 * (Math.Max(dx, dy) - Math.Min(dx, dy));
    }

    /// <summary>Checks a delivered path step by step and returns its cost.</summary>
    public static int CheckPath(IReadOnlyList<BsGridCell> path, BsGridCell start, BsGridCell goal)
    {
        int cost = 0;
        var prev = start;
        foreach (var c in path)
        {
            int dx = Math.Abs(c.x - prev.x), dy = Math.Abs(c.y - prev.y);
            // A sum of 0 means the path repeats a cell, so a path that begins with its own start
            // is rejected too.
            if (dx > 1 || dy > 1 || dx + dy == 0) throw new Xunit.Sdk.XunitException($"step {prev} -> {c} is not to a neighbour");
            if (c.IsBlocked) throw new Xunit.Sdk.XunitException($"step onto blocked {c}");
            // Both distances are at most 1 here, so a sum of 2 can only be a diagonal step.
            cost += dx + dy == 2 ? 14 : 10;
            prev = c;
        }
        // The goal must be the same cell object, not just one with equal coordinates. An empty
        // path passes with cost 0, so the caller has to tell "no path" from "already there".
        if (path.Count > 0 && !ReferenceEquals(path[^1], goal)) throw new Xunit.Sdk.XunitException("the path does not end at the goal");
        return cost;
    }
}
