/*
 * Checks that an error raises the static error count whether or not anything is listening, while
 * lines are kept only during the life of a MemoryLog. Because that state is shared, the console is
 * switched off and the count zeroed first, and the count is zeroed again at the end.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The scene-prefixed log lines: written when something reads them, counted always.</summary>
public class LoggingTests
{
    [Fact]
    public void Lines_carry_the_scene_prefix_when_heard_and_errors_are_counted_either_way()
    {
        TestWorlds.Battle();
        Log.ToConsole = false;
        Log.ResetErrorCount();
        // Nobody reads: nothing is written, the error still counts.
        Assert.False(Log.IsHeard);
        Logging.LogError("quiet failure");
        Logging.Log("quiet note");
        Assert.Equal(1, Log.ErrorCount);

        using (var log = new MemoryLog())
        {
            Assert.True(Log.IsHeard);
            Logging.LogError("loud failure");
            Logging.Log("Unit", "loud note");
            // The quiet error plus the loud one; notes do not count.
            Assert.Equal(2, Log.ErrorCount);
            Assert.Equal(2, log.Lines.Count);
            Assert.Matches(@"^\[.+\] - loud failure$", log.Errors.Single());
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Line.EndsWith("[Unit] - loud note"));
        }
        Assert.False(Log.IsHeard);
        Log.ResetErrorCount();
    }
}
