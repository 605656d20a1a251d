using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A short label pinned to a point of the level (what a bridge still needs, the power a platform asks for).</summary>
public sealed class LevelHintUi : Component, IAfterFrameHook
{
    [Authored] UiText? _text;
    BsUi? _ui;
    UiRect? _rect;
    Canvas? _canvas;
    CanvasGroup? _group;
    Vector3 _point;
    bool _wanted = true;

    public string Text => _text?.Text ?? "";
    public Vector3 Point => _point;
    /// <summary>Wanted by its owner and on screen last frame.</summary>
    public bool Shown => _wanted && (_group == null || _group.Alpha > 0);

    /// <summary>A label from <paramref name="template"/> under the HUD's unit-bar layer; null without a template or a HUD.</summary>
    public static LevelHintUi? Make(World world, Template? template)
    {
        if (template == null) return null;
        var ui = world.FindFirst<BsUi>();
        var parent = ui?.UnitBarContainer;
        var proto = world.Content.LoadTemplate(template);
        if (parent == null || proto == null) return null;
        var hint = world.Instantiate(proto, parent: parent).Get<LevelHintUi>();
        if (hint == null) return null;
        hint._ui = ui;
        hint._rect = hint.Object.Get<UiRect>();
        hint._group = hint.Object.Get<CanvasGroup>();
        hint._canvas = hint.Object.GetInParents<Canvas>();
        if (hint._rect != null) hint._rect.AnchorMin = hint._rect.AnchorMax = Vector2.Zero;
        return hint;
    }

    public void SetText(string text)
    {
        if (_text == null || _text.Text == text) return;
        _text.Text = text;
        _group?.MarkChanged();
    }

    public void Follow(Vector3 point, bool show)
    {
        _point = point;
        _wanted = show;
    }

    // PERF: one projection a frame; the text is set only when its owner's count changes.
    public void OnAfterFrame()
    {
        var camera = _ui?.Master?.Camera?.Camera;
        var projector = _ui?.Projector;
        if (!_wanted || _rect == null || camera == null || projector == null || !_canvas.Exists())
        {
            if (_group != null) _group.Alpha = 0;
            return;
        }
        if (!projector.Refresh(camera, World.ScreenSize)) return;
        var screen = projector.Project(_point);
        bool visible = screen.Z > 0;
        if (_group != null) _group.Alpha = visible ? 1 : 0;
        if (visible) _rect.Offset = _canvas!.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }
}
