using System.Text.RegularExpressions;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>Level_01 in the window with its still shapes combined, against the same frame drawn shape by shape.</summary>
public class StaticShapesWindowTests
{
    static (PngImage Shot, string Log) Run(params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("crystalsquad-static-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        // At the level's start the squad stands still: both runs show the same frame but for the units' idle poses.
        var args = new List<string> { "--scene", "Level_01", "--seconds", "3", "--seed", "3", "--mute", "--no-fog-picture", "--screenshot", shot };
        args.AddRange(extra);
        var r = DesktopProcess.RunWindow(args);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        return (PngImage.Read(shot), File.ReadAllText(Path.Combine(r.WorkDir, "logs", "game.log")));
    }

    [Fact]
    public void Combined_still_shapes_give_the_same_picture_as_shapes_drawn_one_by_one()
    {
        var combined = Run();
        var plain = Run("--no-combine");

        var drawn = Regex.Match(combined.Log, @"(\d+) static shapes combined into (\d+) meshes .*?, (\d+) of them drawn");
        Assert.True(drawn.Success, combined.Log);
        Assert.True(int.Parse(drawn.Groups[1].Value) >= 20, drawn.Value);
        Assert.True(int.Parse(drawn.Groups[3].Value) >= 1, drawn.Value);
        Assert.Contains("0 static shapes combined into 0 meshes", plain.Log);

        Assert.Equal((combined.Shot.Width, combined.Shot.Height), (plain.Shot.Width, plain.Shot.Height));
        int differ = 0, w = plain.Shot.Width, h = plain.Shot.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = combined.Shot.Pixel(x, y);
                var b = plain.Shot.Pixel(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) differ++;
            }
        // Round shapes may have a side more or less at the rims (the per-frame pass thins them with distance) and
        // the units' idle poses are a frame or two apart: a few pixels in a thousand, where a lost or misplaced
        // wall, strip or rock would change tens of thousands.
        Assert.True(differ < w * h / 500, $"{differ} of {w * h} pixels differ");
    }
}
