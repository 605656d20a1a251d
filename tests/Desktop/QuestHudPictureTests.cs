using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>The quest list as the window draws it (without the fog picture, so the ground is plain): at the left under the top bar.</summary>
public class QuestHudPictureTests
{
    static PngImage Shot(string scene)
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("crystalsquad-quests-").FullName, "shot.png");
        var r = DesktopProcess.RunWindow(new[] { "--scene", scene, "--seconds", "3", "--mute", "--no-fog-picture", "--screenshot", shot });
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        return PngImage.Read(shot);
    }

    static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    [Fact]
    public void Level_02_lists_its_quests_on_dark_lines_where_the_first_level_shows_the_ground()
    {
        var quests = Shot("Level_02");
        var plain = Shot("Level_01");
        // The right end of both lines, past their texts: the lines' dark backing over the ground.
        foreach (int y in new[] { 244, 275 })
        {
            var line = quests.Pixel(252, y);
            var ground = plain.Pixel(252, y);
            Assert.True(Brightness(line) < 200, $"quest line at y {y}: {line}");
            Assert.True(Brightness(ground) > Brightness(line) + 60, $"no quests on Level_01, yet {ground} at y {y}");
        }
        // The title in gold above them.
        bool gold = false;
        for (int x = 12; x < 80 && !gold; x++)
            for (int y = 212; y < 232 && !gold; y++)
            {
                var p = quests.Pixel(x, y);
                gold = p.R > 200 && p.G > 160 && p.B < 120;
            }
        Assert.True(gold, "no gold quest title");
    }
}
