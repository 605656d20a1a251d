namespace CrystalSquad.Game;

/// <summary>
/// The table of one search in flight: per-cell costs, parents and queue links, reused search after search.
/// One thread uses a table at a time (tables are lent by <see cref="GridGraph"/>).
///
/// The open cells sit in a bucket queue keyed by total cost: with a consistent heuristic and steps of 10 or
/// 14, every open total lies within 28 of the lowest, so 32 circular buckets hold them all. The choice
/// among equal totals follows the grid's rule: take the heuristic of the cell opened first, then the most
/// recently opened cell with that same heuristic. Each bucket therefore keeps its cells in opening order,
/// and so does each (bucket, heuristic) group, whose last member is the choice.
/// </summary>
internal sealed class GridSearch
{
    const int Buckets = 32, BucketMask = Buckets - 1;

    readonly GridGraph _graph;
    // _mark[i] == _stamp * 2: open in this search; == _stamp * 2 + 1: closed. Stamps spare clearing per search.
    readonly int[] _mark;
    readonly int[] _g, _h, _seq, _parent;
    readonly int[] _bPrev, _bNext, _gPrev, _gNext;
    readonly int[] _bHead = new int[Buckets], _bTail = new int[Buckets];
    readonly int[] _groupTail, _groupStamp;
    readonly int _hStride;
    int _stamp;

    public GridSearch(GridGraph graph)
    {
        _graph = graph;
        int n = graph.Count;
        _mark = new int[n];
        _g = new int[n]; _h = new int[n]; _seq = new int[n]; _parent = new int[n];
        _bPrev = new int[n]; _bNext = new int[n]; _gPrev = new int[n]; _gNext = new int[n];
        _hStride = graph.MaxHeuristic + 1;
        _groupTail = new int[Buckets * _hStride];
        _groupStamp = new int[Buckets * _hStride];
    }

    /// <summary>Cost of the cheapest way, or -1 when the goal cannot be reached. The way is read with CopyPath.</summary>
    public int Run(int start, int goal)
    {
        var g = _graph;
        if ((uint)start >= (uint)g.Count || (uint)goal >= (uint)g.Count) throw new ArgumentOutOfRangeException(nameof(start), "cell outside the grid");
        NextStamp();
        int open = _stamp * 2, closed = open + 1;
        for (int b = 0; b < Buckets; b++) { _bHead[b] = -1; _bTail[b] = -1; }

        var mark = _mark; var gc = _g; var hc = _h; var seq = _seq; var parent = _parent;
        var walk = g.Walk; var offset = g.Offset; var xs = g.Xs; var ys = g.Ys; var stepCost = GridGraph.StepCost;
        int gx = xs[goal], gy = ys[goal];

        int nextSeq = 0;
        mark[start] = open;
        gc[start] = 0;
        hc[start] = GridGraph.Octile(xs[start] - gx, ys[start] - gy);
        seq[start] = nextSeq++;
        parent[start] = -1;
        Append(start, hc[start] & BucketMask);
        int openCount = 1;
        int fCur = hc[start];

        // PERF: flat arrays, intrusive lists and stamps: nothing is allocated or cleared per search.
        while (openCount > 0)
        {
            while (_bHead[fCur & BucketMask] < 0) fCur++;
            int b = fCur & BucketMask;
            int first = _bHead[b];
            int c = _groupTail[b * _hStride + hc[first]];
            Unlink(c, b);
            openCount--;
            mark[c] = closed;
            if (c == goal) return gc[c];

            int w = walk[c];
            int cg = gc[c];
            for (int k = 0; k < 8; k++)
            {
                if ((w & (1 << k)) == 0) continue;
                int n = c + offset[k];
                int m = mark[n];
                if (m == closed) continue;
                int ng = cg + stepCost[k];
                if (m == open)
                {
                    if (ng >= gc[n]) continue;
                    Unlink(n, (gc[n] + hc[n]) & BucketMask);
                    gc[n] = ng;
                    parent[n] = c;
                    InsertInOrder(n, (ng + hc[n]) & BucketMask);
                }
                else
                {
                    mark[n] = open;
                    gc[n] = ng;
                    int h = GridGraph.Octile(xs[n] - gx, ys[n] - gy);
                    hc[n] = h;
                    parent[n] = c;
                    seq[n] = nextSeq++;
                    Append(n, (ng + h) & BucketMask);
                    openCount++;
                }
            }
        }
        return -1;
    }

    /// <summary>The cells from the first step to <paramref name="goal"/> of the last successful Run.</summary>
    public void CopyPath(int goal, List<int> path)
    {
        path.Clear();
        for (int c = goal; _parent[c] >= 0; c = _parent[c]) path.Add(c);
        path.Reverse();
    }

    public void CopyPath(int goal, List<BsGridCell> path, BsGridCell[] cells)
    {
        path.Clear();
        for (int c = goal; _parent[c] >= 0; c = _parent[c]) path.Add(cells[c]);
        path.Reverse();
    }

    void NextStamp()
    {
        if (_stamp >= int.MaxValue / 2 - 1)
        {
            Array.Clear(_mark);
            Array.Clear(_groupStamp);
            _stamp = 0;
        }
        _stamp++;
    }

    /// <summary>Adds a freshly opened cell: it is the latest opened, so it goes last in its bucket and group.</summary>
    void Append(int n, int b)
    {
        int t = _bTail[b];
        _bPrev[n] = t; _bNext[n] = -1;
        if (t < 0) _bHead[b] = n; else _bNext[t] = n;
        _bTail[b] = n;

        int gi = b * _hStride + _h[n];
        int gt = _groupStamp[gi] == _stamp ? _groupTail[gi] : -1;
        _gPrev[n] = gt; _gNext[n] = -1;
        if (gt >= 0) _gNext[gt] = n;
        _groupTail[gi] = n;
        _groupStamp[gi] = _stamp;
    }

    /// <summary>Puts back a cell whose total dropped, at its opening position within the new bucket and group.</summary>
    void InsertInOrder(int n, int b)
    {
        int s = _seq[n];
        int p = _bTail[b], q = -1;
        while (p >= 0 && _seq[p] > s) { q = p; p = _bPrev[p]; }
        _bPrev[n] = p; _bNext[n] = q;
        if (p >= 0) _bNext[p] = n; else _bHead[b] = n;
        if (q >= 0) _bPrev[q] = n; else _bTail[b] = n;

        int gi = b * _hStride + _h[n];
        p = _groupStamp[gi] == _stamp ? _groupTail[gi] : -1;
        q = -1;
        while (p >= 0 && _seq[p] > s) { q = p; p = _gPrev[p]; }
        _gPrev[n] = p; _gNext[n] = q;
        if (p >= 0) _gNext[p] = n;
        if (q >= 0) _gPrev[q] = n; else _groupTail[gi] = n;
        _groupStamp[gi] = _stamp;
    }

    void Unlink(int n, int b)
    {
        int p = _bPrev[n], q = _bNext[n];
        if (p >= 0) _bNext[p] = q; else _bHead[b] = q;
        if (q >= 0) _bPrev[q] = p; else _bTail[b] = p;

        int gi = b * _hStride + _h[n];
        p = _gPrev[n]; q = _gNext[n];
        if (p >= 0) _gNext[p] = q;
        if (q >= 0) _gPrev[q] = p; else _groupTail[gi] = p;
    }
}
