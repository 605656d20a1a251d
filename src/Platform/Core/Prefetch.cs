using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace CrystalSquad.Platform;

/// <summary>
/// Says that an object is about to be read, so that its memory is on its way while other work runs. Only a hint:
/// it changes no value and costs almost nothing where the processor has no such instruction.
/// </summary>
// PERF: a walk over thousands of small objects scattered over the heap waits for memory at each one in turn;
// announced ahead, the waits overlap. Used only where a benchmark shows a clear gain (the behaviour-tree ticker:
// about a fifth of its frame); elsewhere the hint was measured as worth nothing and is left out.
public static class Prefetch
{
    /// <summary>The first two cache lines of <paramref name="o"/> (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        // The reference is the object's address; if the collector moves it meanwhile the hint is merely wasted.
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}
