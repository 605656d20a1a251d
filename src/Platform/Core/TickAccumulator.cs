namespace CrystalSquad.Platform;

/// <summary>
/// Turns a host's uneven frame times into whole fixed ticks, the same ticks a headless run takes, so a seed and
/// an input give the same battle in a window and without one. Time left over waits for the next frame; a stall
/// is cut to <see cref="MaxTicksPerFrame"/> so a slow machine slows the game down instead of spiralling.
/// </summary>
public sealed class TickAccumulator
{
    public readonly float Step;
    public readonly int MaxTicksPerFrame;
    // Double: a float accumulator drifts by a tick within an hour of play.
    double _owed;

    /// <summary>Ticks given up to the cap since the start (real time the game did not follow).</summary>
    public long DroppedTicks { get; private set; }

    public TickAccumulator(float step, int maxTicksPerFrame = 6)
    {
        Step = step > 0 ? step : 1f / 60f;
        MaxTicksPerFrame = Math.Max(1, maxTicksPerFrame);
    }

    /// <summary>How far the next tick has come, about [0, 1): what a drawing that interpolates would use.</summary>
    public float Progress => (float)Math.Max(0, _owed / Step);

    /// <summary>The ticks to run for a frame that took <paramref name="realDt"/> seconds.</summary>
    public int TicksFor(float realDt)
    {
        if (!(realDt > 0)) return 0;
        _owed += realDt;
        // A frame a hair short of a tick (a display's timer jitter) still runs it rather than waiting a frame
        // and then running two; the hair is owed to the next frame, so over time the game follows real time.
        int ticks = (int)((_owed + Step * 0.05) / Step);
        if (ticks > MaxTicksPerFrame)
        {
            DroppedTicks += ticks - MaxTicksPerFrame;
            ticks = MaxTicksPerFrame;
            _owed = ticks * (double)Step;
        }
        _owed -= ticks * (double)Step;
        return ticks;
    }
}
