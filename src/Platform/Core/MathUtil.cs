/*
 * Rotation, stepping and blending helpers for floats, vectors, quaternions and colours. Angles
 * enter and leave in degrees and are radians only inside the calculations. Euler vectors hold
 * pitch in X, yaw in Y and roll in Z, and FromEuler and ToEuler must keep the same order to undo
 * each other.
 */
using System.Numerics;

namespace CrystalSquad.Platform;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied z, then x, then y (yaw last).</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // inverse of CreateFromYawPitchRoll (y yaw, x pitch, z roll)
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp slightly past 1, where Asin gives NaN, so pitch is pinned to 90
        // degrees with its sign.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * Rad2Deg, yaw * Rad2Deg, roll * Rad2Deg);
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // When up is parallel to forward the cross product vanishes, so UnitX stands in for up:
        // forward (0,1,0) gives right (0,0,1) and newUp (1,0,0).
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary>
    /// t is not clamped: Lerp(0, 10, 1.5) gives 15.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Lands exactly on target once within maxDelta, so it never overshoots: with step 3 toward 10,
    /// 0 gives 3 and 9 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-6f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-12f) return 0;
        // Inputs need not be unit length; the clamp keeps rounding from taking Acos out of its
        // domain.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // q and -q are the same rotation, so the absolute dot measures the shorter way round.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = MathF.Acos(dot) * 2f * Rad2Deg;
        if (angle < 1e-4f) return to;
        // A 90 degree gap with maxDegrees 30 slerps by a third.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}

/// <summary>A colour as four floats in [0, 1].</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0);
    public static readonly ColorF Clear = new(0, 0, 0, 0);
    public ColorF WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// Alpha blends like the other channels, so White to Clear also darkens: halfway is 0.5 in all
    /// four.
    /// </summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
