using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Software GL allocates and frees large vertex buffers on every draw. glibc hands freed memory at the top of
/// its heap back to the system at once, so each draw faults its pages in anew: a third of the main thread's
/// time at 400 units. Asking glibc to keep freed memory makes those buffers come back warm.
/// </summary>
static partial class NativeHeap
{
    const int TrimThreshold = -1, TopPad = -2;     // mallopt parameters (malloc.h)
    static bool _done;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Keeps up to a few hundred megabytes of freed native memory in the process; once, on Linux only.</summary>
    public static void KeepFreedMemory()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            if (MallOpt(TrimThreshold, 512 << 20) == 0 || MallOpt(TopPad, 64 << 20) == 0)
                Log.Info("The C library refused to keep freed memory; drawing may run slower");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to tune.
        }
    }
}
