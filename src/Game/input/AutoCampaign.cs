using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The autoplayer's way through the campaign, apart from its steering: it presses PLAY on the boot card, takes
/// "Next level" after a win, retries a lost level a few times, and stops on the boot card once the boss level
/// is won (or it gave up). It presses the windows' own buttons, after a short think as a player would, and
/// keeps a line per level played for the end-of-run report.
/// </summary>
public sealed class AutoCampaign : Component, IFrameHook
{
    /// <summary>Retries of one lost level before the autoplayer goes back to the menu and stops.</summary>
    [Authored] public int Retries = 2;
    /// <summary>Real seconds between a window showing and the press.</summary>
    [Authored] public float Think = 0.5f;
    /// <summary>Ends the run once the autoplayer stops (headless runs), instead of idling on the boot card.</summary>
    public bool QuitWhenDone;

    /// <summary>One attempt at a level: its scene, how it ended (null while playing or when left) and its game time.</summary>
    public sealed class PlayedLevel
    {
        public string Name = "";
        public bool? Result;
        public float GameTime;
        /// <summary>The squad's level (one-based) when the attempt was last seen.</summary>
        public int SquadLevel;
        /// <summary>Squad units that died in this attempt.</summary>
        public int UnitsLost;
        internal float Start;
    }

    public IReadOnlyList<PlayedLevel> Played => _played;
    /// <summary>Set once the autoplayer has stopped on the boot card.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Why it stopped: "campaign won" or "gave up on SCENE".</summary>
    public string Outcome { get; private set; } = "";

    readonly List<PlayedLevel> _played = new();
    BattleSceneLevelMaster? _master;
    Initialize? _boot;
    PlayedLevel? _current;
    bool _lookUp = true;
    /// <summary>What has been answered already, so each window is pressed once.</summary>
    object? _answered;
    UiButton? _press;
    float _pressAt;
    string _lostScene = "";
    int _lossesInARow;
    bool _finished;
    BsUi? _hud;
    UnitGroup? _squad;
    EventsSubscriber<AutoCampaign>? _subscriber;

    protected override void OnCreate()
    {
        World.SceneLoaded += OnSceneLoaded;
        _subscriber = new EventsSubscriber<AutoCampaign>(this);
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(OnUnitDeath);
    }

    protected override void OnDestroyed()
    {
        World.SceneLoaded -= OnSceneLoaded;
        _subscriber?.Destroy();
    }

    void OnUnitDeath(GameSceneLevelUnitDeathEvent e)
    {
        if (_current == null || _current.Result != null || _squad == null || e.Unit.Team == null) return;
        if (e.Unit.Team == _squad.Team) _current.UnitsLost++;
    }

    // PERF: the scene is searched only after a load, not every frame.
    void OnSceneLoaded(string _) => _lookUp = true;

    public void OnFrame()
    {
        if (_lookUp) LookUp();
        if (_press != null) { PressWhenDue(); return; }
        if (IsDone) return;
        if (_master.Exists()) FollowLevel();
        else if (_boot.Exists()) AtBootCard();
    }

    void LookUp()
    {
        _lookUp = false;
        _boot = World.FindFirst<Initialize>();
        _hud = World.FindFirst<BsUi>();
        _squad = World.FindFirst<UnitGroup>();
        var master = World.FindFirst<BattleSceneLevelMaster>();
        if (master == _master) return;
        _master = master;
        if (master == null) return;
        _current = new PlayedLevel { Name = World.SceneName, Start = World.Time.Time };
        _played.Add(_current);
        Object.Get<AutoPlayer>()?.ForgetScene();
    }

    void FollowLevel()
    {
        if (_current != null && _current.Result == null)
        {
            _current.GameTime = World.Time.Time - _current.Start;
            if (_hud.Exists()) _current.SquadLevel = _hud!.Level + 1;
            if (_master!.Result is bool r) _current.Result = r;
        }
        var result = WindowManager.Of(World)?.Get<WindowResult>();
        if (result == null || result.Win is not bool win || !result.IsCurrent || _answered == _master) return;
        _answered = _master;
        if (win)
        {
            _lossesInARow = 0;
            _finished = result.NextScene == Campaign.MenuScene;
            if (_finished) Outcome = "campaign won";
            PressSoon(result.NextButton, "next level");
            return;
        }
        if (World.SceneName != _lostScene) { _lostScene = World.SceneName; _lossesInARow = 0; }
        _lossesInARow++;
        if (_lossesInARow <= Retries) { PressSoon(result.RetryButton, "retry"); return; }
        _finished = true;
        Outcome = "gave up on " + World.SceneName;
        PressSoon(result.MenuButton, "menu");
    }

    void AtBootCard()
    {
        if (_answered == _boot) return;
        _answered = _boot;
        if (_finished)
        {
            IsDone = true;
            Log.Info($"Autoplayer: {Outcome}, {_played.Count} levels played; it stops on the boot card");
            if (QuitWhenDone) World.Quit();
            return;
        }
        PressSoon(_boot!.StartButton, "PLAY");
    }

    void PressSoon(UiButton? button, string what)
    {
        if (button == null)
        {
            Log.Error($"Autoplayer: the {what} button is missing in {World.SceneName}; it stops");
            IsDone = true;
            if (QuitWhenDone) World.Quit();
            return;
        }
        _press = button;
        _pressAt = World.Time.RealTime + Think;
    }

    void PressWhenDue()
    {
        if (World.Time.RealTime < _pressAt) return;
        var b = _press!;
        _press = null;
        // A window closed meanwhile (a scene load, the player) is simply not pressed.
        if (b.Exists() && b.Object.ActiveInHierarchy && b.Interactable) b.Click();
    }
}
