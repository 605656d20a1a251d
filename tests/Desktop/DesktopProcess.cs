/*
 * Launches the built game as a separate process and hands back its exit code, both output streams
 * and the folder it ran in. Run builds the command from Binary and the host found by Dotnet,
 * optionally wraps it in xvfb-run, and collects output through asynchronous handlers until the
 * process ends or TimeoutMs passes. RunWindow is the entry for tests that need a window and picks
 * the wrapper by HasDisplay.
 */
using Xunit;
using System.Diagnostics;
using System.Text;

namespace CrystalSquad.Tests.Desktop;

/// <summary>Runs the built desktop binary (copied next to the tests) as a player's shell would.</summary>
static class DesktopProcess
{
    public const int TimeoutMs = 60_000;

    public sealed record Result(int ExitCode, string Stdout, string Stderr, string WorkDir);

    public static string Binary => Path.Combine(AppContext.BaseDirectory, "CrystalSquad.dll");

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH, then the running process if that is dotnet
    /// itself, so the game starts on the same installation as the tests; the bare name is left to
    /// the PATH lookup.
    /// </summary>
    static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the game with <paramref name="args"/> in a fresh working folder.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, bool withoutDisplay = false)
    {
        Assert.True(File.Exists(Binary), $"the desktop binary is missing at {Binary}: the test project must reference src/Desktop");
        var work = Directory.CreateTempSubdirectory("crystalsquad-desktop-").FullName;
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            var xvfb = FindOnPath("xvfb-run");
            Assert.True(xvfb != null, "no display and xvfb-run is not installed: install xvfb (CI does) or run the tests under a display");
            psi.FileName = xvfb!;
            // -a lets xvfb-run pick a free display number. The screen setting after -s is a single
            // list entry, so its spaces do not split it into several arguments.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(Dotnet());
        }
        else psi.FileName = Dotnet();
        psi.ArgumentList.Add(Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withoutDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        // Both pipes are drained while the game runs; a child that fills an unread pipe blocks on
        // its next write and would look like a timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeoutMs))
        {
            // Under xvfb-run the game is a child of the wrapper, so the whole tree has to go.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail($"the game did not exit within {TimeoutMs / 1000} s; stderr so far:\n{stderr}");
        }
        // The timed wait can return before the last output events arrive; this overload also waits
        // for both streams to end, so the text is complete.
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString(), work);
    }

    /// <summary>A window run: straight on the display when there is one, else under xvfb-run.</summary>
    public static Result RunWindow(IEnumerable<string> args) => Run(args, underXvfb: !HasDisplay);
}
