using System.Numerics;

namespace CrystalSquad.Platform;

internal enum ShapeKind : byte { Sphere, Box, Capsule, Terrain }

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>
/// A shape that physics queries and triggers can find. It is in the physics world while it is active
/// (enabled, on an active object, not destroyed); its object's <see cref="SceneObject.Layer"/> decides which
/// layer masks contain it. Moving, turning or scaling the object (or an ancestor) is tracked automatically;
/// edits of the shape fields are picked up at the next fixed step, or at once with <see cref="Refresh"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Found by queries (unless they skip triggers) and reports contacts to <see cref="ITriggerHook"/>s.</summary>
    [Authored] public bool IsTrigger;
    /// <summary>For a trigger: the layers whose colliders it reports. 0 makes a trigger that is only found, never reports.</summary>
    [Authored] public int TriggerLayers = Layers.All;

    internal ShapeKind _kind;
    internal bool _registered, _unbinned, _countedReporting;
    internal int _id, _stamp, _seenVersion;
    internal Bounds _bounds;
    internal int _cx0, _cz0, _cx1, _cz1;   // grid cells it is filed under
    internal int _entry = -1;              // its first grid entry (the others follow through the entries)
    internal List<Contact>? _contacts;     // triggers: colliders touching it at the last fixed step, by id

    // World-space shape: sphere (C, R), capsule (A, B, R), box (C, axes, Half).
    internal Vector3 _c, _a, _b, _ax, _ay, _az, _half;
    internal float _r;

    private protected Collider() { }

    /// <summary>
    /// The component that answers for this collider (a hit target on the same object), set by that component so
    /// queries need not search the object; none by default. A component of another object is refused (logged).
    /// </summary>
    public Component? Handler
    {
        get => _handler;
        set
        {
            if (ReferenceEquals(_handler, value)) return;
            if (value != null && !ReferenceEquals(value.ObjectOrNull, ObjectOrNull))
            {
                Log.Error($"{value} cannot answer for the collider of {ObjectOrNull?.Name}: it is not on that object");
                return;
            }
            _handler = value;
            if (_registered) World.Physics.NoteHandler(this);
        }
    }
    Component? _handler;

    /// <summary>Order of joining the physics world, increasing; 0 while not in it. Results are ordered by it.</summary>
    public int Id => _registered ? _id : 0;
    public bool InPhysicsWorld => _registered;
    /// <summary>World-space bounds as of the last update.</summary>
    public Bounds WorldBounds => _bounds;

    /// <summary>Re-reads the shape fields and the transform now (after editing Radius, Size, Heights...).</summary>
    public void Refresh() { if (_registered) World.Physics.UpdateCollider(this); }

    protected override void OnEnabled() => World.Physics.Register(this);
    protected override void OnDisabled() => World.Physics.Unregister(this);

    /// <summary>Computes the world shape and bounds from the object's transform.</summary>
    internal abstract void ComputeShape(in Matrix4x4 m);
    /// <summary>True when an authored shape field differs from the values last used.</summary>
    internal abstract bool ShapeFieldsChanged();

    internal static float RowLength(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);
    internal static Vector3 Row1(in Matrix4x4 m) => new(m.M11, m.M12, m.M13);
    internal static Vector3 Row2(in Matrix4x4 m) => new(m.M21, m.M22, m.M23);
    internal static Vector3 Row3(in Matrix4x4 m) => new(m.M31, m.M32, m.M33);

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }
}

/// <summary>A collider found by a query, with its <see cref="Collider.Handler"/> at the time of the query.</summary>
public readonly struct ColliderHit
{
    public readonly Collider Collider;
    public readonly Component? Handler;
    public ColliderHit(Collider collider, Component? handler) { Collider = collider; Handler = handler; }
}

internal struct Contact
{
    public Collider C;
    public int Id;
}

/// <summary>A sphere around the object's position plus <see cref="Center"/>; scaled by the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] public float Radius = 0.5f;
    [Authored] public Vector3 Center;
    float _lastRadius; Vector3 _lastCenter;

    public SphereCollider() { _kind = ShapeKind.Sphere; }

    internal override void ComputeShape(in Matrix4x4 m)
    {
        _lastRadius = Radius; _lastCenter = Center;
        float s = MathF.Max(Row1(m).Length(), MathF.Max(Row2(m).Length(), Row3(m).Length()));
        _c = Vector3.Transform(Center, m);
        _r = MathF.Max(0f, Radius * s);
        var e = new Vector3(_r);
        _bounds = new Bounds(_c - e, _c + e);
    }

    internal override bool ShapeFieldsChanged() => Radius != _lastRadius || Center != _lastCenter;
}

/// <summary>A box of <see cref="Size"/> around the object's position plus <see cref="Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] public Vector3 Size = Vector3.One;
    [Authored] public Vector3 Center;
    Vector3 _lastSize, _lastCenter;

    public BoxCollider() { _kind = ShapeKind.Box; }

    internal override void ComputeShape(in Matrix4x4 m)
    {
        _lastSize = Size; _lastCenter = Center;
        Vector3 r1 = Row1(m), r2 = Row2(m), r3 = Row3(m);
        float sx = r1.Length(), sy = r2.Length(), sz = r3.Length();
        _c = Vector3.Transform(Center, m);
        _ax = SafeNormalize(r1, Vector3.UnitX);
        _ay = SafeNormalize(r2, Vector3.UnitY);
        _az = SafeNormalize(r3, Vector3.UnitZ);
        _half = Vector3.Abs(Size) * 0.5f * new Vector3(sx, sy, sz);
        var e = Vector3.Abs(_ax) * _half.X + Vector3.Abs(_ay) * _half.Y + Vector3.Abs(_az) * _half.Z;
        _bounds = new Bounds(_c - e, _c + e);
    }

    internal override bool ShapeFieldsChanged() => Size != _lastSize || Center != _lastCenter;
}

/// <summary>
/// A capsule along the object's up axis: <see cref="Height"/> is the full length including both round ends.
/// The radius scales with the larger of the object's x and z scale, the height with its y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] public float Radius = 0.5f;
    [Authored] public float Height = 2f;
    [Authored] public Vector3 Center;
    float _lastRadius, _lastHeight; Vector3 _lastCenter;

    public CapsuleCollider() { _kind = ShapeKind.Capsule; }

    internal override void ComputeShape(in Matrix4x4 m)
    {
        _lastRadius = Radius; _lastHeight = Height; _lastCenter = Center;
        Vector3 r1 = Row1(m), r2 = Row2(m), r3 = Row3(m);
        float sy = r2.Length();
        var up = SafeNormalize(r2, Vector3.UnitY);
        _c = Vector3.Transform(Center, m);
        _r = MathF.Max(0f, Radius * MathF.Max(r1.Length(), r3.Length()));
        float seg = MathF.Max(0f, Height * 0.5f * sy - _r);
        _a = _c - up * seg;
        _b = _c + up * seg;
        var e = new Vector3(_r);
        _bounds = new Bounds(Vector3.Min(_a, _b) - e, Vector3.Max(_a, _b) + e);
    }

    internal override bool ShapeFieldsChanged() => Radius != _lastRadius || Height != _lastHeight || Center != _lastCenter;
}

/// <summary>
/// Ground over a rectangle of <see cref="Size"/> (x, z) centred on the object's position plus <see cref="Center"/>:
/// a flat plane at that height, or, when <see cref="Heights"/> holds <see cref="Columns"/> x <see cref="Rows"/>
/// samples (row by row along z, each row along x, corners included), a height field between them, bilinear.
/// The rectangle stays axis-aligned (the object's rotation is ignored); x/z scale stretches it, y scale the heights.
/// Everything under the surface is solid. Kept out of the broad-phase grid and tested directly.
/// Terrain takes no part in trigger contacts.
/// </summary>
public sealed class TerrainCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public Vector2 Size = new(100, 100);
    [Authored] public int Columns;
    [Authored] public int Rows;
    /// <summary>Sample heights relative to the base height; null for a flat plane. After editing in place call <see cref="Collider.Refresh"/>.</summary>
    [Authored] public float[]? Heights;

    Vector3 _lastCenter; Vector2 _lastSize; int _lastCols, _lastRows; float[]? _lastHeights;
    bool _reported;
    internal float _minX, _minZ, _maxX, _maxZ, _baseY, _sy, _dx, _dz;
    internal int _cols, _rows;
    internal float[]? _h;                 // null: flat

    public TerrainCollider() { _kind = ShapeKind.Terrain; }

    internal override void ComputeShape(in Matrix4x4 m)
    {
        _lastCenter = Center; _lastSize = Size; _lastCols = Columns; _lastRows = Rows; _lastHeights = Heights;
        float sx = Row1(m).Length(), sz = Row3(m).Length();
        _sy = Row2(m).Length();
        var origin = Vector3.Transform(Center, m);
        float hx = MathF.Abs(Size.X) * 0.5f * sx, hz = MathF.Abs(Size.Y) * 0.5f * sz;
        _minX = origin.X - hx; _maxX = origin.X + hx;
        _minZ = origin.Z - hz; _maxZ = origin.Z + hz;
        _baseY = origin.Y;
        _h = null;
        float lo = 0, hi = 0;
        if (Heights != null && Heights.Length > 0)
        {
            if (Columns >= 2 && Rows >= 2 && Heights.Length == Columns * Rows)
            {
                _h = Heights; _cols = Columns; _rows = Rows;
                _dx = (_maxX - _minX) / (_cols - 1);
                _dz = (_maxZ - _minZ) / (_rows - 1);
                if (_dx <= 0 || _dz <= 0) _h = null;
                else
                {
                    lo = hi = _h[0];
                    for (int i = 1; i < _h.Length; i++) { lo = MathF.Min(lo, _h[i]); hi = MathF.Max(hi, _h[i]); }
                }
            }
            else if (!_reported)
            {
                _reported = true;
                Log.Error($"{this}: {Heights.Length} heights do not fill a {Columns} x {Rows} grid (2 x 2 at least); treated as flat");
            }
        }
        _bounds = new Bounds(new Vector3(_minX, _baseY + lo * _sy, _minZ), new Vector3(_maxX, _baseY + hi * _sy, _maxZ));
    }

    internal override bool ShapeFieldsChanged() =>
        Center != _lastCenter || Size != _lastSize || Columns != _lastCols || Rows != _lastRows || !ReferenceEquals(Heights, _lastHeights);

    /// <summary>The surface height at world (x, z); false outside the rectangle.</summary>
    public bool TryGetHeight(float x, float z, out float height)
    {
        if (!_registered) ComputeShape(Object.LocalToWorld);
        height = 0;
        if (!(x >= _minX && x <= _maxX && z >= _minZ && z <= _maxZ)) return false;
        height = SampleHeight(x, z);
        return true;
    }

    internal float SampleHeight(float x, float z)
    {
        if (_h == null) return _baseY;
        float u = (x - _minX) / _dx, v = (z - _minZ) / _dz;
        int i = Math.Clamp((int)MathF.Floor(u), 0, _cols - 2);
        int j = Math.Clamp((int)MathF.Floor(v), 0, _rows - 2);
        float fx = Math.Clamp(u - i, 0f, 1f), fz = Math.Clamp(v - j, 0f, 1f);
        int k = j * _cols + i;
        float h00 = _h[k], h10 = _h[k + 1], h01 = _h[k + _cols], h11 = _h[k + _cols + 1];
        float h = h00 + (h10 - h00) * fx + (h01 - h00) * fz + (h00 - h10 - h01 + h11) * fx * fz;
        return _baseY + h * _sy;
    }

    /// <summary>Approximate: the sphere against the surface height at the point of the rectangle nearest its centre.</summary>
    internal bool OverlapsSphere(Vector3 c, float r)
    {
        float px = Math.Clamp(c.X, _minX, _maxX), pz = Math.Clamp(c.Z, _minZ, _maxZ);
        float dx = c.X - px, dz = c.Z - pz;
        float d2 = dx * dx + dz * dz;
        if (d2 > r * r) return false;
        return c.Y - MathF.Sqrt(r * r - d2) <= SampleHeight(px, pz);
    }

    internal bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        bool overRect = o.X >= _minX && o.X <= _maxX && o.Z >= _minZ && o.Z <= _maxZ;
        if (overRect && o.Y < SampleHeight(o.X, o.Z)) return false; // starts underground
        float t0 = 0, t1 = maxDistance;
        var min = _bounds.Min; var max = _bounds.Max;
        if (!ShapeMath.ClipToBox(o, d, min - new Vector3(0, 1e-4f, 0), max + new Vector3(0, 1e-4f, 0), ref t0, ref t1)) return false;
        if (_h == null)
        {
            if (d.Y >= 0) return false;
            float tp = (_baseY - o.Y) / d.Y;
            if (tp < t0 - 1e-4f || tp > t1 + 1e-4f || tp < 0 || tp > maxDistance) return false;
            t = tp;
            return true;
        }
        return RayHeightField(o, d, t0, t1, out t, out normal);
    }

    bool RayHeightField(Vector3 o, Vector3 d, float t0, float t1, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        var p0 = o + d * t0;
        int i = Math.Clamp((int)MathF.Floor((p0.X - _minX) / _dx), 0, _cols - 2);
        int j = Math.Clamp((int)MathF.Floor((p0.Z - _minZ) / _dz), 0, _rows - 2);
        int si = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int sj = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float tMaxX = si > 0 ? (_minX + (i + 1) * _dx - o.X) / d.X : si < 0 ? (_minX + i * _dx - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = sj > 0 ? (_minZ + (j + 1) * _dz - o.Z) / d.Z : sj < 0 ? (_minZ + j * _dz - o.Z) / d.Z : float.PositiveInfinity;
        float tDX = si != 0 ? _dx / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDZ = sj != 0 ? _dz / MathF.Abs(d.Z) : float.PositiveInfinity;
        float ts = t0;
        int guard = (_cols + _rows) * 2 + 4;
        while (ts <= t1 && guard-- > 0)
        {
            float te = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (te >= ts && CellHit(o, d, i, j, ts, te, out t, out normal)) return true;
            if (tMaxX < tMaxZ) { i += si; ts = tMaxX; tMaxX += tDX; }
            else { j += sj; ts = tMaxZ; tMaxZ += tDZ; }
            if (i < 0 || j < 0 || i > _cols - 2 || j > _rows - 2 || float.IsPositiveInfinity(ts)) break;
        }
        return false;
    }

    bool CellHit(Vector3 o, Vector3 d, int i, int j, float ts, float te, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        int k = j * _cols + i;
        float h00 = _h![k], h10 = _h[k + 1], h01 = _h[k + _cols], h11 = _h[k + _cols + 1];
        float e1 = h10 - h00, e2 = h01 - h00, kk = h00 - h10 - h01 + h11;
        var p = o + d * ts;
        float fx0 = (p.X - (_minX + i * _dx)) / _dx, fz0 = (p.Z - (_minZ + j * _dz)) / _dz;
        float ax = d.X / _dx, az = d.Z / _dz;
        // f(s) = ray height - surface height along the cell, a quadratic in s = t - ts.
        float h0 = h00 + e1 * fx0 + e2 * fz0 + kk * fx0 * fz0;
        float h1 = e1 * ax + e2 * az + kk * (fx0 * az + fz0 * ax);
        float h2 = kk * ax * az;
        float C = p.Y - _baseY - _sy * h0, B = d.Y - _sy * h1, A = -_sy * h2;
        float L = te - ts, s;
        if (C <= 0) s = 0;
        else if (MathF.Abs(A) < 1e-9f)
        {
            if (B >= 0) return false;
            s = -C / B;
            if (s > L) return false;
        }
        else
        {
            float disc = B * B - 4 * A * C;
            if (disc < 0) return false;
            float sq = MathF.Sqrt(disc);
            float q = -0.5f * (B + (B >= 0 ? sq : -sq));
            float r1 = q / A, r2 = q != 0 ? C / q : float.PositiveInfinity;
            s = float.PositiveInfinity;
            if (r1 >= 0 && r1 <= L) s = r1;
            if (r2 >= 0 && r2 <= L && r2 < s) s = r2;
            if (float.IsPositiveInfinity(s)) return false;
        }
        t = ts + s;
        float fx = Math.Clamp(fx0 + ax * s, 0f, 1f), fz = Math.Clamp(fz0 + az * s, 0f, 1f);
        float dhdx = _sy * (e1 + kk * fz) / _dx, dhdz = _sy * (e2 + kk * fx) / _dz;
        normal = Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
        return true;
    }
}

/// <summary>Layer masks: bit n stands for <see cref="SceneObject.Layer"/> n.</summary>
public static class Layers
{
    public const int All = ~0;
    public const int None = 0;
    public static int Bit(int layer) => 1 << (layer & 31);
    public static int Bits(int a, int b) => Bit(a) | Bit(b);
    public static int Bits(int a, int b, int c) => Bit(a) | Bit(b) | Bit(c);
    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
