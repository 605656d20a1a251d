using System.Text;
using System.Text.Json;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// One run of the game, in a window or headless: the world, the content and its data records, the seed.
/// Hosts create it, step it and ask it for the end-of-run report.
/// </summary>
public sealed partial class GameSession
{
    public readonly World World;
    public readonly int Seed;
    public readonly DataRegistry Data;
    /// <summary>The scene a plain start boots into.</summary>
    public const string DefaultScene = "Initialize";

    GameSession(World world, int seed, DataRegistry data) { World = world; Seed = seed; Data = data; }

    /// <summary>
    /// Makes a world over the content folder (found next to the binary when null), loads the data records and
    /// installs the game's services; <paramref name="storage"/> keeps the settings (in memory when null).
    /// Records named in <paramref name="standIns"/> are read from the JSON texts given there instead of the content's.
    /// </summary>
    public static GameSession Create(string? contentRoot = null, int seed = 1, KeyValueStore? storage = null,
        IReadOnlyDictionary<string, string>? standIns = null)
    {
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        var content = new ContentStore(contentRoot ?? ContentStore.FindDefaultRoot());
        if (content.Root == null) Log.Error("No content folder found; only code-made scenes will run");
        var data = content.Root == null ? new DataRegistry() : DataRegistry.Load(content, standIns: standIns);
        content.Assets = data;
        var world = new World(content, seed);
        if (storage != null) world.Storage = storage;
        GameServices.Install(world);
        return new GameSession(world, seed, data);
    }

    public bool LoadScene(string name) => World.LoadScene(name);
    public void Step(float dt) => World.Step(dt);
    public bool SceneExists(string name) => SceneNameProblem(name) == null && World.Content.Exists("Scenes/" + name + ".json");

    public const string ScenesFolderName = "the scenes folder";

    /// <summary>Null when <paramref name="name"/> names a file inside the scenes folder, else why not (absolute, climbing out, a link out).</summary>
    public string? SceneNameProblem(string name)
    {
        if (ContentPaths.CheckText(name, ScenesFolderName) is { } bad) return bad;
        if (World.Content.Root == null) return null;
        return World.Content.TryResolve("Scenes/" + name + ".json", out _, out var problem) ? null : problem;
    }

    /// <summary>Our own simple player, when one was asked for; it survives scene reloads.</summary>
    public AutoPlayer? AutoPlayer { get; private set; }

    /// <summary>The autoplayer's way through the campaign (the result windows, PLAY), when it plays.</summary>
    public AutoCampaign? AutoCampaign { get; private set; }

    /// <summary>Lets the autoplayer play (tests, headless runs, balance checks): the levels and the campaign's windows.</summary>
    public AutoPlayer EnableAutoplay()
    {
        if (AutoPlayer.Exists()) return AutoPlayer!;
        var o = World.CreateObject("AutoPlayer");
        o.KeepAcrossScenes = true;
        AutoPlayer = o.Add<AutoPlayer>();
        AutoCampaign = o.Add<AutoCampaign>();
        return AutoPlayer;
    }

    /// <summary>The level master of the loaded scene, if it has one.</summary>
    public BattleSceneLevelMaster? Master => World.FindFirst<BattleSceneLevelMaster>(true);

    /// <summary>The end-of-run report as JSON text.</summary>
    public string BuildReportJson()
    {
        var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("scene", World.SceneName);
            j.WriteNumber("seed", Seed);
            j.WriteNumber("frames", World.Time.FrameCount);
            j.WriteNumber("gameTime", Math.Round(World.Time.Time, 3));
            var master = Master;
            j.WriteStartArray("teams");
            if (master != null)
            {
                foreach (var team in master.Teams)
                {
                    if (team == null) continue;
                    int alive = 0; double health = 0;
                    foreach (var u in master.Units)
                    {
                        if (u.Team != team || u.State != EntityStateType.Alive || !u.Exists()) continue;
                        alive++;
                        var stats = u.GetModule<ModuleStatsController>(false);
                        if (stats != null) health += stats.StatController.GetStat(StatType.HealthCurrent);
                    }
                    j.WriteStartObject();
                    j.WriteNumber("number", team.Number);
                    j.WriteString("name", team.ObjectOrNull?.Name ?? "");
                    j.WriteNumber("alive", alive);
                    j.WriteNumber("health", Math.Round(health, 2));
                    j.WriteEndObject();
                }
            }
            j.WriteEndArray();
            var squad = World.FindFirst<UnitGroup>();
            var hud = World.FindFirst<BsUi>();
            if (squad != null || hud != null)
            {
                j.WriteStartObject("squad");
                if (hud != null)
                {
                    j.WriteNumber("level", hud.Level + 1);
                    j.WriteNumber("exp", hud.Exp);
                }
                if (squad != null)
                {
                    int alive = 0;
                    foreach (var u in squad.Units) if (u.IsAlive) alive++;
                    j.WriteNumber("unitsAlive", alive);
                    j.WriteString("leader", squad.Leader.Exists() ? squad.Leader!.Object.Name : "");
                }
                if (AutoPlayer.Exists()) j.WriteNumber("picks", AutoPlayer!.Picks);
                j.WriteEndObject();
            }
            if (master?.Result is bool r) j.WriteString("result", r ? "win" : "loss");
            else j.WriteNull("result");
            if (AutoCampaign.Exists()) WriteLevels(j, AutoCampaign!);
            j.WriteNumber("bossLevel", SettingsStore.Of(World).Load(SettingsKey.BossLevel));
            Log.Flush(World);
            j.WriteNumber("errors", World.ErrorCount);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteLevels(Utf8JsonWriter j, AutoCampaign campaign)
    {
        j.WriteStartArray("levels");
        foreach (var l in campaign.Played)
        {
            j.WriteStartObject();
            j.WriteString("name", l.Name);
            // A level left before its end (the run's time ran out) has no result yet.
            j.WriteString("result", l.Result is bool won ? (won ? "win" : "loss") : "unfinished");
            j.WriteNumber("gameTime", Math.Round(l.GameTime, 2));
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteString("campaign", campaign.IsDone ? campaign.Outcome : "playing");
    }

    // ---------------- host run support (desktop host and tests) ----------------

    /// <summary>The scene a plain start boots into.</summary>
    public const string FirstScene = DefaultScene;
    /// <summary>The fixed frame time of headless runs.</summary>
    public const float HeadlessStep = 1f / 60f;

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed or the game
    /// quits; returns the frames run. A game that stops its clock (time scale 0) is cut off after ten times the
    /// asked time in frames, with a log line, so a headless run always ends.
    /// </summary>
    public int RunHeadless(float seconds, float dt = HeadlessStep)
    {
        if (dt <= 0) dt = HeadlessStep;
        var clock = World.Time;
        float endGame = clock.Time + seconds;
        float endReal = clock.RealTime + seconds * 10f + 10f;
        int frames = 0;
        // A hair under the end so float drift cannot add a frame.
        while (clock.Time < endGame - dt * 0.01f && !World.IsQuitting && !ReplayEnded)
        {
            if (clock.RealTime >= endReal)
            {
                Log.Info($"Headless run stopped at {clock.Time:0.00} s of game time: the game clock stalled");
                break;
            }
            if (dt == HeadlessStep) Tick();
            else World.Step(dt);
            frames++;
        }
        return frames;
    }
}
