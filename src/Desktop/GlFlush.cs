using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>
/// Hands what has been drawn so far to GL to carry out now. Software GL then fills pixels on its own threads while
/// the caller goes on; without it, all the filling waits for the swap.
/// </summary>
static class GlFlush
{
    static bool _missing;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void Flush();

    public static void Now()
    {
        if (_missing) return;
        try { Flush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Only a head start is lost: the swap still finishes the frame.
            _missing = true;
            Log.Info("GL flush not available here (" + e.GetType().Name + "); frames are finished at the swap");
        }
    }
}
