using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>What the player or a script asked for on the command line; shared by window and headless runs.
/// Every field is filled from the option table in <see cref="CommandLine"/>, defaults included.</summary>
public sealed class RunOptions
{
    public string Scene = "";
    public bool Headless;
    /// <summary>Seconds of game time to run; null runs until the window closes (headless: 10 s).</summary>
    public float? Seconds;
    public int Seed;
    public string? ScreenshotPath;
    /// <summary>Report destination: a file, or "-" for standard output.</summary>
    public string? ReportPath;
    public string? ContentRoot;
    public string LogPath = "";
    /// <summary>Unit-like shape groups added to the scene to measure drawing.</summary>
    public int Stress;
    /// <summary>Real units from the unit templates added to a battle scene to measure drawing.</summary>
    public int StressUnits;
    /// <summary>Still rocks and trees under a mesh combiner added to the scene to measure drawing scenery.</summary>
    public int StressScenery;
    /// <summary>Damage numbers kept in flight over a battle's enemies to measure drawing them.</summary>
    public int StressTexts;
    /// <summary>Threads that build the scene's triangles each frame (1: the frame's own thread only).</summary>
    public int DrawThreads;
    /// <summary>Frame-rate cap of the window; 0 runs uncapped.</summary>
    public int MaxFps;
    public int Width, Height;
    public bool ShowHelp;
    /// <summary>Stored settings file; null uses the user's config folder.</summary>
    public string? SettingsPath;
    /// <summary>Debug keys (P: experience) on.</summary>
    public bool Debug;
    public bool Mute;
    public bool Autoplay;
    /// <summary>Check every content file and exit (1 when any problem was found).</summary>
    public bool CheckContent;
    /// <summary>The window leaves the fog of war out of its picture (the fog itself still runs).</summary>
    public bool NoFogPicture;
    /// <summary>The window leaves the minimap's picture out (the minimap itself still runs).</summary>
    public bool NoMiniMapPicture;
    /// <summary>The window draws every shape each frame, also those under mesh combiners.</summary>
    public bool NoCombine;

    /// <summary>Where this run's replay goes (by default <see cref="DefaultReplayPath"/>, the last run's).</summary>
    public string? RecordPath;
    /// <summary>A replay to play back instead of a new run.</summary>
    public string? ReplayPath;
    /// <summary>Autoplayed games of a balance batch; 0 runs one game as usual.</summary>
    public int Batch;
    /// <summary>Games of a batch run at once; 0 uses every core.</summary>
    public int Jobs;
    public string BatchOut = "";

    /// <summary>The options given on the command line (the rest hold their defaults); stored settings yield to these.</summary>
    public readonly HashSet<string> Given = new(StringComparer.Ordinal);

    public const float DefaultHeadlessSeconds = 10f;
    public static readonly string DefaultReplayPath = Path.Combine("replays", "last.replay");
    public bool ReportToStdout => ReportPath == "-";
}

/// <summary>
/// The command line: one table of options gives the parser, the defaults, the ranges and --help.
/// Errors are returned as one readable message, never thrown.
/// </summary>
public static class CommandLine
{
    /// <summary>One option: how the parser and the help know it, and where its value goes.</summary>
    public abstract class Row
    {
        public abstract Option Option { get; }
        public string Name => Option.Name;
        /// <summary>What the option's value is, for "--x needs ..." (null for a switch).</summary>
        public string? Needs { get; init; }
        internal abstract void Apply(ParseResult result, RunOptions into);
    }

    // The default is the row's own, not the package's: an option given without its value must reach the
    // row's parser and be refused, and the package would quietly use a declared default instead.
    sealed class Row<T>(Option<T> option, T def, Action<RunOptions, T> apply) : Row
    {
        public override Option Option => option;
        internal override void Apply(ParseResult result, RunOptions into) =>
            apply(into, result.GetResult(option) == null ? def : result.GetValue(option)!);
    }

    static string WithDefault(string help, string? def) => def == null || help.Contains("default:") ? help : $"{help} (default: {def})";

    /// <summary>Every option, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<Row> Table =
    [
        Text("--scene", "NAME", "scene to start in", GameSession.FirstScene, "a scene name", (o, v) => o.Scene = v!,
            check: s => ContentPaths.CheckText(s, GameSession.ScenesFolderName) is { } bad ? $"'{s}' is {bad}, not a scene name" : null),
        Flag("--headless", "run without a window at a fixed 1/60 s step", (o, v) => o.Headless = v),
        Seconds("--seconds", $"stop after N seconds of game time (headless default: {RunOptions.DefaultHeadlessSeconds:0})", (o, v) => o.Seconds = v),
        Whole("--seed", "seed of the game's random generator", 1, int.MinValue, int.MaxValue, "a whole number", (o, v) => o.Seed = v),
        Text("--screenshot", "FILE", "write a PNG of the last frame (window only)", null, "a file name", (o, v) => o.ScreenshotPath = v),
        Text("--report", "FILE|-", "write the end-of-run report as JSON to FILE or standard output (-)", null, "a file name or -", (o, v) => o.ReportPath = v),
        Text("--content", "DIR", "content folder (default: found next to the binary)", null, "a folder", (o, v) => o.ContentRoot = v),
        Text("--log", "FILE", "log file", Path.Combine("logs", "game.log"), "a file name", (o, v) => o.LogPath = v!),
        Size("--size", "window size in pixels, each side from 64 to 8192", (540, 960), 64, 8192, (o, v) => (o.Width, o.Height) = v),
        Whole("--max-fps", "frame-rate cap of the window, 0 for none", 60, 0, 1000, "a frame rate", (o, v) => o.MaxFps = v),
        Whole("--stress", "add N unit-like shape groups to the scene (drawing measurements)", 0, 0, 20000, "a number of groups", (o, v) => o.Stress = v),
        Whole("--stress-units", "add N real, animated units to a battle scene (drawing measurements)", 0, 0, 20000, "a number of units", (o, v) => o.StressUnits = v),
        Whole("--stress-texts", "keep about N damage numbers in flight over a battle's enemies (drawing measurements)", 0, 0, 5000, "a number of damage numbers", (o, v) => o.StressTexts = v),
        Whole("--stress-scenery", "add N still rocks and trees under a mesh combiner (drawing measurements)", 0, 0, 20000, "a number of pieces", (o, v) => o.StressScenery = v),
        Whole("--draw-threads", "threads that build the scene's triangles", 1, 1, 16, "a number of threads", (o, v) => o.DrawThreads = v),
        Text("--settings", "FILE", $"stored settings file (default: ~/.config/{Program.AppFolder}/settings.json; a --batch's games each start from a copy in memory)", null, "a file name", (o, v) => o.SettingsPath = v),
        Flag("--debug", "debug keys on (P gives experience), scene name and FPS shown", (o, v) => o.Debug = v),
        Flag("--mute", "do not open the sound device", (o, v) => o.Mute = v),
        Flag("--autoplay", "a simple player of our own plays the campaign from here, following its result windows", (o, v) => o.Autoplay = v),
        Flag("--no-combine", "do not combine the shapes that never move into meshes built once (for comparisons)", (o, v) => o.NoCombine = v),
        Flag("--no-fog-picture", "do not draw the fog of war (it still hides and reveals; for measurements)", (o, v) => o.NoFogPicture = v),
        Flag("--no-minimap-picture", "do not draw the minimap's picture (its dots and marker still run; for measurements)", (o, v) => o.NoMiniMapPicture = v),
        Text("--record", "FILE", "write this run's replay to FILE", RunOptions.DefaultReplayPath, "a file name", (o, v) => o.RecordPath = v),
        Text("--replay", "FILE", "play a recorded replay back (its scene, seed and input) and check its state hashes", null, "a file name", (o, v) => o.ReplayPath = v),
        Whole("--batch", "play N seeded games (seeds from --seed on) under --autoplay, side by side, and sum them up", 0, 0, 100000, "a number of games", (o, v) => o.Batch = v),
        Whole("--jobs", "games of a --batch played at once, 0 for every core", 0, 0, 1024, "a number of games", (o, v) => o.Jobs = v),
        Text("--batch-out", "DIR", "folder for a --batch's batch.csv, batch.json and batch.png", "batch", "a folder", (o, v) => o.BatchOut = v!),
        Flag("--check-content", "load and cross-check every content file, print one line a problem, then exit", (o, v) => o.CheckContent = v),
    ];

    const string Title = "Crystal Squad";
    const string ExitCodes = "Exit codes: 0 done, 1 the scene could not be built (--check-content: problems found; --replay: the state differed), " +
        "2 bad command line (--replay: a replay that cannot be read or comes from other content), 3 no display.";

    static readonly RootCommand Root = BuildRoot();

    static RootCommand BuildRoot()
    {
        var root = new RootCommand(Title + Environment.NewLine + Environment.NewLine + ExitCodes);
        // The game has no version switch or shell completion; only the help option is kept from the defaults.
        for (int i = root.Options.Count - 1; i >= 0; i--) if (root.Options[i] is not HelpOption) root.Options.RemoveAt(i);
        root.Directives.Clear();
        foreach (var row in Table) root.Options.Add(row.Option);
        return root;
    }

    // No bundling of one-letter flags, and "@file" is an ordinary value, not a file of arguments to read.
    static readonly ParserConfiguration Config = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>The --help text, made from the table.</summary>
    public static string Usage
    {
        get
        {
            var text = new StringWriter();
            var help = Root.Parse(["--help"], Config);
            help.Invoke(new InvocationConfiguration { Output = text, Error = text });
            return text.ToString().TrimEnd();
        }
    }

    /// <summary>Reads <paramref name="args"/>; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A switch given as "--flag=value": the parser would only see a stray value.
        foreach (var a in args)
        {
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0 && FindRow(a[..eq]) is { Option.Arity.MaximumNumberOfValues: 0 })
            { error = $"{a[..eq]} takes no value"; return null; }
        }
        var result = Root.Parse(args, Config);
        error = FirstError(result);
        if (error != null) return null;
        var o = new RunOptions { ShowHelp = result.Action is HelpAction };
        foreach (var row in Table)
        {
            row.Apply(result, o);
            if (result.GetResult(row.Option) != null) o.Given.Add(row.Name);
        }
        if (o.ReplayPath != null && o.Given.Contains("--record")) { error = "--record cannot be used with --replay: a playback records nothing"; return null; }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs a window: it cannot be used with --headless"; return null; }
        if (o.Batch > 0 && !o.Autoplay) { error = "--batch needs --autoplay: the games are played by the autoplayer"; return null; }
        if (o.Batch > 0 && o.ScreenshotPath != null) { error = "--batch runs headless: it cannot be used with --screenshot"; return null; }
        return o;
    }

    static Row? FindRow(string name)
    {
        foreach (var row in Table) if (row.Name == name) return row;
        return null;
    }

    static string? FirstError(ParseResult result)
    {
        if (result.UnmatchedTokens.Count > 0)
        {
            var a = result.UnmatchedTokens[0];
            return a.StartsWith('-') && a.Length > 1 ? $"unknown option '{a}' (see --help)" : $"unexpected argument '{a}' (see --help)";
        }
        if (result.Errors.Count == 0) return null;
        var e = result.Errors[0];
        // The package's own wording for a missing value, for options whose parser had nothing to say.
        if (e.SymbolResult is OptionResult { Tokens.Count: > 1 } repeated)
            return $"{repeated.Option.Name} is given more than once";
        if (e.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
            return $"{missing.Option.Name} needs {FindRow(missing.Option.Name)?.Needs ?? "a value"}";
        return e.Message;
    }

    // ---------------- row makers: each says how its values are read and what is refused ----------------

    static Row<bool> Flag(string name, string help, Action<RunOptions, bool> set)
    {
        var option = new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero };
        return new Row<bool>(option, false, set);
    }

    /// <param name="check">Refuses a given value: returns why (said after "--name: "), or null when it is fine.</param>
    static Row<string?> Text(string name, string valueName, string help, string? def, string what, Action<RunOptions, string?> set,
        Func<string, string?>? check = null)
    {
        var option = new Option<string?>(name)
        {
            Description = WithDefault(help, def),
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                var s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (s.Length == 0) r.AddError($"{name} needs {what}");
                else if (check?.Invoke(s) is { } why) r.AddError($"{name}: {why}");
                return s;
            },
        };
        return new Row<string?>(option, def, set) { Needs = what };
    }

    static Row<int> Whole(string name, string help, int def, int min, int max, string what, Action<RunOptions, int> set)
    {
        bool ranged = min != int.MinValue || max != int.MaxValue;
        string range = ranged ? $" from {min} to {max}" : "";
        var option = new Option<int>(name)
        {
            Description = WithDefault(ranged ? $"{help}, {min} to {max}" : help, def.ToString(CultureInfo.InvariantCulture)),
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) { r.AddError($"{name} needs {what}"); return def; }
                var s = r.Tokens[^1].Value;
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                { r.AddError($"{name}: '{s}' is not {what}{range}"); return def; }
                return n;
            },
        };
        return new Row<int>(option, def, set) { Needs = what };
    }

    static Row<float?> Seconds(string name, string help, Action<RunOptions, float?> set)
    {
        var option = new Option<float?>(name)
        {
            Description = help,
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) { r.AddError($"{name} needs a number of seconds"); return null; }
                var s = r.Tokens[^1].Value;
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !float.IsFinite(sec) || sec <= 0)
                { r.AddError($"{name}: '{s}' is not a positive number of seconds"); return null; }
                return sec;
            },
        };
        return new Row<float?>(option, null, set) { Needs = "a number of seconds" };
    }

    static Row<(int W, int H)> Size(string name, string help, (int W, int H) def, int min, int max, Action<RunOptions, (int W, int H)> set)
    {
        var option = new Option<(int W, int H)>(name)
        {
            Description = WithDefault(help, $"{def.W}x{def.H}"),
            HelpName = "WxH",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                var s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (TryParseSize(s, min, max, out var w, out var h)) return (w, h);
                r.AddError($"{name}: '{s}' is not a size like {def.W}x{def.H}, each side from {min} to {max}");
                return def;
            },
        };
        return new Row<(int W, int H)>(option, def, set) { Needs = $"a size like {def.W}x{def.H}" };
    }

    static bool TryParseSize(string s, int min, int max, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out h)
            && w >= min && w <= max && h >= min && h <= max;
    }
}
