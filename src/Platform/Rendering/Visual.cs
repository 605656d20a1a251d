using System.Numerics;

namespace CrystalSquad.Platform;

public enum Shape { Box, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>The faces of a shape that look along its own axes (a box's six, a tube's two ends, a cone's base).</summary>
[Flags]
public enum ShapeFaces
{
    None = 0,
    /// <summary>Towards +x.</summary>
    Right = 1,
    Left = 2,
    /// <summary>Towards +y.</summary>
    Top = 4,
    Bottom = 8,
    /// <summary>Towards +z.</summary>
    Front = 16,
    Back = 32,
}

/// <summary>Which of its model's builds a shape belongs to (see <see cref="LodGroup"/>).</summary>
public enum DrawBand
{
    /// <summary>Drawn at every size.</summary>
    Always,
    /// <summary>Drawn while its model is large on screen; outside a group, always drawn.</summary>
    Near,
    /// <summary>Stands in for near shapes while its model is small on screen; outside a group, never drawn.</summary>
    Far,
}

/// <summary>
/// A lit, coloured solid drawn by the host: one shape, sized and offset in its object's space.
/// Units are built from a few of these; hosts batch them by shape.
/// </summary>
public sealed class Visual : Component
{
    [Authored] public Shape Shape = Shape.Box;
    /// <summary>Extent along each local axis (diameter for round shapes).</summary>
    [Authored] public Vector3 Size = Vector3.One;
    [Authored] public Vector3 Offset;
    [Authored] public Vector3 EulerOffset;
    [Authored] public ColorF Color = ColorF.White;
    /// <summary>When set, a tint that the owner gives the whole model (the colour of its side, say) replaces the colour.</summary>
    [Authored] public bool Tintable;
    /// <summary>A finishing touch (a crest, a feather, a rim): the host may leave it out while it is small on screen.</summary>
    [Authored] public bool Detail;
    /// <summary>
    /// Faces that always sit against another part of the model (a leg's top under the body): never drawn, as they
    /// would never show, yet would cost their triangles.
    /// </summary>
    [Authored] public ShapeFaces Hidden;
    /// <summary>The build of its model this shape belongs to: near shapes give way to far ones as the model shrinks.</summary>
    [Authored] public DrawBand Band = DrawBand.Always;
    /// <summary>Added on top of the colour for a moment (hit flash); 0 = none.</summary>
    public float Flash;
    public ColorF FlashColor = ColorF.White;

    /// <summary>
    /// Set by the host while this shape is drawn inside one of its combined meshes of shapes that never move
    /// (see <see cref="MeshCombiner"/>): the host's per-frame pass then leaves it out.
    /// </summary>
    public bool Combined;

    internal int _drawSlot = -1;
    /// <summary>Whether the shape is switched on and in its world's draw list.</summary>
    public bool InDrawList => _drawSlot >= 0;
    Matrix4x4 _local, _shape;
    Vector3 _localSize, _localOffset, _localEuler;
    bool _localBuilt;
    int _shapeVersion = -1;

    /// <summary>The object-to-world matrix of the shape itself (size, offset and the object's transform).</summary>
    // PERF: read for every shape every frame by the host: kept until the size, offsets or the object's
    // transform (its TransformVersion) change, so still parts cost a few compares.
    public Matrix4x4 ShapeMatrix
    {
        get
        {
            if (!_localBuilt || Size != _localSize || Offset != _localOffset || EulerOffset != _localEuler)
            {
                _localSize = Size; _localOffset = Offset; _localEuler = EulerOffset; _localBuilt = true;
                _local = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(EulerOffset)) *
                         Matrix4x4.CreateTranslation(Offset);
                _shapeVersion = -1;
            }
            var o = Object;
            int version = o.TransformVersion;
            if (version != _shapeVersion)
            {
                _shape = _local * o.LocalToWorld;
                _shapeVersion = version;
            }
            return _shape;
        }
    }

    LodGroup? _group;
    bool _groupFound;

    /// <summary>The group deciding this shape's build (the nearest up its parents), or null; looked up once each time it is switched on.</summary>
    public LodGroup? Group
    {
        get
        {
            if (!_groupFound) { _group = Object.GetInParents<LodGroup>(); _groupFound = true; }
            return _group;
        }
    }

    protected override void OnEnabled()
    {
        _groupFound = false;
        DrawList.Of(World).Add(this);
    }

    protected override void OnDisabled() => DrawList.Of(World).Remove(this);

    /// <summary>Whether a host drawing frame <paramref name="frame"/> from this eye shows this shape (see <see cref="LodGroup.IsFar"/>).</summary>
    public bool InBand(int frame, in LodView view)
    {
        if (Band == DrawBand.Always) return true;
        var g = Group;
        if (g == null || !g.Exists()) return Band == DrawBand.Near;
        return g.IsFar(frame, view) == (Band == DrawBand.Far);
    }

    /// <summary>The colour to draw now, flash included.</summary>
    public ColorF DrawColor => Flash <= 0 ? Color : ColorF.Lerp(Color, FlashColor, MathUtil.Clamp01(Flash));
}

/// <summary>A component that moves or reshapes shapes of its object or below it: those are never combined into a static mesh.</summary>
public interface IShapeAnimator
{
    /// <summary>Whether this animator moves <paramref name="v"/> (a shape of its object or of a child).</summary>
    bool Moves(Visual v);
}

/// <summary>
/// Put on a scene object whose shapes never move (the walls, rocks and trees of a level): the host draws the
/// shapes of the object and its active children as a few meshes built once, each within the vertex limit of one
/// draw, instead of building their triangles every frame. Colliders and everything else of the children stay.
/// A shape that moves after all leaves its mesh for good and is drawn on its own again.
/// </summary>
public sealed class MeshCombiner : Component
{
    protected override void OnEnabled() => DrawList.Of(World).Add(this);
    protected override void OnDisabled() => DrawList.Of(World).Remove(this);

    readonly List<Visual> _found = new();

    /// <summary>The shapes under this object that may be combined, in scene order, added to <paramref name="into"/>.</summary>
    public void CollectShapes(List<Visual> into)
    {
        _found.Clear();
        Object.GetAllInChildren(_found, includeInactive: false);
        for (int i = 0; i < _found.Count; i++)
            if (CanCombine(_found[i])) into.Add(_found[i]);
        _found.Clear();
    }

    /// <summary>
    /// Whether a shape can be drawn from a mesh built once: switched on, solid, of no team, flashing never, of no
    /// near-or-far build, and not moved by an animator on its object or above it.
    /// </summary>
    public static bool CanCombine(Visual v)
    {
        if (!v.InDrawList || v.Tintable || v.Band != DrawBand.Always || v.Color.A < 0.999f || v.Flash > 0) return false;
        if (v.Group != null) return false;
        for (var o = v.Object; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++) if (components[i] is IShapeAnimator a && a.Moves(v)) return false;
        }
        return true;
    }
}

/// <summary>Where a frame is seen from, as far as choosing near or far builds goes.</summary>
public readonly struct LodView
{
    public readonly Vector3 Eye, Forward;
    /// <summary>Pixels one world unit covers at a depth of one.</summary>
    public readonly float PixelsPerUnit;
    /// <summary>A model whose <see cref="LodGroup.Size"/> covers fewer pixels than this is drawn with its far build.</summary>
    public readonly float FarBelowPixels;

    public LodView(Vector3 eye, Vector3 forward, float pixelsPerUnit, float farBelowPixels)
    {
        Eye = eye; Forward = forward; PixelsPerUnit = pixelsPerUnit; FarBelowPixels = farBelowPixels;
    }
}

/// <summary>
/// Put on a model's root: the model's near and far shapes (<see cref="Visual.Band"/>) switch together from the
/// model's own size on screen, so a unit never shows half of each. The far build has fewer, merged parts for
/// crowds seen from afar.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>The model's height in world units (what is measured against the host's threshold).</summary>
    [Authored] public float Size = 1.6f;
    /// <summary>
    /// A model switches back to near only once a tenth above the threshold, so one standing right at it does not
    /// flicker between its builds.
    /// </summary>
    public const float Hysteresis = 1.1f;

    int _frame = int.MinValue;
    bool _far;

    /// <summary>Whether the model shows its far build in frame <paramref name="frame"/>; worked out once a frame.</summary>
    public bool IsFar(int frame, in LodView view)
    {
        if (frame == _frame) return _far;
        _frame = frame;
        float depth = Vector3.Dot(Object.Position - view.Eye, view.Forward);
        // Up against or behind the eye: as big as it gets.
        float pixels = depth > 0.05f ? Size * view.PixelsPerUnit / depth : float.MaxValue;
        _far = pixels < (_far ? view.FarBelowPixels * Hysteresis : view.FarBelowPixels);
        return _far;
    }
}

/// <summary>A camera that the host renders the scene through. Its projection math serves headless code too.</summary>
public sealed class ViewCamera : Component
{
    protected override void OnEnabled() => DrawList.Of(World).Add(this);
    protected override void OnDisabled() => DrawList.Of(World).Remove(this);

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

/// <summary>
/// The world's visuals and cameras that are enabled on active objects, kept by their enable hooks: a host reads
/// these every frame instead of walking the whole scene. The order is not the scene's.
/// </summary>
public sealed class DrawList
{
    readonly List<Visual> _visuals = new(1024);
    readonly List<ViewCamera> _cameras = new(2);
    readonly List<MeshCombiner> _combiners = new(2);

    // PERF: asked by every shape switched on or off (a wave's units bring thousands): the world's own slot.
    public static DrawList Of(World world) => world.Local<DrawList>();

    public IReadOnlyList<Visual> Visuals => _visuals;
    /// <summary>In the order they were switched on.</summary>
    public IReadOnlyList<ViewCamera> Cameras => _cameras;
    /// <summary>Switched-on mesh combiners, in the order they were switched on.</summary>
    public IReadOnlyList<MeshCombiner> Combiners => _combiners;
    /// <summary>Counts every change of <see cref="Combiners"/>, so a host knows when to combine again.</summary>
    public int CombinerVersion { get; private set; }

    internal void Add(Visual v)
    {
        if (v._drawSlot >= 0) return;
        v._drawSlot = _visuals.Count;
        _visuals.Add(v);
    }

    internal void Remove(Visual v)
    {
        int i = v._drawSlot;
        if (i < 0 || i >= _visuals.Count || _visuals[i] != v) return;
        // PERF: thousands of shapes come and go (puffs, spawns): swap the last one in, no shifting.
        var last = _visuals[^1];
        _visuals[i] = last;
        last._drawSlot = i;
        _visuals.RemoveAt(_visuals.Count - 1);
        v._drawSlot = -1;
    }

    internal void Add(ViewCamera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(ViewCamera c) => _cameras.Remove(c);
    internal void Add(MeshCombiner c) { if (!_combiners.Contains(c)) { _combiners.Add(c); CombinerVersion++; } }
    internal void Remove(MeshCombiner c) { if (_combiners.Remove(c)) CombinerVersion++; }
}
