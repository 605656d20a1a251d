using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>The minimap as the window shows it on the HUD of Level_01 at its start.</summary>
public class MiniMapPictureTests
{
    static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    [Fact]
    public void The_minimap_shows_the_squads_seen_ground_and_its_dots_at_the_bottom_and_the_fog_ahead_dark()
    {
        // Where the HUD puts the minimap on a screen of the window's size, as the same layout does headless.
        var s = TestWorlds.Battle("Level_01", frames: 10);
        s.World.Ui.Layout();
        var m = BsUiMiniMap.Of(s.World)!;
        var scale = m.Object.GetInParents<Canvas>()!.Scale;
        var r = m.Rect!.Rect;
        int x0 = (int)(r.X * scale) + 2, x1 = (int)(r.Right * scale) - 2, y0 = (int)(r.Y * scale) + 2, y1 = (int)(r.Bottom * scale) - 2;

        var shot = Path.Combine(Directory.CreateTempSubdirectory("crystalsquad-minimap-").FullName, "shot.png");
        var run = DesktopProcess.RunWindow(new[] { "--scene", "Level_01", "--seconds", "4", "--mute", "--screenshot", shot });
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        var png = PngImage.Read(shot);

        // The squad starts at the map's near side: its ground is seen there, and its dots wear the team's blue.
        int bright = 0, blue = 0, darkTop = 0, top = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = png.Pixel(x, y);
                bool lower = y > y0 + (y1 - y0) * 3 / 4;
                if (lower && Brightness(p) > 300) bright++;
                if (lower && p.B > p.R + 60 && p.B > p.G + 20) blue++;
                if (y < y0 + (y1 - y0) / 4) { top++; if (Brightness(p) < 80) darkTop++; }
            }
        Assert.True(bright > 50, $"{bright} bright pixels of seen ground at the minimap's bottom");
        Assert.True(blue >= 4, $"{blue} blue pixels of the squad's dots");
        // Ahead lies unexplored: dark under the fog.
        Assert.True(darkTop > top * 9 / 10, $"{darkTop} of {top} pixels dark at the minimap's top");
    }
}
