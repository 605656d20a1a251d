using CrystalSquad.Desktop;
using CrystalSquad.Game;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class CommandLineTests
{
    static RunOptions Parse(params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.True(o != null, error);
        return o!;
    }

    [Fact]
    public void No_arguments_start_a_window_in_the_first_scene()
    {
        var o = Parse();
        Assert.Equal(GameSession.FirstScene, o.Scene);
        Assert.False(o.Headless);
        Assert.Null(o.Seconds);
        Assert.Equal(1, o.Seed);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(60, o.MaxFps);
        Assert.Equal(1, o.DrawThreads);
        Assert.Equal(Path.Combine("logs", "game.log"), o.LogPath);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var spaced = Parse("--scene", "Arena", "--headless", "--seconds", "2.5", "--seed", "-7", "--report", "-",
            "--content", "c", "--log", "l.log", "--stress", "400", "--stress-units", "250", "--stress-texts", "200", "--draw-threads", "4", "--size", "720x1280", "--max-fps", "0");
        var joined = Parse("--scene=Arena", "--headless", "--seconds=2.5", "--seed=-7", "--report=-",
            "--content=c", "--log=l.log", "--stress=400", "--stress-units=250", "--stress-texts=200", "--draw-threads=4", "--size=720x1280", "--max-fps=0");
        foreach (var o in new[] { spaced, joined })
        {
            Assert.Equal("Arena", o.Scene);
            Assert.True(o.Headless);
            Assert.Equal(2.5f, o.Seconds);
            Assert.Equal(-7, o.Seed);
            Assert.True(o.ReportToStdout);
            Assert.Equal("c", o.ContentRoot);
            Assert.Equal("l.log", o.LogPath);
            Assert.Equal(400, o.Stress);
            Assert.Equal(250, o.StressUnits);
            Assert.Equal(200, o.StressTexts);
            Assert.Equal(4, o.DrawThreads);
            Assert.Equal((720, 1280), (o.Width, o.Height));
            Assert.Equal(0, o.MaxFps);
        }
    }

    [Fact]
    public void Screenshot_and_report_take_paths()
    {
        var o = Parse("--screenshot", "shots/a.png", "--report", "out/r.json");
        Assert.Equal("shots/a.png", o.ScreenshotPath);
        Assert.Equal("out/r.json", o.ReportPath);
        Assert.False(o.ReportToStdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string flag) => Assert.True(Parse(flag).ShowHelp);

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'Battle'", "Battle")]
    [InlineData("--scene needs a scene name", "--scene")]
    [InlineData("--scene needs a scene name", "--scene", "--headless")]
    [InlineData("--scene: '../../../../elsewhere/x' is a path that climbs out of the scenes folder, not a scene name", "--scene", "../../../../elsewhere/x")]
    [InlineData("--scene: '/elsewhere/x' is an absolute path, not a scene name", "--scene", "/elsewhere/x")]
    [InlineData("--seconds: 'abc'", "--seconds", "abc")]
    [InlineData("--seconds: '0'", "--seconds", "0")]
    [InlineData("--seconds: '-3'", "--seconds", "-3")]
    [InlineData("--seconds: 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds needs", "--seconds")]
    [InlineData("--seed: '1.5'", "--seed", "1.5")]
    [InlineData("--seed: '99999999999'", "--seed", "99999999999")]
    [InlineData("--size: '540'", "--size", "540")]
    [InlineData("--size: '10x10'", "--size", "10x10")]
    [InlineData("--max-fps: '-1'", "--max-fps", "-1")]
    [InlineData("--stress: 'many'", "--stress", "many")]
    [InlineData("--stress-units: '-4'", "--stress-units", "-4")]
    [InlineData("--stress-units: '20001'", "--stress-units", "20001")]
    [InlineData("--stress-texts: '-1'", "--stress-texts", "-1")]
    [InlineData("--stress-texts: 'many'", "--stress-texts", "many")]
    [InlineData("--draw-threads: '0'", "--draw-threads", "0")]
    [InlineData("--draw-threads: 'all'", "--draw-threads", "all")]
    [InlineData("--report needs", "--report")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--check-content takes no value", "--check-content=yes")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(message, error);
    }
}
