using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A line through world points drawn as flat ribbon segments (thin boxes lying in the plane the line runs in
/// and facing up), for the rings of the zones. Segment objects are children of this one and are reused, so
/// redrawing allocates nothing once the line has had its largest number of points.
/// </summary>
public sealed class LineRing : Component
{
    /// <summary>Width of the ribbon in world units (the line's start width).</summary>
    [Authored] public float Width = 0.2f;
    /// <summary>Height of the ribbon.</summary>
    [Authored] public float Thickness = 0.04f;
    /// <summary>Raised this far above the points, so the ribbon does not sink into the ground.</summary>
    [Authored] public float Lift = 0.05f;
    [Authored] public ColorF Color = ColorF.White;
    readonly List<SceneObject> _segments = new();
    readonly List<Visual> _visuals = new();
    Vector3[] _points = Array.Empty<Vector3>();
    int _count;
    bool _dirty = true;
    int _appliedVersion = -1;
    float _appliedWidth;
    ColorF _appliedColor;

    // The circle last laid by Circle, so an unchanged zone costs a compare instead of a ring of sines.
    Vector3 _circleCentre;
    float _circleRadius = float.NaN;
    int _circleResolution;

    public float StartWidth => Width;
    public int PositionCount => _count;
    public Vector3 GetPosition(int i) => (uint)i < (uint)_count ? _points[i] : default;
    /// <summary>The segment objects in use (one fewer than the points).</summary>
    public int SegmentCount { get { int n = 0; for (int i = 0; i < _segments.Count; i++) if (_segments[i].ActiveSelf) n++; return n; } }

    /// <summary>Makes room for <paramref name="count"/> points; later points keep their old values.</summary>
    public void SetPositionCount(int count)
    {
        _circleRadius = float.NaN;
        Count(count);
    }

    public void SetPosition(int i, Vector3 p)
    {
        _circleRadius = float.NaN;
        Put(i, p);
    }

    void Count(int count)
    {
        if (count < 0) count = 0;
        if (_points.Length < count) Array.Resize(ref _points, count);
        if (count != _count) _dirty = true;
        _count = count;
    }

    void Put(int i, Vector3 p)
    {
        if ((uint)i >= (uint)_count || _points[i] == p) return;
        _points[i] = p;
        _dirty = true;
    }

    /// <summary>Lays the segments along the points set so far; nothing to do when neither the points nor this object moved.</summary>
    public void Apply()
    {
        // PERF: runs every 0.05 s per ring: unchanged rings cost a compare per point, changed ones reuse their
        // segments and set local transforms from one inverse of this object's matrix.
        var o = Object;
        if (!_dirty && _appliedVersion == o.TransformVersion && _appliedWidth == Width && _appliedColor == Color) return;
        int n = Math.Max(0, _count - 1);
        while (_segments.Count < n) MakeSegment(_segments.Count);
        var toWorld = o.LocalToWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        var rot = o.Rotation;
        var unrotate = Quaternion.Inverse(rot);
        var s = o.LossyScale;
        var inv = new Vector3(s.X != 0 ? 1 / s.X : 1, s.Y != 0 ? 1 / s.Y : 1, s.Z != 0 ? 1 / s.Z : 1);
        var lift = new Vector3(0, Lift, 0);
        for (int i = 0; i < _segments.Count; i++)
        {
            var seg = _segments[i];
            if (i >= n) { seg.Active = false; continue; }
            var a = _points[i]; var b = _points[i + 1];
            var d = b - a;
            float len = d.Length();
            seg.Active = true;
            // The box keeps its world size whatever the scale of the zone it hangs under.
            if (seg.LocalScale != inv) seg.LocalScale = inv;
            seg.LocalPosition = Vector3.Transform((a + b) * 0.5f + lift, toLocal);
            if (len > 1e-6f) seg.LocalRotation = unrotate * MathUtil.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitX : Vector3.UnitY);
            var v = _visuals[i];
            // A little longer than the chord, so neighbours overlap at the joints.
            v.Size = new Vector3(Width, Thickness, len + Width * 0.35f);
            v.Color = Color;
        }
        _dirty = false;
        _appliedVersion = o.TransformVersion;
        _appliedWidth = Width;
        _appliedColor = Color;
    }

    /// <summary>
    /// A flat circle of <paramref name="resolution"/> segments around <paramref name="centre"/> (angles from the
    /// +x axis toward +z), laid at once.
    /// </summary>
    public void Circle(Vector3 centre, float radius, int resolution)
    {
        if (resolution < 3) resolution = 3;
        if (radius == _circleRadius && centre == _circleCentre && resolution == _circleResolution && _count == resolution + 1)
        {
            Apply();
            return;
        }
        Count(resolution + 1);
        float step = 2 * MathF.PI / resolution;
        for (int i = 0; i <= resolution; i++)
        {
            float a = step * i;
            Put(i, new Vector3(centre.X + MathF.Cos(a) * radius, centre.Y, centre.Z + MathF.Sin(a) * radius));
        }
        _circleCentre = centre; _circleRadius = radius; _circleResolution = resolution;
        Apply();
    }

    void MakeSegment(int i)
    {
        var o = World.CreateObject("Segment" + i, Object);
        var v = o.Add<Visual>();
        v.Shape = Shape.Box;
        v.Color = Color;
        _segments.Add(o);
        _visuals.Add(v);
    }
}
