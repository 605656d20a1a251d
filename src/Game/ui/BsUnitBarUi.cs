using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A health bar with the unit's level that follows its unit on screen.</summary>
public sealed class BsUnitBarUi : Component, IAfterFrameHook
{
    [Authored] UiImage? _fill;
    [Authored] UiText? _level;
    [Authored] Vector3 _offset = new(0, 2.1f, 0);
    Entity? _unit;
    ViewCamera? _camera;
    StatController? _stats;

    public Entity? Unit => _unit;
    public float Fill => _fill?.FillAmount ?? 0;

    public void Init(Entity u, ViewCamera? camera)
    {
        _unit = u;
        _camera = camera;
        _stats = u.GetModule<ModuleStatsController>(false)?.StatController;
        u.Subscribe<GameSceneUnitDeadEvent>(OnDead);
        Refresh();
    }

    protected override void OnDestroyed() { if (_unit.Exists()) _unit!.UnSubscribe<GameSceneUnitDeadEvent>(OnDead); }

    void OnDead(GameSceneUnitDeadEvent e) => World.Destroy(Object);

    void Refresh()
    {
        if (_stats == null) return;
        float max = _stats.GetStat(StatType.HealthMax);
        if (_fill != null) _fill.FillAmount = max <= 0 ? 0 : MathUtil.Clamp01(_stats.GetStat(StatType.HealthCurrent) / max);
        if (_level != null)
        {
            int lvl = (int)_stats.GetStat(StatType.LevelNumeric);
            if (_level.Text.Length == 0 || _level.Text != LevelTexts.Of(lvl)) _level.Text = LevelTexts.Of(lvl);
        }
    }

    public void OnAfterFrame()
    {
        if (!_unit.Exists()) { World.Destroy(Object); return; }
        Refresh();
        var rect = Object.Get<UiRect>();
        var canvas = Object.GetInParents<Canvas>();
        if (rect == null || canvas == null || _camera == null) return;
        var screen = _camera.WorldToScreen(_unit!.Position + _offset, World.ScreenSize);
        bool visible = screen.Z > 0 && screen.X > -50 && screen.Y > -50 && screen.X < World.ScreenSize.X + 50 && screen.Y < World.ScreenSize.Y + 50;
        var group = Object.Get<CanvasGroup>();
        if (group != null) group.Alpha = visible ? 1 : 0;
        var p = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Offset = p;
    }
}

/// <summary>Level numbers as texts, made once, so bars do not build strings every frame.</summary>
internal static class LevelTexts
{
    static readonly string[] Cache = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    public static string Of(int n) => n >= 0 && n < Cache.Length ? Cache[n] : n.ToString();
}
