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
        if (_level != null) _level.Text = "";
        if (_stats != null)
        {
            if (_level != null) _level.Text = LevelTexts.Of((int)_stats.GetStat(StatType.LevelNumeric) + 1);
            _stats.Subscribe(StatType.HealthCurrent, OnHealth);
            u.Subscribe<GameSceneUnitDeadEvent>(OnDead);
            OnHealth(_stats.GetStat(StatType.HealthCurrent));
        }
        OnAfterFrame();
    }

    protected override void OnDestroyed()
    {
        _stats?.UnSubscribe(StatType.HealthCurrent, OnHealth);
        if (_unit.Exists()) _unit!.UnSubscribe<GameSceneUnitDeadEvent>(OnDead);
    }

    void OnDead(GameSceneUnitDeadEvent e) => World.Destroy(Object);

    void OnHealth(float current)
    {
        if (_fill == null || _stats == null) return;
        float max = _stats.GetStat(StatType.HealthMax);
        _fill.FillAmount = MathUtil.Clamp01(current / (max == 0 ? 1 : max));
    }

    public void OnAfterFrame()
    {
        if (!_unit.Exists() || !_unit!.IsAlive) { World.Destroy(Object); return; }
        var rect = Object.Get<UiRect>();
        var canvas = Object.GetInParents<Canvas>();
        var group = Object.Get<CanvasGroup>();
        if (rect == null || canvas == null || _camera == null) return;
        var screen = _camera.WorldToScreen(_unit.Position + _offset, World.ScreenSize);
        bool visible = (_vision == null || _vision.IsVisible) && screen.Z > 0;
        if (group != null) group.Alpha = visible ? 1 : 0;
        if (!visible) return;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Offset = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }
}

/// <summary>Level numbers as texts, made once, so bars do not build strings every frame.</summary>
internal static class LevelTexts
{
    static readonly string[] Cache = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    public static string Of(int n) => n >= 0 && n < Cache.Length ? Cache[n] : n.ToString();
}
