using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CrystalSquad.Game;

/// <summary>
/// The table of one search in flight: per-cell costs, queue links and the step that reached each cell, reused
/// search after search. One thread uses a table at a time (tables are lent by <see cref="GridGraph"/>).
///
/// Open cells sit in a bucket queue keyed by total cost: with a consistent heuristic and steps of 10 or 14,
/// every open total lies within 28 of the lowest, so 32 circular buckets hold them all, each in opening
/// order. The choice among equal totals follows the grid's rule: take the heuristic of the cell opened
/// first, then the most recently opened cell with that same heuristic (within one bucket, the same heuristic
/// means the same cost). That cell is found by looking back from the newest; a bucket where the look back runs
/// long also threads its cells into per-heuristic groups, whose newest member is the choice.
/// </summary>
internal sealed class GridSearch
{
    const int Buckets = 32, BucketMask = Buckets - 1;
    const int StartDir = 15;
    /// <summary>A look back for the choice longer than this gives the bucket groups.</summary>
    internal static int GroupThreshold = 12;

    // PERF: a neighbour check reads one word (cost and search stamp together) from a table small enough to stay
    // near the core on a wide search; what the queue and the way need of a cell shares one record. The cell's
    // place relative to the goal is worked out when it is expanded instead of stored.
    struct Node
    {
        public int Key;     // opening number << 4 | the step k that reached the cell (StartDir at the start)
        public int Prev, Next;
    }

    struct Bucket
    {
        public int Head, Tail;
        public bool Grouped;
    }

    struct Step
    {
        public int Offset, Cost;
        /// <summary>Neighbours worth checking from a cell reached by this step.</summary>
        public int Keep;
    }

    // PERF: how much a step raises the total (its cost plus the change of the estimate, 0 to 28) depends only
    // on the cell's offset to the goal clamped to [-2, 2] on each axis and on |dx| - |dy| clamped the same way:
    // one look-up per expanded cell gives all eight, a byte each, instead of an estimate per neighbour.
    static readonly ulong[] Rise = BuildRise();

    static int Clamp2(int v) => Math.Min(Math.Max(v, -2), 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int RiseClass(int dx, int dy)
    {
        int mx = dx >> 31, my = dy >> 31;
        int ax = (dx ^ mx) - mx, ay = (dy ^ my) - my;
        return (Clamp2(dx) * 5 + Clamp2(dy)) * 5 + Clamp2(ax - ay) + 62;
    }

    /// <summary>The rise of step k from a cell at (dx, dy) from the goal, as the search reads it.</summary>
    internal static int RiseOf(int dx, int dy, int k) => (int)((Rise[RiseClass(dx, dy)] >> (8 * k)) & 0xFF);

    static ulong[] BuildRise()
    {
        var rise = new ulong[125];
        // Every class has a member within 6 of the goal on each axis.
        for (int dx = -6; dx <= 6; dx++)
            for (int dy = -6; dy <= 6; dy++)
            {
                ulong packed = 0;
                int h = GridGraph.Octile(dx, dy);
                for (int k = 0; k < 8; k++)
                    packed |= (ulong)(GridGraph.StepCost[k] + GridGraph.Octile(dx + GridGraph.Dx[k], dy + GridGraph.Dy[k]) - h) << (8 * k);
                rise[RiseClass(dx, dy)] = packed;
            }
        return rise;
    }

    readonly GridGraph _graph;
    // base + g while open, base once closed, anything outside [base, base + range) for a cell this search has
    // not reached: a new search only moves the base; the table is cleared only when the stamps run out, once in
    // thousands of searches.
    readonly uint[] _state;
    readonly Node[] _nodes;
    // x = index / YSize by one multiplication: the high word of 2 * index * ceil(2^63 / YSize), exact for
    // index * YSize < 2^63.
    readonly ulong _divide;
    readonly int[] _gPrev, _gNext;  // group links, grouped buckets only
    readonly Bucket[] _buckets = new Bucket[Buckets];
    // Newest cell of the group of heuristic h in bucket b at (h << 5) | b, -1 when empty.
    readonly int[] _groupTail;
    readonly Step[] _steps = new Step[16];
    readonly uint _range;           // above every cost a path on this grid can reach
    uint _base;
    uint _occupied;                 // bit b: bucket b holds cells
    bool _dirty;

    public GridSearch(GridGraph graph)
    {
        // The opening numbers bound the grid; such grids are far beyond any map.
        if (graph.Count > 1 << 26)
            throw new ArgumentOutOfRangeException(nameof(graph), "grid too large to search");
        _graph = graph;
        int n = graph.Count;
        _state = new uint[n];
        _nodes = new Node[n];
        _divide = (ulong.MaxValue >> 1) / (ulong)graph.YSize + 1;
        _gPrev = new int[n];
        _gNext = new int[n];
        _groupTail = new int[Buckets * (graph.MaxHeuristic + 1)];
        Array.Fill(_groupTail, -1);
        _range = (uint)(14L * n + 1);
        for (int k = 0; k < 8; k++)
        {
            // A neighbour also next to the cell this one was reached from already has a way at most as dear
            // as one through here (a straight step leaves 3 to check, a diagonal one 5), so only the others are read.
            int keep = 0;
            for (int j = 0; j < 8; j++)
                if (Math.Max(Math.Abs(GridGraph.Dx[j] + GridGraph.Dx[k]), Math.Abs(GridGraph.Dy[j] + GridGraph.Dy[k])) == 2) keep |= 1 << j;
            _steps[k] = new Step { Offset = graph.Offset[k], Cost = GridGraph.StepCost[k], Keep = keep };
        }
        _steps[StartDir].Keep = 0xFF;
    }

    /// <summary>The current search stamp and how far each search moves it; tests move it to the end of its range.</summary>
    internal uint Stamp { get => _base; set => _base = value; }
    internal uint StampStep => _range;

    /// <summary>Cost of the cheapest way, or -1 when the goal cannot be reached. The way is read with CopyPath.</summary>
    public int Run(int start, int goal)
    {
        var g = _graph;
        if ((uint)start >= (uint)g.Count || (uint)goal >= (uint)g.Count) throw new ArgumentOutOfRangeException(nameof(start), "cell outside the grid");
        if ((ulong)_base + 2UL * _range >= uint.MaxValue)
        {
            Array.Clear(_state);
            _base = 0;
        }
        _base += _range;
        uint bs = _base;
        // A search that broke off may have left groups filled.
        if (_dirty) Array.Fill(_groupTail, -1);
        _dirty = true;
        var buckets = _buckets;
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new Bucket { Head = -1, Tail = -1 };

        // Plain, checked reads: unchecked ones were measured side by side at most a tenth faster, not worth the risk.
        var state = _state;
        var nodes = _nodes;
        var walk = g.Walk;
        var steps = _steps;
        var rise = Rise;
        uint range = _range;
        ulong divide = _divide;

        int ySize = g.YSize;
        int gx = goal / ySize, gy = goal - gx * ySize;
        int nextKey = 1 << 4;
        int fCur;
        {
            ref Node sn = ref nodes[start];
            sn.Key = StartDir; sn.Prev = -1; sn.Next = -1;
            state[start] = bs;
            int sx = start / ySize;
            fCur = GridGraph.Octile(sx - gx, start - sx * ySize - gy);
            ref Bucket sb = ref buckets[fCur & BucketMask];
            sb.Head = sb.Tail = start;
        }
        uint occupied = 1u << (fCur & BucketMask);

        // PERF: flat records, intrusive lists and stamps: nothing is allocated or cleared per search.
        while (occupied != 0)
        {
            fCur += BitOperations.TrailingZeroCount(BitOperations.RotateRight(occupied, fCur & BucketMask));
            int b = fCur & BucketMask;
            ref Bucket bk = ref buckets[b];

            int c = bk.Tail, head = bk.Head;
            uint cs = state[head];
            if (c != head)
            {
                if (bk.Grouped) c = _groupTail[((fCur - (int)(cs - bs)) << 5) | b];
                else
                {
                    // A short look back from the newest finds the choice; a bucket where it takes long gets groups.
                    for (int left = GroupThreshold; state[c] != cs; c = nodes[c].Prev)
                        if (--left < 0) { Group(b, fCur); c = _groupTail[((fCur - (int)(cs - bs)) << 5) | b]; break; }
                }
            }
            int cg = (int)(cs - bs);
            ref Node cn = ref nodes[c];
            {
                int p = cn.Prev, q = cn.Next;
                if (p >= 0) nodes[p].Next = q; else bk.Head = q;
                if (q >= 0) nodes[q].Prev = p; else bk.Tail = p;
                if ((p & q) < 0) occupied &= ~(1u << b);
                if (bk.Grouped) UnlinkGroup(c, b, fCur - cg, (p & q) < 0);
            }
            state[c] = bs;
            if (c == goal)
            {
                EmptyGroups(fCur);
                return cg;
            }

            int cx = (int)Math.BigMul(divide, (ulong)(uint)c << 1, out _);
            ulong rises = rise[RiseClass(cx - gx, c - cx * ySize - gy)];
            int w = walk[c] & steps[cn.Key & 15].Keep;
            // PERF: no calls in this loop, so what it keeps stays in registers. A cell joining a grouped bucket,
            // and one whose cost drops in or out of one, are seen to afterwards: places follow opening order,
            // so the queue ends the same.
            int slow = 0;
            while (w != 0)
            {
                int k = BitOperations.TrailingZeroCount(w);
                w &= w - 1;
                ref Step st = ref steps[k];
                int n = c + st.Offset;
                ref uint ns = ref state[n];
                uint d = ns - bs;
                int ng = cg + st.Cost;
                if ((uint)ng >= d) continue;    // closed, or no cheaper
                int nf = fCur + (int)((rises >> (k << 3)) & 0xFF);
                if (d < range)
                {
                    // A cheaper way to an open cell: it moves to the bucket of its new total, at its opening place.
                    int fb = ((int)d + nf - ng) & BucketMask, tb = nf & BucketMask;
                    ref Bucket fbk = ref buckets[fb];
                    ref Bucket tbk = ref buckets[tb];
                    if (fbk.Grouped | tbk.Grouped) { slow |= 1 << k; continue; }
                    ns = bs + (uint)ng;
                    ref Node nn = ref nodes[n];
                    int mk = (nn.Key & ~15) | k;
                    nn.Key = mk;
                    int p = nn.Prev, q = nn.Next;
                    if (p >= 0) nodes[p].Next = q; else fbk.Head = q;
                    if (q >= 0) nodes[q].Prev = p; else fbk.Tail = p;
                    if ((p & q) < 0) occupied &= ~(1u << fb);
                    p = tbk.Tail; q = -1;
                    while (p >= 0 && nodes[p].Key > mk) { q = p; p = nodes[p].Prev; }
                    nn.Prev = p; nn.Next = q;
                    if (p >= 0) nodes[p].Next = n; else tbk.Head = n;
                    if (q >= 0) nodes[q].Prev = n; else tbk.Tail = n;
                    occupied |= 1u << tb;
                    continue;
                }
                ns = bs + (uint)ng;
                int nb = nf & BucketMask;
                ref Node nl = ref nodes[n];
                nl.Key = nextKey | k;
                nextKey += 16;
                ref Bucket nbk = ref buckets[nb];
                int t = nbk.Tail;
                nl.Prev = t; nl.Next = -1;
                if (t < 0) nbk.Head = n;
                else nodes[t].Next = n;
                nbk.Tail = n;
                occupied |= 1u << nb;
                if (nbk.Grouped) slow |= 256 << k;
            }
            if (slow != 0)
            {
                _occupied = occupied;
                Slow(c, cg, fCur, rises, slow);
                occupied = _occupied;
            }
        }
        _dirty = false;
        return -1;
    }

    /// <summary>The rarer work of one expansion: groups of freshly opened cells, then cells whose cost dropped into or out of a grouped bucket.</summary>
    void Slow(int c, int cg, int fCur, ulong rises, int slow)
    {
        var steps = _steps;
        var nodes = _nodes;
        uint bs = _base;
        for (int m = slow >> 8; m != 0; m &= m - 1)
        {
            int k = BitOperations.TrailingZeroCount(m);
            int h = fCur + (int)((rises >> (k << 3)) & 0xFF) - cg - steps[k].Cost;
            AppendGroup(c + steps[k].Offset, (cg + steps[k].Cost + h) & BucketMask, h);
        }
        for (int m = slow & 255; m != 0; m &= m - 1)
        {
            int k = BitOperations.TrailingZeroCount(m);
            int n = c + steps[k].Offset;
            int ng = cg + steps[k].Cost;
            int h = fCur + (int)((rises >> (k << 3)) & 0xFF) - ng;
            ref Node nn = ref nodes[n];
            int d = (int)(_state[n] - bs);
            _state[n] = bs + (uint)ng;
            nn.Key = (nn.Key & ~15) | k;
            Move(n, (d + h) & BucketMask, (ng + h) & BucketMask, h);
        }
    }

    /// <summary>A cell whose cost dropped leaves its bucket and goes back at its opening position in the new one.</summary>
    void Move(int n, int from, int to, int h)
    {
        var nodes = _nodes;
        var buckets = _buckets;
        ref Node nn = ref nodes[n];
        {
            ref Bucket bk = ref buckets[from];
            int p = nn.Prev, q = nn.Next;
            if (p >= 0) nodes[p].Next = q; else bk.Head = q;
            if (q >= 0) nodes[q].Prev = p; else bk.Tail = p;
            if ((p & q) < 0) _occupied &= ~(1u << from);
            if (bk.Grouped) UnlinkGroup(n, from, h, (p & q) < 0);
        }
        {
            int s = nn.Key;
            ref Bucket bk = ref buckets[to];
            int p = bk.Tail, q = -1;
            while (p >= 0 && nodes[p].Key > s) { q = p; p = nodes[p].Prev; }
            nn.Prev = p; nn.Next = q;
            if (p >= 0) nodes[p].Next = n; else bk.Head = n;
            if (q >= 0) nodes[q].Prev = n; else bk.Tail = n;
            _occupied |= 1u << to;
            if (!bk.Grouped) return;

            ref int gt = ref _groupTail[(h << 5) | to];
            p = gt;
            q = -1;
            while (p >= 0 && nodes[p].Key > s) { q = p; p = _gPrev[p]; }
            _gPrev[n] = p; _gNext[n] = q;
            if (p >= 0) _gNext[p] = n;
            if (q >= 0) _gPrev[q] = n; else gt = n;
        }
    }

    /// <summary>Adds a freshly opened cell last in its group: it is the latest opened.</summary>
    void AppendGroup(int n, int b, int h)
    {
        ref int gt = ref _groupTail[(h << 5) | b];
        _gPrev[n] = gt; _gNext[n] = -1;
        if (gt >= 0) _gNext[gt] = n;
        gt = n;
    }

    void UnlinkGroup(int n, int b, int h, bool emptied)
    {
        int p = _gPrev[n], q = _gNext[n];
        if (p >= 0) _gNext[p] = q;
        if (q >= 0) _gPrev[q] = p; else _groupTail[(h << 5) | b] = p;
        // An emptied bucket has emptied its groups; it is reused for a higher total later.
        if (emptied) _buckets[b].Grouped = false;
    }

    /// <summary>Threads a long bucket's cells into their groups; from now on the bucket keeps them up to date.</summary>
    void Group(int b, int f)
    {
        var nodes = _nodes;
        for (int n = _buckets[b].Head; n >= 0; n = nodes[n].Next)
        {
            ref int gt = ref _groupTail[((f - (int)(_state[n] - _base)) << 5) | b];
            _gPrev[n] = gt; _gNext[n] = -1;
            if (gt >= 0) _gNext[gt] = n;
            gt = n;
        }
        _buckets[b].Grouped = true;
    }

    /// <summary>Empties the groups of the cells still open, so the next search starts with every group empty.</summary>
    void EmptyGroups(int fCur)
    {
        var nodes = _nodes;
        for (int b = 0; b < Buckets; b++)
        {
            if (!_buckets[b].Grouped) continue;
            int f = fCur + ((b - fCur) & BucketMask);   // open totals lie within the 32 above the current one
            for (int n = _buckets[b].Head; n >= 0; n = nodes[n].Next) _groupTail[((f - (int)(_state[n] - _base)) << 5) | b] = -1;
        }
        _dirty = false;
    }

    /// <summary>The cells from the first step to <paramref name="goal"/> of the last successful Run, which cost <paramref name="cost"/>.</summary>
    public void CopyPath(int goal, int cost, List<int> path) => CopyPath(goal, cost, path, new CellIndex());

    /// <summary>The same way as the grid's cells (one per graph cell in <paramref name="cells"/>).</summary>
    public void CopyPath(int goal, int cost, List<BsGridCell> path, BsGridCell[] cells)
    {
        if (cells.Length < _nodes.Length) throw new ArgumentException("one cell per graph cell is expected", nameof(cells));
        CopyPath(goal, cost, path, new CellOf(cells));
    }

    /// <summary>What a way holds for each of its cells; a struct, so each kind of way gets its own compiled walk.</summary>
    interface IWayEntry<T> { T At(int cell); }
    readonly struct CellIndex : IWayEntry<int> { public int At(int cell) => cell; }
    readonly struct CellOf(BsGridCell[] cells) : IWayEntry<BsGridCell> { public BsGridCell At(int cell) => cells[cell]; }

    void CopyPath<T, TEntry>(int goal, int cost, List<T> path, TEntry entry) where TEntry : struct, IWayEntry<T>
    {
        // PERF: every step costs at least 10, so the way fits in cost / 10 places; it is written from the end
        // in one walk back and then moved to the front, instead of walked twice or reversed.
        int bound = cost / 10;
        CollectionsMarshal.SetCount(path, bound);
        var span = CollectionsMarshal.AsSpan(path);
        var nodes = _nodes;
        var offset = _graph.Offset;
        int i = bound, last = -1, off = 0;
        for (int c = goal; ;)
        {
            int k = nodes[c].Key & 15;
            if (k == StartDir) break;
            // PERF: a way runs straight most of the time, so the step is taken as the last one unless it differs:
            // the walk does not wait for each cell's record before fetching the next.
            if (k != last) { last = k; off = offset[k]; }
            span[--i] = entry.At(c);
            c -= off;
        }
        span[i..].CopyTo(span);
        CollectionsMarshal.SetCount(path, bound - i);
    }
}
