using System.Numerics;

namespace CrystalSquad.Platform;

public enum Shape { Box, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>
/// A lit, coloured solid drawn by the host: one shape, sized and offset in its object's space.
/// Units are built from a few of these; hosts draw them instanced by shape.
/// </summary>
public sealed class Visual : Component
{
    [Authored] public Shape Shape = Shape.Box;
    /// <summary>Extent along each local axis (diameter for round shapes).</summary>
    [Authored] public Vector3 Size = Vector3.One;
    [Authored] public Vector3 Offset;
    [Authored] public Vector3 EulerOffset;
    [Authored] public ColorF Color = ColorF.White;
    /// <summary>When set, the tint of the owning unit's team replaces the colour.</summary>
    [Authored] public bool TeamTinted;
    /// <summary>Added on top of the colour for a moment (hit flash); 0 = none.</summary>
    public float Flash;
    public ColorF FlashColor = ColorF.White;

    /// <summary>The object-to-world matrix of the shape itself (size, offset and the object's transform).</summary>
    public Matrix4x4 ShapeMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(EulerOffset)) *
        Matrix4x4.CreateTranslation(Offset) * Object.LocalToWorld;

    /// <summary>The colour to draw now, flash included.</summary>
    public ColorF DrawColor => Flash <= 0 ? Color : ColorF.Lerp(Color, FlashColor, MathUtil.Clamp01(Flash));
}

/// <summary>A camera that the host renders the scene through. Its projection math serves headless code too.</summary>
public sealed class ViewCamera : Component
{
    [Authored] public float FieldOfView = 50f;
    [Authored] public float Near = 0.1f;
    [Authored] public float Far = 500f;
    [Authored] public bool IsMain = true;
    /// <summary>Half the view's height in world units when orthographic; 0 for a perspective view.</summary>
    [Authored] public float OrthographicSize;
    [Authored] public ColorF Background = new(0.45f, 0.62f, 0.78f);

    public Matrix4x4 View
    {
        get
        {
            var o = Object;
            // x right, y up, z forward: a left-handed view, so a positive yaw turns forward toward the right.
            return Matrix4x4.CreateLookAtLeftHanded(o.Position, o.Position + o.Forward, o.Up);
        }
    }

    public Matrix4x4 Projection(Vector2 screen) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, screen.X / MathF.Max(1, screen.Y), Near, Far);

    /// <summary>Screen pixel (origin top left) and depth along the view; depth &lt; 0 is behind the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection(screen));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * screen.X, (1 - (ndc.Y * 0.5f + 0.5f)) * screen.Y, clip.W);
    }

    /// <summary>The world ray through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 pixel, Vector2 screen)
    {
        var ndc = new Vector2(pixel.X / screen.X * 2 - 1, 1 - pixel.Y / screen.Y * 2);
        Matrix4x4.Invert(View * Projection(screen), out var inv);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
