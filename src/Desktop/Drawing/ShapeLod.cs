using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Picks how finely a shape is drawn from its size on screen: left out below a couple of pixels, and round
/// shapes built with fewer sides as their cross-section shrinks (a box or a plane has nothing to drop).
/// </summary>
public sealed class ShapeLod
{
    /// <summary>Shapes whose longest side covers fewer pixels than this are not drawn at all.</summary>
    public float SkipBelowPixels = 2f;
    /// <summary>Finishing touches (<see cref="Visual.Detail"/>) are left out below this many pixels.</summary>
    public float DetailBelowPixels = 8f;
    /// <summary>Round shapes narrower than this many pixels use the coarse build.</summary>
    public float CoarseBelowPixels = 32f;
    /// <summary>Round shapes narrower than this many pixels use the tiny build.</summary>
    public float TinyBelowPixels = 18f;
    /// <summary>
    /// Shapes thinner than this many pixels across their middle side (a bowstring, a blade seen side on) are not
    /// drawn: the rasteriser would show them as a broken run of pixels anyway, and each still costs its triangles.
    /// </summary>
    public float ThinBelowPixels = 1f;
    /// <summary>
    /// A model (<see cref="LodGroup"/>) whose height covers fewer pixels than this shows its far build: at that size
    /// its finer parts are a few pixels each, and a crowd of them costs most of the frame.
    /// </summary>
    public float FarBelowPixels = 40f;
    /// <summary>Faces narrower than this many pixels on screen (seen edge on, a thin disc's rim) are left out; 0 keeps all.</summary>
    public float SliverBelowPixels = 1.5f;

    /// <summary>
    /// False when the shape is too small to draw. <paramref name="longestPixels"/> is its longest side on screen,
    /// <paramref name="acrossPixels"/> the diameter of its round cross-section (ignored for boxes and planes);
    /// <paramref name="finishingTouch"/> marks a shape that may go earlier; <paramref name="middlePixels"/> is the
    /// middle one of its three sides on screen (a plane's is its shorter side).
    /// </summary>
    public bool TryChoose(Shape shape, float longestPixels, float acrossPixels, out ShapeDetail detail, bool finishingTouch = false,
                          float middlePixels = float.MaxValue)
    {
        detail = ShapeDetail.Full;
        // NaN (a broken matrix) fails the comparison and is left out too.
        if (!(longestPixels >= (finishingTouch ? MathF.Max(SkipBelowPixels, DetailBelowPixels) : SkipBelowPixels))) return false;
        if (middlePixels < ThinBelowPixels) return false;
        if (!IsRound(shape)) return true;
        if (acrossPixels < TinyBelowPixels) detail = ShapeDetail.Tiny;
        else if (acrossPixels < CoarseBelowPixels) detail = ShapeDetail.Coarse;
        return true;
    }

    public static bool IsRound(Shape shape) => shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder or Shape.Cone;
}
