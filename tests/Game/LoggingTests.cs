using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class LoggingTests
{
    sealed class Line
    {
        public int Built;
        public override string ToString() { Built++; return "stuck at [1:2]"; }
    }

    [Fact]
    public void A_line_nobody_reads_is_not_built_yet_its_error_still_counts()
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            var line = new Line();
            int errors = Log.ErrorCount;
            Logging.LogError(line);
            Logging.LogError("object", line);
            Logging.Log(line);
            Assert.Equal(0, line.Built);
            Assert.Equal(errors + 2, Log.ErrorCount);

            using (var log = new MemoryLog())
            {
                Logging.LogError(line);
                Logging.Log("object", line);
                Assert.Equal(2, line.Built);
                Assert.Contains(log.Errors, e => e.StartsWith("[") && e.EndsWith("] - stuck at [1:2]"));
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Line.EndsWith("][object] - stuck at [1:2]"));
            }
            Assert.Equal(errors + 3, Log.ErrorCount);
            Logging.LogError(line);
            Assert.Equal(2, line.Built);
        }
        finally { Log.ToConsole = console; }
    }
}
