using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A table of float stats with a change notification per stat. Callbacks are held copy-on-write, so a
/// callback may unsubscribe itself or others while being notified, and notifying allocates nothing.
/// </summary>
public sealed class StatController
{
    static readonly int Count = Enum.GetValues<StatType>().Length;
    readonly float[] _values = new float[Count];
    readonly bool[] _present = new bool[Count];
    readonly Action<float>[]?[] _callbacks = new Action<float>[]?[Count];

    /// <summary>Current values of the stats that were set.</summary>
    public IEnumerable<KeyValuePair<StatType, float>> Stats
    {
        get { for (int i = 0; i < Count; i++) if (_present[i]) yield return new((StatType)i, _values[i]); }
    }

    public bool Has(StatType type) => _present[(int)type];
    public float GetStat(StatType type) => _present[(int)type] ? _values[(int)type] : 0f;

    public void SetStat(StatType type, float value)
    {
        _values[(int)type] = value;
        _present[(int)type] = true;
        PublishChange(type, value);
    }

    public void AddStat(StatType type, float amount)
    {
        int i = (int)type;
        _values[i] = _present[i] ? _values[i] + amount : amount;
        _present[i] = true;
        PublishChange(type, _values[i]);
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
        var old = _callbacks[(int)type] ?? Array.Empty<Action<float>>();
        var n = new Action<float>[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[^1] = callback;
        _callbacks[(int)type] = n;
    }

    /// <summary>Removes the most recent registration equal to <paramref name="callback"/>.</summary>
    public void UnSubscribe(StatType type, Action<float>? callback)
    {
        var old = _callbacks[(int)type];
        if (old == null || callback == null) return;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(callback)) continue;
            var n = new Action<float>[old.Length - 1];
            Array.Copy(old, 0, n, 0, i);
            Array.Copy(old, i + 1, n, i, old.Length - i - 1);
            _callbacks[(int)type] = n;
            return;
        }
    }

    /// <summary>Calls the stat's callbacks in subscription order. A throwing callback stops the rest and reaches the caller.</summary>
    public void PublishChange(StatType type, float value)
    {
        var list = _callbacks[(int)type] ??= Array.Empty<Action<float>>();
        // PERF: the array is the snapshot; unsubscribing meanwhile makes a new one.
        for (int i = 0; i < list.Length; i++) list[i](value);
    }

    public int CallbackCount(StatType type) => _callbacks[(int)type]?.Length ?? 0;
    public bool HasCallbackEntry(StatType type) => _callbacks[(int)type] != null;

    public void Clear()
    {
        Array.Clear(_values);
        Array.Clear(_present);
        Array.Clear(_callbacks);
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
}
