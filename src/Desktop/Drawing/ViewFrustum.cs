using System.Numerics;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>The six clip planes of a view-projection (OpenGL depth), for sphere tests.</summary>
internal readonly struct ViewFrustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far, _w;

    public ViewFrustum(Matrix4x4 m)
    {
        // Row vectors: clip = v * m, so each clip coordinate is a dot with a column.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Norm(w + x); _right = Norm(w - x); _bottom = Norm(w + y); _top = Norm(w - y);
        _near = Norm(w + z); _far = Norm(w - z);
        _w = w;
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len < 1e-12f ? p : p / len;
    }

    /// <summary>False only when a sphere at <paramref name="centre"/> is surely outside the view.</summary>
    public bool MayContain(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1);
        float r = -radius;
        return Vector4.Dot(_left, c) >= r && Vector4.Dot(_right, c) >= r && Vector4.Dot(_bottom, c) >= r &&
               Vector4.Dot(_top, c) >= r && Vector4.Dot(_near, c) >= r && Vector4.Dot(_far, c) >= r;
    }

    /// <summary>Distance in front of the camera along its view (the clip w of a perspective projection).</summary>
    public float Depth(Vector3 p) => Vector4.Dot(_w, new Vector4(p, 1));

    /// <summary>The largest stretch a shape matrix applies to any of its axes.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>False only when the unit shape under <paramref name="shape"/> is surely outside.</summary>
    public bool MayContain(in Matrix4x4 shape) =>
        MayContain(new Vector3(shape.M41, shape.M42, shape.M43), 0.87f * MaxScale(shape));
}
