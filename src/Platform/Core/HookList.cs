namespace CrystalSquad.Platform;

internal interface IHookCall<T> { void Call(T hook); }
internal struct FrameCall : IHookCall<IFrameHook> { public void Call(IFrameHook h) => h.OnFrame(); }
internal struct AfterFrameCall : IHookCall<IAfterFrameHook> { public void Call(IAfterFrameHook h) => h.OnAfterFrame(); }
internal struct FixedStepCall : IHookCall<IFixedStepHook> { public void Call(IFixedStepHook h) => h.OnFixedStep(); }

/// <summary>
/// Ordered list of hooked components. Removal leaves a hole, so components may switch themselves off while being
/// called; holes are closed after a walk once they are a sixteenth of the list (a walk passes a hole for a null
/// check, while closing renumbers every hook after the first hole). Additions wait for the next walk.
/// </summary>
internal sealed class HookList<T> where T : class
{
    public delegate ref int SlotOf(Component c);
    // PERF: hooks kept already cast, called through a struct so the JIT inlines the call site.
    T?[] _hooks = new T?[64];
    Component?[] _owners = new Component?[64];
    int _count;
    int _holes;
    int _firstHole = int.MaxValue;
    readonly SlotOf _slot;

    public HookList(SlotOf slot) { _slot = slot; }
    public int Count => _count - _holes;

    public void Add(Component c)
    {
        ref int s = ref _slot(c);
        if (s >= 0) return;
        if (_count == _hooks.Length)
        {
            Array.Resize(ref _hooks, _count * 2);
            Array.Resize(ref _owners, _count * 2);
        }
        s = _count;
        _hooks[_count] = (T)(object)c;
        _owners[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int s = ref _slot(c);
        if (s < 0) return;
        _hooks[s] = null;
        _owners[s] = null;
        if (s < _firstHole) _firstHole = s;
        s = -1;
        _holes++;
    }

    /// <summary>Walks the entries present when the walk starts, in order of addition.</summary>
    public void Walk<TCall>(TCall call) where TCall : struct, IHookCall<T>
    {
        int n = _count;
        var hooks = _hooks;
        for (int i = 0; i < n; i++)
        {
            var h = hooks[i];
            if (h == null) continue;
            try { call.Call(h); }
            catch (Exception e) { Log.Error($"Hook of {_owners[i]} failed: {e}"); }
        }
        // PERF: a crowd switches a few hooks off and on every frame; closing their holes each time would touch
        // every hook behind them.
        if (_holes * 16 >= _count) Compact();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = Math.Min(_firstHole, _count);
        for (int r = w; r < _count; r++)
        {
            var c = _owners[r];
            if (c == null) continue;
            _owners[w] = c;
            _hooks[w] = _hooks[r];
            _slot(c) = w;
            w++;
        }
        for (int i = w; i < _count; i++) { _owners[i] = null; _hooks[i] = null; }
        _count = w;
        _holes = 0;
        _firstHole = int.MaxValue;
    }
}
