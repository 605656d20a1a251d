using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A table of float stats with a change notification per stat. Callbacks are held copy-on-write, so a
/// callback may unsubscribe itself or others while being notified, and notifying allocates nothing.
/// </summary>
public sealed class StatController
{
    static readonly int Count = Enum.GetValues<StatType>().Length;

    // PERF: a stat's value, whether it was set, and its callbacks side by side: a hit reads and writes one entry.
    struct Entry
    {
        public float Value;
        public bool Present;
        public Action<float>[]? Callbacks;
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

    public void Subscribe(StatType type, Action<float>? callback)
    {
        if (callback == null) return;
        ref var e = ref _stats[(int)type];
        var old = e.Callbacks ?? Array.Empty<Action<float>>();
        var n = new Action<float>[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[^1] = callback;
        e.Callbacks = n;
    }

    /// <summary>Removes the most recent registration equal to <paramref name="callback"/>.</summary>
    public void UnSubscribe(StatType type, Action<float>? callback)
    {
        ref var e = ref _stats[(int)type];
        var old = e.Callbacks;
        if (old == null || callback == null) return;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(callback)) continue;
            var n = new Action<float>[old.Length - 1];
            Array.Copy(old, 0, n, 0, i);
            Array.Copy(old, i + 1, n, i, old.Length - i - 1);
            e.Callbacks = n;
            return;
        }
    }

    /// <summary>Calls the stat's callbacks in subscription order. A throwing callback stops the rest and reaches the caller.</summary>
    public void PublishChange(StatType type, float value)
    {
        var list = _stats[(int)type].Callbacks ??= Array.Empty<Action<float>>();
        // PERF: the array is the snapshot; unsubscribing meanwhile makes a new one.
        for (int i = 0; i < list.Length; i++) list[i](value);
    }

    public int CallbackCount(StatType type) => _stats[(int)type].Callbacks?.Length ?? 0;
    public bool HasCallbackEntry(StatType type) => _stats[(int)type].Callbacks != null;

    public void Clear() => Array.Clear(_stats);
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
}
