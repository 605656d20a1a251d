using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>One vertex as sent to the shader: world position and its lit colour as RGBA bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct ShapeVertex
{
    public Vector3 Position;
    public uint Color;

    public const int Stride = 16;
    public const int ColorOffset = 12;
}

/// <summary>One directional light plus an ambient that fades from the sky's colour above to the ground's below.</summary>
public struct ShapeLight
{
    /// <summary>Towards the light; need not be unit length.</summary>
    public Vector3 Direction;
    public Vector3 Color, Sky, Ground;

    public static ShapeLight Default => new()
    {
        Direction = new Vector3(-0.4f, 1f, -0.55f),
        Color = new Vector3(0.78f, 0.75f, 0.68f),
        Sky = new Vector3(0.46f, 0.5f, 0.58f),
        Ground = new Vector3(0.26f, 0.24f, 0.22f),
    };

    /// <summary>What a surface of colour <paramref name="albedo"/> facing <paramref name="normal"/> (unit) shows.</summary>
    public readonly Vector3 Shade(Vector3 albedo, Vector3 normal, Vector3 towardsLight)
    {
        float direct = MathF.Max(Vector3.Dot(normal, towardsLight), 0f);
        var ambient = Vector3.Lerp(Ground, Sky, normal.Y * 0.5f + 0.5f);
        return albedo * (ambient + Color * direct);
    }
}

/// <summary>A run of the frame's triangles whose indices count from <see cref="FirstVertex"/> (16-bit indices).</summary>
/// <param name="Blended">Holds see-through shapes, drawn after the solid ones with blending on.</param>
public readonly record struct ShapeChunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, bool Blended = false);

/// <summary>
/// Turns the world's visible shapes into one frame of lit, world-space triangles: shapes outside the view are
/// left out, shapes a couple of pixels small are skipped, round shapes lose sides as they shrink on screen, and
/// faces turned away from the camera are never written. No graphics calls, so it runs in tests.
/// </summary>
/// <remarks>
/// Software GL pays a fixed price per instance of an instanced draw and runs vertex shaders on one thread, so
/// the shapes are transformed here, on several threads, and drawn as a few large plain draws instead. They are
/// lit here too, per vertex: the shapes' faces are flat or a few dozen pixels across, where that looks the same
/// as lighting per pixel, and the rasteriser then only fills in colours.
/// </remarks>
public sealed class ShapeBatches : IDisposable
{
    static readonly Shape[] Shapes = Enum.GetValues<Shape>();
    static readonly int Details = Enum.GetValues<ShapeDetail>().Length;
    internal static readonly int ShapeKinds = Shapes.Length;
    /// <summary>Meshes: one per shape kind and detail level.</summary>
    public static readonly int SlotCount = Shapes.Length * Details;
    const int MaxChunkVertices = 65535;
    /// <summary>Shapes per run of work: small enough to share out, big enough that handing out runs costs little.</summary>
    const int ShapesPerJob = 128;

    public static int Slot(Shape shape, ShapeDetail detail) => (int)shape * Details + (int)detail;
    public static Shape SlotShape(int slot) => Shapes[slot / Details];
    public static ShapeDetail SlotDetail(int slot) => (ShapeDetail)(slot % Details);

    public readonly ShapeLod Lod = new();
    public ShapeLight Light = ShapeLight.Default;

    internal sealed class Mesh
    {
        public readonly Vector3[] Positions, Normals;
        public readonly ushort[] Indices;
        public readonly Vector4[] Planes;
        public readonly int[] FacetFirst, FacetCount;
        /// <summary>Facets whose corners all have the facet's own normal: lit once, not per corner.</summary>
        public readonly bool[] FacetFlat;
        /// <summary>The local axis a facet faces along (0, 1, 2), -1 when it faces none; 3 for a side along y (a tube's).</summary>
        public readonly int[] FacetAxis;
        /// <summary>The <see cref="ShapeFaces"/> bit of a facet that looks along an axis, 0 for the others.</summary>
        public readonly byte[] FacetFace;
        public readonly int TriangleCount;

        public Mesh(ShapeGeometry g)
        {
            Positions = g.Positions.ToArray(); Normals = g.Normals.ToArray(); Indices = g.Indices.ToArray();
            TriangleCount = g.TriangleCount;
            var f = g.Facets();
            Planes = new Vector4[f.Count]; FacetFirst = new int[f.Count]; FacetCount = new int[f.Count]; FacetFlat = new bool[f.Count];
            FacetAxis = new int[f.Count]; FacetFace = new byte[f.Count];
            for (int i = 0; i < f.Count; i++)
            {
                (Planes[i], FacetFirst[i], FacetCount[i]) = f[i];
                var n = new Vector3(Planes[i].X, Planes[i].Y, Planes[i].Z);
                bool flat = true;
                for (int j = FacetFirst[i]; j < FacetFirst[i] + FacetCount[i]; j++) flat &= Vector3.Dot(Normals[Indices[j]], n) > 0.99999f;
                FacetFlat[i] = flat;
                FacetAxis[i] = MathF.Abs(n.X) > 0.999f ? 0 : MathF.Abs(n.Y) > 0.999f ? 1 : MathF.Abs(n.Z) > 0.999f ? 2 : MathF.Abs(n.Y) < 1e-3f ? 3 : -1;
                int axis = FacetAxis[i];
                if (axis is >= 0 and <= 2)
                {
                    float along = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
                    FacetFace[i] = (byte)(1 << (2 * axis + (along > 0 ? 0 : 1)));
                }
            }
        }
    }

    internal static readonly Mesh[] Meshes = BuildMeshes();

    static Mesh[] BuildMeshes()
    {
        var m = new Mesh[SlotCount];
        for (int i = 0; i < m.Length; i++) m[i] = new Mesh(ShapeGeometry.Build(SlotShape(i), SlotDetail(i)));
        return m;
    }

    internal struct ShapeRecord
    {
        public Matrix4x4 Matrix;
        public ColorF Color;
        public Shape Shape;
        public bool Detail;
        public ShapeFaces Hidden;
    }

    /// <summary>What every job of a frame reads.</summary>
    internal struct FrameView
    {
        public ViewFrustum Frustum;
        public Vector3 Eye, TowardsLight;
        public float PixelsPerUnit;
        public ShapeLight Light;
        /// <summary>What models measure themselves against to pick their near or far build.</summary>
        public LodView Bands;
        /// <summary>This gather's number: models work out their build once per number.</summary>
        public int Number;
    }

    /// <summary>Marks a record whose shape is left out for its model's other build.</summary>
    internal const Shape OtherBand = (Shape)255;
    /// <summary>Marks a record whose shape is drawn from a combined static mesh instead.</summary>
    internal const Shape InCombined = (Shape)254;
    int _gathers;

    ShapeRecord[] _shapes = new ShapeRecord[1024];
    int _shapeCount;
    FrameView _frame;
    IReadOnlyList<Visual>? _visualList;
    readonly List<ShapeEmitter> _emitters = new();
    int _jobs, _nextJob, _producers, _nextShare;
    // One progress count per producing thread, a cache line apart so they do not slow each other.
    const int ProgressStride = 16;
    readonly int[] _progress = new int[64 * ProgressStride];
    byte[] _owner = new byte[1024];
    long _matrixTicks;
    readonly WorkerPool? _pool;
    readonly Action<int> _runRole;
    readonly int[] _counts = new int[SlotCount];
    readonly int[] _triangles = new int[SlotCount];
    ShapeVertex[] _vertices = new ShapeVertex[1 << 14];
    ushort[] _indices = new ushort[1 << 15];
    ShapeChunk[] _chunks = new ShapeChunk[16];
    int _vertexCount, _indexCount, _chunkCount;

    /// <param name="threads">Threads that build triangles, the caller's included; 0 picks from the cores.</param>
    public ShapeBatches(int threads = 1)
    {
        if (threads <= 0) threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        threads = Math.Min(threads, 64);
        _pool = threads > 1 ? new WorkerPool(threads - 1) : null;
        _runRole = RunRole;
    }

    /// <summary>Shapes drawn in the last gather.</summary>
    public int Drawn { get; private set; }
    /// <summary>Shapes left out in the last gather because they were outside the view.</summary>
    public int Culled { get; private set; }
    /// <summary>Shapes left out in the last gather because they were too small on screen.</summary>
    public int Skipped { get; private set; }
    /// <summary>Shapes left out in the last gather because their model showed its other build (near or far).</summary>
    public int Banded { get; private set; }
    public int TriangleCount => _indexCount / 3;
    public int VertexCount => _vertexCount;
    /// <summary>Time the first thread spent reading the scene's matrices (its share of them), summed over gathers.</summary>
    public long MatrixTicks;

    /// <summary>Shapes of a slot (kind and detail) drawn in the last gather.</summary>
    public int Count(int slot) => _counts[slot];
    public int Count(Shape shape, ShapeDetail detail) => _counts[Slot(shape, detail)];
    /// <summary>This frame's vertices; <see cref="VertexCount"/> of them are valid.</summary>
    public ShapeVertex[] Vertices => _vertices;
    /// <summary>This frame's indices, each relative to its chunk's first vertex.</summary>
    public ushort[] Indices => _indices;
    public ReadOnlySpan<ShapeChunk> Chunks => new(_chunks, 0, _chunkCount);

    /// <summary>The last gather's shapes and triangles by kind and detail (full/coarse/tiny), for logs.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var shape in Shapes)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(shape).Append(' ');
            foreach (var d in Enum.GetValues<ShapeDetail>())
            {
                if (d != ShapeDetail.Full) sb.Append('/');
                sb.Append(Count(shape, d)).Append(':').Append(_triangles[Slot(shape, d)]);
            }
        }
        return $"{Drawn} shapes ({sb}), {Skipped} too small, {Culled} outside the view, {Banded} of models' other builds; {VertexCount} vertices, " +
               $"{TriangleCount} triangles in {_chunkCount} draws, built by {(_pool?.Workers ?? 0) + 1} threads";
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Array.Clear(_triangles);
        Drawn = Culled = Skipped = Banded = 0;
        _vertexCount = _indexCount = _chunkCount = 0;
        _shapeCount = 0;
    }

    /// <summary>Visuals for which this says yes are not drawn (a picture of the ground alone); none by default.</summary>
    public Func<Visual, bool>? LeaveOut;
    /// <summary>Shapes another renderer combined into its meshes are drawn here one by one (a second view).</summary>
    public bool DrawCombined;

    /// <summary>Collects every active visual for a camera with these matrices (projection in OpenGL depth).</summary>
    public void Gather(World world, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        // PERF: runs every frame over every shape: reused arrays and threads, no allocation.
        Clear();
        Matrix4x4.Invert(view, out var cameraToWorld);
        _frame = new FrameView
        {
            Frustum = new ViewFrustum(view * projection),
            Eye = cameraToWorld.Translation,
            // Pixels covered by one world unit at a depth of one: half the screen height over tan(fov / 2).
            PixelsPerUnit = screen.Y * 0.5f * projection.M22,
            Light = Light,
            TowardsLight = Vector3.Normalize(Light.Direction),
            Number = ++_gathers,
        };
        _frame.Bands = new LodView(_frame.Eye, Vector3.Normalize(new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33)),
                                   _frame.PixelsPerUnit, Lod.FarBelowPixels);
        _visualList = DrawList.Of(world).Visuals;
        int n = _visualList.Count;
        if (_shapes.Length < n) Array.Resize(ref _shapes, Math.Max(n, _shapes.Length * 2));
        _shapeCount = n;
        _jobs = (n + ShapesPerJob - 1) / ShapesPerJob;
        while (_emitters.Count < _jobs) _emitters.Add(new ShapeEmitter(Lod));
        _nextJob = 0;
        _nextShare = 0;
        _matrixTicks = 0;
        int producers = _pool != null && !_disposed && n >= 2 * ShapesPerJob ? _pool.Workers + 1 : 1;
        AssignProducers(world, producers);

        // Every thread first reads the matrices of its own share of the scene, then culls, sizes and builds runs
        // of shapes as they become ready. Each run has its own output, so the frame comes out the same whichever
        // thread builds which run.
        if (producers > 1) _pool!.Run(producers, _runRole);
        else RunRole(0);
        MatrixTicks += _matrixTicks;
        _visualList = null;
        Merge();
    }

    /// <summary>
    /// Shares out the reading of matrices by subtree: the scene computes transforms lazily and caches them in
    /// each object, so two threads may read transforms at once only where they share no dirty object. Visuals are
    /// split by the child of a root they hang under (a unit, an effect), and the roots themselves are brought up
    /// to date here first, so every object a thread writes a cache into is its own.
    /// </summary>
    void AssignProducers(World world, int producers)
    {
        _producers = producers;
        for (int p = 0; p < producers; p++) _progress[p * ProgressStride] = 0;
        if (producers == 1) return;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) _ = roots[i].LocalToWorld;
        var visuals = _visualList!;
        if (_owner.Length < visuals.Count) Array.Resize(ref _owner, Math.Max(visuals.Count, _owner.Length * 2));
        AssignOwners(visuals, producers, _owner);
    }

    /// <summary>
    /// Gives every visual the thread that reads its matrix: the same for all visuals under one child of a root.
    /// </summary>
    internal static void AssignOwners(IReadOnlyList<Visual> visuals, int producers, byte[] owner)
    {
        // A unit's shapes mostly come one after another and share a part or a parent: remember the last answer.
        // Children of the same parent share its subtree unless that parent is a root (then each child is its own).
        SceneObject? lastObject = null, lastParent = null;
        byte last = 0;
        for (int i = 0; i < visuals.Count; i++)
        {
            var o = visuals[i].Object;
            var parent = o.Parent;
            bool sameSubtree = o == lastObject || (parent != null && parent == lastParent && parent.Parent != null);
            if (!sameSubtree)
            {
                lastObject = o; lastParent = parent;
                for (var up = parent; up != null && up.Parent != null; up = up.Parent) o = up;
                last = (byte)((uint)RuntimeHelpers.GetHashCode(o) % (uint)producers);
            }
            owner[i] = last;
        }
    }

    void RunRole(int _)
    {
        // Shares are claimed, not given: a thread that wakes late finds them taken, and none is left waiting.
        int share;
        while ((share = Interlocked.Increment(ref _nextShare) - 1) < _producers) Produce(share);
        Consume();
    }

    void Produce(int role)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var visuals = _visualList!;
        var shapes = _shapes;
        var owner = _owner;
        bool all = _producers == 1;
        int n = _shapeCount;
        ref int progress = ref _progress[role * ProgressStride];
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (all || owner[i] == role)
                {
                    var v = visuals[i];
                    ref var r = ref shapes[i];
                    // PERF: a shape of its model's other build costs a flag test here, not a matrix.
                    r.Shape = v.Combined && !DrawCombined ? InCombined : v.Band == DrawBand.Always || v.InBand(_frame.Number, _frame.Bands) ? v.Shape : OtherBand;
                    if ((uint)r.Shape < (uint)Shapes.Length) { r.Matrix = v.ShapeMatrix; r.Color = v.DrawColor; r.Detail = v.Detail; r.Hidden = v.Hidden; }
                    if (LeaveOut != null && LeaveOut(v)) r.Shape = OtherBand;
                }
                if ((i + 1) % ShapesPerJob == 0) Volatile.Write(ref progress, i + 1);
            }
        }
        finally
        {
            // Even after a failure, so the threads waiting on this share go on.
            Volatile.Write(ref progress, n);
        }
        if (role == 0) _matrixTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Shapes before this index have their matrices read by every thread.</summary>
    int Produced()
    {
        int least = int.MaxValue;
        for (int p = 0; p < _producers; p++) least = Math.Min(least, Volatile.Read(ref _progress[p * ProgressStride]));
        return least;
    }

    void Consume()
    {
        int job;
        while ((job = Interlocked.Increment(ref _nextJob) - 1) < _jobs)
        {
            int from = job * ShapesPerJob, to = Math.Min(from + ShapesPerJob, _shapeCount);
            var spin = new SpinWait();
            while (Produced() < to) spin.SpinOnce(sleep1Threshold: -1);
            _emitters[job].Build(_shapes, from, to, _frame, Meshes);
        }
    }

    /// <summary>
    /// Joins the runs' outputs in order into chunks of at most 65,535 vertices, re-basing their indices: every
    /// run's solid shapes first, then every run's see-through ones, so blending is on only for those.
    /// </summary>
    void Merge()
    {
        int vertices = 0, indices = 0;
        for (int j = 0; j < _jobs; j++)
        {
            var e = _emitters[j];
            vertices += e.Solid.VertexCount + e.Blended.VertexCount; indices += e.Solid.IndexCount + e.Blended.IndexCount;
            Drawn += e.Drawn; Culled += e.Culled; Skipped += e.Skipped; Banded += e.Banded;
            for (int s = 0; s < SlotCount; s++) { _counts[s] += e.Counts[s]; _triangles[s] += e.Triangles[s]; }
        }
        // Grows by doubling, so a steady scene stops allocating after its first frames.
        if (_vertices.Length < vertices) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
        if (_indices.Length < indices) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
        MergeRuns(blended: false);
        MergeRuns(blended: true);
    }

    void MergeRuns(bool blended)
    {
        int chunkVertex = _vertexCount, chunkIndex = _indexCount;
        for (int j = 0; j < _jobs; j++)
        {
            var run = blended ? _emitters[j].Blended : _emitters[j].Solid;
            if (run.IndexCount == 0) continue;
            if (_vertexCount - chunkVertex + run.VertexCount > MaxChunkVertices)
            {
                AddChunk(chunkVertex, chunkIndex, blended);
                chunkVertex = _vertexCount; chunkIndex = _indexCount;
            }
            Array.Copy(run.Vertices, 0, _vertices, _vertexCount, run.VertexCount);
            int shift = _vertexCount - chunkVertex;
            var src = run.Indices; var dst = _indices;
            for (int i = 0, k = _indexCount; i < run.IndexCount; i++, k++) dst[k] = (ushort)(src[i] + shift);
            _vertexCount += run.VertexCount; _indexCount += run.IndexCount;
        }
        AddChunk(chunkVertex, chunkIndex, blended);
    }

    void AddChunk(int firstVertex, int firstIndex, bool blended)
    {
        if (_indexCount == firstIndex) return;
        if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
        _chunks[_chunkCount++] = new ShapeChunk(firstVertex, _vertexCount - firstVertex, firstIndex, _indexCount - firstIndex, blended);
    }

    /// <summary>RGBA bytes, red lowest: the byte order GL reads.</summary>
    public static uint Pack(Vector3 rgb, float a)
    {
        var c = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
        return (uint)c.X | (uint)c.Y << 8 | (uint)c.Z << 16 | (uint)(MathUtil.Clamp01(a) * 255 + 0.5f) << 24;
    }

    bool _disposed;

    /// <summary>Stops the building threads; later gathers run on the caller alone.</summary>
    public void Dispose()
    {
        _disposed = true;
        _pool?.Dispose();
    }
}

/// <summary>
/// Builds the triangles of one run of shapes into its own buffers (one per run, so runs share nothing), with
/// indices counted from the run's first vertex: a run of a hundred-odd shapes stays far below 16-bit reach.
/// </summary>
sealed class ShapeEmitter
{
    readonly ShapeLod _lod;
    public readonly int[] Counts = new int[ShapeBatches.SlotCount];
    public readonly int[] Triangles = new int[ShapeBatches.SlotCount];
    /// <summary>Triangles of the run's solid shapes, and of its see-through ones (drawn blended, after all solid ones).</summary>
    public readonly TriangleRun Solid = new(1 << 12), Blended = new(1 << 8);
    public int Drawn, Culled, Skipped, Banded;
    readonly int[] _remap = new int[256];
    readonly int[] _remapStamp = new int[256];
    int _stamp;

    /// <summary>Shapes less opaque than this are drawn with blending; the rest write their colour as it is.</summary>
    const float OpaqueAlpha = 0.999f;

    public ShapeEmitter(ShapeLod lod) { _lod = lod; }

    public void Build(ShapeBatches.ShapeRecord[] shapes, int from, int to, in ShapeBatches.FrameView frame, ShapeBatches.Mesh[] meshes)
    {
        Array.Clear(Counts);
        Array.Clear(Triangles);
        Solid.Clear(); Blended.Clear();
        Drawn = Culled = Skipped = Banded = 0;
        for (int i = from; i < to; i++)
        {
            ref var r = ref shapes[i];
            if ((uint)r.Shape >= (uint)ShapeBatches.ShapeKinds)
            {
                if (r.Shape == ShapeBatches.OtherBand) Banded++;
                continue;     // or an unknown kind from content
            }
            ref var m = ref r.Matrix;
            var centre = m.Translation;
            float sx = new Vector3(m.M11, m.M12, m.M13).Length();
            float sy = new Vector3(m.M21, m.M22, m.M23).Length();
            float sz = new Vector3(m.M31, m.M32, m.M33).Length();
            float longest = MathF.Max(sx, MathF.Max(sy, sz));
            // Every unit shape fits in a sphere of radius sqrt(3)/2 before scaling.
            if (!frame.Frustum.MayContain(centre, 0.87f * longest)) { Culled++; continue; }
            float depth = frame.Frustum.Depth(centre);
            // Up against or around the camera: as big as it gets.
            float perUnit = depth > 0.05f ? frame.PixelsPerUnit / depth : float.MaxValue;
            float across = r.Shape == Shape.Sphere ? longest : MathF.Max(sx, sz);
            // A plane has no height: its middle side is the shorter of its two.
            float middle = r.Shape == Shape.Plane ? MathF.Min(sx, sz) : MathF.Max(MathF.Min(sx, sy), MathF.Min(MathF.Max(sx, sy), sz));
            if (!_lod.TryChoose(r.Shape, longest * perUnit, across * perUnit, out var detail, r.Detail, middle * perUnit)) { Skipped++; continue; }
            int slot = ShapeBatches.Slot(r.Shape, detail);
            Counts[slot]++;
            Drawn++;
            var run = r.Color.A < OpaqueAlpha ? Blended : Solid;
            int before = run.IndexCount;
            Emit(run, meshes[slot], m, r.Color, (byte)r.Hidden, frame, new Vector3(sx, sy, sz), perUnit == float.MaxValue ? 0 : perUnit, Vector3.Distance(frame.Eye, centre));
            Triangles[slot] += (run.IndexCount - before) / 3;
        }
    }

    /// <summary>
    /// Writes the faces of one shape that turn towards the eye, in world space and lit. Faces that would show as a
    /// sliver under <see cref="ShapeLod.SliverBelowPixels"/> wide (seen edge on, or the rim of a thin disc or plate)
    /// are left out too: they sit on the shape's outline, so leaving them out only thins it by that sliver.
    /// <paramref name="extent"/> is the shape's length along its three axes, <paramref name="perUnit"/> the pixels a
    /// world unit covers at its depth (0 turns the sliver test off), <paramref name="distance"/> the eye's distance to it.
    /// </summary>
    void Emit(TriangleRun run, ShapeBatches.Mesh mesh, in Matrix4x4 m, ColorF color, byte hidden, in ShapeBatches.FrameView frame, Vector3 extent, float perUnit, float distance)
    {
        run.EnsureRoom(mesh.Positions.Length, mesh.Indices.Length);

        var r0 = new Vector3(m.M11, m.M12, m.M13); var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33); var t = m.Translation;
        // PERF: shape matrices are affine, so the 3x3 part's inverse from its cofactors (three cross products)
        // does instead of a general 4x4 inverse: its columns are the cofactor rows over the determinant.
        var c0 = Vector3.Cross(r1, r2); var c1 = Vector3.Cross(r2, r0); var c2 = Vector3.Cross(r0, r1);
        float det = Vector3.Dot(r0, c0);
        // The eye in the shape's own space: a facet shows when the eye is on the outer side of its plane.
        // A flat matrix (a part scaled to nothing) has no inverse; its faces are all kept, GL drops them.
        bool cull = MathF.Abs(det) > 1e-24f;
        // Normals go through the inverse transpose, whose rows are the inverse's columns.
        Vector3 k0, k1, k2, eyeLocal;
        if (cull)
        {
            float inv = 1f / det;
            k0 = c0 * inv; k1 = c1 * inv; k2 = c2 * inv;
            var e = frame.Eye - t;
            eyeLocal = new Vector3(Vector3.Dot(e, k0), Vector3.Dot(e, k1), Vector3.Dot(e, k2));
        }
        else { k0 = r0; k1 = r1; k2 = r2; eyeLocal = Vector3.Zero; }
        // A mirrored part turns its corners clockwise: swap two of them to keep its outside out.
        bool mirrored = det < 0;

        var albedo = new Vector3(color.R, color.G, color.B);
        float alpha = color.A;
        var light = frame.Light;
        var towards = frame.TowardsLight;
        int stamp = ++_stamp;
        var positions = mesh.Positions; var normals = mesh.Normals; var indices = mesh.Indices;
        var verts = run.Vertices; var idx = run.Indices;
        var remap = _remap; var remapStamp = _remapStamp;
        int vc = run.VertexCount, ic = run.IndexCount;
        float sliver = _lod.SliverBelowPixels;
        bool slivers = cull && perUnit > 0 && distance > 1e-4f && sliver > 0;
        float overDistance = slivers ? 1f / distance : 0;
        var px = extent * perUnit;
        for (int f = 0; f < mesh.Planes.Length; f++)
        {
            var p = mesh.Planes[f];
            float above = p.X * eyeLocal.X + p.Y * eyeLocal.Y + p.Z * eyeLocal.Z - p.W;
            if (cull && above <= 0) continue;
            if ((mesh.FacetFace[f] & hidden) != 0) continue;
            if (slivers)
            {
                int axis = mesh.FacetAxis[f];
                float width = float.MaxValue;
                if (axis == 3) width = px.Y;     // a tube's side: as tall as the tube
                else if (axis >= 0)
                {
                    // The facet's tilt: the eye's height over its plane (local units times the axis's length) over
                    // the eye's distance; its narrow side on screen shrinks by that much.
                    float along = axis == 0 ? extent.X : axis == 1 ? extent.Y : extent.Z;
                    float narrow = axis == 0 ? MathF.Min(px.Y, px.Z) : axis == 1 ? MathF.Min(px.X, px.Z) : MathF.Min(px.X, px.Y);
                    width = narrow * MathF.Min(1f, above * along * overDistance);
                }
                if (width < sliver) continue;
            }
            int end = mesh.FacetFirst[f] + mesh.FacetCount[f];
            bool flat = mesh.FacetFlat[f];
            uint flatColor = flat ? Shade(p.X * k0 + p.Y * k1 + p.Z * k2, albedo, alpha, light, towards) : 0;
            for (int j = mesh.FacetFirst[f]; j < end; j++)
            {
                int src = indices[j];
                int dst;
                if (remapStamp[src] == stamp) dst = remap[src];
                else
                {
                    var q = positions[src];
                    ref var o = ref verts[vc];
                    o.Position = q.X * r0 + q.Y * r1 + q.Z * r2 + t;
                    if (flat) o.Color = flatColor;
                    else { var n = normals[src]; o.Color = Shade(n.X * k0 + n.Y * k1 + n.Z * k2, albedo, alpha, light, towards); }
                    dst = vc++;
                    remap[src] = dst; remapStamp[src] = stamp;
                }
                idx[ic++] = (ushort)dst;
            }
        }
        if (mirrored)
            for (int j = run.IndexCount; j + 2 < ic; j += 3) (idx[j + 1], idx[j + 2]) = (idx[j + 2], idx[j + 1]);
        run.VertexCount = vc; run.IndexCount = ic;
    }

    internal static uint Shade(Vector3 worldNormal, Vector3 albedo, float alpha, in ShapeLight light, Vector3 towards)
    {
        float len2 = worldNormal.LengthSquared();
        var n = len2 > 1e-30f ? worldNormal * (1f / MathF.Sqrt(len2)) : Vector3.UnitY;
        return ShapeBatches.Pack(light.Shade(albedo, n, towards), alpha);
    }
}

/// <summary>Triangles being written: vertices and indices counted from the run's first vertex.</summary>
sealed class TriangleRun
{
    public ShapeVertex[] Vertices;
    public ushort[] Indices;
    public int VertexCount, IndexCount;

    public TriangleRun(int vertices) { Vertices = new ShapeVertex[vertices]; Indices = new ushort[vertices * 2]; }

    public void Clear() => VertexCount = IndexCount = 0;

    public void EnsureRoom(int vertices, int indices)
    {
        // Grows by doubling, so a steady scene stops allocating after its first frames.
        if (VertexCount + vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indices));
    }
}
