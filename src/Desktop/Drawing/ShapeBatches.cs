using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Sorts the world's visible shapes into per-mesh instance lists for one frame: left out when outside the view,
/// coarse when small on screen, each as a raylib-layout matrix whose bottom row carries the colour.
/// No graphics calls, so it runs in tests.
/// </summary>
public sealed class ShapeBatches
{
    static readonly Shape[] Shapes = Enum.GetValues<Shape>();
    /// <summary>One slot per shape kind and detail level: shape * 2, plus 1 for coarse.</summary>
    public static readonly int SlotCount = Shapes.Length * 2;

    public static int Slot(Shape shape, bool coarse) => (int)shape * 2 + (coarse ? 1 : 0);
    public static Shape SlotShape(int slot) => Shapes[slot / 2];
    public static bool SlotIsCoarse(int slot) => (slot & 1) == 1;

    /// <summary>Shapes whose largest half-extent covers fewer pixels than this use the coarse meshes.</summary>
    public float CoarseBelowPixels = 16;

    readonly Matrix4x4[][] _instances = new Matrix4x4[SlotCount][];
    readonly int[] _counts = new int[SlotCount];
    readonly List<Visual> _visuals = new(2048);

    /// <summary>Shapes left out in the last gather because they were outside the view.</summary>
    public int Culled { get; private set; }

    public ShapeBatches()
    {
        for (int i = 0; i < SlotCount; i++) _instances[i] = new Matrix4x4[64];
    }

    public int Count(int slot) => _counts[slot];
    /// <summary>The slot's instance matrices; only the first <see cref="Count"/> are this frame's.</summary>
    public Matrix4x4[] Instances(int slot) => _instances[slot];

    public void Clear() { Array.Clear(_counts); Culled = 0; }

    /// <summary>Collects every active visual for a camera with these matrices (projection in OpenGL depth).</summary>
    public void Gather(World world, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        // PERF: runs every frame over every shape: reused lists and arrays, no allocation.
        Clear();
        var frustum = new ViewFrustum(view * projection);
        // Pixels covered by one world unit at a depth of one: half the screen height over tan(fov / 2).
        float pixelsPerUnit = screen.Y * 0.5f * projection.M22;
        _visuals.Clear();
        world.FindAll(_visuals);
        for (int i = 0; i < _visuals.Count; i++)
        {
            var v = _visuals[i];
            if (!v.Enabled || (uint)v.Shape >= (uint)Shapes.Length) continue;
            var shape = v.ShapeMatrix;
            var centre = new Vector3(shape.M41, shape.M42, shape.M43);
            float scale = ViewFrustum.MaxScale(shape);
            // Every unit shape fits in a sphere of radius sqrt(3)/2 before scaling.
            if (!frustum.MayContain(centre, 0.87f * scale)) { Culled++; continue; }
            float depth = frustum.Depth(centre);
            bool coarse = depth > 0 && 0.5f * scale * pixelsPerUnit < CoarseBelowPixels * depth;
            int s = Slot(v.Shape, coarse);
            var arr = _instances[s];
            if (_counts[s] == arr.Length)
            {
                Array.Resize(ref arr, arr.Length * 2);
                _instances[s] = arr;
            }
            // raylib's matrices are the transpose of System.Numerics ones; the bottom row then carries the colour.
            var m = Matrix4x4.Transpose(shape);
            var c = v.DrawColor;
            m.M41 = c.R; m.M42 = c.G; m.M43 = c.B; m.M44 = c.A;
            arr[_counts[s]++] = m;
        }
    }
}
