namespace CrystalSquad.Platform;

/// <summary>
/// Ordered list of hooked components. Removal leaves a hole that is compacted after the walk,
/// so components may switch themselves off while being called; additions wait for the next walk.
/// </summary>
internal sealed class HookList<T> where T : class
{
    public delegate ref int SlotOf(Component c);
    Component?[] _items = new Component?[64];
    int _count;
    int _holes;
    readonly SlotOf _slot;

    public HookList(SlotOf slot) { _slot = slot; }
    public int Count => _count - _holes;

    public void Add(Component c)
    {
        ref int s = ref _slot(c);
        if (s >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        s = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int s = ref _slot(c);
        if (s < 0) return;
        _items[s] = null;
        s = -1;
        _holes++;
    }

    /// <summary>Walks the entries present when the walk starts, in order of addition.</summary>
    public void Walk(Action<T> call)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            try { call((T)(object)c); }
            catch (Exception e) { Log.Error($"Hook of {c} failed: {e}"); }
        }
        Compact();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _slot(c) = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
