using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Makes a unit the level's boss: at its initialisation it gets a stat bonus multiplied by the stored boss level
/// plus one and the look of that level, and the HUD shows its health with the level's caption. Its death wins
/// the level and raises the stored boss level, once. The level is won only by that death: a boss that simply
/// goes (a restart, the way back to the menu) neither wins nor raises anything.
/// </summary>
public sealed class BossStrMultiplier : Component
{
    /// <summary>The owner given to the bonus ability (the boss itself when not set).</summary>
    [Authored] Entity? _entiy;
    [Authored] DataAbility? _ab;
    /// <summary>The boss looks, at least four (indices 0 to 3).</summary>
    [Authored] List<ModelMaterial> _materials = new();
    /// <summary>The boss's looks, one of which its stored level picks.</summary>
    public IReadOnlyList<ModelMaterial> Looks => _materials;
    /// <summary>The boss whose initialise and death are watched (the unit on this object when not set).</summary>
    [Authored] Entity? _entity;
    ModuleStatsController? _moduleStats;
    BsUi? _ui;
    int _level;
    bool _raised;
    readonly Action<GameSceneUnitInitializeEvent> _onInit;
    readonly Action<GameSceneUnitDeadEvent> _onDead;
    readonly Action<float> _onHealthChanged;

    public BossStrMultiplier()
    {
        _onInit = OnInit;
        _onDead = OnDead;
        _onHealthChanged = OnHealthChanged;
    }

    /// <summary>The stored boss level read when the boss was initialised.</summary>
    public int Level => _level;
    /// <summary>The index of the look the boss took, or -1 before its initialisation.</summary>
    public int LookIndex { get; private set; } = -1;
    public Entity? Boss => _entity;
    public AddStats? Bonus { get; private set; }
    /// <summary>The boss died while the level could still be won, and the stored level went up.</summary>
    public bool Raised => _raised;

    protected override void OnCreate()
    {
        _entity ??= Object.Get<Entity>();
        _entiy ??= _entity;
        if (_entity == null) { Logging.LogError(Object, "A boss needs a unit to watch"); return; }
        _entity.Subscribe(_onDead);
        _entity.Subscribe(_onInit);
    }

    /// <summary>The boss look for a stored level: n = level + 2; 1 when n % 3 == 0, 2 when % 4, 3 when % 5, else 0.</summary>
    public static int LookFor(int bossLevel) => Initialize.BossPictureIndex(bossLevel);

    void OnInit(GameSceneUnitInitializeEvent e)
    {
        int a = SettingsStore.Of(World).LoadDefault(SettingsKey.BossLevel, 0);
        var master = _entity?.Master ?? World.FindFirst<BattleSceneLevelMaster>();
        if (_ab != null && master != null && _entiy != null)
        {
            var spawned = master.SpawnAbility(_ab, Position, _entiy);
            if (spawned is AddStats bonus)
            {
                bonus.Modifier = a + 1;
                Bonus = bonus;
            }
        }
        _ui = World.FindFirst<BsUi>();
        _level = a;
        _moduleStats = _entity?.GetModule<ModuleStatsController>(false);
        if (_moduleStats != null)
        {
            _moduleStats.StatController.Subscribe(StatType.HealthCurrent, _onHealthChanged);
            OnHealthChanged(_moduleStats.StatController.GetStat(StatType.HealthCurrent));
        }
        int index = LookFor(a);
        LookIndex = index;
        if (index < _materials.Count) _entity?.GetModule<ModuleView>(false)?.SetMaterial(_materials[index]);
        else Logging.LogError(Object, $"The boss has {_materials.Count} looks; look {index} is missing");
    }

    void OnHealthChanged(float h)
    {
        if (!_ui.Exists() || _moduleStats == null) return;
        float m = _moduleStats.StatController.GetStat(StatType.HealthMax);
        if (m == 0) m = 1;
        _ui!.SetBossStats(MathUtil.Clamp01(h / m), _level + 1);
    }

    void OnDead(GameSceneUnitDeadEvent e)
    {
        var master = _entity?.Master ?? World.FindFirst<BattleSceneLevelMaster>();
        var outcome = World.FindFirst<LevelOutcome>();
        // A boss that falls after the level was lost (the squad down, the time up) wins nothing.
        bool lost = (master != null && master.IsEnd && master.Result != true) || (outcome != null && outcome.Decided && outcome.DecidedWin != true);
        if (_ui.Exists()) _ui!.DisableBossBar();
        if (lost || _raised) return;
        _raised = true;
        int stored = SettingsStore.Of(World).LoadDefault(SettingsKey.BossLevel, 0);
        SettingsStore.Of(World).Save(SettingsKey.BossLevel, stored + 1);
        Logging.Log(Object, $"The boss is down at {World.Time.Time:0.0} s: boss level {stored + 1} is next");
        if (outcome != null) outcome.Decide(true, "Boss defeated!");
        else master?.Complete(true);
    }

    protected override void OnDestroyed()
    {
        if (_entity != null)
        {
            _entity.UnSubscribe(_onDead);
            _entity.UnSubscribe(_onInit);
        }
        _moduleStats?.StatController.UnSubscribe(StatType.HealthCurrent, _onHealthChanged);
        if (_ui.Exists()) _ui!.DisableBossBar();
    }
}

/// <summary>
/// The boss level's countdown on the HUD: the time left in the usual colour, in the close colour from 30
/// seconds left, and when it runs out a warning pops up, the countdown goes and the level is lost.
/// </summary>
public sealed class BossTimer : Component, IFrameHook
{
    [Authored] ColorF _usualColor = ColorF.White;
    [Authored] ColorF _closeColor = new(1f, 0.3f, 0.25f, 1f);
    /// <summary>The countdown's length in seconds.</summary>
    [Authored] int _timer = 60;
    [Authored] UiImage? _icon;
    [Authored] UiText? _title;
    [Authored] UiText? _warning;
    /// <summary>Running out loses the level; off, the countdown is only shown. A boss level sets it.</summary>
    [Authored] bool _loseWhenOut;
    float _timeEnd;
    long _shownSeconds = -1;
    bool _started;
    bool _stopped;
    BattleSceneLevelMaster? _master;
    LevelOutcome? _outcome;

    public const float CloseSeconds = 30f;
    /// <summary>The loss's announcement; the warning itself says the time is up.</summary>
    public const string OutOfTime = "The boss outlasted you";

    public float TimeLeft => _started ? MathF.Max(0, _timeEnd - World.Time.Time) : _timer;
    public string Caption => _title?.Text ?? "";
    public bool WarningShown => _warning.Exists() && _warning!.Object.Active;
    public bool IsClose => TimeLeft <= CloseSeconds;
    public int Length { get => _timer; set => _timer = value; }

    protected override void OnFirstFrame()
    {
        _timeEnd = World.Time.Time + _timer;
        _started = true;
        _master = World.FindFirst<BattleSceneLevelMaster>();
        _outcome = World.FindFirst<LevelOutcome>();
        if (_warning != null) _warning.Object.Active = false;
        Show();
    }

    public void OnFrame()
    {
        if (!_started || _stopped) return;
        // A decided level stops the clock where it was.
        if ((_master != null && _master.IsEnd) || (_outcome != null && _outcome.Decided)) { _stopped = true; return; }
        if (TimeLeft > 0) { Show(); return; }
        if (_warning == null || _warning.Object.Active) return;
        RunOut();
    }

    void Show()
    {
        float left = TimeLeft;
        var c = left > CloseSeconds ? _usualColor : _closeColor;
        if (_icon != null) _icon.Color = c;
        if (_title == null) return;
        _title.Color = c;
        long s = (long)left;
        // PERF: the caption's text is made once a second, not every frame.
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        _title.Text = TimeHelper.FormatTimeLeftNumber(s, false, false);
    }

    void RunOut()
    {
        _stopped = true;
        var w = _warning!;
        w.Object.Active = true;
        w.Alpha = 0;
        var o = w.Object;
        o.LocalScale = System.Numerics.Vector3.Zero;
        var tw = World.Tweens;
        tw.Scale(o, 1f, 0.3f);
        tw.Scale(o, 1.1f, 1f).SetDelay(0.3f);
        tw.Scale(o, 2f, 0.3f).SetDelay(1.3f);
        tw.Fade(w, 1f, 0.3f);
        tw.Fade(w, 0f, 0.3f).SetDelay(1.3f).OnComplete(() => { if (this.Exists()) Object.Active = false; });
        Logging.Log(Object, $"The boss timer ran out after {_timer} s");
        if (!_loseWhenOut) return;
        if (_outcome.Exists()) _outcome!.Decide(false, OutOfTime);
        else _master?.Complete(false);
    }
}
