using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A health bar with the unit's level that follows its unit on screen while the unit can be seen.</summary>
public sealed class BsUnitBarUi : Component, IAfterFrameHook
{
    [Authored] UiImage? _fill;
    [Authored] UiText? _level;
    /// <summary>How far above the unit's feet the bar floats (our models are under 2 units tall).</summary>
    [Authored] Vector3 _offset = new(0, 2.1f, 0);
    Entity? _unit;
    ViewCamera? _camera;
    StatController? _stats;
    ModuleVision? _vision;
    ModuleDamageHandlerTrigger? _target;
    UiRect? _rect;
    Canvas? _canvas;
    CanvasGroup? _group;
    ScreenProjector? _projector;
    // What the bar was last placed from: it moves only when one of these changes.
    int _unitVersion = -1, _viewVersion = -1;
    float _canvasScale;
    Vector3 _screen;
    bool _placed;
    // PERF: made once; a bar made ahead for a pooled unit subscribes them in its unit's wave frame.
    readonly Action<float> _onHealth;
    readonly Action<GameSceneUnitDeadEvent> _onDead;

    public BsUnitBarUi()
    {
        _onHealth = OnHealth;
        _onDead = OnDead;
    }

    public Entity? Unit => _unit;
    public float Fill => _fill?.FillAmount ?? 0;
    public string LevelText => _level?.Text ?? "";
    public bool Shown => Object.Get<CanvasGroup>()?.Alpha > 0;

    public void Init(Entity u, ViewCamera? camera)
    {
        _unit = u;
        _camera = camera;
        _stats = u.GetModule<ModuleStatsController>(false)?.StatController;
        _vision = u.GetModule<ModuleVision>(false);
        _target = u.GetModule<ModuleDamageHandlerTrigger>(false);
        _rect = Object.Get<UiRect>();
        _group = Object.Get<CanvasGroup>();
        _canvas = Object.GetInParents<Canvas>();
        _projector = Object.GetInParents<BsUi>()?.Projector ?? new ScreenProjector();
        _unitVersion = _viewVersion = -1;
        if (_rect != null) _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        // PERF: the bar alone changes what is inside it, and says so: the layout just moves it with its unit.
        if (_group != null) { _group.Retained = true; _group.MarkChanged(); }
        if (_level != null) _level.Text = "";
        if (_stats != null)
        {
            if (_level != null) _level.Text = LevelTexts.Of((int)_stats.GetStat(StatType.LevelNumeric) + 1);
            _group?.MarkChanged();
            _stats.Subscribe(StatType.HealthCurrent, _onHealth);
            u.Subscribe(_onDead);
            OnHealth(_stats.GetStat(StatType.HealthCurrent));
        }
        OnAfterFrame();
    }

    protected override void OnDestroyed()
    {
        _stats?.UnSubscribe(StatType.HealthCurrent, _onHealth);
        if (_unit.Exists()) _unit!.UnSubscribe(_onDead);
    }

    void OnDead(GameSceneUnitDeadEvent e) => World.Destroy(Object);

    void OnHealth(float current)
    {
        if (_fill == null || _stats == null) return;
        float max = _stats.GetStat(StatType.HealthMax);
        float fill = MathUtil.Clamp01(current / (max == 0 ? 1 : max));
        if (fill == _fill.FillAmount) return;
        _fill.FillAmount = fill;
        _group?.MarkChanged();
    }

    // PERF: every bar, every frame: the view's matrices are shared, and a bar whose unit and view stood still
    // keeps its place without projecting again.
    public void OnAfterFrame()
    {
        if (!_unit.Exists() || !_unit!.IsAlive) { World.Destroy(Object); return; }
        if (_rect == null || _camera == null || _projector == null) return;
        if (!_canvas.Exists()) { _canvas = Object.GetInParents<Canvas>(); if (_canvas == null) return; }
        if (!_projector.Refresh(_camera, World.ScreenSize)) return;
        int unitVersion = _unit.Object.TransformVersion;
        bool moved = unitVersion != _unitVersion || _projector.Version != _viewVersion || _canvas!.Scale != _canvasScale;
        if (moved)
        {
            _unitVersion = unitVersion; _viewVersion = _projector.Version; _canvasScale = _canvas!.Scale;
            _screen = _projector.Project(_unit.Position + _offset);
            _placed = false;
        }
        // A unit that cannot be hit (carried in a tower or a vehicle) has no health to show.
        bool visible = (_vision == null || _vision.IsVisible) && (_target == null || _target.IsEnable) && _screen.Z > 0;
        if (_group != null) _group.Alpha = visible ? 1 : 0;
        if (!visible || _placed) return;
        _rect.Offset = _canvas!.ScreenToCanvas(new Vector2(_screen.X, _screen.Y));
        _placed = true;
    }
}

/// <summary>Level numbers as texts, made once, so bars do not build strings every frame.</summary>
internal static class LevelTexts
{
    static readonly string[] Cache = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    public static string Of(int n) => n >= 0 && n < Cache.Length ? Cache[n] : n.ToString();
}
