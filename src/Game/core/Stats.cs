using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A table of float stats with a change notification per stat. A notification walks the callbacks it started
/// with, so a callback may subscribe or unsubscribe itself or others meanwhile; notifying allocates nothing.
/// </summary>
public sealed class StatController
{
    static readonly int Count = Enum.GetValues<StatType>().Length;

    // PERF: a stat's value, whether it was set, and its callbacks side by side: a hit reads and writes one entry.
    struct Entry
    {
        public float Value;
        public bool Present;
        /// <summary>The first <see cref="CallbackCount"/> are the callbacks, in subscription order.</summary>
        public Action<float>[]? Callbacks;
        public int CallbackCount;
        /// <summary>Notifications under way: while any walks the array, changes go to a copy.</summary>
        public int Publishing;
    }

    readonly Entry[] _stats = new Entry[Count];

    /// <summary>Current values of the stats that were set.</summary>
    public IEnumerable<KeyValuePair<StatType, float>> Stats
    {
        get { for (int i = 0; i < Count; i++) if (_stats[i].Present) yield return new((StatType)i, _stats[i].Value); }
    }

    public bool Has(StatType type) => _stats[(int)type].Present;
    public float GetStat(StatType type)
    {
        ref var e = ref _stats[(int)type];
        return e.Present ? e.Value : 0f;
    }

    public void SetStat(StatType type, float value)
    {
        ref var e = ref _stats[(int)type];
        e.Value = value;
        e.Present = true;
        PublishChange(type, value);
    }

    public void AddStat(StatType type, float amount)
    {
        ref var e = ref _stats[(int)type];
        e.Value = e.Present ? e.Value + amount : amount;
        e.Present = true;
        PublishChange(type, e.Value);
    }

    public void Add(StatContainer[]? uStats)
    {
        if (uStats == null) return;
        for (int i = 0; i < uStats.Length; i++) AddStat(uStats[i].Type, uStats[i].Value);
    }

    public void Add(IReadOnlyList<StatContainer>? uStats)
    {
        if (uStats == null) return;
        for (int i = 0; i < uStats.Count; i++) AddStat(uStats[i].Type, uStats[i].Value);
    }

    // PERF: the array grows only when full and is written in place unless a notification walks it, so a unit
    // that subscribes at its spawn into room made ahead (see Reserve) allocates nothing.
    public void Subscribe(StatType type, Action<float>? callback)
    {
        if (callback == null) return;
        ref var e = ref _stats[(int)type];
        var items = e.Callbacks ?? Array.Empty<Action<float>>();
        e.Callbacks = (Action<float>[])HandlerArray.Add(items, e.CallbackCount, walked: e.Publishing > 0, callback);
        e.CallbackCount++;
    }

    /// <summary>Makes room for <paramref name="callbacks"/> callbacks of the stat ahead of their subscriptions.</summary>
    public void Reserve(StatType type, int callbacks)
    {
        ref var e = ref _stats[(int)type];
        var items = e.Callbacks ?? Array.Empty<Action<float>>();
        if (items.Length < callbacks) e.Callbacks = (Action<float>[])HandlerArray.Copy<float>(items, e.CallbackCount, callbacks);
    }

    /// <summary>Removes the most recent registration equal to <paramref name="callback"/>.</summary>
    public void UnSubscribe(StatType type, Action<float>? callback)
    {
        ref var e = ref _stats[(int)type];
        var items = e.Callbacks;
        if (items == null || callback == null) return;
        for (int i = e.CallbackCount - 1; i >= 0; i--)
        {
            if (!items[i].Equals(callback)) continue;
            e.Callbacks = (Action<float>[])HandlerArray.RemoveAt(items, e.CallbackCount, i, walked: e.Publishing > 0);
            e.CallbackCount--;
            return;
        }
    }

    /// <summary>Calls the stat's callbacks in subscription order. A throwing callback stops the rest and reaches the caller.</summary>
    public void PublishChange(StatType type, float value)
    {
        ref var e = ref _stats[(int)type];
        // PERF: the array and count taken here are the snapshot; changes meanwhile go to a copy.
        var list = e.Callbacks ??= Array.Empty<Action<float>>();
        int count = e.CallbackCount;
        if (count == 0) return;
        e.Publishing++;
        try
        {
            for (int i = 0; i < count; i++) list[i](value);
        }
        finally { e.Publishing--; }
    }

    public int CallbackCount(StatType type) => _stats[(int)type].CallbackCount;
    public bool HasCallbackEntry(StatType type) => _stats[(int)type].Callbacks != null;

    public void Clear()
    {
        // A notification under way keeps its count, so its end still balances it.
        for (int i = 0; i < _stats.Length; i++) _stats[i] = new Entry { Publishing = _stats[i].Publishing };
    }
}

/// <summary>The entity's stats, loaded from its record at initialisation.</summary>
public sealed class ModuleStatsController : Module
{
    public StatController StatController { get; set; } = new();

    protected override void OnAwake() => StatController.Clear();

    protected override void OnInitialize()
    {
        if (_owner?.Data != null) StatController.Add(_owner.Data.Stats);
    }

    /// <summary>Room for the callbacks of the record's stats (its modules, bar and panels listen to those), ahead.</summary>
    protected override void OnPrepare(DataEntity data)
    {
        var stats = data.Stats;
        for (int i = 0; i < stats.Length; i++) StatController.Reserve(stats[i].Type, 4);
    }
}
