/*
 * Pins down the command line parser: defaults, both ways to give a value, ranges, the wording of
 * errors and the help text. Lines that must be accepted go through the local Parse helper, which
 * fails with the parser's own error. Lines that must be refused call CommandLine.Parse directly
 * and expect null with a message. Two tests walk CommandLine.Table, so an option added there is
 * checked for its help text and for a missing or unwanted value without a new case.
 */
using CrystalSquad.Desktop;
using CrystalSquad.Game;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class CommandLineTests
{
    static RunOptions Parse(params string[] args)
    {
        // The parser returns null on a bad line and puts the reason in error; passing that to the
        // assertion shows it in the test output.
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
        // No time given is null and not 0, which is refused as a value.
        Assert.Null(o.Seconds);
        Assert.Equal(1, o.Seed);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(60, o.MaxFps);
        Assert.Equal(1, o.DrawThreads);
        // Built with Path.Combine because the separator differs between platforms.
        Assert.Equal(Path.Combine("logs", "game.log"), o.LogPath);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // A value may start with a dash: "-7" is read as the seed and "-" as the report target,
        // whereas "--headless" after "--scene" counts as a missing value.
        var spaced = Parse("--scene", "Arena", "--headless", "--seconds", "2.5", "--seed", "-7", "--report", "-",
            "--content", "c", "--log", "l.log", "--stress", "400", "--stress-units", "250", "--stress-texts", "200", "--draw-threads", "4", "--size", "720x1280", "--max-fps", "0");
        // Must carry the same values as the spaced line, since one loop checks both.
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

    /// <summary>
    /// Asking for help is a successful parse with a flag set, not an error, so the caller has to
    /// look at ShowHelp.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string flag) => Assert.True(Parse(flag).ShowHelp);

    /// <summary>
    /// The expected text is matched as a part of the message, so many cases stop after the quoted
    /// value. Some values pass a simple check and must still be refused: "NaN" is a valid float
    /// that fails every ordered comparison, 99999999999 is a whole number too large for an int, and
    /// "10x10" has the right form but sides under 64. In the last case each option is fine alone
    /// and the pair is refused.
    /// </summary>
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

    /// <summary>
    /// Here the whole message is compared, so changing a limit or its wording means changing these
    /// cases. Most values lie one step outside a limit, such as 17 threads for a maximum of 16 or a
    /// side of 63 for a minimum of 64. "Infinity" parses as a float and is above zero, so a test of
    /// the sign alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--max-fps: '1001' is not a frame rate from 0 to 1000", "--max-fps", "1001")]
    [InlineData("--draw-threads: '17' is not a number of threads from 1 to 16", "--draw-threads=17")]
    [InlineData("--stress: '20001' is not a number of groups from 0 to 20000", "--stress", "20001")]
    [InlineData("--stress-units: '-1' is not a number of units from 0 to 20000", "--stress-units", "-1")]
    [InlineData("--stress-texts: '5001' is not a number of damage numbers from 0 to 5000", "--stress-texts", "5001")]
    [InlineData("--size: '8193x960' is not a size like 540x960, each side from 64 to 8192", "--size", "8193x960")]
    [InlineData("--size: '540x63' is not a size like 540x960, each side from 64 to 8192", "--size=540x63")]
    [InlineData("--seconds: 'Infinity' is not a positive number of seconds", "--seconds", "Infinity")]
    public void Values_outside_an_options_range_are_refused_with_the_range_named(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Counterpart of the refused values: the limits themselves are inside the range. "8192x64"
    /// tries the largest and the smallest side at once. The helper's assertion is the whole check.
    /// </summary>
    [Theory]
    [InlineData("--max-fps", "1000")]
    [InlineData("--draw-threads", "16")]
    [InlineData("--stress", "20000")]
    [InlineData("--size", "8192x64")]
    public void The_ends_of_each_range_are_accepted(string option, string value) => Parse(option, value);

    [Fact]
    public void Help_lists_every_option_of_the_table_with_its_default_and_range()
    {
        var help = CommandLine.Usage;
        // A fixed count, to be changed whenever an option is added to the table or removed from
        // it.
        Assert.Equal(23, CommandLine.Table.Count);
        foreach (var row in CommandLine.Table)
        {
            Assert.Contains(row.Name, help);
            Assert.False(string.IsNullOrWhiteSpace(row.Option.Description), row.Name);
        }
        Assert.Contains("--help", help);
        Assert.Contains("(default: 60)", help);
        Assert.Contains("(default: " + GameSession.FirstScene + ")", help);
        Assert.Contains("1 to 16", help);
        // Compared word for word, so a new or changed exit code has to be updated here as well as
        // in the help.
        Assert.Contains("Exit codes: 0 done, 1 the scene could not be built (--check-content: problems found), 2 bad command line, 3 no display.", help);
    }

    [Fact]
    public void Every_option_that_takes_a_value_refuses_to_go_without_one()
    {
        foreach (var row in CommandLine.Table)
        {
            // A row without Needs is a switch and must refuse a joined value: "--headless=x" gives
            // "--headless takes no value". Other rows must refuse to stand alone, with Needs
            // completing the message: "--scene" gives "--scene needs a scene name".
            if (row.Needs == null) { Assert.Null(CommandLine.Parse([row.Name + "=x"], out var e)); Assert.Equal(row.Name + " takes no value", e); continue; }
            Assert.Null(CommandLine.Parse([row.Name], out var error));
            Assert.Equal($"{row.Name} needs {row.Needs}", error);
        }
    }

    [Fact]
    public void Switches_and_paths_that_look_like_other_things_are_read_as_given()
    {
        var o = Parse("--debug", "--mute", "--autoplay", "--settings", "@cfg.json", "--report", "@out.json", "--scene", "-");
        Assert.True(o.Debug && o.Mute && o.Autoplay);
        Assert.Equal("@cfg.json", o.SettingsPath); // not a file of arguments to expand
        Assert.Equal("@out.json", o.ReportPath);
        // A lone dash has a special meaning for --report but is an ordinary name for --scene.
        Assert.Equal("-", o.Scene);
        Assert.True(Parse("-?").ShowHelp);
    }

    /// <summary>
    /// A repeated option is an error; neither the first nor the last value wins. A switch does not
    /// take the word after it, so "true" is left over as a stray argument. "-hx" is looked up as
    /// one name and not split into "-h" and "-x", so it does not show the help.
    /// </summary>
    [Theory]
    [InlineData("--seed is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("unexpected argument 'true'", "--headless", "true")]
    [InlineData("unknown option '-hx'", "-hx")]
    public void Repeats_stray_values_and_bundled_letters_are_refused(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error);
    }
}
