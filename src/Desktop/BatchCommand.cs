using CrystalSquad.Game;
using CrystalSquad.Platform;
using ScottPlot;
using Spectre.Console;

namespace CrystalSquad.Desktop;

/// <summary>
/// --batch: many autoplayed games in this process, a progress bar on the terminal, then batch.csv, batch.json
/// and a chart of the outcomes in the output folder.
/// </summary>
public static class BatchCommand
{
    /// <summary>Game time a batch game may take when --seconds is not given: long enough for the whole campaign.</summary>
    public const float DefaultSeconds = 1800f;

    public static int Run(RunOptions options)
    {
        var batch = new BalanceBatch
        {
            ContentRoot = options.ContentRoot,
            // The boot card is the campaign's start: no scene given means the whole campaign.
            Scene = options.Scene == GameSession.FirstScene ? null : options.Scene,
            FirstSeed = options.Seed,
            Count = options.Batch,
            Jobs = options.Jobs,
            Seconds = options.Seconds ?? DefaultSeconds,
            StartSettings = StartFrom(options.SettingsPath),
        };
        var probe = GameSession.Create(options.ContentRoot, options.Seed);
        if (!probe.SceneExists(options.Scene))
        {
            Console.Error.WriteLine($"CrystalSquad: --scene: '{options.Scene}' is {probe.SceneNameProblem(options.Scene) ?? "not a scene of the content"}");
            return Program.ExitBadCommandLine;
        }

        // The games' own lines go to the log file only: on the terminal they would tear the progress bar.
        Log.ToConsole = false;
        try { Log.OpenFile(options.LogPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CrystalSquad: the log file {options.LogPath} cannot be written ({e.Message})");
        }
        try
        {
            Play(batch);
            return Write(batch, options.BatchOut);
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>The values of a given --settings file, which every game copies into its own store; the file itself is never written.</summary>
    static Dictionary<string, string>? StartFrom(string? path)
    {
        if (path == null) return null;
        var file = new KeyValueStore(path);
        var values = new Dictionary<string, string>();
        foreach (var k in file.Keys) if (file.GetString(k) is { } v) values[k] = v;
        return values;
    }

    static void Play(BalanceBatch batch)
    {
        string what = $"{batch.Count} games of {batch.Scene ?? "the campaign"}";
        var console = AnsiConsole.Console;
        if (console.Profile.Capabilities.Interactive)
        {
            console.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask(what, maxValue: batch.Count);
                    batch.Run(_ => task.Increment(1));
                });
            return;
        }
        // Not a terminal (CI, a pipe): a plain line every tenth of the batch instead of a redrawn bar.
        Console.WriteLine(what + ":");
        int step = Math.Max(1, batch.Count / 10);
        batch.Run(n => { if (n % step == 0 || n == batch.Count) Console.WriteLine($"  {n}/{batch.Count} games"); });
    }

    static int Write(BalanceBatch batch, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "batch.csv"), batch.ToCsv());
            File.WriteAllText(Path.Combine(folder, "batch.json"), batch.ToJson() + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CrystalSquad: --batch-out: {folder} cannot be written ({e.Message})");
            return Program.ExitFailed;
        }
        string chart = Path.Combine(folder, "batch.png");
        if (!DrawChart(batch, chart, out var why)) Console.Error.WriteLine($"CrystalSquad: the chart {chart} could not be drawn ({why})");

        var t = batch.GameTimeOf();
        var table = new Table().AddColumns("games", "won", "lost", "unfinished", "win rate", "game time (s)", "games/s");
        table.AddRow(batch.Games.Count.ToString(), batch.CountOf("win").ToString(), batch.CountOf("loss").ToString(),
            batch.CountOf("unfinished").ToString(), $"{batch.WinRate:P0}", $"{t.Mean:0.0} ± {t.Sd:0.0}",
            $"{batch.GamesPerSecond:0.00} ({batch.JobsUsed} at once)");
        AnsiConsole.Write(table);
        AnsiConsole.MarkupLineInterpolated($"Wrote {Path.GetFullPath(folder)}/batch.csv, batch.json, batch.png");
        int failed = 0;
        foreach (var g in batch.Games) if (g.Problem != null) failed++;
        return failed == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    /// <summary>The spread of game times, one bar colour per outcome, as a PNG; false (with why) when it cannot be drawn.</summary>
    public static bool DrawChart(BalanceBatch batch, string path, out string? why)
    {
        why = null;
        try
        {
            var plot = new Plot();
            // The stock font name may not exist on a bare Linux machine; DejaVu comes with the deps script.
            plot.Font.Set("DejaVu Sans");
            double lo = double.MaxValue, hi = 0;
            foreach (var g in batch.Games) { lo = Math.Min(lo, g.GameTime); hi = Math.Max(hi, g.GameTime); }
            const int bins = 20;
            if (batch.Games.Count == 0) lo = 0;
            double width = Math.Max(hi - lo, 1) / bins;
            (string Result, string Label, ScottPlot.Color Colour)[] kinds =
                [("win", "won", Colors.SeaGreen), ("loss", "lost", Colors.IndianRed), ("unfinished", "unfinished", Colors.Gray)];
            var bars = new List<Bar>();
            for (int k = 0; k < kinds.Length; k++)
            {
                var counts = new int[bins];
                foreach (var g in batch.Games)
                    if (g.Result == kinds[k].Result) counts[Math.Min(bins - 1, (int)((g.GameTime - lo) / width))]++;
                for (int b = 0; b < bins; b++)
                {
                    if (counts[b] == 0) continue;
                    bars.Add(new Bar
                    {
                        Position = lo + (b + 0.2 + 0.3 * k) * width, Value = counts[b], Size = width * 0.3,
                        FillColor = kinds[k].Colour, LineWidth = 0,
                    });
                }
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"{kinds[k].Label} ({batch.CountOf(kinds[k].Result)})", FillColor = kinds[k].Colour });
            }
            plot.Add.Bars(bars);
            plot.Legend.IsVisible = true;
            plot.Legend.Alignment = Alignment.UpperRight;
            // Counts of games: whole-number ticks only.
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
            plot.Title($"{batch.Scene ?? "Campaign"}: {batch.Games.Count} games, win rate {batch.WinRate:P0}");
            plot.XLabel("game time (s)");
            plot.YLabel("games");
            plot.Axes.Margins(bottom: 0);
            plot.SavePng(path, 800, 480);
            return true;
        }
        catch (Exception e)
        {
            // Drawing is a nicety: the CSV and JSON are already written.
            why = e.Message;
            return false;
        }
    }
}
