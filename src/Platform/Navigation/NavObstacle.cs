using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// A footprint on its object that cuts the navigation mesh while it is enabled and <see cref="Carving"/> is on.
/// It follows its object: once it has moved more than <see cref="MoveThreshold"/> (or turned by more than
/// <see cref="TurnThreshold"/> degrees), or its footprint fields have changed, the cut is redone at its next frame.
/// </summary>
public sealed class NavObstacle : Component, IFrameHook
{
    [Authored] public NavCarveKind Shape = NavCarveKind.Box;
    /// <summary>Centre of the footprint in the object's local space.</summary>
    [Authored] public Vector3 Center;
    [Authored] public Vector2 HalfSize = new(0.5f, 0.5f);
    [Authored] public float Radius = 0.5f;
    [Authored] public float MoveThreshold = 0.1f;
    [Authored] public float TurnThreshold = 5f;
    [Authored] public bool CarveOnStart = true;

    NavMesh? _mesh;
    int _carver = -1;
    bool _carving;
    bool _started;
    Vector3 _placedAt;
    float _placedYaw;
    (NavCarveKind, Vector3, Vector2, float) _placedForm;

    /// <summary>The mesh to cut; the world's first <see cref="NavMeshSurface"/> when not set.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set { if (value == _mesh) return; Release(); _mesh = value; Refresh(); }
    }

    /// <summary>Whether the footprint cuts the mesh (while the component is enabled).</summary>
    public bool Carving
    {
        get => _carving;
        set { _started = true; if (_carving == value) return; _carving = value; Refresh(); }
    }

    /// <summary>True while the mesh has this footprint cut out.</summary>
    public bool IsCutting => _carver >= 0 && _mesh != null && _mesh.IsCarverActive(_carver);

    protected override void OnEnabled()
    {
        if (!_started) { _started = true; _carving = CarveOnStart; }
        Refresh();
    }

    protected override void OnDisabled() => Refresh();
    protected override void OnDestroyed() => Release();

    public void OnFrame()
    {
        // PERF: a position check a frame; the mesh is only touched after a real move.
        if (_carver < 0 || _mesh == null) return;
        var p = Object.Position;
        float yaw = Object.Euler.Y;
        if (Vector3.DistanceSquared(p, _placedAt) > MoveThreshold * MoveThreshold || MathF.Abs(DeltaAngle(yaw, _placedYaw)) > TurnThreshold
            || _placedForm != (Shape, Center, HalfSize, Radius))
            _mesh.SetCarver(_carver, MakeShape());
    }

    void Refresh()
    {
        bool want = _carving && ObjectOrNull != null && IsActive;
        if (want && _mesh == null && ObjectOrNull?.WorldOrNull != null) _mesh = NavMeshSurface.FindMesh(World);
        if (_mesh == null) return;
        if (want)
        {
            var shape = MakeShape();
            if (_carver < 0) _carver = _mesh.AddCarver(shape);
            else { _mesh.SetCarver(_carver, shape); _mesh.SetCarverActive(_carver, true); }
        }
        else if (_carver >= 0) _mesh.SetCarverActive(_carver, false);
    }

    void Release()
    {
        if (_carver >= 0 && _mesh != null) _mesh.RemoveCarver(_carver);
        _carver = -1;
    }

    NavCarveShape MakeShape()
    {
        var o = Object;
        _placedAt = o.Position;
        _placedYaw = o.Euler.Y;
        _placedForm = (Shape, Center, HalfSize, Radius);
        var center = o.TransformPoint(Center);
        var scale = o.LossyScale;
        return Shape == NavCarveKind.Circle
            ? NavCarveShape.Circle(center, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)))
            : NavCarveShape.Box(center, new Vector2(HalfSize.X * MathF.Abs(scale.X), HalfSize.Y * MathF.Abs(scale.Z)), _placedYaw);
    }

    static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
