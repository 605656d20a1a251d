using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Many seeded autoplayed games in one process, side by side on threads: each game is its own session with its
/// own world and its own settings in memory, so nothing is shared but the content files on disk.
/// A scene batch plays each seed's first attempt at the scene; a campaign batch plays from the boot card on.
/// </summary>
public sealed class BalanceBatch
{
    /// <summary>One seed's game.</summary>
    public sealed class SeedGame
    {
        public int Seed;
        /// <summary>"win", "loss" or "unfinished" (the time ran out).</summary>
        public string Result = "unfinished";
        public float GameTime;
        public int SquadLevel;
        public int Picks;
        public int UnitsLost;
        public int Levels;
        public int Errors;
        /// <summary>Why the game did not run, when it did not.</summary>
        public string? Problem;
        /// <summary>Each attempt at a level, in order: its scene, "win", "loss" or "unfinished", and its game time.</summary>
        public List<(string Name, string Result, float GameTime)> Attempts = new();
    }

    /// <summary>Mean and population spread of one figure over the seeds.</summary>
    public readonly record struct Spread(double Mean, double Sd, double Min, double Max)
    {
        public static Spread Of(IReadOnlyList<double> xs)
        {
            if (xs.Count == 0) return default;
            double mean = 0, min = double.MaxValue, max = double.MinValue;
            foreach (var x in xs) { mean += x; min = Math.Min(min, x); max = Math.Max(max, x); }
            mean /= xs.Count;
            double v = 0;
            foreach (var x in xs) v += (x - mean) * (x - mean);
            return new Spread(mean, Math.Sqrt(v / xs.Count), min, max);
        }
    }

    public string? ContentRoot;
    /// <summary>The scene to play, or null for the campaign from the boot card.</summary>
    public string? Scene;
    public int FirstSeed = 1;
    public int Count = 1;
    /// <summary>Games run at once; 0 uses every core.</summary>
    public int Jobs;
    /// <summary>Game time each game may take at most.</summary>
    public float Seconds = 1800f;
    /// <summary>Stored settings every game starts from (each in its own store in memory), e.g. a raised boss level.</summary>
    public IReadOnlyDictionary<string, string>? StartSettings;

    public IReadOnlyList<SeedGame> Games => _games;
    public double WallSeconds { get; private set; }
    public int JobsUsed { get; private set; }
    public double GamesPerSecond => WallSeconds > 0 ? _games.Length / WallSeconds : 0;
    /// <summary>Times a thread of the batch waited for a lock another held: shared state that keeps games from scaling.</summary>
    public long LockContentions { get; private set; }
    /// <summary>Processor time of the whole process over the batch, to compare with the wall time.</summary>
    public double CpuSeconds { get; private set; }

    SeedGame[] _games = [];

    /// <summary>Plays every seed; <paramref name="finished"/> is called (from any thread) as each game ends, with the count so far.</summary>
    public void Run(Action<int>? finished = null)
    {
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        _games = new SeedGame[Math.Max(0, Count)];
        JobsUsed = Jobs > 0 ? Jobs : Environment.ProcessorCount;
        int done = 0;
        long contentions = Monitor.LockContentionCount;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, _games.Length, new ParallelOptions { MaxDegreeOfParallelism = JobsUsed }, i =>
        {
            _games[i] = Play(FirstSeed + i);
            finished?.Invoke(Interlocked.Increment(ref done));
        });
        WallSeconds = watch.Elapsed.TotalSeconds;
        LockContentions = Monitor.LockContentionCount - contentions;
        CpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
    }

    SeedGame Play(int seed)
    {
        var game = new SeedGame { Seed = seed };
        var store = new KeyValueStore();
        if (StartSettings != null) foreach (var (k, v) in StartSettings) store.SetString(k, v);
        var session = GameSession.Create(ContentRoot, seed, store);
        // Every core already runs a game: the shared path worker would only make them queue.
        BsGridPathFinder.SearchOnFrameThread(session.World);
        var scene = Scene ?? GameSession.FirstScene;
        if (!session.SceneExists(scene) || !session.LoadScene(scene))
        {
            game.Problem = $"scene '{scene}' could not be built";
            game.Errors = session.World.ErrorCount;
            return game;
        }
        var campaign = session.EnableAutoplay().Object.Get<AutoCampaign>()!;
        campaign.QuitWhenDone = true;
        var world = session.World;
        float end = world.Time.Time + Seconds;
        float endReal = world.Time.RealTime + Seconds * 10f + 10f;
        while (world.Time.Time < end && !world.IsQuitting && world.Time.RealTime < endReal)
        {
            // A scene batch measures the scene alone: the next level or a retry is another question.
            if (Scene != null && campaign.Played.Count > 0 && campaign.Played[0].Result != null) break;
            world.Step(GameSession.HeadlessStep);
        }
        world.Quit();
        var played = campaign.Played;
        game.Levels = played.Count;
        foreach (var l in played)
        {
            game.UnitsLost += l.UnitsLost;
            game.SquadLevel = Math.Max(game.SquadLevel, l.SquadLevel);
            game.Attempts.Add((l.Name, l.Result is bool w ? (w ? "win" : "loss") : "unfinished", l.GameTime));
        }
        game.Picks = session.AutoPlayer?.Picks ?? 0;
        if (Scene != null)
        {
            var first = played.Count > 0 ? played[0] : null;
            game.Result = first?.Result is bool won ? (won ? "win" : "loss") : "unfinished";
            game.GameTime = first?.GameTime ?? 0;
        }
        else
        {
            game.Result = !campaign.IsDone ? "unfinished" : campaign.Outcome == "campaign won" ? "win" : "loss";
            foreach (var l in played) game.GameTime += l.GameTime;
        }
        Log.Flush(world);
        game.Errors = world.ErrorCount;
        return game;
    }

    public int CountOf(string result)
    {
        int n = 0;
        foreach (var g in _games) if (g.Result == result) n++;
        return n;
    }

    /// <summary>Wins over decided games (a game whose time ran out counts for neither).</summary>
    public double WinRate
    {
        get
        {
            int wins = CountOf("win"), decided = wins + CountOf("loss");
            return decided == 0 ? 0 : (double)wins / decided;
        }
    }

    Spread SpreadOf(Func<SeedGame, double> figure, string? result = null)
    {
        var xs = new List<double>();
        foreach (var g in _games) if (g.Problem == null && (result == null || g.Result == result)) xs.Add(figure(g));
        return Spread.Of(xs);
    }

    public Spread GameTimeOf(string? result = null) => SpreadOf(g => g.GameTime, result);

    static string F(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    public const string CsvHeader = "seed,result,gameTime,squadLevel,picks,unitsLost,levels,errors";

    public string ToCsv()
    {
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var g in _games)
            sb.Append(g.Seed.ToString(CultureInfo.InvariantCulture)).Append(',').Append(g.Problem == null ? g.Result : "failed").Append(',')
              .Append(F(Math.Round(g.GameTime, 2))).Append(',').Append(g.SquadLevel).Append(',').Append(g.Picks).Append(',')
              .Append(g.UnitsLost).Append(',').Append(g.Levels).Append(',').Append(g.Errors).Append('\n');
        return sb.ToString();
    }

    public string ToJson()
    {
        var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("scene", Scene ?? "campaign");
            j.WriteNumber("games", _games.Length);
            j.WriteNumber("firstSeed", FirstSeed);
            j.WriteNumber("seconds", Seconds);
            j.WriteNumber("wins", CountOf("win"));
            j.WriteNumber("losses", CountOf("loss"));
            j.WriteNumber("unfinished", CountOf("unfinished"));
            j.WriteNumber("winRate", Math.Round(WinRate, 4));
            WriteSpread(j, "gameTime", GameTimeOf());
            WriteSpread(j, "gameTimeWon", GameTimeOf("win"));
            WriteSpread(j, "gameTimeLost", GameTimeOf("loss"));
            WriteSpread(j, "squadLevel", SpreadOf(g => g.SquadLevel));
            WriteSpread(j, "picks", SpreadOf(g => g.Picks));
            WriteSpread(j, "unitsLost", SpreadOf(g => g.UnitsLost));
            WriteLevels(j);
            j.WriteNumber("jobs", JobsUsed);
            j.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            j.WriteNumber("gamesPerSecond", Math.Round(GamesPerSecond, 3));
            j.WriteNumber("cpuSeconds", Math.Round(CpuSeconds, 3));
            j.WriteNumber("lockContentions", LockContentions);
            j.WriteNumber("gcCollections", GC.CollectionCount(0));
            j.WriteStartArray("seeds");
            foreach (var g in _games)
            {
                j.WriteStartObject();
                j.WriteNumber("seed", g.Seed);
                j.WriteString("result", g.Result);
                j.WriteNumber("gameTime", Math.Round(g.GameTime, 2));
                j.WriteNumber("squadLevel", g.SquadLevel);
                j.WriteNumber("picks", g.Picks);
                j.WriteNumber("unitsLost", g.UnitsLost);
                j.WriteNumber("levels", g.Levels);
                j.WriteNumber("errors", g.Errors);
                if (g.Problem != null) j.WriteString("problem", g.Problem);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Per level, over every seed: how often it was reached and won at the first try, its attempts and their times.</summary>
    void WriteLevels(Utf8JsonWriter j)
    {
        var names = new List<string>();
        foreach (var g in _games) foreach (var a in g.Attempts) if (!names.Contains(a.Name)) names.Add(a.Name);
        j.WriteStartArray("levels");
        foreach (var name in names)
        {
            int reached = 0, firstTry = 0, wins = 0, losses = 0, unfinished = 0;
            var won = new List<double>();
            var lost = new List<double>();
            foreach (var g in _games)
            {
                bool first = true;
                foreach (var a in g.Attempts)
                {
                    if (a.Name != name) continue;
                    if (first) { reached++; if (a.Result == "win") firstTry++; first = false; }
                    if (a.Result == "win") { wins++; won.Add(a.GameTime); }
                    else if (a.Result == "loss") { losses++; lost.Add(a.GameTime); }
                    else unfinished++;
                }
            }
            j.WriteStartObject();
            j.WriteString("name", name);
            j.WriteNumber("reached", reached);
            j.WriteNumber("wonFirstTry", firstTry);
            j.WriteNumber("wins", wins);
            j.WriteNumber("losses", losses);
            j.WriteNumber("unfinished", unfinished);
            j.WriteNumber("winRate", wins + losses == 0 ? 0 : Math.Round((double)wins / (wins + losses), 4));
            WriteSpread(j, "gameTimeWon", Spread.Of(won));
            WriteSpread(j, "gameTimeLost", Spread.Of(lost));
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    static void WriteSpread(Utf8JsonWriter j, string name, Spread s)
    {
        j.WriteStartObject(name);
        j.WriteNumber("mean", Math.Round(s.Mean, 3));
        j.WriteNumber("sd", Math.Round(s.Sd, 3));
        j.WriteNumber("min", Math.Round(s.Min, 3));
        j.WriteNumber("max", Math.Round(s.Max, 3));
        j.WriteEndObject();
    }
}
