using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>The fog of war as the window draws it over Level_01.</summary>
public class FogPictureTests
{
    static PngImage Shot(params string[] extra)
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("crystalsquad-fog-").FullName, "shot.png");
        var args = new List<string> { "--scene", "Level_01", "--seconds", "4", "--mute", "--screenshot", shot };
        args.AddRange(extra);
        var r = DesktopProcess.RunWindow(args);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        return PngImage.Read(shot);
    }

    static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    [Fact]
    public void The_ground_ahead_of_the_squad_lies_dark_under_the_fog_and_the_ground_around_it_is_clear()
    {
        var fogged = Shot();
        var plain = Shot("--no-fog-picture");
        // Ahead, far up the screen: the same ground, dark under the fog.
        var aheadFog = fogged.Pixel(270, 230);
        var aheadPlain = plain.Pixel(270, 230);
        Assert.True(Brightness(aheadFog) < 60, $"ahead under the fog {aheadFog}");
        Assert.True(Brightness(aheadPlain) > 3 * Brightness(aheadFog) + 60, $"ahead without the fog {aheadPlain}, with it {aheadFog}");
        // Beside the squad: as bright as without the fog.
        var nearFog = fogged.Pixel(60, 880);
        var nearPlain = plain.Pixel(60, 880);
        Assert.True(Math.Abs(Brightness(nearFog) - Brightness(nearPlain)) < 30, $"beside the squad {nearFog} with the fog, {nearPlain} without");
        // Soft: between the two, some shade lies between dark and clear.
        bool between = false;
        for (int y = 230; y < 880 && !between; y += 4)
        {
            int b = Brightness(fogged.Pixel(270, y)), c = Brightness(plain.Pixel(270, y));
            between = b > Brightness(aheadFog) + 40 && b < c - 40;
        }
        Assert.True(between, "no soft edge between the fog and the clear ground");
    }
}
