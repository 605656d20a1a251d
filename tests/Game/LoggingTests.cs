/*
 * Covers how log lines are built, counted, thinned out and sorted by world. Each world keeps its
 * own error count, which rises whether or not an output takes the line. A MemoryLog collects lines
 * for the tests to read, either at large or for one world. Sinks and the console switch are shared
 * by the process, so tests that change them put them back in a finally block.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Runs alone: these tests change the process's log outputs, which every test writes through.</summary>
[CollectionDefinition(nameof(LogOutputs), DisableParallelization = true)]
public sealed class LogOutputs { }

[Collection(nameof(LogOutputs))]
public class LoggingTests
{
    /// <summary>
    /// Counts how often it is turned into text, which shows whether the logger built a line.
    /// </summary>
    sealed class Line
    {
        public int Built;
        public override string ToString() { Built++; return "stuck at [1:2]"; }
    }

    [Fact]
    public void A_line_nobody_reads_is_not_built_yet_its_error_still_counts()
    {
        // Remembered so the finally block can restore it; with the console off and no other
        // output, nobody reads the lines.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        // Lines logged while a world runs are that world's, and it counts them.
        var w = TestWorlds.Empty();
        var logFor = Log.Enter(w);
        try
        {
            var line = new Line();
            int errors = w.ErrorCount;
            Logging.LogError(line);
            Logging.LogError("object", line);
            Logging.Log(line);
            Assert.Equal(0, line.Built);
            // Two errors were logged and one plain line; only errors count.
            Assert.Equal(errors + 2, w.ErrorCount);

            // The memory log is now a reader, so each of the two lines inside is built exactly
            // once.
            using (var log = new MemoryLog())
            {
                Logging.LogError(line);
                Logging.Log("object", line);
                Assert.Equal(2, line.Built);
                Assert.Contains(log.Errors, e => e.StartsWith("[") && e.EndsWith("] - stuck at [1:2]"));
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Line.EndsWith("][object] - stuck at [1:2]"));
            }
            Assert.Equal(errors + 3, w.ErrorCount);
            // The memory log is gone again, so this error is counted without being built and Built
            // stays at 2.
            Logging.LogError(line);
            Assert.Equal(2, line.Built);
        }
        finally { Log.Leave(logFor); Log.ToConsole = console; }
    }

    sealed class BrokenSink : ILogSink
    {
        public int Calls;
        public void Write(LogLevel level, string line) { Calls++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void A_failing_output_is_switched_off_after_its_first_failure_and_the_game_goes_on()
    {
        var w = TestWorlds.Empty();
        var broken = new BrokenSink();
        using var log = new MemoryLog(w);
        Log.AddSink(broken);
        try
        {
            Logging.LogError(w, "first");
            Logging.LogError(w, "second");
            w.Run(3);
            // The second error no longer reaches the broken output, while the memory log still
            // receives it and both errors count.
            Assert.Equal(1, broken.Calls);
            Assert.Contains(log.Errors, e => e.EndsWith("- second"));
            Assert.Equal(2, w.ErrorCount);
        }
        finally { Log.RemoveSink(broken); }
    }

    [Fact]
    public void A_unit_that_cannot_walk_writes_its_line_once_a_second_yet_every_error_counts()
    {
        var w = TestWorlds.Empty();
        using var log = new MemoryLog(w);
        // Speed 0 makes every order to move fail, which yields the same error line again and
        // again.
        var unit = MovementFixtures.Spawn<ModuleMovementToward>(w, Vector3.Zero, speed: 0);
        var move = unit.Mover<ModuleMovementToward>();
        // An order every frame for ten seconds, as a stuck brain gives them: each one fails with the same line.
        for (int i = 0; i < 600; i++)
        {
            move.Move(new Vector3(30, 0, 0), null);
            w.Step(TestWorlds.Dt);
        }
        const string Line = "cannot walk anywhere";
        int failed = w.ErrorCount;
        // A bare unit also says once that its level has no master.
        Assert.Single(log.Errors, e => !e.Contains(Line));
        // Takes off the one unrelated error, leaving the failed orders alone.
        failed -= 1;
        Assert.InRange(failed, 590, 600);
        // Ten seconds at one line a second gives about ten lines for some 600 failures.
        Assert.InRange(log.Count(Line), 2, 11);

        // Writes out the repeats still held back; without it the sum below would miss those since
        // the last written line.
        Log.Flush(w);
        // The first line, then one line a second with the count of those held back: together, every failure.
        int shown = 0;
        foreach (var l in log.Errors.Where(e => e.Contains(Line)))
        {
            // A line ending in "(repeated 59 times)" stands for 59 failures, and one without that
            // ending for a single one.
            var m = System.Text.RegularExpressions.Regex.Match(l, @"\(repeated (\d+) times\)$");
            shown += m.Success ? int.Parse(m.Groups[1].Value) : 1;
        }
        Assert.Equal(failed, shown);
    }

    [Fact]
    public void Two_worlds_side_by_side_count_and_prefix_only_their_own_lines()
    {
        var a = TestWorlds.Shipped();
        Assert.True(a.LoadScene("Walls"));
        var b = TestWorlds.Shipped();
        Assert.True(b.LoadScene("Battle"));
        using var logA = new MemoryLog(a.World);
        using var logB = new MemoryLog(b.World);
        // Loading a scene may log errors of its own, so only the increase from here on is
        // compared.
        int errorsA = a.World.ErrorCount, errorsB = b.World.ErrorCount;
        // Logs for the second world from another thread while this one logs for the first, so
        // lines must go by world and not by timing.
        var t = new Thread(() =>
        {
            for (int i = 0; i < 5; i++) Logging.LogError(b.World, "from b " + i);
        });
        t.Start();
        Logging.LogError(a.World, "from a");
        // Waits until all five lines are written before any count is read.
        t.Join();
        Assert.Equal(errorsA + 1, a.World.ErrorCount);
        Assert.Equal(errorsB + 5, b.World.ErrorCount);
        Assert.Equal(new[] { "[Walls] - from a" }, logA.Errors);
        Assert.Equal(5, logB.Errors.Count(e => e.StartsWith("[Battle] - from b ")));
        // The total equals the number of b's own lines, so nothing from the first world slipped
        // in.
        Assert.Equal(5, logB.Errors.Count());
    }
}
