/*
 * Runs the game as a separate process, with a window, headless or with no display, and checks what
 * a caller can see: exit code, stdout, stderr and files. The codes form a contract for scripts: 0
 * for a finished run, 2 for a bad command line, 3 for a missing display. Relative output paths are
 * looked up under the run's WorkDir.
 */
using Xunit;
using System.Text.Json;

namespace CrystalSquad.Tests.Desktop;

/// <summary>The real binary, started like a player or a script starts it.</summary>
public class WindowSmokeTests
{
    const string Scene = "DesktopSmoke";

    [Fact]
    public void Window_run_draws_the_scene_and_writes_a_screenshot_of_the_last_frame()
    {
        // The inner folders don't exist yet, so the run has to create them before it can save the
        // picture.
        var shotDir = Path.Combine(Directory.CreateTempSubdirectory("crystalsquad-shot-").FullName, "nested", "folder");
        var shot = Path.Combine(shotDir, "shot.png");

        var r = DesktopProcess.RunWindow(new[] { "--scene", Scene, "--seconds", "2", "--screenshot", shot });

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\nstderr:\n{r.Stderr}");
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Not blank: a sample grid over the frame holds clearly different colours.
        var samples = new List<(byte R, byte G, byte B, byte A)>();
        // Samples the middle of each cell of a 16 by 16 grid: at 540 by 960, x runs from 16 to 523
        // and y from 30 to 930, so no sample falls outside the picture.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                samples.Add(png.Pixel((x * 2 + 1) * png.Width / 32, (y * 2 + 1) * png.Height / 32));
        int spread = 0;
        foreach (var a in samples)
            foreach (var b in samples)
                spread = Math.Max(spread, Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B));
        // The largest difference between any two samples, summed over three channels; 90 is
        // reached by 30 in each, for example.
        Assert.True(spread >= 90, $"the screenshot looks blank: the sampled colours differ by {spread} at most");

        // The sky above the far edge of the ground is the camera's background (#6E9EC8), the right way up.
        var sky = png.Pixel(png.Width / 2, 30);
        Assert.True(Math.Abs(sky.R - 0x6E) <= 3 && Math.Abs(sky.G - 0x9E) <= 3 && Math.Abs(sky.B - 0xC8) <= 3,
            $"top centre pixel {sky} is not the camera background");

        var log = File.ReadAllText(Path.Combine(r.WorkDir, "logs", "game.log"));
        Assert.Contains("Screenshot", log);
    }

    /// <summary>
    /// The message must name the offending option or value, since exit code 2 is the same for each
    /// of these mistakes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds: 'soon'")]
    [InlineData(new[] { "--seed" }, "--seed needs")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--scene", "NoSuchScene", "--headless" }, "unknown scene 'NoSuchScene'")]
    [InlineData(new[] { "--scene", "../../../../elsewhere/x", "--headless" }, "--scene: '../../../../elsewhere/x' is a path that climbs out of the scenes folder")]
    public void Bad_command_lines_exit_2_with_a_message(string[] args, string message)
    {
        var r = DesktopProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Unknown_scene_lists_the_scenes_there_are()
    {
        // With no display either, code 2 instead of 3 shows that the scene name is checked before
        // a window is needed.
        var r = DesktopProcess.Run(new[] { "--scene", "NoSuchScene" }, withoutDisplay: true);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(Scene, r.Stderr);
    }

    [Fact]
    public void Window_run_without_a_display_exits_3_and_says_what_to_do()
    {
        // The same setup with a scene that exists gets past the name check and fails on the
        // display.
        var r = DesktopProcess.Run(new[] { "--scene", Scene, "--seconds", "1" }, withoutDisplay: true);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public void Headless_run_writes_only_the_report_to_stdout_and_the_log_to_a_file()
    {
        var logFile = Path.Combine("custom", "run.log");
        // The report goes to stdout through "-", and 1.5 seconds at 60 frames a second give the 90
        // frames expected in the log.
        var r = DesktopProcess.Run(new[] { "--headless", "--scene", Scene, "--seconds", "1.5", "--seed", "42", "--report", "-", "--log", logFile },
            withoutDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        // Parses stdout whole, so a single log line mixed into it would make this throw.
        using var doc = JsonDocument.Parse(r.Stdout);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var log = File.ReadAllText(Path.Combine(r.WorkDir, logFile));
        Assert.Contains("Headless: 90 frames", log);
        Assert.Contains("seed 42", log);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_switched_off_with_one_notice_and_the_run_goes_on()
    {
        // This device accepts being opened but fails each write as if the disk were full. Systems
        // without it leave the test here.
        if (!File.Exists("/dev/full")) return;
        var r = DesktopProcess.Run(new[] { "--headless", "--scene", Scene, "--seconds", "1", "--report", "-", "--log", "/dev/full" },
            withoutDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
        using var doc = JsonDocument.Parse(r.Stdout);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // Counts the lines, because a notice for each failed write would flood stderr during a
        // long run.
        Assert.Equal(1, r.Stderr.Split('\n').Count(l => l.Contains("/dev/full") && l.Contains("not written any more")));
    }

    [Fact]
    public void Report_file_is_written_with_its_folder()
    {
        // The report's folder is missing at the start, and the run has to make it.
        var r = DesktopProcess.Run(new[] { "--headless", "--scene", Scene, "--seconds", "0.5", "--report", "out/report.json" }, withoutDisplay: true);
        Assert.Equal(0, r.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "out", "report.json")));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void Help_exits_0_and_lists_the_options()
    {
        // Help was asked for, so it belongs on stdout with code 0, unlike the usage errors on
        // stderr.
        var r = DesktopProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--scene", "--headless", "--seconds", "--seed", "--screenshot", "--report", "--content" })
            Assert.Contains(flag, r.Stdout);
    }
}
