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
    Vector3[] _points = Array.Empty<Vector3>();
    int _count;

    public float StartWidth => Width;
    public int PositionCount => _count;
    public Vector3 GetPosition(int i) => (uint)i < (uint)_count ? _points[i] : default;
    /// <summary>The segment objects in use (one fewer than the points).</summary>
    public int SegmentCount { get { int n = 0; for (int i = 0; i < _segments.Count; i++) if (_segments[i].ActiveSelf) n++; return n; } }

    /// <summary>Makes room for <paramref name="count"/> points; later points keep their old values.</summary>
    public void SetPositionCount(int count)
    {
        if (count < 0) count = 0;
        if (_points.Length < count) Array.Resize(ref _points, count);
        _count = count;
    }

    public void SetPosition(int i, Vector3 p) { if ((uint)i < (uint)_count) _points[i] = p; }

    /// <summary>Lays the segments along the points set so far.</summary>
    public void Apply()
    {
        // PERF: runs every 0.05 s per ring: segments are reused, only transforms change.
        int n = Math.Max(0, _count - 1);
        while (_segments.Count < n) _segments.Add(MakeSegment(_segments.Count));
        var s = Object.LossyScale;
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
            seg.LocalScale = inv;
            seg.Position = (a + b) * 0.5f + lift;
            if (len > 1e-6f) seg.Rotation = MathUtil.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitX : Vector3.UnitY);
            var v = seg.Get<Visual>()!;
            // A little longer than the chord, so neighbours overlap at the joints.
            v.Size = new Vector3(Width, Thickness, len + Width * 0.35f);
            v.Color = Color;
        }
    }

    SceneObject MakeSegment(int i)
    {
        var o = World.CreateObject("Segment" + i, Object);
        var v = o.Add<Visual>();
        v.Shape = Shape.Box;
        v.Color = Color;
        return o;
    }
}
