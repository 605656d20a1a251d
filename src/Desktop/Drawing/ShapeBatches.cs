using System.Numerics;
using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>One vertex as sent to the shader: world position, world normal (unnormalised), colour as RGBA bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct ShapeVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public uint Color;

    public const int Stride = 28;
    public const int NormalOffset = 12;
    public const int ColorOffset = 24;
}

/// <summary>A run of the frame's triangles whose indices count from <see cref="FirstVertex"/> (16-bit indices).</summary>
public readonly record struct ShapeChunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>
/// Turns the world's visible shapes into one frame of world-space triangles: shapes outside the view are left
/// out, shapes a couple of pixels small are skipped, round shapes lose sides as they shrink on screen, and
/// faces turned away from the camera are never written. No graphics calls, so it runs in tests.
/// </summary>
/// <remarks>
/// Software GL pays a fixed price per instance of an instanced draw and runs vertex shaders on one thread, so
/// the shapes are transformed here and drawn as a few large plain draws instead.
/// </remarks>
public sealed class ShapeBatches
{
    static readonly Shape[] Shapes = Enum.GetValues<Shape>();
    static readonly int Details = Enum.GetValues<ShapeDetail>().Length;
    /// <summary>Meshes: one per shape kind and detail level.</summary>
    public static readonly int SlotCount = Shapes.Length * Details;
    const int MaxChunkVertices = 65535;

    public static int Slot(Shape shape, ShapeDetail detail) => (int)shape * Details + (int)detail;
    public static Shape SlotShape(int slot) => Shapes[slot / Details];
    public static ShapeDetail SlotDetail(int slot) => (ShapeDetail)(slot % Details);

    public readonly ShapeLod Lod = new();

    sealed class Mesh
    {
        public readonly Vector3[] Positions, Normals;
        public readonly ushort[] Indices;
        public readonly Vector4[] Planes;
        public readonly int[] FacetFirst, FacetCount;
        public readonly int TriangleCount;

        public Mesh(ShapeGeometry g)
        {
            Positions = g.Positions.ToArray(); Normals = g.Normals.ToArray(); Indices = g.Indices.ToArray();
            TriangleCount = g.TriangleCount;
            var f = g.Facets();
            Planes = new Vector4[f.Count]; FacetFirst = new int[f.Count]; FacetCount = new int[f.Count];
            for (int i = 0; i < f.Count; i++) (Planes[i], FacetFirst[i], FacetCount[i]) = f[i];
        }
    }

    static readonly Mesh[] Meshes = BuildMeshes();

    static Mesh[] BuildMeshes()
    {
        var m = new Mesh[SlotCount];
        for (int i = 0; i < m.Length; i++) m[i] = new Mesh(ShapeGeometry.Build(SlotShape(i), SlotDetail(i)));
        return m;
    }

    /// <summary>Triangles of a slot's whole mesh, before faces turned away are dropped.</summary>
    public static int MeshTriangles(int slot) => Meshes[slot].TriangleCount;

    struct ShapeRecord
    {
        public Matrix4x4 Matrix;
        public uint Color;
        public int Slot;
    }

    ShapeRecord[] _shapes = new ShapeRecord[1024];
    readonly int[] _counts = new int[SlotCount];
    ShapeVertex[] _vertices = new ShapeVertex[1 << 14];
    ushort[] _indices = new ushort[1 << 15];
    ShapeChunk[] _chunks = new ShapeChunk[8];
    int _vertexCount, _indexCount, _chunkCount;
    int _chunkFirstVertex, _chunkFirstIndex;
    readonly int[] _remap = new int[256];
    readonly int[] _remapStamp = new int[256];
    int _stamp;

    /// <summary>Shapes drawn in the last gather.</summary>
    public int Drawn { get; private set; }
    /// <summary>Shapes left out in the last gather because they were outside the view.</summary>
    public int Culled { get; private set; }
    /// <summary>Shapes left out in the last gather because they were too small on screen.</summary>
    public int Skipped { get; private set; }
    public int TriangleCount => _indexCount / 3;
    public long WalkTicks;
    public int VertexCount => _vertexCount;

    /// <summary>Shapes of a slot (kind and detail) drawn in the last gather.</summary>
    public int Count(int slot) => _counts[slot];
    public int Count(Shape shape, ShapeDetail detail) => _counts[Slot(shape, detail)];
    /// <summary>This frame's vertices; <see cref="VertexCount"/> of them are valid.</summary>
    public ShapeVertex[] Vertices => _vertices;
    /// <summary>This frame's indices, each relative to its chunk's first vertex.</summary>
    public ushort[] Indices => _indices;
    public ReadOnlySpan<ShapeChunk> Chunks => new(_chunks, 0, _chunkCount);

    public void Clear()
    {
        Array.Clear(_counts);
        Drawn = Culled = Skipped = 0;
        _vertexCount = _indexCount = _chunkCount = 0;
        _chunkFirstVertex = _chunkFirstIndex = 0;
    }

    /// <summary>Collects every active visual for a camera with these matrices (projection in OpenGL depth).</summary>
    public void Gather(World world, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        // PERF: runs every frame over every shape: reused lists and arrays, no allocation.
        Clear();
        var frustum = new ViewFrustum(view * projection);
        Matrix4x4.Invert(view, out var cameraToWorld);
        var eye = cameraToWorld.Translation;
        // Pixels covered by one world unit at a depth of one: half the screen height over tan(fov / 2).
        float pixelsPerUnit = screen.Y * 0.5f * projection.M22;
        var visuals = DrawList.Of(world).Visuals;
        if (_shapes.Length < visuals.Count) Array.Resize(ref _shapes, Math.Max(visuals.Count, _shapes.Length * 2));
        int n = 0;
        long w0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // First every matrix, on this thread: transforms are computed lazily and cached by the scene.
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if ((uint)v.Shape >= (uint)Shapes.Length) continue;
            var shape = v.ShapeMatrix;
            var centre = shape.Translation;
            float sx = new Vector3(shape.M11, shape.M12, shape.M13).Length();
            float sy = new Vector3(shape.M21, shape.M22, shape.M23).Length();
            float sz = new Vector3(shape.M31, shape.M32, shape.M33).Length();
            float longest = MathF.Max(sx, MathF.Max(sy, sz));
            // Every unit shape fits in a sphere of radius sqrt(3)/2 before scaling.
            if (!frustum.MayContain(centre, 0.87f * longest)) { Culled++; continue; }
            float depth = frustum.Depth(centre);
            // Up against or around the camera: as big as it gets.
            float perUnit = depth > 0.05f ? pixelsPerUnit / depth : float.MaxValue;
            float across = v.Shape == Shape.Sphere ? longest : MathF.Max(sx, sz);
            if (!Lod.TryChoose(v.Shape, longest * perUnit, across * perUnit, out var detail)) { Skipped++; continue; }
            int slot = Slot(v.Shape, detail);
            _counts[slot]++;
            ref var r = ref _shapes[n++];
            r.Matrix = shape; r.Color = Pack(v.DrawColor); r.Slot = slot;
        }
        Drawn = n;
        WalkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - w0;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref _shapes[i];
            Emit(Meshes[r.Slot], r.Matrix, eye, r.Color);
        }
        CloseChunk();
    }

    static uint Pack(ColorF c) =>
        (uint)(MathUtil.Clamp01(c.R) * 255 + 0.5f) | (uint)(MathUtil.Clamp01(c.G) * 255 + 0.5f) << 8 |
        (uint)(MathUtil.Clamp01(c.B) * 255 + 0.5f) << 16 | (uint)(MathUtil.Clamp01(c.A) * 255 + 0.5f) << 24;

    /// <summary>Writes the faces of one shape that turn towards <paramref name="eye"/>, in world space.</summary>
    void Emit(Mesh mesh, in Matrix4x4 m, Vector3 eye, uint color)
    {
        if (_vertexCount - _chunkFirstVertex + mesh.Positions.Length > MaxChunkVertices) CloseChunk();
        EnsureRoom(mesh.Positions.Length, mesh.Indices.Length);

        // The eye in the shape's own space: a facet shows when the eye is on the outer side of its plane.
        // A flat matrix (a part scaled to nothing) has no inverse; its faces are all kept, GL drops them.
        bool cull = Matrix4x4.Invert(m, out var inv);
        var eyeLocal = cull ? Vector3.Transform(eye, inv) : Vector3.Zero;
        // Normals go through the inverse transpose; rows of it are columns of the inverse.
        Vector3 k0, k1, k2;
        if (cull) { k0 = new(inv.M11, inv.M21, inv.M31); k1 = new(inv.M12, inv.M22, inv.M32); k2 = new(inv.M13, inv.M23, inv.M33); }
        else { k0 = new(m.M11, m.M12, m.M13); k1 = new(m.M21, m.M22, m.M23); k2 = new(m.M31, m.M32, m.M33); }
        var r0 = new Vector3(m.M11, m.M12, m.M13); var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33); var t = m.Translation;
        // A mirrored part turns its corners clockwise: swap two of them to keep its outside out.
        bool mirrored = Vector3.Dot(Vector3.Cross(r0, r1), r2) < 0;

        int stamp = ++_stamp;
        int baseVertex = _chunkFirstVertex;
        var positions = mesh.Positions; var normals = mesh.Normals; var indices = mesh.Indices;
        var verts = _vertices; var idx = _indices;
        int vc = _vertexCount, ic = _indexCount;
        for (int f = 0; f < mesh.Planes.Length; f++)
        {
            var p = mesh.Planes[f];
            if (cull && p.X * eyeLocal.X + p.Y * eyeLocal.Y + p.Z * eyeLocal.Z <= p.W) continue;
            int end = mesh.FacetFirst[f] + mesh.FacetCount[f];
            for (int j = mesh.FacetFirst[f]; j < end; j++)
            {
                int src = indices[j];
                int dst;
                if (_remapStamp[src] == stamp) dst = _remap[src];
                else
                {
                    var q = positions[src]; var n = normals[src];
                    ref var o = ref verts[vc];
                    o.Position = q.X * r0 + q.Y * r1 + q.Z * r2 + t;
                    o.Normal = n.X * k0 + n.Y * k1 + n.Z * k2;
                    o.Color = color;
                    dst = vc++ - baseVertex;
                    _remap[src] = dst; _remapStamp[src] = stamp;
                }
                idx[ic++] = (ushort)dst;
            }
        }
        if (mirrored)
            for (int j = _indexCount; j + 2 < ic; j += 3) (idx[j + 1], idx[j + 2]) = (idx[j + 2], idx[j + 1]);
        _vertexCount = vc; _indexCount = ic;
    }

    void CloseChunk()
    {
        int vertices = _vertexCount - _chunkFirstVertex, indices = _indexCount - _chunkFirstIndex;
        if (indices > 0)
        {
            if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
            _chunks[_chunkCount++] = new ShapeChunk(_chunkFirstVertex, vertices, _chunkFirstIndex, indices);
        }
        _chunkFirstVertex = _vertexCount; _chunkFirstIndex = _indexCount;
    }

    void EnsureRoom(int vertices, int indices)
    {
        // Grows by doubling, so a steady scene stops allocating after its first frames.
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
