using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CrystalSquad.Game;

/// <summary>
/// The table of one search in flight: per-cell costs, parents and queue links, reused search after search.
/// One thread uses a table at a time (tables are lent by <see cref="GridGraph"/>).
///
/// Open cells sit in a bucket queue keyed by total cost: with a consistent heuristic and steps of 10 or 14,
/// every open total lies within 28 of the lowest, so 32 circular buckets hold them all, each in opening
/// order. The choice among equal totals follows the grid's rule: take the heuristic of the cell opened
/// first, then the most recently opened cell with that same heuristic. In a short bucket that cell is found
/// by looking back from the newest; a bucket that grows long also threads its cells into per-heuristic
/// groups, whose newest member is the choice.
/// </summary>
internal sealed class GridSearch
{
    const int Buckets = 32, BucketMask = Buckets - 1;
    /// <summary>Buckets longer than this get groups when a choice is taken from them.</summary>
    internal static int GroupThreshold = 12;

    // PERF: what every neighbour check reads (mark and cost) lies apart from the queue links, so those
    // checks stay within a few cache lines.
    struct Cost
    {
        public int Mark;          // == stamp * 2: open in this search; == stamp * 2 + 1: closed
        public int G;
    }

    struct Node
    {
        public int H, Seq;
        public int BPrev, BNext;  // the bucket's cells in opening order
        public int GPrev, GNext;  // the group's cells in opening order (grouped buckets only)
        public int X, Y;          // so a step needs no division
    }

    readonly GridGraph _graph;
    readonly Cost[] _costs;
    readonly Node[] _nodes;
    readonly byte[] _parentDir;   // k of the step that reached the cell; 255 at the start
    struct Bucket
    {
        public int Head, Tail, Count;
        public bool Grouped;
    }

    readonly Bucket[] _buckets = new Bucket[Buckets];
    // Newest cell of the group of heuristic h in bucket b at (h << 5) | b, -1 when empty.
    readonly int[] _groupTail;
    int _stamp;
    bool _dirty;

    public GridSearch(GridGraph graph)
    {
        _graph = graph;
        _costs = new Cost[graph.Count];
        _nodes = new Node[graph.Count];
        _parentDir = new byte[graph.Count];
        _groupTail = new int[Buckets * (graph.MaxHeuristic + 1)];
        Array.Fill(_groupTail, -1);
    }

    /// <summary>Cost of the cheapest way, or -1 when the goal cannot be reached. The way is read with CopyPath.</summary>
    public int Run(int start, int goal)
    {
        var g = _graph;
        if ((uint)start >= (uint)g.Count || (uint)goal >= (uint)g.Count) throw new ArgumentOutOfRangeException(nameof(start), "cell outside the grid");
        NextStamp();
        // A search that broke off may have left groups filled.
        if (_dirty) Array.Fill(_groupTail, -1);
        _dirty = true;
        for (int b = 0; b < Buckets; b++) _buckets[b] = new Bucket { Head = -1, Tail = -1 };
        int open = _stamp * 2, closed = open + 1;

        // PERF: indices come from the graph's own tables, so the hot loop reads without bounds checks.
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref Cost costs = ref MemoryMarshal.GetArrayDataReference(_costs);
        ref byte parentDir = ref MemoryMarshal.GetArrayDataReference(_parentDir);
        ref byte walk = ref MemoryMarshal.GetArrayDataReference(g.Walk);
        ref int offset = ref MemoryMarshal.GetArrayDataReference(g.Offset);
        ref int stepCost = ref MemoryMarshal.GetArrayDataReference(GridGraph.StepCost);
        ref int dxs = ref MemoryMarshal.GetArrayDataReference(GridGraph.Dx);
        ref int dys = ref MemoryMarshal.GetArrayDataReference(GridGraph.Dy);
        int ySize = g.YSize;
        int gx = goal / ySize, gy = goal - gx * ySize;

        int nextSeq = 0;
        ref Node s0 = ref Unsafe.Add(ref nodes, start);
        ref Cost sc = ref Unsafe.Add(ref costs, start);
        sc.Mark = open;
        sc.G = 0;
        s0.X = start / ySize;
        s0.Y = start - s0.X * ySize;
        s0.H = GridGraph.Octile(s0.X - gx, s0.Y - gy);
        s0.Seq = nextSeq++;
        Unsafe.Add(ref parentDir, start) = 255;
        Append(start, s0.H & BucketMask);
        int openCount = 1;
        int fCur = s0.H;

        ref Bucket bk0 = ref MemoryMarshal.GetArrayDataReference(_buckets);
        // PERF: flat records, intrusive lists and stamps: nothing is allocated or cleared per search.
        while (openCount > 0)
        {
            while (Unsafe.Add(ref bk0, fCur & BucketMask).Head < 0) fCur++;
            int b = fCur & BucketMask;
            int c = Choose(b);
            Unlink(c, b);
            openCount--;
            ref Cost cc = ref Unsafe.Add(ref costs, c);
            cc.Mark = closed;
            if (c == goal)
            {
                EmptyGroups();
                return cc.G;
            }

            ref Node cn = ref Unsafe.Add(ref nodes, c);
            int w = Unsafe.Add(ref walk, c);
            int cg = cc.G, cx = cn.X, cy = cn.Y;
            while (w != 0)
            {
                int k = BitOperations.TrailingZeroCount(w);
                w &= w - 1;
                int n = c + Unsafe.Add(ref offset, k);
                ref Cost nc = ref Unsafe.Add(ref costs, n);
                int m = nc.Mark;
                if (m == closed) continue;
                int ng = cg + Unsafe.Add(ref stepCost, k);
                if (m == open)
                {
                    if (ng >= nc.G) continue;
                    int nh = Unsafe.Add(ref nodes, n).H;
                    Unlink(n, (nc.G + nh) & BucketMask);
                    nc.G = ng;
                    Unsafe.Add(ref parentDir, n) = (byte)k;
                    InsertInOrder(n, (ng + nh) & BucketMask);
                }
                else
                {
                    nc.Mark = open;
                    nc.G = ng;
                    ref Node nn = ref Unsafe.Add(ref nodes, n);
                    int x = cx + Unsafe.Add(ref dxs, k), y = cy + Unsafe.Add(ref dys, k);
                    nn.X = x; nn.Y = y;
                    int h = GridGraph.Octile(x - gx, y - gy);
                    nn.H = h;
                    nn.Seq = nextSeq++;
                    Unsafe.Add(ref parentDir, n) = (byte)k;
                    Append(n, (ng + h) & BucketMask);
                    openCount++;
                }
            }
        }
        _dirty = false;
        return -1;
    }

    /// <summary>The newest cell of bucket b whose heuristic is that of the bucket's first-opened cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Choose(int b)
    {
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref Bucket bk = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buckets), b);
        int first = bk.Head;
        if (bk.Count == 1) return first;
        int h = Unsafe.Add(ref nodes, first).H;
        if (bk.Grouped) return _groupTail[(h << 5) | b];
        if (bk.Count > GroupThreshold)
        {
            Group(b);
            return _groupTail[(h << 5) | b];
        }
        int c = bk.Tail;
        while (Unsafe.Add(ref nodes, c).H != h) c = Unsafe.Add(ref nodes, c).BPrev;
        return c;
    }

    /// <summary>Threads a long bucket's cells into their groups; from now on the bucket keeps them up to date.</summary>
    void Group(int b)
    {
        var nodes = _nodes;
        for (int n = _buckets[b].Head; n >= 0; n = nodes[n].BNext)
        {
            ref int gt = ref _groupTail[(nodes[n].H << 5) | b];
            nodes[n].GPrev = gt; nodes[n].GNext = -1;
            if (gt >= 0) nodes[gt].GNext = n;
            gt = n;
        }
        _buckets[b].Grouped = true;
    }

    /// <summary>Empties the groups of the cells still open, so the next search starts with every group empty.</summary>
    void EmptyGroups()
    {
        var nodes = _nodes;
        for (int b = 0; b < Buckets; b++)
        {
            if (!_buckets[b].Grouped) continue;
            for (int n = _buckets[b].Head; n >= 0; n = nodes[n].BNext) _groupTail[(nodes[n].H << 5) | b] = -1;
        }
        _dirty = false;
    }

    int Parent(int c)
    {
        int k = _parentDir[c];
        return k == 255 ? -1 : c - _graph.Offset[k];
    }

    /// <summary>The cells from the first step to <paramref name="goal"/> of the last successful Run.</summary>
    public void CopyPath(int goal, List<int> path)
    {
        path.Clear();
        for (int c = goal; _parentDir[c] != 255; c = Parent(c)) path.Add(c);
        path.Reverse();
    }

    public void CopyPath(int goal, List<BsGridCell> path, BsGridCell[] cells)
    {
        path.Clear();
        for (int c = goal; _parentDir[c] != 255; c = Parent(c)) path.Add(cells[c]);
        path.Reverse();
    }

    void NextStamp()
    {
        if (_stamp >= int.MaxValue / 2 - 1)
        {
            for (int i = 0; i < _costs.Length; i++) _costs[i].Mark = 0;
            _stamp = 0;
        }
        _stamp++;
    }

    /// <summary>Adds a freshly opened cell: it is the latest opened, so it goes last in its bucket and group.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Append(int n, int b)
    {
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref Bucket bk = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buckets), b);
        ref Node nn = ref Unsafe.Add(ref nodes, n);
        int t = bk.Tail;
        nn.BPrev = t; nn.BNext = -1;
        if (t < 0) bk.Head = n; else Unsafe.Add(ref nodes, t).BNext = n;
        bk.Tail = n;
        bk.Count++;
        if (!bk.Grouped) return;

        ref int gt = ref _groupTail[(nn.H << 5) | b];
        nn.GPrev = gt; nn.GNext = -1;
        if (gt >= 0) Unsafe.Add(ref nodes, gt).GNext = n;
        gt = n;
    }

    /// <summary>Puts back a cell whose total dropped, at its opening position within the new bucket and group.</summary>
    void InsertInOrder(int n, int b)
    {
        var nodes = _nodes;
        ref Node nn = ref nodes[n];
        int s = nn.Seq;
        ref Bucket bk = ref _buckets[b];
        int p = bk.Tail, q = -1;
        while (p >= 0 && nodes[p].Seq > s) { q = p; p = nodes[p].BPrev; }
        nn.BPrev = p; nn.BNext = q;
        if (p >= 0) nodes[p].BNext = n; else bk.Head = n;
        if (q >= 0) nodes[q].BPrev = n; else bk.Tail = n;
        bk.Count++;
        if (!bk.Grouped) return;

        ref int gt = ref _groupTail[(nn.H << 5) | b];
        p = gt;
        q = -1;
        while (p >= 0 && nodes[p].Seq > s) { q = p; p = nodes[p].GPrev; }
        nn.GPrev = p; nn.GNext = q;
        if (p >= 0) nodes[p].GNext = n;
        if (q >= 0) nodes[q].GPrev = n; else gt = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Unlink(int n, int b)
    {
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref Bucket bk = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buckets), b);
        ref Node nn = ref Unsafe.Add(ref nodes, n);
        int p = nn.BPrev, q = nn.BNext;
        if (p >= 0) Unsafe.Add(ref nodes, p).BNext = q; else bk.Head = q;
        if (q >= 0) Unsafe.Add(ref nodes, q).BPrev = p; else bk.Tail = p;
        int left = --bk.Count;
        if (!bk.Grouped) return;

        p = nn.GPrev; q = nn.GNext;
        if (p >= 0) Unsafe.Add(ref nodes, p).GNext = q;
        if (q >= 0) Unsafe.Add(ref nodes, q).GPrev = p; else _groupTail[(nn.H << 5) | b] = p;
        // An emptied bucket has emptied its groups; it is reused for a higher total later.
        if (left == 0) bk.Grouped = false;
    }
}
