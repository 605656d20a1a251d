using System.Diagnostics;

namespace CrystalSquad.Desktop;

/// <summary>
/// Holds the window to a frame rate by an absolute schedule: frame ends are due every period from the last
/// one, so a quick frame makes up for a slow one before it and the average reaches the rate whenever the frames'
/// mean cost fits in the period (a cap that only pads short frames loses every slow frame's overrun for good).
/// A frame more than <see cref="CatchUpPeriods"/> periods behind starts the schedule afresh instead of racing to
/// catch up (after a load or a stall).
/// </summary>
public sealed class FramePacer
{
    /// <summary>How far behind (in periods) quick frames still make up for slow ones: a hiccup of a couple of frames.</summary>
    public const int CatchUpPeriods = 3;

    long _due;
    int _fps;

    /// <summary>Frames that ended after they were due, and times the schedule was started afresh.</summary>
    public int LateFrames, Restarts;

    /// <summary>Frames per second to hold; 0 or less runs unpaced.</summary>
    public int Fps
    {
        get => _fps;
        set { if (value != _fps) { _fps = value; _due = 0; } }
    }

    /// <summary>
    /// Called when a frame has ended at <paramref name="now"/> (ticks of <paramref name="frequency"/> a second):
    /// the ticks to wait before the next frame may start.
    /// </summary>
    public long TicksToWait(long now, long frequency)
    {
        if (_fps <= 0) return 0;
        long period = frequency / _fps;
        if (_due != 0 && now > _due) LateFrames++;
        if (_due == 0 || now - _due > CatchUpPeriods * period)
        {
            if (_due != 0) Restarts++;
            _due = now;
        }
        long wait = Math.Max(0, _due - now);
        _due += period;
        return wait;
    }

    /// <summary>Waits until the next frame is due: sleeps most of the time, then yields for the last stretch.</summary>
    public void WaitForNextFrame()
    {
        long wait = TicksToWait(Stopwatch.GetTimestamp(), Stopwatch.Frequency);
        if (wait <= 0) return;
        long until = Stopwatch.GetTimestamp() + wait;
        // Sleeping wakes up to about a millisecond late: sleep while more than two are left.
        long slack = Stopwatch.Frequency / 500;
        while (until - Stopwatch.GetTimestamp() > slack) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < until) Thread.Yield();
    }
}
