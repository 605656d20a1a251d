using CrystalSquad.Desktop;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class FramePacerTests
{
    const long Hz = 1_000_000;          // ticks a second: microseconds
    const long Period = Hz / 60;

    /// <summary>Plays frames of the given costs (µs, repeated) through the pacer; the mean interval between frame starts.</summary>
    static double MeanInterval(FramePacer pacer, long[] costs, int frames)
    {
        long now = 0, firstStart = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == 1) firstStart = now;
            now += costs[i % costs.Length];
            now += pacer.TicksToWait(now, Hz);
        }
        return (double)(now - firstStart) / (frames - 1);
    }

    [Theory]
    // Steady frames well inside the period: held at the rate.
    [InlineData(new long[] { 10_000 }, Period)]
    // Slow and quick frames whose mean fits: the quick ones make up for the slow ones, the average holds.
    [InlineData(new long[] { 12_000, 20_000 }, Period)]
    [InlineData(new long[] { 8_000, 8_000, 8_000, 30_000 }, Period)]
    // A hiccup of more than two periods among quick frames is made up too.
    [InlineData(new long[] { 10_000, 10_000, 10_000, 10_000, 10_000, 10_000, 10_000, 40_000 }, Period)]
    // Frames that never fit run as fast as they can.
    [InlineData(new long[] { 25_000 }, 25_000)]
    public void Frames_average_the_rate_when_their_mean_cost_fits(long[] costs, long expected)
    {
        var pacer = new FramePacer { Fps = 60 };
        Assert.InRange(MeanInterval(pacer, costs, 601), expected * 0.99, expected * 1.01);
    }

    [Fact]
    public void A_stall_starts_the_schedule_afresh_instead_of_racing_to_catch_up()
    {
        var pacer = new FramePacer { Fps = 60 };
        long now = 0;
        for (int i = 0; i < 10; i++) { now += 5_000; now += pacer.TicksToWait(now, Hz); }
        now += 500_000;                                 // half a second lost (a load, a window drag)
        Assert.Equal(0, pacer.TicksToWait(now, Hz));
        now += 5_000;
        // The next quick frame waits out a whole period again: no burst of unpaced frames.
        Assert.Equal(Period - 5_000, pacer.TicksToWait(now, Hz));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void No_rate_never_waits(int fps)
    {
        var pacer = new FramePacer { Fps = fps };
        for (long now = 0; now < 100_000; now += 1_000) Assert.Equal(0, pacer.TicksToWait(now, Hz));
    }
}
