using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The power of a tower, shown over the top of its stack and following it on screen.</summary>
public sealed class TowerPowerUi : Component, IAfterFrameHook
{
    [Authored] UiText? _text;
    /// <summary>How far over the top of the stack the label floats.</summary>
    [Authored] Vector3 _offset = new(0, 1.2f, 0);
    /// <summary>Screen pixels the label stands aside from that point, so the top unit's bar does not cover it.</summary>
    [Authored] Vector2 _shift = new(-64, 0);
    /// <summary>Part of the screen's height at its top kept for the HUD: a stack taller than the view keeps its label below it.</summary>
    [Authored] float _topMargin = 0.12f;
    TowerLogic? _tower;
    BsUi? _ui;
    UiRect? _rect;
    Canvas? _canvas;
    CanvasGroup? _group;
    int _shownPower = -1;

    public TowerLogic? Tower => _tower;
    public string Text => _text?.Text ?? "";
    public bool Shown => _group == null || _group.Alpha > 0;
    /// <summary>The label's place on the canvas, last frame.</summary>
    public Vector2 CanvasPlace => _rect?.Offset ?? Vector2.Zero;

    public void Init(TowerLogic tower, BsUi? ui)
    {
        _tower = tower;
        _ui = ui;
        _rect = Object.Get<UiRect>();
        _group = Object.Get<CanvasGroup>();
        _canvas = Object.GetInParents<Canvas>();
        if (_rect != null) _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        OnAfterFrame();
    }

    /// <summary>Bars made after the label (units joining, turning) would hide it: it moves back to the end of its holder.</summary>
    void KeepOverTheBars()
    {
        var holder = Object.Parent;
        if (holder == null) return;
        var kids = holder.Children;
        if (kids[kids.Count - 1] == Object) return;
        Object.SetParent(null, false);
        Object.SetParent(holder, false);
    }

    // PERF: every tower, every frame: the text changes only with the power (cached number texts).
    public void OnAfterFrame()
    {
        if (_tower == null) return;
        if (!_tower.Exists()) { World.Destroy(Object); return; }
        KeepOverTheBars();
        var leader = _tower.Leader;
        bool alive = leader != null && leader.IsAlive;
        if (_tower.Power != _shownPower && _text != null)
        {
            _shownPower = _tower.Power;
            _text.Text = LevelTexts.Of(_shownPower);
            _group?.MarkChanged();
        }
        var camera = _ui?.Master?.Camera?.Camera;
        var projector = _ui?.Projector;
        if (!alive || _rect == null || camera == null || projector == null || !_canvas.Exists())
        {
            if (_group != null) _group.Alpha = 0;
            return;
        }
        if (!projector.Refresh(camera, World.ScreenSize)) return;
        var screen = projector.Project(_tower.Top + _offset);
        bool visible = screen.Z > 0;
        if (_group != null) _group.Alpha = visible ? 1 : 0;
        if (!visible) return;
        float y = MathF.Max(screen.Y + _shift.Y, World.ScreenSize.Y * _topMargin);
        _rect.Offset = _canvas!.ScreenToCanvas(new Vector2(screen.X + _shift.X, y));
    }
}
