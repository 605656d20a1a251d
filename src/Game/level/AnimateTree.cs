using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Sways the upper part of a decorative tree (its shapes whose middle stands above 40% of the tree's height) while
/// the tree is on screen. Only the shapes move, never the object or its collider, and every random choice comes
/// from the world's cosmetic generator, so a battle plays the same with or without it. The trunk keeps still and
/// may be combined with the level's other still shapes.
/// </summary>
public sealed class AnimateTree : Component, IFrameHook, IShapeAnimator
{
    [Authored] public float Speed = 2f;

    /// <summary>Sideways and vertical reach of the sway, in world units.</summary>
    public const float SwayX = 0.06f, SwayY = 0.0085f;
    /// <summary>Share of the tree's height above which shapes sway.</summary>
    public const float LowerShare = 0.4f;

    readonly List<Visual> _found = new();
    readonly List<Visual> _upper = new();
    Vector3[] _offsetsRef = Array.Empty<Vector3>();
    float _timeOffset;
    bool _started;

    /// <summary>Whether the tree was swaying in the last frame (it rests while off screen).</summary>
    public bool IsSwaying { get; private set; }
    public IReadOnlyList<Visual> Upper => _upper;
    public float TimeOffset => _timeOffset;

    protected override void OnFirstFrame() => Begin();

    void Begin()
    {
        if (_started) return;
        _started = true;
        Object.GetAllInChildren(_found, includeInactive: false);
        float top = 0;
        for (int i = 0; i < _found.Count; i++) top = MathF.Max(top, Top(_found[i]));
        for (int i = 0; i < _found.Count; i++)
            if (Middle(_found[i]) >= LowerShare * top) _upper.Add(_found[i]);
        _found.Clear();
        var rng = World.CosmeticRandom;
        _timeOffset = rng.Range(0, 10000);
        // Turned about the vertical as a whole, the shapes alone: the collider stays as the level placed it.
        float turn = rng.Range(0, 180);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
        Object.GetAllInChildren(_found, includeInactive: false);
        for (int i = 0; i < _found.Count; i++)
        {
            var v = _found[i];
            // Only shapes of this object turn about its axis: a child's are offset in its own space.
            if (v.Object != Object) continue;
            v.Offset = Vector3.Transform(v.Offset, q);
            v.EulerOffset += new Vector3(0, turn, 0);
        }
        _found.Clear();
        _offsetsRef = new Vector3[_upper.Count];
        for (int i = 0; i < _upper.Count; i++) _offsetsRef[i] = _upper[i].Offset;
    }

    float Top(Visual v) => Middle(v) + MathF.Abs(v.Size.Y) * 0.5f;
    /// <summary>Height of the shape's middle over the tree's foot.</summary>
    float Middle(Visual v) => (v.Object == Object ? 0 : v.Object.Position.Y - Object.Position.Y) + v.Offset.Y;

    public bool Moves(Visual v)
    {
        if (!_started) Begin();
        return _upper.Contains(v);
    }

    public void OnFrame()
    {
        if (!_started) Begin();
        // Off screen it rests; with no camera to tell, it sways.
        bool visible = !CameraView.TryViewport(World, Object.Position, out var p) ||
                       (p.Z > -0.1f && p.X > -0.1f && p.X < 1.1f && p.Y > -0.1f && p.Y < 1.1f);
        IsSwaying = visible;
        if (!visible) return;
        float phase = _timeOffset + World.Time.Time * Speed;
        var sway = new Vector3(MathF.Sin(phase) * SwayX, MathF.Cos(phase) * SwayY, 0);
        for (int i = 0; i < _upper.Count; i++)
            if (_upper[i].Exists()) _upper[i].Offset = _offsetsRef[i] + sway;
    }
}
