using CrystalSquad.Game.TreeNodes;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Runs one private copy of a behaviour tree: <see cref="SetData"/> copies the authored tree,
/// <see cref="StartTree"/> and <see cref="StopTree"/> switch its updates on and off. A playing tree is
/// updated every second frame by the world's <see cref="BehaviourTreeTicker"/>, on the frame of its
/// <see cref="Phase"/>. Node states live in the copy and survive stops.
/// </summary>
public class BehaviourTreeRunner : Component
{
    public BehaviourTreeGraph? Tree;
    public bool IsPlaying { get; private set; }
    /// <summary>Handed to <see cref="UpdateTree"/>; timing does not depend on it.</summary>
    protected internal float _tick = 0.5f;
    protected BehaviourTreeGraph? data;
    /// <summary>Which of the two frames the tree is updated on (0 even, 1 odd); chosen on first start when unset.</summary>
    public int Phase = -1;

    internal int _slot = -1;
    bool _ownsPhase;
    BehaviourTreeTicker? _ticker;

    /// <summary>The authored tree.</summary>
    public BehaviourTreeGraph? Data => data;

    protected virtual void OnInitialized() { }
    protected virtual void OnSetData() { }

    /// <summary>Takes the authored tree and makes this runner's own copy of it.</summary>
    public void SetData(BehaviourTreeGraph? d)
    {
        data = d;
        Tree = d?.Clone();
        Tree?.SetupTree();
        if (Tree?.root != null) Tree.root.world = ObjectOrNull?.WorldOrNull;
        OnSetData();
    }

    public void Initialize()
    {
        Tree?.Initialize();
        OnInitialized();
    }

    public void StartTree()
    {
        if (IsPlaying || data == null || Tree == null) return;
        Tree.OnStartTree();
        IsPlaying = true;
        Schedule();
    }

    public void StopTree()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _ticker?.Remove(this);
    }

    /// <summary>The modules of the unit its tasks use most, fetched ahead of its updates (see <see cref="Prefetch"/>).</summary>
    protected object?[]? _fetchAhead;

    internal void PrefetchHead()
    {
        Prefetch.Object(Tree);
        Prefetch.Object(_fetchAhead);
    }

    internal void PrefetchBody()
    {
        Prefetch.Object(Tree?.queueNodes);
        var f = _fetchAhead;
        if (f == null) return;
        for (int i = 0; i < f.Length; i++) Prefetch.Object(f[i]);
    }

    /// <summary>Does nothing; kept for trees that pass parameters in.</summary>
    public void SetParam(string key, object? prm) { }

    /// <summary>One update of the tree. A failing node is logged once (per authored tree and node) and the tree carries on.</summary>
    public virtual void UpdateTree(float tick)
    {
        var tree = Tree;
        if (tree == null) return;
        try { tree.Update(); }
        catch (Exception e)
        {
            var culprit = ReferenceEquals(Queue.Failure, e) ? Queue.FailedIn : tree.root;
            Queue.Failure = null;
            Queue.FailedIn = null;
            tree.ReportFailure(e, culprit);
        }
    }

    void Schedule()
    {
        // A runner whose object is switched off joins when it is switched on again.
        if (!IsActive) return;
        _ticker ??= BehaviourTreeTicker.Of(World);
        if (_ticker == null) { Logging.LogError(World, Object, "No tree ticker in this world: the tree does not play"); return; }
        if (Phase < 0) { Phase = _ticker.AssignPhase(); _ownsPhase = true; }
        _ticker.Add(this);
    }

    protected override void OnEnabled()
    {
        if (IsPlaying) Schedule();
    }

    protected override void OnDisabled() => _ticker?.Remove(this);

    protected override void OnDestroyed()
    {
        _ticker?.Remove(this);
        if (_ownsPhase) _ticker?.ReleasePhase(Phase);
        _ownsPhase = false;
    }
}

/// <summary>The runner of a unit's tree: hands the unit to the tree's root, where the tasks find it.</summary>
public class BehaviourTreeUnitRunner : BehaviourTreeRunner
{
    protected Entity? _unit;

    public void SetOwner(Entity? unit)
    {
        if (Tree == null)
        {
            Logging.LogError("Set tree first!");
            return;
        }
        _unit = unit;
        // The copy takes the unit's name ("<unit>_tree") when a log first needs it.
        if (Tree.root != null) Tree.root.owner = unit;
        _fetchAhead = unit == null ? null : new object?[]
        {
            unit.GetModule<ModuleStateMachine>(false), unit.GetModule<ModuleVision>(false), unit.GetModule<ModuleAttack>(false),
            unit.GetModule<ModuleMovement>(false), unit.GetModule<ModuleEquip>(false),
        };
    }
}

/// <summary>
/// Updates the playing trees of a world: every frame the runners of one phase, so each tree is updated every
/// second frame and the units are split evenly between the two frames.
/// </summary>
public sealed class BehaviourTreeTicker : SingletonMono<BehaviourTreeTicker>, IFrameHook
{
    sealed class Bucket
    {
        public BehaviourTreeRunner?[] Items = new BehaviourTreeRunner?[64];
        public int Count, Holes;
    }

    readonly Bucket[] _buckets = { new(), new() };
    readonly int[] _members = new int[2];
    bool _walking;

    /// <summary>Playing trees of a phase.</summary>
    public int PlayingCount(int phase) => _buckets[phase & 1].Count - _buckets[phase & 1].Holes;
    /// <summary>Units (or lone runners) that were given a phase and are still alive.</summary>
    public int MemberCount(int phase) => _members[phase & 1];

    /// <summary>The phase with fewer members; the caller gives it back with <see cref="ReleasePhase"/>.</summary>
    public int AssignPhase()
    {
        int p = _members[1] < _members[0] ? 1 : 0;
        _members[p]++;
        return p;
    }

    public void ReleasePhase(int phase)
    {
        if (phase < 0) return;
        if (_members[phase & 1] > 0) _members[phase & 1]--;
    }

    internal void Add(BehaviourTreeRunner r)
    {
        if (r._slot >= 0) return;
        var b = _buckets[r.Phase & 1];
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Count * 2);
        r._slot = b.Count;
        b.Items[b.Count++] = r;
    }

    internal void Remove(BehaviourTreeRunner r)
    {
        if (r._slot < 0) return;
        var b = _buckets[r.Phase & 1];
        if (r._slot < b.Count && b.Items[r._slot] == r)
        {
            b.Items[r._slot] = null;
            b.Holes++;
        }
        r._slot = -1;
        if (!_walking) Compact(b);
    }

    public void OnFrame() => Tick((int)(World.Time.FrameCount & 1));

    /// <summary>Updates every playing tree of <paramref name="phase"/> once.</summary>
    public void Tick(int phase)
    {
        // PERF: one array walk per frame; trees stopped meanwhile leave holes, trees started meanwhile wait
        // for their next turn, and the holes are closed after the walk.
        var b = _buckets[phase & 1];
        bool outer = _walking;
        _walking = true;
        int n = b.Count;
        for (int i = 0; i < n; i++)
        {
            // Read the array each time: a tree started meanwhile may have grown it.
            var items = b.Items;
            // PERF: the runners ahead are fetched in stages, each reading only what the stage before brought in:
            // the runner four ahead; the tree and the unit's busiest modules of the one three ahead; the node
            // list (and those modules) two ahead; the nodes of the next. Measured side by side against plain
            // reads: a fifth less time for the trees of 1,000 units.
            if (i + 4 < n) Prefetch.Object(items[i + 4]);
            if (i + 3 < n) items[i + 3]?.PrefetchHead();
            if (i + 2 < n) items[i + 2]?.PrefetchBody();
            if (i + 1 < n) items[i + 1]?.Tree?.PrefetchNodes();
            var r = items[i];
            if (r != null) r.UpdateTree(r._tick);
        }
        _walking = outer;
        if (!outer)
        {
            Compact(_buckets[0]);
            Compact(_buckets[1]);
        }
    }

    static void Compact(Bucket b)
    {
        if (b.Holes == 0) return;
        int w = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var r = b.Items[i];
            if (r == null) continue;
            r._slot = w;
            b.Items[w++] = r;
        }
        for (int i = w; i < b.Count; i++) b.Items[i] = null;
        b.Count = w;
        b.Holes = 0;
    }
}
