using System.Globalization;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>What the player or a script asked for on the command line; shared by window and headless runs.</summary>
public sealed class RunOptions
{
    public string Scene = GameSession.FirstScene;
    public bool Headless;
    /// <summary>Seconds of game time to run; null runs until the window closes (headless: 10 s).</summary>
    public float? Seconds;
    public int Seed = 1;
    public string? ScreenshotPath;
    /// <summary>Report destination: a file, or "-" for standard output.</summary>
    public string? ReportPath;
    public string? ContentRoot;
    public string LogPath = Path.Combine("logs", "game.log");
    /// <summary>Unit-like shape groups added to the scene to measure drawing.</summary>
    public int Stress;
    /// <summary>Real units from the unit templates added to a battle scene to measure drawing.</summary>
    public int StressUnits;
    /// <summary>Damage numbers kept in flight over a battle's enemies to measure drawing them.</summary>
    public int StressTexts;
    /// <summary>Threads that build the scene's triangles each frame (1: the frame's own thread only).</summary>
    public int DrawThreads = 1;
    /// <summary>Frame-rate cap of the window; 0 runs uncapped.</summary>
    public int MaxFps = 60;
    public int Width = 540, Height = 960;
    public bool ShowHelp;
    /// <summary>Stored settings file; null uses the user's config folder.</summary>
    public string? SettingsPath;
    /// <summary>Debug keys (P: experience) on.</summary>
    public bool Debug;
    public bool Mute;
    public bool Autoplay;
    /// <summary>The window leaves the fog of war out of its picture (the fog itself still runs).</summary>
    public bool NoFogPicture;
    /// <summary>Check the content folder, print one line a problem and exit instead of running.</summary>
    public bool CheckContent;

    public const float DefaultHeadlessSeconds = 10f;
    public bool ReportToStdout => ReportPath == "-";
}

/// <summary>Parses the command line; errors are returned as one readable message, never thrown.</summary>
public static class CommandLine
{
    public const string Usage =
@"Crystal Squad

Usage: CrystalSquad [options]

  --scene NAME         scene to start in (default: " + GameSession.FirstScene + @")
  --headless           run without a window at a fixed 1/60 s step
  --seconds N          stop after N seconds of game time (headless default: 10)
  --seed N             seed of the game's random generator (default: 1)
  --screenshot FILE    write a PNG of the last frame (window only)
  --report FILE|-      write the end-of-run report as JSON to FILE or standard output
  --content DIR        content folder (default: found next to the binary)
  --log FILE           log file (default: logs/game.log)
  --size WxH           window size in pixels (default: 540x960)
  --max-fps N          frame-rate cap of the window, 0 for none (default: 60)
  --stress N           add N unit-like shape groups to the scene (drawing measurements)
  --stress-units N     add N real, animated units to a battle scene (drawing measurements)
  --stress-texts N     keep about N damage numbers in flight over a battle's enemies (drawing measurements)
  --draw-threads N     threads that build the scene's triangles, 1 to 16 (default: 1)
  --settings FILE      stored settings file (default: ~/.config/crystal-squad/settings.json)
  --debug              debug keys on (P gives experience)
  --mute               do not open the sound device
  --autoplay           a simple player of our own plays the level
  --no-fog-picture     do not draw the fog of war (it still hides and reveals; for measurements)
  --check-content      load and cross-check every content file, print one line a problem, then exit
  --help               show this text

Exit codes: 0 done, 1 the scene could not be built (--check-content: problems found), 2 bad command line, 3 no display.";

    /// <summary>Reads <paramref name="args"/>; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new RunOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            // Both "--seed 5" and "--seed=5".
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }

            bool TakeValue(out string v)
            {
                if (value != null) { v = value; return true; }
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { v = args[++i]; return true; }
                v = "";
                return false;
            }

            switch (a)
            {
                case "--help": case "-h": case "-?":
                    o.ShowHelp = true; break;
                case "--settings":
                    if (!TakeValue(out var set) || set.Length == 0) { error = "--settings needs a file name"; return null; }
                    o.SettingsPath = set;
                    break;
                case "--debug":
                    if (value != null) { error = "--debug takes no value"; return null; }
                    o.Debug = true;
                    break;
                case "--autoplay":
                    if (value != null) { error = "--autoplay takes no value"; return null; }
                    o.Autoplay = true;
                    break;
                case "--no-fog-picture":
                    if (value != null) { error = "--no-fog-picture takes no value"; return null; }
                    o.NoFogPicture = true;
                    break;
                case "--check-content":
                    if (value != null) { error = "--check-content takes no value"; return null; }
                    o.CheckContent = true;
                    break;
                case "--mute":
                    if (value != null) { error = "--mute takes no value"; return null; }
                    o.Mute = true;
                    break;
                case "--headless":
                    if (value != null) { error = "--headless takes no value"; return null; }
                    o.Headless = true; break;
                case "--scene":
                    if (!TakeValue(out var scene) || scene.Length == 0) { error = "--scene needs a scene name"; return null; }
                    if (ContentPaths.CheckText(scene, GameSession.ScenesFolderName) is { } badScene) { error = $"--scene: '{scene}' is {badScene}, not a scene name"; return null; }
                    o.Scene = scene; break;
                case "--seconds":
                {
                    if (!TakeValue(out var s)) { error = "--seconds needs a number of seconds"; return null; }
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !float.IsFinite(sec) || sec <= 0)
                    { error = $"--seconds: '{s}' is not a positive number of seconds"; return null; }
                    o.Seconds = sec; break;
                }
                case "--seed":
                {
                    if (!TakeValue(out var s)) { error = "--seed needs a whole number"; return null; }
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = $"--seed: '{s}' is not a whole number"; return null; }
                    o.Seed = seed; break;
                }
                case "--screenshot":
                    if (!TakeValue(out var shot) || shot.Length == 0) { error = "--screenshot needs a file name"; return null; }
                    o.ScreenshotPath = shot; break;
                case "--report":
                    // "-" is a value here, not a flag.
                    if (value == null && i + 1 < args.Count && args[i + 1] == "-") { o.ReportPath = "-"; i++; break; }
                    if (!TakeValue(out var rep) || rep.Length == 0) { error = "--report needs a file name or -"; return null; }
                    o.ReportPath = rep; break;
                case "--content":
                    if (!TakeValue(out var dir) || dir.Length == 0) { error = "--content needs a folder"; return null; }
                    o.ContentRoot = dir; break;
                case "--log":
                    if (!TakeValue(out var log) || log.Length == 0) { error = "--log needs a file name"; return null; }
                    o.LogPath = log; break;
                case "--size":
                {
                    if (!TakeValue(out var s) || !TryParseSize(s, out o.Width, out o.Height))
                    { error = $"--size: '{s}' is not a size like 540x960"; return null; }
                    break;
                }
                case "--max-fps":
                {
                    if (!TakeValue(out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0 || fps > 1000)
                    { error = $"--max-fps: '{s}' is not a frame rate from 0 to 1000"; return null; }
                    o.MaxFps = fps; break;
                }
                case "--stress":
                {
                    if (!TakeValue(out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 20000)
                    { error = $"--stress: '{s}' is not a number of groups from 0 to 20000"; return null; }
                    o.Stress = n; break;
                }
                case "--stress-units":
                {
                    if (!TakeValue(out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 20000)
                    { error = $"--stress-units: '{s}' is not a number of units from 0 to 20000"; return null; }
                    o.StressUnits = n; break;
                }
                case "--stress-texts":
                {
                    if (!TakeValue(out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 5000)
                    { error = $"--stress-texts: '{s}' is not a number of damage numbers from 0 to 5000"; return null; }
                    o.StressTexts = n; break;
                }
                case "--draw-threads":
                {
                    if (!TakeValue(out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 16)
                    { error = $"--draw-threads: '{s}' is not a number of threads from 1 to 16"; return null; }
                    o.DrawThreads = n; break;
                }
                default:
                    error = a.StartsWith('-') ? $"unknown option '{a}' (see --help)" : $"unexpected argument '{a}' (see --help)";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs a window: it cannot be used with --headless"; return null; }
        return o;
    }

    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
