/*
 * Answers geometric queries about spheres, capsules (a segment plus a radius) and oriented boxes
 * (a centre, three axes and half extents). The overlap tests for spheres and capsules reduce to a
 * closest-point or segment-distance helper, whose squared distance is compared with the squared
 * radii, while two boxes are compared by projection onto candidate axes. The ray tests solve for
 * an entry distance, and the capsule one reuses the sphere test for its ends. Nothing is kept
 * between calls, so there is no required call order. Box axes must be unit length and mutually
 * perpendicular, because dot products with them serve directly as local coordinates.
 */
using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// Intersection and distance tests of world-space shapes. Rays take a unit direction and report the
/// entry distance; a ray that starts inside (or on) a solid misses it.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// One absolute tolerance for differently scaled quantities: squared lengths, direction
    /// components and determinants. As a squared length it treats segments shorter than about
    /// 0.0003 units as points.
    /// </summary>
    const float Eps = 1e-7f;

    // ---------------- closest points ----------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A near-zero segment would make the division below blow up, so it counts as the point a.
        if (len2 < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Measures p along each box axis, clamps to the half extents and rebuilds the world point. A
    /// point already inside comes back unchanged apart from rounding. Half extents must not be
    /// negative, since Math.Clamp throws when its minimum exceeds its maximum.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var d = p - c;
        float x = Math.Clamp(Vector3.Dot(d, ax), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(d, ay), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(d, az), -half.Z, half.Z);
        return c + ax * x + ay * y + az * z;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (closest points of both).</summary>
    public static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return Vector3.Dot(r, r);
        // The first segment is a point, so only its projection onto the second matters.
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest point of the two infinite lines, clamped to the first segment. For
                // parallel lines denom vanishes and any s serves as a start, so 0 is taken.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that endpoint. Example: (0,0,0)-(2,0,0) against (3,1,0)-(3,5,0) gives s = 1.5,
                // clamped to 1, then t = -0.25, clamped to 0; s stays 1 and the squared distance
                // is 2.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = p1 + d1 * s - (p2 + d2 * t);
        return Vector3.Dot(diff, diff);
    }

    // ---------------- overlaps ----------------

    public static bool SphereSphere(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        // Touching counts as overlap, and comparing squares avoids a square root.
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool SphereBox(Vector3 c, float r, Vector3 bc, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
        => Vector3.DistanceSquared(c, ClosestOnBox(c, bc, ax, ay, az, half)) <= r * r;

    public static bool SphereCapsule(Vector3 c, float r, Vector3 a, Vector3 b, float cr)
    {
        float rr = r + cr;
        return Vector3.DistanceSquared(c, ClosestOnSegment(c, a, b)) <= rr * rr;
    }

    public static bool CapsuleCapsule(Vector3 a1, Vector3 b1, float r1, Vector3 a2, Vector3 b2, float r2)
    {
        float rr = r1 + r2;
        return SegmentSegmentDistSq(a1, b1, a2, b2) <= rr * rr;
    }

    /// <summary>
    /// Approximate: alternates closest-point projections between the segment and the box a few times.
    /// The distance found never undershoots the true one, so a capsule that only grazes an edge may be missed.
    /// </summary>
    public static bool CapsuleBox(Vector3 a, Vector3 b, float r, Vector3 bc, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        // Starts from the segment point nearest the box centre; each later pass can only keep or
        // shorten the distance between p and q, rounding aside.
        var p = ClosestOnSegment(bc, a, b);
        var q = ClosestOnBox(p, bc, ax, ay, az, half);
        for (int i = 0; i < 4; i++)
        {
            p = ClosestOnSegment(q, a, b);
            q = ClosestOnBox(p, bc, ax, ay, az, half);
        }
        return Vector3.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>Exact separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(Vector3 ca, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ha,
                              Vector3 cb, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 hb)
    {
        // R[i * 3 + j] is the dot product of axis i of the first box with axis j of the second, so
        // rows belong to the first and columns to the second.
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        Span<float> A = stackalloc float[3];
        Span<float> B = stackalloc float[3];
        A[0] = ha.X; A[1] = ha.Y; A[2] = ha.Z; B[0] = hb.X; B[1] = hb.Y; B[2] = hb.Z;
        var d = cb - ca;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, a0); t[1] = Vector3.Dot(d, a1); t[2] = Vector3.Dot(d, a2);
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a0 : i == 1 ? a1 : a2;
            R[i * 3 + 0] = Vector3.Dot(ai, b0);
            R[i * 3 + 1] = Vector3.Dot(ai, b1);
            R[i * 3 + 2] = Vector3.Dot(ai, b2);
            // The small bias matters when edges are nearly parallel: their cross product is then
            // close to zero, and rounding alone could otherwise report a false separation. It tips
            // borderline cases towards overlap.
            for (int j = 0; j < 3; j++) AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + 1e-6f;
        }
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = A[i];
            rb = B[0] * AR[i * 3] + B[1] * AR[i * 3 + 1] + B[2] * AR[i * 3 + 2];
            // Face axes of the first box: a gap exists when the centre distance along the axis
            // exceeds both projected radii together. One gap proves the boxes apart, hence the
            // early return.
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = A[0] * AR[j] + A[1] * AR[3 + j] + A[2] * AR[6 + j];
            rb = B[j];
            // Combining t with column j of R gives the centre offset along axis j of the second
            // box.
            if (MathF.Abs(t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axis i of the first box crossed with axis j of the second. The cross product is
                // never built; its projections follow from R, and each box's own axis i or j drops
                // out because it is perpendicular to the result.
                ra = A[i1] * AR[i2 * 3 + j] + A[i2] * AR[i1 * 3 + j];
                rb = B[j1] * AR[i * 3 + j2] + B[j2] * AR[i * 3 + j1];
                if (MathF.Abs(t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }

    // ---------------- rays ----------------

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, d);
        // From outside, a ray pointing away or sideways cannot reach the sphere.
        if (b >= 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point; the formula relies on d being unit length. Example:
        // origin 0, direction +X, centre at x = 5, radius 2 gives cc = 21, b = -5, disc = 4 and t
        // = 3.
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        return true;
    }

    /// <summary>
    /// Slab test in box space: the ray is inside the box where its intervals for the three axes
    /// overlap. On a miss t is 0 and the normal is zero.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half,
                              out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - c;
        Span<float> lo = stackalloc float[3];
        Span<float> ld = stackalloc float[3];
        Span<float> h = stackalloc float[3];
        lo[0] = Vector3.Dot(rel, ax); lo[1] = Vector3.Dot(rel, ay); lo[2] = Vector3.Dot(rel, az);
        ld[0] = Vector3.Dot(d, ax); ld[1] = Vector3.Dot(d, ay); ld[2] = Vector3.Dot(d, az);
        h[0] = half.X; h[1] = half.Y; h[2] = half.Z;
        if (MathF.Abs(lo[0]) <= h[0] && MathF.Abs(lo[1]) <= h[1] && MathF.Abs(lo[2]) <= h[2]) return false;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(ld[i]) < Eps)
            {
                // Parallel to this slab, the ray either stays within it throughout or never
                // enters.
                if (MathF.Abs(lo[i]) > h[i]) return false;
                continue;
            }
            float inv = 1f / ld[i];
            float t1 = (-h[i] - lo[i]) * inv, t2 = (h[i] - lo[i]) * inv;
            float s = -1f;
            // Travelling against the axis enters through the positive face, so the interval ends
            // swap and the normal sign flips. Example: half extent 1, local start 3, direction -1
            // gives 4 and 2, swapped to entry 2 with sign +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The latest entry over the axes is where the ray meets the box, and its axis supplies
            // the normal. On a tie the earlier axis is kept.
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0) return false;
        }
        // No axis is set when the direction is nearly zero along all three.
        if (axis < 0 || tNear < 0) return false;
        t = tNear;
        normal = (axis == 0 ? ax : axis == 1 ? ay : az) * sign;
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r) return false; // starts inside
        float best = float.PositiveInfinity;
        var ba = b - a; var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Eps)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            // qa approaches zero when the ray runs along the capsule's axis; the side cannot be
            // the entry then, and the end spheres decide.
            if (qa > Eps)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float tb = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + tb * bard;
                    // y is the hit's position along the axis scaled by the segment's length, so 0
                    // to baba spans the segment. Hits on the infinite cylinder beyond that range
                    // belong to the end spheres.
                    if (tb >= 0 && y > 0 && y < baba) best = tb;
                }
            }
        }
        // Sphere surface hidden inside the capsule does no harm, because a ray from outside meets
        // the outer surface first and the smallest distance wins.
        if (RaySphere(o, d, a, r, out var ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, out var tb2) && tb2 < best) best = tb2;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        float len = n.Length();
        // With a tiny radius the hit lies almost on the segment and gives no usable direction, so
        // the normal faces back along the ray.
        normal = len > Eps ? n / len : -d;
        return true;
    }

    /// <summary>Clips the ray o + d t, t in [t0, t1], to an axis-aligned box; false when it misses.</summary>
    public static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, ref float t0, ref float t1)
    {
        // Narrows the caller's interval axis by axis, so t0 and t1 must hold the wanted range
        // beforehand, and they may already be altered when false is returned. A start inside the
        // box is accepted and keeps its t0. Example: origin -1, direction 2, box 0 to 4 on one
        // axis turns [0, 10] into [0.5, 2.5].
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < Eps)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}
