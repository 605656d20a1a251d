using System.Numerics;
using System.Runtime.InteropServices;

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
    /// <summary>
    /// The switched-on <see cref="CanvasGroup"/> this item is drawn under, numbered afresh each layout (0: none).
    /// Items of one group follow each other in the list, those of groups inside it apart.
    /// </summary>
    public int Group;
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
    int _layoutFrame, _groups;
    bool _reusable;
    float _userScale = 1f;

    /// <summary>The player's UI size over the size that fits the screen (1: fitted).</summary>
    public float UserScale
    {
        get => _userScale;
        set { if (value > 0 && value != _userScale) { _userScale = value; _reusable = false; } }
    }
    long _reusableFrame;
    Vector2 _reusableScreen;

    internal UiSystem(World world) { _world = world; }

    public IReadOnlyList<UiDrawItem> DrawList => _draw;
    /// <summary>The draw list without copying its items (valid until the next layout).</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(_draw);
    /// <summary>The rectangle that has the pointer press, if any.</summary>
    public UiRect? Pressed => _pressed[0];

    /// <summary>
    /// Pictures and texts made (their object was switched on once) and not destroyed, shown or not: each gives at most
    /// one item to draw.
    /// </summary>
    public int Elements => _elements;
    int _elements;
    internal void ElementMade() => _elements++;
    internal void ElementGone() => _elements = Math.Max(0, _elements - 1);

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void Layout()
    {
        _reusable = false;
        _layoutFrame++;
        _groups = 0;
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
        // PERF: room for every element there is, so a burst of numbers (made ahead, in a pool) grows no list mid-fight.
        // Half as much again, so a panel or two opened later finds room too.
        if (_draw.Capacity < _elements) _draw.Capacity = _elements + _elements / 2;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            c.Fit(_world.ScreenSize, UserScale);
            LayoutTree(c, c.Object, c.Area, 1f, true, 1f, 0);
        }
    }

    /// <summary>
    /// Lays out for drawing, after a frame has run. Nothing changes between this and the next frame's pointer pass,
    /// so that pass routes the pointer through this layout (what the player sees) instead of laying out again;
    /// unless the screen changes size first.
    /// </summary>
    public void LayoutForDrawing()
    {
        Layout();
        _reusable = true;
        _reusableFrame = _world.Time.FrameCount;
        _reusableScreen = _world.ScreenSize;
    }

    /// <summary>Layout passes run (a test's and the benchmarks' measure of the work done).</summary>
    public int LayoutPasses => _layoutFrame;

    void LayoutTree(Canvas canvas, SceneObject o, RectF parent, float alpha, bool interactable, float textScale, int groupId)
    {
        if (!o.ActiveInHierarchy) return;
        // PERF: one pass over the object's components finds all the UI ones (exact type tests, the classes are
        // sealed) and whether any catches the pointer; hundreds of bars make thousands of these objects a frame.
        UiRect? rect = null; UiImage? img = null; UiText? txt = null; CanvasGroup? group = null; UiOutline? outline = null;
        bool handler = false;
        foreach (var c in CollectionsMarshal.AsSpan(o._components))
        {
            switch (c)
            {
                case UiRect r: if (rect == null && !r.IsDestroyed) rect = r; break;
                case UiImage m: if (img == null && !m.IsDestroyed) img = m; break;
                case UiText t: if (txt == null && !t.IsDestroyed) txt = t; break;
                case CanvasGroup g: if (group == null && !g.IsDestroyed) group = g; break;
                case UiOutline l: if (outline == null && !l.IsDestroyed) outline = l; break;
                default:
                    if (!handler && c.Enabled && c is IPointerDownHandler or IPointerUpHandler or IPointerExitHandler) handler = true;
                    break;
            }
        }
        var here = parent;
        if (rect != null && rect.Enabled)
        {
            here = rect.Compute(parent);
            rect.Rect = here;
            rect.LayoutFrame = _layoutFrame;
        }
        // Scaling an element (a pop) grows the text inside it too.
        textScale *= o.LocalScale.X;
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha; interactable &= group.Interactable; groupId = ++_groups;
            if (group.Retained && rect != null && rect.Enabled)
            {
                LayoutRetained(canvas, o, group, rect, here, alpha, interactable, textScale, groupId, img, txt, outline, handler);
                return;
            }
        }
        if (rect != null && interactable && (rect.CatchesPointer || handler)) _hitOrder.Add(rect);
        Items(canvas, here, alpha, textScale, groupId, img, txt, outline);
        // PERF: a pool's switched-off copies (hundreds of numbers waiting) are passed over without a call each.
        foreach (var child in CollectionsMarshal.AsSpan(o._children))
            if (child.ActiveInHierarchy) LayoutTree(canvas, child, here, alpha, interactable, textScale, groupId);
    }

    void Items(Canvas canvas, RectF here, float alpha, float textScale, int groupId, UiImage? img, UiText? txt, UiOutline? outline)
    {
        bool drawImage = img != null && img.Enabled && alpha * img.Color.A > 0.001f;
        bool drawText = txt != null && txt.Enabled && !string.IsNullOrEmpty(txt.Text) && alpha * txt.Color.A > 0.001f;
        if (!drawImage && !drawText) return;
        float s = canvas.Scale;
        var screen = new RectF(here.X * s, here.Y * s, here.W * s, here.H * s);
        bool outlined = outline != null && outline.Enabled;
        if (drawImage)
        {
            ref var d = ref Next();
            d.Kind = UiDrawKind.Image; d.Screen = screen; d.Group = groupId; d.Color = img!.Color.WithAlpha(img.Color.A * alpha);
            d.Fill = MathUtil.Clamp01(img.FillAmount); d.FillMethod = img.Fill; d.Sprite = img.Sprite; d.Texture = img.Texture;
            d.Round = img.Round; d.CornerPx = img.Corner * s;
            // The outline fades with what it rings: a fading number or panel leaves no ring behind.
            d.OutlineColor = outlined ? outline!.Color.WithAlpha(outline.Color.A * alpha * img.Color.A) : ColorF.Clear;
            d.OutlinePx = outlined ? outline!.Width * s : 0;
        }
        if (drawText)
        {
            ref var d = ref Next();
            d.Kind = UiDrawKind.Text; d.Screen = screen; d.Group = groupId; d.Color = txt!.Color.WithAlpha(txt.Color.A * alpha);
            d.Text = txt.Text; d.FontPx = txt.FontSize * s * textScale; d.Align = txt.Align; d.Bold = txt.Bold;
            d.OutlineColor = outlined ? outline!.Color.WithAlpha(outline.Color.A * alpha * txt.Color.A) : ColorF.Clear;
            d.OutlinePx = outlined ? MathF.Max(1, outline!.Width * s) : 0;
        }
    }

    /// <summary>
    /// A retained group (see <see cref="CanvasGroup.Retained"/>): when nothing it depends on changed but where it is,
    /// last time's items moved by as much as its rectangle did; otherwise laid out and kept. Its own rectangle is
    /// laid out in both cases.
    /// </summary>
    void LayoutRetained(Canvas canvas, SceneObject o, CanvasGroup group, UiRect rect, RectF here, float alpha, bool interactable,
                        float textScale, int groupId, UiImage? img, UiText? txt, UiOutline? outline, bool handler)
    {
        var kept = group.Layout ??= new RetainedLayout();
        float s = canvas.Scale;
        // PERF: a bar that only moved costs a copy of its few items, not a walk over its objects and components.
        if (kept.Valid && kept.Version == group.Version && kept.Scale == s && kept.Alpha == alpha && kept.TextScale == textScale &&
            kept.Interactable == interactable && kept.Rect.W == here.W && kept.Rect.H == here.H)
        {
            float dx = (here.X - kept.Rect.X) * s, dy = (here.Y - kept.Rect.Y) * s;
            for (int i = 0; i < kept.Count; i++)
            {
                ref var d = ref Next();
                d = kept.Items[i];
                d.Screen = new RectF(d.Screen.X + dx, d.Screen.Y + dy, d.Screen.W, d.Screen.H);
                // Groups inside keep their places among the numbers.
                d.Group += groupId;
            }
            _groups += kept.Groups;
            return;
        }
        int firstItem = _draw.Count, firstHit = _hitOrder.Count, firstGroup = _groups;
        if (interactable && (rect.CatchesPointer || handler)) _hitOrder.Add(rect);
        Items(canvas, here, alpha, textScale, groupId, img, txt, outline);
        // PERF: a pool's switched-off copies (hundreds of numbers waiting) are passed over without a call each.
        foreach (var child in CollectionsMarshal.AsSpan(o._children))
            if (child.ActiveInHierarchy) LayoutTree(canvas, child, here, alpha, interactable, textScale, groupId);
        // What catches the pointer must have its rectangles laid out every time: such a group is not kept.
        kept.Valid = _hitOrder.Count == firstHit;
        kept.Version = group.Version; kept.Rect = here; kept.Scale = s; kept.Alpha = alpha; kept.TextScale = textScale;
        kept.Interactable = interactable;
        kept.Count = _draw.Count - firstItem;
        kept.Groups = _groups - firstGroup;
        if (kept.Items.Length < kept.Count) kept.Items = new UiDrawItem[Math.Max(kept.Count, kept.Items.Length * 2)];
        CollectionsMarshal.AsSpan(_draw).Slice(firstItem, kept.Count).CopyTo(kept.Items);
        for (int i = 0; i < kept.Count; i++) kept.Items[i].Group -= groupId;
    }

    /// <summary>A cleared item at the end of the draw list, to be filled in place.</summary>
    ref UiDrawItem Next()
    {
        _draw.Add(default);
        return ref CollectionsMarshal.AsSpan(_draw)[^1];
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
        // PERF: the host's drawing laid everything out after the last frame and nothing has run since.
        if (!_reusable || _reusableFrame != _world.Time.FrameCount || _reusableScreen != _world.ScreenSize) Layout();
        _reusable = false;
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
