using System.Text.Json;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class AutoplayRunTests
{
    [Fact]
    public void A_headless_autoplay_run_ends_once_the_boss_is_beaten_and_reports_the_levels_and_the_raised_boss_level()
    {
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
        Assert.Contains("\"BossLevel\": \"1\"", File.ReadAllText(Path.Combine(r.WorkDir, "settings.json")));
    }
}
