using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>A rectangle in canvas units: x right, y down, origin at the top left.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle: two anchors (fractions of the parent, 0,0 top left),
/// a pivot (fraction of its own size), an offset of the pivot from the anchor point, and a size added to the
/// anchors' span. With both anchors equal the element has a fixed size at a point of the parent.
/// </summary>
public sealed class UiRect : Component
{
    [Authored] public Vector2 AnchorMin = new(0.5f, 0.5f);
    [Authored] public Vector2 AnchorMax = new(0.5f, 0.5f);
    [Authored] public Vector2 Pivot = new(0.5f, 0.5f);
    [Authored] public Vector2 Offset;
    [Authored] public Vector2 Size = new(100, 100);
    /// <summary>Whether a pointer press on it is caught (and stops at it).</summary>
    [Authored] public bool CatchesPointer;

    /// <summary>The rectangle in canvas units, computed by the last layout pass.</summary>
    /// <summary>The rectangle in canvas units, computed by the last layout pass (a move may set it until the next pass).</summary>
    public RectF Rect { get; set; }
    internal int LayoutFrame = -1;

    /// <summary>Fills the parent exactly.</summary>
    public void Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Size = Vector2.Zero; Offset = Vector2.Zero; }

    internal RectF Compute(RectF parent)
    {
        var aMin = new Vector2(parent.X + parent.W * AnchorMin.X, parent.Y + parent.H * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.W * AnchorMax.X, parent.Y + parent.H * AnchorMax.Y);
        var size = aMax - aMin + Size * LossyScale();
        var anchorPoint = aMin + (aMax - aMin) * Pivot;
        var pivotPos = anchorPoint + Offset;
        var topLeft = pivotPos - size * Pivot;
        return new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    Vector2 LossyScale()
    {
        var s = Object.LocalScale;
        return new Vector2(s.X, s.Y);
    }
}
