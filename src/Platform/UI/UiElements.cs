using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>A root of UI: its elements are laid out in a reference size scaled to fit the screen.</summary>
public sealed class Canvas : Component
{
    [Authored] public int SortingOrder;
    [Authored] public Vector2 ReferenceSize = new(1080, 1920);

    /// <summary>Pixels per canvas unit: the reference size fitted inside the screen.</summary>
    public float Scale { get; internal set; } = 0.5f;
    /// <summary>The canvas in canvas units (the reference size, widened or heightened to the screen's shape).</summary>
    public RectF Area { get; internal set; }

    protected override void OnEnabled() => World.Ui.Register(this);
    protected override void OnDisabled() => World.Ui.Unregister(this);

    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / Scale;
    public Vector2 CanvasToScreen(Vector2 p) => p * Scale;

    /// <param name="userScale">The player's UI size over the fitted one.</param>
    internal void Fit(Vector2 screen, float userScale = 1f)
    {
        Scale = MathF.Max(1e-4f, MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y) * userScale);
        Area = new RectF(0, 0, screen.X / Scale, screen.Y / Scale);
    }
}

/// <summary>Multiplies the alpha of everything below it; can stop it catching the pointer.</summary>
public sealed class CanvasGroup : Component, IFadeable
{
    [Authored] public float Alpha = 1f;
    [Authored] public bool Interactable = true;
    /// <summary>
    /// The group's insides change only when <see cref="MarkChanged"/> says so: while they have not, the layout moves
    /// last time's result with the group's own rectangle instead of walking its objects again (a unit's bar follows
    /// its unit every frame but changes seldom). Their rectangles' <see cref="UiRect.Rect"/> are then left as they
    /// were laid out. Groups that catch the pointer are always laid out.
    /// </summary>
    [Authored] public bool Retained;
    float IFadeable.Alpha { get => Alpha; set => Alpha = value; }
    bool IFadeable.IsAlive => this.Exists();

    /// <summary>Bumped by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }
    /// <summary>Tells a retained group's layout that something inside it changed (a fill, a text, a colour, an object).</summary>
    public void MarkChanged() => Version++;

    internal RetainedLayout? Layout;
}

/// <summary>What a retained group's subtree gave last time it was laid out, and from what.</summary>
internal sealed class RetainedLayout
{
    public int Version = -1;
    public RectF Rect;
    public float Scale, Alpha, TextScale;
    public bool Interactable, Valid;
    public UiDrawItem[] Items = new UiDrawItem[8];
    public int Count;
    /// <summary>Groups inside it, numbered after its own.</summary>
    public int Groups;
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle, optionally showing a picture from the content folder, optionally filled in part.</summary>
public sealed class UiImage : Component, IFadeable
{
    [Authored] public ColorF Color = ColorF.White;
    /// <summary>Content path of a PNG picture (no extension); none draws a plain rectangle.</summary>
    [Authored, ContentPath(extension: ".png")] public string? Sprite;
    [Authored] public float FillAmount = 1f;
    [Authored] public FillMethod Fill = FillMethod.Horizontal;
    /// <summary>Rounded corners, in canvas units.</summary>
    [Authored] public float Corner;
    /// <summary>An ellipse rather than a rectangle.</summary>
    [Authored] public bool Round;
    /// <summary>Shown from a render texture instead of a picture (raw image).</summary>
    public object? Texture;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    public bool IsAlive => this.Exists();

    protected override void OnCreate() => World.Ui.ElementMade();
    protected override void OnDestroyed() => World.Ui.ElementGone();
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn with the game's font.</summary>
public sealed class UiText : Component, IFadeable
{
    [Authored] public string Text = "";
    /// <summary>Height of a line in canvas units.</summary>
    [Authored] public float FontSize = 48;
    [Authored] public ColorF Color = ColorF.White;
    [Authored] public TextAlign Align = TextAlign.Center;
    [Authored] public bool Bold;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    public bool IsAlive => this.Exists();

    protected override void OnCreate() => World.Ui.ElementMade();
    protected override void OnDestroyed() => World.Ui.ElementGone();
}

/// <summary>An outline around the image or text on the same object.</summary>
public sealed class UiOutline : Component
{
    [Authored] public ColorF Color = ColorF.Black;
    [Authored] public float Width = 3f;
}

/// <summary>Receives the pointer pressing on its rectangle.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>Receives the release of a press that began on its rectangle.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Told when the pointer leaves its rectangle.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

public readonly record struct PointerEvent(Vector2 Screen, Vector2 CanvasPoint, int Button);

/// <summary>Calls its listeners when pressed and released over it.</summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler
{
    [Authored] public bool Interactable = true;
    public event Action? Clicked;
    public bool IsPressed { get; private set; }
    bool _down;

    public void OnPointerDown(PointerEvent e) { if (Interactable) { _down = true; IsPressed = true; } }

    public void OnPointerUp(PointerEvent e)
    {
        bool inside = Object.Get<UiRect>() is { } r && r.Rect.Contains(e.CanvasPoint);
        IsPressed = false;
        if (_down && inside && Interactable) Click();
        _down = false;
    }

    /// <summary>Presses the button as a player would (also used by keys and tests).</summary>
    public void Click()
    {
        try { Clicked?.Invoke(); }
        catch (Exception ex) { Log.Error($"Button {Object.Name} failed: {ex}"); }
    }
}
