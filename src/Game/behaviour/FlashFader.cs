using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Ends the hit flashes of a world once their hold is over. One frame hook for every unit: the flashes wait in a
/// queue by the time they are due, so a frame looks only at those whose time has come.
/// </summary>
public sealed class FlashFader : Component, IFrameHook
{
    struct Due
    {
        public float At;
        public int Generation;
        public ModuleDamageRecolor Flash;
    }

    // PERF: a binary heap on the earliest time: a crowd under blows (a flash held again at every hit) costs a
    // look at the top each frame, and one pop and push per flash and hold, never a walk over all of them.
    Due[] _heap = new Due[64];
    int _count;

    /// <summary>Flashes waiting (some may have been cancelled since).</summary>
    public int Waiting => _count;

    public static FlashFader For(World world)
    {
        if (world.Services.TryGetValue(typeof(FlashFader), out var c) && c.Exists()) return (FlashFader)c;
        var f = world.CreateObject(nameof(FlashFader)).Add<FlashFader>();
        world.Services[typeof(FlashFader)] = f;
        return f;
    }

    /// <summary>Calls back <paramref name="flash"/> at the first frame from <paramref name="at"/> (game time) while its generation is still <paramref name="generation"/>.</summary>
    internal void Schedule(ModuleDamageRecolor flash, float at, int generation)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        int i = _count++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heap[up].At <= at) break;
            _heap[i] = _heap[up];
            i = up;
        }
        _heap[i] = new Due { At = at, Generation = generation, Flash = flash };
    }

    public void OnFrame()
    {
        float now = World.Time.Time;
        while (_count > 0 && _heap[0].At <= now)
        {
            var due = _heap[0];
            Pop();
            if (due.Flash.Exists()) due.Flash.HoldOver(due.Generation);
        }
    }

    void Pop()
    {
        var last = _heap[--_count];
        _heap[_count] = default;
        if (_count == 0) return;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && _heap[child + 1].At < _heap[child].At) child++;
            if (_heap[child].At >= last.At) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
    }

    protected override void OnDestroyed()
    {
        Array.Clear(_heap, 0, _count);
        _count = 0;
    }
}
