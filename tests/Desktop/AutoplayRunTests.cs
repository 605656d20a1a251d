/*
 * Runs the desktop program as a process without a display and checks what it leaves behind: the
 * exit code, standard output and the files in its work directory. One class covers a single
 * autoplay run with a JSON report, the other a batch of three games with its result files. Batch
 * command lines that must be refused go straight to the parser, so no process is started for them.
 */
using System.Text.Json;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class AutoplayRunTests
{
    [Fact]
    public void A_headless_autoplay_run_ends_once_the_boss_is_beaten_and_reports_the_levels_and_the_raised_boss_level()
    {
        // The report goes to standard output ("-") and is parsed below as one JSON document, so
        // any other text printed there would fail the test. The relative settings path ends up in
        // the run's work directory.
        var r = DesktopProcess.Run(new[] { "--headless", "--autoplay", "--scene", "Boss_01", "--seconds", "600", "--seed", "3",
            "--settings", "settings.json", "--report", "-" }, withoutDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        using var doc = JsonDocument.Parse(r.Stdout);
        var root = doc.RootElement;
        var levels = root.GetProperty("levels").EnumerateArray().ToList();
        Assert.Single(levels);
        Assert.Equal("Boss_01", levels[0].GetProperty("name").GetString());
        Assert.Equal("win", levels[0].GetProperty("result").GetString());
        Assert.InRange(levels[0].GetProperty("gameTime").GetDouble(), 10, 120);
        Assert.Equal("campaign won", root.GetProperty("campaign").GetString());
        Assert.Equal(1, root.GetProperty("bossLevel").GetInt32());
        // Back on the boot card it stops, and the run ends there rather than at --seconds.
        Assert.Equal("Initialize", root.GetProperty("scene").GetString());
        Assert.True(root.GetProperty("gameTime").GetDouble() < 200);
        // The report gives the boss level as a number, the settings file as a quoted string; this
        // match also depends on the file's spacing.
        Assert.Contains("\"BossLevel\": \"1\"", File.ReadAllText(Path.Combine(r.WorkDir, "settings.json")));
    }
}

public class BatchRunTests
{
    [Fact]
    public void A_batch_run_without_a_terminal_prints_plain_progress_and_writes_the_csv_the_summary_and_the_chart()
    {
        var r = DesktopProcess.Run(new[] { "--batch", "3", "--scene", "Arena", "--autoplay", "--seconds", "60", "--batch-out", "out" }, withoutDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        Assert.Contains("3/3 games", r.Stdout);
        var folder = Path.Combine(r.WorkDir, "out");
        // Three games make four lines: one more than a line per game.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(folder, "batch.csv")).Length);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "batch.json")));
        Assert.Equal(3, doc.RootElement.GetProperty("games").GetInt32());
        var png = File.ReadAllBytes(Path.Combine(folder, "batch.png"));
        // Compares just the start of the PNG signature; what the chart shows is not checked.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    /// <summary>
    /// Each case breaks one rule: the second has --autoplay, so that the screenshot is what gets
    /// refused. Messages are compared by their start, so the wording after it is free.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--batch", "3" }, "--batch needs --autoplay")]
    [InlineData(new[] { "--batch", "3", "--autoplay", "--screenshot", "a.png" }, "--batch runs headless")]
    [InlineData(new[] { "--batch", "-1", "--autoplay" }, "--batch: '-1' is not a number of games")]
    public void A_batch_with_a_bad_command_line_is_refused(string[] args, string message)
    {
        Assert.Null(CrystalSquad.Desktop.CommandLine.Parse(args, out var error));
        Assert.StartsWith(message, error);
    }
}
