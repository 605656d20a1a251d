using System.Numerics;

namespace CrystalSquad.Platform;

public enum UiDrawKind { Image, Text }

/// <summary>One thing for the host to draw, in screen pixels, in drawing order.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public RectF Screen;
    public ColorF Color;
    public float Fill;
    public FillMethod FillMethod;
    public string? Sprite;
    public object? Texture;
    public bool Round;
    public float CornerPx;
    public string? Text;
    public float FontPx;
    public TextAlign Align;
    public bool Bold;
    public ColorF OutlineColor;
    public float OutlinePx;
}

/// <summary>
/// Lays out the canvases, routes the pointer to the topmost rectangle that catches it, and lists what to draw.
/// A press goes to the topmost catching rectangle under the pointer; its release goes to the same one.
/// </summary>
public sealed class UiSystem
{
    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<UiRect> _hitOrder = new();
    readonly List<UiDrawItem> _draw = new();
    readonly List<Component> _scratch = new();
    readonly UiRect?[] _pressed = new UiRect?[2];
    UiRect? _hovered;
    int _layoutFrame;

    internal UiSystem(World world) { _world = world; }

    public IReadOnlyList<UiDrawItem> DrawList => _draw;
    /// <summary>The rectangle that has the pointer press, if any.</summary>
    public UiRect? Pressed => _pressed[0];

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void Layout()
    {
        _layoutFrame++;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].IsActive) _sorted.Add(_canvases[i]);
        // PERF: insertion sort keeps creation order among equal sorting orders and allocates nothing.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i]; int j = i - 1;
            while (j >= 0 && _sorted[j].SortingOrder > c.SortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        _hitOrder.Clear();
        _draw.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            c.Fit(_world.ScreenSize);
            LayoutTree(c, c.Object, c.Area, 1f, true, 1f);
        }
    }

    void LayoutTree(Canvas canvas, SceneObject o, RectF parent, float alpha, bool interactable, float textScale)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.Get<UiRect>();
        var here = parent;
        if (rect != null && rect.Enabled)
        {
            here = rect.Compute(parent);
            rect.Rect = here;
            rect.LayoutFrame = _layoutFrame;
        }
        // Scaling an element (a pop) grows the text inside it too.
        textScale *= o.LocalScale.X;
        var group = o.Get<CanvasGroup>();
        if (group != null && group.Enabled) { alpha *= group.Alpha; interactable &= group.Interactable; }
        if (rect != null && interactable && CatchesPointer(rect)) _hitOrder.Add(rect);
        float s = canvas.Scale;
        var screen = new RectF(here.X * s, here.Y * s, here.W * s, here.H * s);
        var outline = o.Get<UiOutline>();
        var img = o.Get<UiImage>();
        if (img != null && img.Enabled && alpha * img.Color.A > 0.001f)
        {
            _draw.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Image, Screen = screen, Color = img.Color.WithAlpha(img.Color.A * alpha),
                Fill = MathUtil.Clamp01(img.FillAmount), FillMethod = img.Fill, Sprite = img.Sprite, Texture = img.Texture,
                Round = img.Round, CornerPx = img.Corner * s,
                OutlineColor = outline != null && outline.Enabled ? outline.Color.WithAlpha(outline.Color.A * alpha) : ColorF.Clear,
                OutlinePx = outline != null && outline.Enabled ? outline.Width * s : 0,
            });
        }
        var txt = o.Get<UiText>();
        if (txt != null && txt.Enabled && !string.IsNullOrEmpty(txt.Text) && alpha * txt.Color.A > 0.001f)
        {
            _draw.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Text, Screen = screen, Color = txt.Color.WithAlpha(txt.Color.A * alpha),
                Text = txt.Text, FontPx = txt.FontSize * s * textScale, Align = txt.Align, Bold = txt.Bold,
                OutlineColor = outline != null && outline.Enabled ? outline.Color.WithAlpha(outline.Color.A * alpha) : ColorF.Clear,
                OutlinePx = outline != null && outline.Enabled ? MathF.Max(1, outline.Width * s) : 0,
            });
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(canvas, children[i], here, alpha, interactable, textScale);
    }

    bool CatchesPointer(UiRect r)
    {
        if (r.CatchesPointer) return true;
        var comps = r.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Enabled && comps[i] is IPointerDownHandler or IPointerUpHandler or IPointerExitHandler) return true;
        return false;
    }

    /// <summary>The topmost catching rectangle under a screen pixel.</summary>
    public UiRect? HitTest(Vector2 screen)
    {
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var r = _hitOrder[i];
            if (!r.IsActive) continue;
            var canvas = r.Object.GetInParents<Canvas>();
            if (canvas == null) continue;
            if (r.Rect.Contains(canvas.ScreenToCanvas(screen))) return r;
        }
        return null;
    }

    /// <summary>True when the pointer is over UI that catches it (so the battle should not take the press).</summary>
    public bool IsPointerOverUi => HitTest(_world.Input.Pointer) != null;

    /// <summary>Routes this frame's pointer changes; runs before the frame hooks.</summary>
    internal void ProcessPointer()
    {
        Layout();
        var input = _world.Input;
        var p = input.Pointer;
        var hit = HitTest(p);
        if (_hovered != null && _hovered != hit && _hovered.Exists())
            Send<IPointerExitHandler>(_hovered, p, 0, static (h, e) => h.OnPointerExit(e));
        _hovered = hit;
        for (int b = 0; b < _pressed.Length; b++)
        {
            if (input.ButtonWentDown(b) && hit != null)
            {
                _pressed[b] = hit;
                Send<IPointerDownHandler>(hit, p, b, static (h, e) => h.OnPointerDown(e));
            }
            if (input.ButtonWentUp(b) && _pressed[b] != null)
            {
                var target = _pressed[b]!;
                _pressed[b] = null;
                if (target.Exists()) Send<IPointerUpHandler>(target, p, b, static (h, e) => h.OnPointerUp(e));
            }
        }
    }

    void Send<T>(UiRect r, Vector2 screen, int button, Action<T, PointerEvent> call) where T : class
    {
        var canvas = r.Object.GetInParents<Canvas>();
        var e = new PointerEvent(screen, canvas?.ScreenToCanvas(screen) ?? screen, button);
        _scratch.Clear();
        var comps = r.Object.Components;
        for (int i = 0; i < comps.Count; i++) _scratch.Add(comps[i]);
        for (int i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i] is T h && _scratch[i].IsActive)
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Error($"Pointer handler of {_scratch[i]} failed: {ex}"); }
            }
        }
        _scratch.Clear();
    }
}
