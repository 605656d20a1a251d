/*
 * Turns a command line into one run of the game and a process exit code. Main answers help,
 * content check and batch requests itself or passes them on, then sets up the log around Run,
 * which does the playing. Run settles the options, builds the session and its scene, starts
 * playback or recording, plays headless or in a window, and finally judges the playback and writes
 * the report. The one options object is passed throughout and a replay overwrites parts of it, so
 * the replay has to be loaded before the session, scene and window read them.
 */
using System.Runtime.CompilerServices;
using CrystalSquad.Game;
using CrystalSquad.Platform;

[assembly: InternalsVisibleTo("CrystalSquad.Tests")]
[assembly: InternalsVisibleTo("CrystalSquad.Bench")]

namespace CrystalSquad.Desktop;

/// <summary>The desktop entry point: command line, log file, the session, then a window or a headless run.</summary>
public static class Program
{
    /// <summary>The folder under the user's config folder that holds this game's settings.</summary>
    public const string AppFolder = "crystal-squad";
    /// <summary>
    /// Scripts can tell the cases apart: 2 covers a bad option, content folder, replay or scene
    /// name, found before play; 1 covers a scene that would not build, a playback that differed, or
    /// content problems; 3 means a window was wanted without a display.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitBadCommandLine = 2, ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("CrystalSquad: " + error);
            Console.Error.WriteLine("Run with --help for the options.");
            return ExitBadCommandLine;
        }
        // Help comes before the folder check, so it still prints when --content names a missing
        // folder.
        if (options.ShowHelp) { Console.WriteLine(CommandLine.Usage); return ExitOk; }
        if (options.ContentRoot != null && !Directory.Exists(options.ContentRoot))
        {
            Console.Error.WriteLine($"CrystalSquad: --content: no folder '{options.ContentRoot}'");
            return ExitBadCommandLine;
        }

        // Both return before the log file is opened, so neither touches the file at LogPath here.
        if (options.CheckContent) return CheckContent(options);
        if (options.Batch > 0) return BatchCommand.Run(options);

        StderrLog? stderrLog = null;
        if (options.ReportToStdout)
        {
            // Standard output carries the report alone; the log goes to standard error.
            Log.ToConsole = false;
            // The instance is kept so that the finally block removes this same sink; it stays
            // null, and nothing is removed, when the report does not go to standard output.
            Log.AddSink(stderrLog = new StderrLog());
        }
        // A log that cannot be opened costs only the file: the four exception types that bad paths
        // and denied access raise are caught, and the run goes on.
        try { Log.OpenFile(options.LogPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CrystalSquad: the log file {options.LogPath} cannot be written ({e.Message}); logging to the console only");
        }

        // Run has many early returns and may throw; the finally closes the log on each of those
        // ways out, while an exception still travels on to the caller.
        try
        {
            return Run(options);
        }
        finally
        {
            Log.CloseFile();
            if (stderrLog != null) Log.RemoveSink(stderrLog);
        }
    }

    static int Run(RunOptions options)
    {
        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            replay = Replay.Load(options.ReplayPath, out var replayError);
            if (replay == null) { Console.Error.WriteLine("CrystalSquad: --replay: " + replayError); return ExitBadCommandLine; }
            // The replay says how its run started; the command line's own choices of these are set aside.
            options.Seed = replay.Seed;
            options.Scene = replay.Scene;
            options.Autoplay = replay.Autoplay;
            options.Debug = replay.Debug;
            // The first recorded input gives the screen size the run was played at; a replay with
            // no inputs leaves the command line's size in place.
            if (replay.Inputs.Count > 0) (options.Width, options.Height) = (replay.Inputs[0].Input.ScreenWidth, replay.Inputs[0].Input.ScreenHeight);
        }
        var session = GameSession.Create(options.ContentRoot, options.Seed, new KeyValueStore(options.SettingsPath ?? KeyValueStore.DefaultPath(AppFolder)));
        if (replay != null && session.ReplayProblem(replay) is { } refused)
        {
            Console.Error.WriteLine($"CrystalSquad: --replay: {options.ReplayPath}: {refused}");
            return ExitBadCommandLine;
        }
        // Set after the replay has had its say, so a replay recorded with debug on gets the debug
        // keys even when the command line left them off.
        BsUi.DebugKeys = options.Debug;
        if (session.SceneNameProblem(options.Scene) is { } badScene)
        {
            Console.Error.WriteLine($"CrystalSquad: --scene: '{options.Scene}' is {badScene}, not a scene name");
            return ExitBadCommandLine;
        }
        if (!session.SceneExists(options.Scene))
        {
            var root = session.World.Content.Root;
            string known = root == null ? "no content folder was found (use --content DIR)"
                : "scenes in " + root + ": " + string.Join(", ", session.World.Content.SceneNames());
            Console.Error.WriteLine($"CrystalSquad: unknown scene '{options.Scene}'; {known}");
            return ExitBadCommandLine;
        }
        // Asked before the scene is built, so a machine without a display is turned away without
        // that work; headless runs skip the question.
        if (!options.Headless && !WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return ExitNoDisplay;
        }
        Log.Info($"Crystal Squad: scene {options.Scene}, seed {options.Seed}, {(options.Headless ? "headless" : "window")}, content {session.World.Content.Root}");
        // Scene code may ask for the screen while it is built, before any window exists.
        session.World.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        if (!session.LoadScene(options.Scene))
        {
            Console.Error.WriteLine($"CrystalSquad: scene '{options.Scene}' could not be built; see the log");
            return ExitFailed;
        }
        // The stress spawners search the world for a camera or level master, so they follow
        // LoadScene. The groups go first because they add a camera when the scene has none, and
        // the scenery and units then centre on where it looks.
        if (options.Stress > 0) StressGroups.Spawn(session.World, options.Stress);
        if (options.StressScenery > 0) StressGroups.SpawnScenery(session.World, options.StressScenery);
        if (options.Autoplay)
        {
            session.EnableAutoplay();
            // A headless run ends when the autoplayer is through; a window stays on the boot card.
            session.AutoCampaign!.QuitWhenDone = options.Headless;
        }
        if (options.StressUnits > 0) StressUnits.Spawn(session.World, options.StressUnits);
        if (options.StressTexts > 0) StressTexts.Spawn(session.World, options.StressTexts);

        // One or the other: a run that plays a replay back is not recorded again, so it cannot
        // overwrite the file at the default path.
        if (replay != null) session.StartPlayback(replay);
        else StartRecording(session, options.RecordPath ?? RunOptions.DefaultReplayPath);

        int code;
        if (options.Headless)
        {
            // Headless makes no raylib call at all: it runs on machines without any graphics.
            float seconds = options.Seconds ?? (replay != null ? float.PositiveInfinity : RunOptions.DefaultHeadlessSeconds);
            int frames = session.RunHeadless(seconds);
            session.World.Quit();
            Log.Info($"Headless: {frames} frames, {session.World.Time.Time:0.00} s of game time");
            code = ExitOk;
        }
        else code = WindowHost.Run(session, options);
        session.StopRecording();
        if (session.Playback is { } playback)
        {
            var verdict = playback.Describe();
            Log.Info(verdict);
            Console.Error.WriteLine("CrystalSquad: " + verdict);
            // A difference turns success into failure, 0 into 1, but a code that already reports
            // something else is kept.
            if (playback.FirstDifferentTick != null && code == ExitOk) code = ExitFailed;
        }

        // The `or` joins the two codes inside the pattern, so this reads as (0 or 1) and a path
        // given: a failed playback still gets its report, while a window run that returned 3 does
        // not.
        if (code is ExitOk or ExitFailed && options.ReportPath != null) WriteReport(session, options.ReportPath);
        return code;
    }

    /// <summary>Every run keeps its replay; a file that cannot be written costs the replay, not the run.</summary>
    static void StartRecording(GameSession session, string path)
    {
        try
        {
            // Made absolute first: a bare name such as "run.bin" has an empty directory part,
            // which CreateDirectory rejects.
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            // Unbuffered: the writer hands over whole records at each state hash, so a crash keeps the run so far.
            var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            // The stream is not disposed here because the session goes on writing to it after this
            // method returns, until Run calls StopRecording.
            session.StartRecording(file);
            Log.Info($"Recording the replay to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Replay {path} could not be written: {e.Message}");
        }
    }

    /// <summary>The content check's lines alone go to standard output; a count to standard error.</summary>
    static int CheckContent(RunOptions options)
    {
        // A folder given by --content was already checked in Main, so only the default search can
        // come back null.
        var root = options.ContentRoot ?? ContentStore.FindDefaultRoot();
        if (root == null) { Console.Error.WriteLine("CrystalSquad: --check-content: no content folder was found (use --content DIR)"); return ExitBadCommandLine; }
        // Log lines on the console would mix with the check's own lines on standard output.
        Log.ToConsole = false;
        var check = new ContentCheck();
        int problems = check.Run(root, Console.Out);
        Console.Out.Flush();
        Console.Error.WriteLine($"Content check of {Path.GetFullPath(root)}: {problems} problem{(problems == 1 ? "" : "s")} in {check.Scenes} scenes, " +
            $"{check.Templates} templates, {check.Records} records, {check.Trees} trees, {check.Grids} grids, {check.Clips} clips, {check.Pictures} pictures");
        return problems == 0 ? ExitOk : ExitFailed;
    }

    static void WriteReport(GameSession session, string path)
    {
        var json = session.BuildReportJson();
        // A path of "-" means standard output, and no folder or file is made.
        if (path == "-") { Console.Out.WriteLine(json); Console.Out.Flush(); return; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(path, json + Environment.NewLine);
            Log.Info($"Report {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed write is only logged; the exit code Run has settled on stays as it was.
            Log.Error($"Report {path} could not be written: {e.Message}");
        }
    }

    sealed class StderrLog : ILogSink
    {
        /// <summary>
        /// Only errors get a prefix; the other levels pass through unchanged, so they look alike
        /// here.
        /// </summary>
        public void Write(LogLevel level, string line) => Console.Error.WriteLine(level == LogLevel.Error ? "ERROR " + line : line);
    }
}
