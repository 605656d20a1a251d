using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Base of the HUD's panels.</summary>
public abstract class BsUiPanel : Component
{
    public BattleSceneLevelMaster? master;
    public BsUi? ui;
    protected virtual void OnInit() { }
    protected virtual void OnStartLevel() { }
    /// <summary>
    /// Both fields are set before OnInit runs, so overrides can read them; the master may be null.
    /// </summary>
    public void Init(BattleSceneLevelMaster? mas, BsUi u) { master = mas; ui = u; OnInit(); }
    public void StartLevel() => OnStartLevel();
}

public sealed class BsUiJoystickPanel : BsUiPanel { }
public sealed class BsUiPortraitPanel : BsUiPanel { }

/// <summary>
/// The battle HUD: the start fade, unit bars, the squad's experience and level with its bar, the boss bar,
/// and the level-up window when a level is gained.
/// </summary>
public sealed class BsUi : Component, IFrameHook
{
    [Authored] Canvas? _canvas;
    [Authored] UiImage? _fade;
    [Authored] Template? _unitBarMonster, _unitBarPlayer, _unitBarNeutral;
    [Authored] SceneObject? _unitBarContainer;
    [Authored] List<UnitTag> _unitIgnore = new();
    [Authored] UiImage? _expBar;
    [Authored] UiText? _expTitle;
    [Authored] SceneObject? _bossBarTrans;
    [Authored] UiImage? _bossBar;
    [Authored] UiText? _bossTitle;
    [Authored] bool _showUnitBar = true;
    [Authored] List<BsUiPanel> _panels = new();
    EventsSubscriber<BsUi>? _subscriber;
    // PERF: bars made ahead for units in spawners' pools (see PrepareBars), waiting switched off out of the container.
    readonly Dictionary<Entity, (Template Template, SceneObject Bar)> _barsAhead = new();
    SceneObject? _barsAheadHolder;
    BattleSceneLevelMaster? _master;
    BsControllerInput? _selection;
    Routine? _fill;
    public int Exp;
    public int LevelWas;
    public int Level;
    /// <summary>The level up to which a level-up window has been offered; levels above it still owe a pick.</summary>
    public int LevelServed { get; private set; }
    /// <summary>Debug keys (P gives experience, V wins the level) work only when this is set (a debug run).</summary>
    public static bool DebugKeys;

    public Canvas? Canvas => _canvas;
    public BattleSceneLevelMaster? Master => _master;
    /// <summary>Shared by the bars and numbers that follow units: the camera's matrices made once a frame at most.</summary>
    public ScreenProjector Projector { get; } = new();
    public float ExpFill => _expBar?.FillAmount ?? 0;
    public string LevelText => _expTitle?.Text ?? "";
    public bool BossBarShown => _bossBarTrans?.Active ?? false;
    public SceneObject? UnitBarContainer => _unitBarContainer;

    List<int>? Table => ProviderManager.Of(World)?.Data?.DataExp?.Exp;

    protected override void OnCreate()
    {
        _canvas ??= Object.Get<Canvas>();
        // Switched on here so the level stays covered until OnLateStart fades it out.
        if (_fade != null) _fade.Object.Active = true;
        _subscriber = new EventsSubscriber<BsUi>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(OnStart);
        _subscriber.Subscribe<GameSceneLevelPreStartEvent>(OnPreStart);
        _subscriber.Subscribe<GameSceneLevelUnitInitializeEvent>(OnUnitInitialize);
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(_ => { });
        _subscriber.Subscribe<GameSceneLevelUnitChangeTeamEvent>(OnTeamChange);
        _subscriber.Subscribe<GameSceneLevelLateStartEvent>(OnLateStart);
        _subscriber.Subscribe<GameSceneLevelDropConsumeEvent>(OnDropConsume);
        if (_bossBarTrans != null) _bossBarTrans.Active = false;
        ShowLevel(1);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void OnPreStart(GameSceneLevelPreStartEvent e)
    {
        _master = e.Master;
        _selection = _master?.GetController<BsControllerInput>();
        foreach (var p in _panels) if (p.Exists() && p.Enabled) p.Init(_master, this);
    }

    void OnStart(GameSceneLevelStartEvent e)
    {
        foreach (var p in _panels) if (p.Exists()) p.StartLevel();
    }

    void OnLateStart(GameSceneLevelLateStartEvent e)
    {
        if (_fade == null) return;
        // The HUD may be destroyed during the delay or the fade, so the image is checked again
        // before it is switched off.
        World.Tweens.Fade(_fade, 0, 1f).SetDelay(2f).OnComplete(() => { if (_fade.Exists()) _fade.Object.Active = false; });
    }

    // ---- unit bars ----

    void OnUnitInitialize(GameSceneLevelUnitInitializeEvent e) => MakeBar(e.Unit);

    void OnTeamChange(GameSceneLevelUnitChangeTeamEvent e)
    {
        // The bar's template depends on the team, so the old bar is replaced rather than updated.
        // Leaving the loop right after the destroy avoids walking on through a child list that may
        // have changed.
        if (_unitBarContainer != null)
            foreach (var c in _unitBarContainer.Children)
            {
                var bar = c.Get<BsUnitBarUi>();
                if (bar != null && bar.Unit == e.Unit) { World.Destroy(c); break; }
            }
        MakeBar(e.Unit);
    }

    void MakeBar(Entity u)
    {
        if (!_showUnitBar || _unitBarContainer == null || HasNoBar(u.Data)) return;
        var template = BarTemplate(u.Team);
        var o = TakeBarAhead(u, template);
        if (o == null)
        {
            var proto = World.Content.LoadTemplate(template);
            if (proto == null) return;
            o = World.Instantiate(proto, parent: _unitBarContainer);
        }
        o.Get<BsUnitBarUi>()?.Init(u, _master?.Camera?.Camera);
    }

    Template? BarTemplate(BsTeam? team) =>
        team?.Player?.Self == true ? _unitBarPlayer : team?.IsNeutral == true ? _unitBarNeutral : _unitBarMonster;

    bool HasNoBar(DataEntity? data)
    {
        var tags = data?.Tags;
        if (tags != null) foreach (var t in tags) if (_unitIgnore.Contains(t)) return true;
        return false;
    }

    /// <summary>
    /// Makes ahead the bars of <paramref name="units"/>, waiting in a spawner's pool to join <paramref name="team"/>
    /// with the record <paramref name="data"/>, so the frame in which they join makes none.
    /// </summary>
    public void PrepareBars(IReadOnlyList<Entity> units, BsTeam? team, DataEntity? data)
    {
        if (!_showUnitBar || _unitBarContainer == null || HasNoBar(data)) return;
        var template = BarTemplate(team);
        var proto = World.Content.LoadTemplate(template);
        if (proto == null) return;
        if (!_barsAheadHolder.Exists()) _barsAheadHolder = World.CreateObject("BarsAhead", Object, active: false);
        for (int i = 0; i < units.Count; i++)
        {
            if (_barsAhead.ContainsKey(units[i])) continue;
            // Made in the container, so all of a bar's making happens now, then kept switched off out of it.
            var o = World.Instantiate(proto, parent: _unitBarContainer);
            o.SetParent(_barsAheadHolder, keepWorldPose: false);
            _barsAhead[units[i]] = (template!, o);
        }
    }

    /// <summary>Destroys the bars made ahead for <paramref name="units"/>, which will not come.</summary>
    public void DropBars(IReadOnlyList<Entity> units)
    {
        for (int i = 0; i < units.Count; i++)
            if (_barsAhead.Remove(units[i], out var ahead)) World.Destroy(ahead.Bar);
    }

    /// <summary>Bars made ahead for units that have not joined yet.</summary>
    public int BarsAhead => _barsAhead.Count;

    SceneObject? TakeBarAhead(Entity u, Template? template)
    {
        if (!_barsAhead.Remove(u, out var ahead) || !ahead.Bar.Exists()) return null;
        // The unit came in for another team than its pool was made for: that bar is not its own.
        if (ahead.Template != template) { World.Destroy(ahead.Bar); return null; }
        ahead.Bar.SetParent(_unitBarContainer, keepWorldPose: false);
        return ahead.Bar;
    }

    // ---- boss bar ----

    public void SetBossStats(float a, int lvl)
    {
        if (_bossBarTrans != null) _bossBarTrans.Active = true;
        if (_bossBar != null) _bossBar.FillAmount = a;
        // The level is printed as given, unlike the squad's, which is raised by one for display.
        if (_bossTitle != null) _bossTitle.Text = "Lvl. " + lvl;
    }

    public void DisableBossBar() { if (_bossBarTrans != null) _bossBarTrans.Active = false; }

    public void OnClickDeSelect() => _selection?.DeSelectAll();

    public Vector3 WorldToUi(Vector3 pos) => Common.WorldToCanvasOverlay(_master?.Camera?.Camera, pos);

    // ---- experience ----

    void OnDropConsume(GameSceneLevelDropConsumeEvent e) => AddExp(1);

    /// <summary>One point per consumed crystal; at most one level per point.</summary>
    public void AddExp(int points)
    {
        var table = Table;
        if (table == null || table.Count < 2) return;
        for (int i = 0; i < points; i++)
        {
            // At the top level further points are dropped, so Exp stops growing.
            if (Level >= table.Count - 1) break;
            Exp++;
            // Level goes up first, so table[Level] is then the threshold just reached. With a
            // table of 0, 5, 8, the fifth point at level 0 gives level 1 and leaves Exp at 0.
            if (Exp >= table[Level + 1]) { Level++; Exp -= table[Level]; }
        }
        // Restarting the half-second wait lets a quick run of drops end in one animation. ShowExp
        // is called by its name, so renaming it means changing these strings too.
        CancelInvoke("ShowExp");
        InvokeLater("ShowExp", 0.5f);
    }

    public void ShowExp()
    {
        // Only one fill may drive the bar. LevelWas moves on at once, so a fill that replaces an
        // interrupted one starts from the level the old one was heading for.
        _fill?.Stop();
        _fill = StartRoutine(Fill(LevelWas, Level));
        LevelWas = Level;
    }

    IEnumerator<object?> Fill(int from, int to)
    {
        var table = Table;
        if (table == null || _expBar == null) yield break;
        float target = Level < table.Count - 1 ? (float)Exp / table[Level + 1] : (float)Exp / Math.Max(1, table[Level]);
        while (from < to)
        {
            _expBar.FillAmount += 2 * World.Time.DeltaTime;
            yield return null;
            if (_expBar.FillAmount >= 1)
            {
                _expBar.FillAmount = 0;
                from++;
                ShowLevel(from + 1);
                AudioManager.Of(World)?.PlayOneShot("lvlup");
            }
        }
        while (_expBar.FillAmount < target)
        {
            _expBar.FillAmount = MathF.Min(target, _expBar.FillAmount + 2 * World.Time.DeltaTime);
            yield return null;
        }
        _expBar.FillAmount = target;
        ShowLevel(to + 1);
        // Every level gained owes a pick, also those of a fill that a newer one interrupted.
        // Once the level is over the result window has the last word: no more picks over it.
        if (to != LevelServed && !(_master?.IsEnd ?? false))
        {
            int was = LevelServed;
            LevelServed = to;
            var w = WindowManager.Of(World)?.Show<WindowUpgradeBoth>();
            w?.Init(_master, World.FindFirst<UnitGroup>(), was, to);
        }
        _fill = null;
    }

    void ShowLevel(int shown) { if (_expTitle != null) _expTitle.Text = shown.ToString(); }

    public void OnFrame()
    {
        if (DebugKeys && World.Input.WentUp(Key.P))
            for (int i = 0; i < 51; i++) EventManager.Of(World)?.Publish(new GameSceneLevelDropConsumeEvent(this));
        // V wins the level at once, to reach what follows a win without playing it.
        if (DebugKeys && World.Input.WentUp(Key.V)) _master?.Complete(true);
    }
}

/// <summary>
/// Shows the outcome of the level. A win offers the campaign's next level (the menu after the last one), a
/// loss a retry (the exit button reloads the level); both offer the way back to the menu.
/// </summary>
public sealed class WindowResult : WindowBase
{
    [Authored] SceneObject? _winContainer;
    [Authored] SceneObject? _looseContainer;
    [Authored] UiButton? _exitButton;
    [Authored] UiButton? _nextButton;
    [Authored] UiButton? _menuButton;
    [Authored] UiText? _nextLabel;
    /// <summary>Opens the unit-card window and then the ability-icon window for the squad of the won level.</summary>
    [Authored] UiButton? _reinforceButton;
    /// <summary>The line under the outcome: it says why, as the level announced it.</summary>
    [Authored] UiText? _winReason, _looseReason;
    public bool? Win { get; private set; }
    /// <summary>The scene the next button loads after a win.</summary>
    public string NextScene { get; private set; } = Campaign.MenuScene;
    public string NextLabel => _nextLabel?.Text ?? "";
    public string Reason => (Win == true ? _winReason : _looseReason)?.Text ?? "";
    public UiButton? NextButton => _nextButton;
    /// <summary>The button that plays the level again (the exit button).</summary>
    public UiButton? RetryButton => _exitButton;
    public UiButton? MenuButton => _menuButton;

    protected override void OnFirstFrame()
    {
        if (_exitButton != null) _exitButton.Clicked += ClickExit;
        if (_nextButton != null) _nextButton.Clicked += ClickNext;
        if (_menuButton != null) _menuButton.Clicked += ClickMenu;
        if (_reinforceButton != null) _reinforceButton.Clicked += ClickReinforce;
    }

    public bool CanReinforce => _reinforceButton.Exists() && _reinforceButton!.Object.ActiveInHierarchy;

    /// <summary>Reinforces the squad for the next level; the button goes once used.</summary>
    public void ClickReinforce()
    {
        if (!CanReinforce) return;
        AudioManager.Of(World)?.PlayOneShot("click");
        _reinforceButton!.Object.Active = false;
        BetweenFights.Open(World, World.FindFirst<BattleSceneLevelMaster>());
    }

    public void Init(bool s)
    {
        Win = s;
        if (_winContainer != null) _winContainer.Active = s;
        if (_looseContainer != null) _looseContainer.Active = !s;
        var reason = World.FindFirst<LevelOutcome>()?.Announcement;
        var line = s ? _winReason : _looseReason;
        if (line != null && !string.IsNullOrEmpty(reason)) line.Text = reason;
        NextScene = Campaign.AfterWin(World, World.SceneName);
        if (_nextLabel != null) _nextLabel.Text = NextScene == Campaign.MenuScene ? "Continue" : "Next level";
        AudioManager.Of(World)?.PlayOneShot(s ? "YouWin" : "YouLose");
        // Reinforcements come between fights: after a win that has a level after it, once.
        if (_reinforceButton != null) _reinforceButton.Object.Active = s && NextScene != Campaign.MenuScene;
    }

    /// <summary>Plays the level again.</summary>
    public void ClickExit()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        var sm = SceneManager.Of(World);
        Campaign.Load(World, sm?.CurrentScene ?? World.SceneName);
    }

    public void ClickNext()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        Campaign.Load(World, NextScene);
    }

    public void ClickMenu()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        Campaign.Load(World, Campaign.MenuScene);
    }
}
