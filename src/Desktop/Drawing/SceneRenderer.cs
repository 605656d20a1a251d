using System.Diagnostics;
using System.Numerics;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Draws the world's 3D scene through its main camera: every active <see cref="Visual"/> in view, lit, as a few
/// large draws of world-space triangles built by <see cref="ShapeBatches"/> into buffers kept from frame to frame.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Builds the frame's triangles: on the frame's thread alone by default (the game keeps its other
    /// thread for path searches); more threads share it where cores are free.</summary>
    public readonly ShapeBatches Batches;
    readonly Shader _shader;
    readonly int _mvpLoc;
    uint _vao, _vbo, _ebo;
    int _vboBytes, _eboBytes;
    /// <summary>The shapes under the scene's mesh combiners, built once and kept on the GPU in buffers of their own.</summary>
    public readonly StaticShapes Static = new();
    uint _staticVao, _staticVbo, _staticEbo;
    int _staticVersion = -1;
    bool _disposed;

    /// <summary>Shapes drawn in the last frame (those of combined meshes included).</summary>
    public int DrawnShapes { get; private set; }
    /// <summary>GL draws of the scene's triangles in the last frame: per-frame parts and combined static groups.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Combined static groups drawn in the last frame (the rest were outside the view).</summary>
    public int StaticDraws { get; private set; }
    /// <summary>Triangles sent in the last frame.</summary>
    public int DrawnTriangles { get; private set; }
    public bool ShaderReady { get; }
    /// <summary>
    /// The solid triangles go to GL in this many draws, with <see cref="AfterPart"/> run between them: a host that
    /// hands each part on at once lets software GL fill the first part's pixels while it still sorts the rest.
    /// </summary>
    public int SplitDraws = 2;
    /// <summary>Run after each part of the solid draws but the last (a GL flush in the window).</summary>
    public Action? AfterPart;
    /// <summary>Shapes left out in the last frame because they were outside the view.</summary>
    public int CulledShapes => Batches.Culled;
    /// <summary>Shapes left out in the last frame because they were too small on screen.</summary>
    public int SkippedShapes => Batches.Skipped;
    /// <summary>Time spent building the frame's triangles, copying them to GL and drawing them, summed over frames.</summary>
    public long GatherTicks, SubmitTicks, UploadTicks;

    /// <summary>The last frame's shapes and where the drawing time went, per frame over <paramref name="frames"/> frames.</summary>
    public string Describe(int frames)
    {
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);
        return $"{Batches.Describe()}; {Static.CombinedShapes} static shapes combined into {Static.Groups.Count} meshes " +
               $"({Static.VertexCount} vertices, {Static.IndexCount / 3} triangles), {StaticDraws} of them drawn, {Static.MovedShapes} moved out; " +
               $"{DrawCalls} draws in the last frame; per frame: building {Ms(GatherTicks):0.00} ms (matrices {Ms(Batches.MatrixTicks):0.00} ms), " +
               $"copying to GL {Ms(UploadTicks):0.00} ms, drawing {Ms(SubmitTicks):0.00} ms";
    }

    /// <summary>The scene's light; shapes are lit as their triangles are built.</summary>
    public ref ShapeLight Light => ref Batches.Light;

    public SceneRenderer(int buildThreads = 1)
    {
        Batches = new ShapeBatches(Math.Max(1, buildThreads));
        NativeHeap.KeepFreedMemory();
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        ShaderReady = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!ShaderReady) Log.Error("The shape shader did not compile; the scene's shapes are not drawn");
        _mvpLoc = ShaderReady ? Raylib.GetShaderLocation(_shader, "mvp") : -1;
        _vao = Rlgl.LoadVertexArray();
        Reserve(1 << 20, 1 << 18);
    }

    /// <summary>Makes the vertex and index buffers at least this big (bytes), doubling so it happens rarely.</summary>
    void Reserve(int vertexBytes, int indexBytes)
    {
        if (vertexBytes <= _vboBytes && indexBytes <= _eboBytes) return;
        Rlgl.EnableVertexArray(_vao);
        if (vertexBytes > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(vertexBytes, _vboBytes * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        }
        if (indexBytes > _eboBytes)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _eboBytes = Math.Max(indexBytes, _eboBytes * 2);
            // Bound while the vertex array is: the array keeps it.
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        }
        Rlgl.EnableVertexAttribute(LitShader.PositionSlot);
        Rlgl.EnableVertexAttribute(LitShader.ColorSlot);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The first active main camera, or null.</summary>
    public static ViewCamera? FindCamera(World world)
    {
        var cameras = DrawList.Of(world).Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsMain) return cameras[i];
        return null;
    }

    /// <summary>Clears to the camera's background and draws the scene; with no camera, clears to dark grey.</summary>
    public void Draw(World world, Vector2 screen)
    {
        // PERF: runs every frame over every shape: reused lists and buffers, no allocation.
        var camera = FindCamera(world);
        Raylib.ClearBackground(camera != null ? ToColor(camera.Background) : new Color(24, 24, 28, 255));
        DrawnShapes = 0; DrawnTriangles = 0; DrawCalls = 0; StaticDraws = 0;
        if (camera == null || !ShaderReady) { Batches.Clear(); return; }

        var view = camera.View;
        var projection = ToGlDepth(camera.Projection(screen));
        // Keep outside faces whichever handedness the camera's matrices use.
        DrawView(world, view, projection, screen, !FrontFacesCounterClockwise(camera, view * projection));
    }

    /// <summary>
    /// Draws the scene's shapes through these matrices (projection in OpenGL depth) into whatever is being drawn
    /// to, without clearing it; faces of the other winding when <paramref name="flipped"/>.
    /// </summary>
    public void DrawView(World world, Matrix4x4 view, Matrix4x4 projection, Vector2 screen, bool flipped)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Before the gather: it leaves out the shapes that are combined.
        bool rebuilt = Static.Update(world, Light);
        Batches.Gather(world, view, projection, screen);
        long t1 = Stopwatch.GetTimestamp();
        GatherTicks += t1 - t0;
        DrawnShapes = Batches.Drawn;
        DrawnTriangles = Batches.TriangleCount;
        if (Batches.TriangleCount == 0 && Static.Groups.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        if (rebuilt || _staticVersion != Static.Version) UploadStatic();
        if (Batches.TriangleCount > 0)
        {
            Reserve(Batches.VertexCount * ShapeVertex.Stride, Batches.TriangleCount * 3 * sizeof(ushort));
            Rlgl.EnableVertexArray(_vao);
            fixed (ShapeVertex* v = Batches.Vertices) Rlgl.UpdateVertexBuffer(_vbo, v, Batches.VertexCount * ShapeVertex.Stride, 0);
            fixed (ushort* i = Batches.Indices) Rlgl.UpdateVertexBufferElements(_ebo, i, Batches.TriangleCount * 3 * sizeof(ushort), 0);
        }
        long tu = Stopwatch.GetTimestamp();
        UploadTicks += tu - t1;
        Rlgl.EnableShader(_shader.Id);
        // Our matrices are row-vector ones; GL's column-major reading of them is already the product it needs,
        // and raylib's uniform call transposes, so hand it the transpose.
        Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(view * projection));
        Rlgl.EnableDepthTest();
        // PERF: solid shapes write their colour as it is: blending reads back every covered pixel, a large share of
        // software GL's time; the see-through chunks come last and switch it on for themselves.
        Rlgl.DisableColorBlend();
        bool blending = false;
        if (flipped) Rlgl.SetCullFace(0);

        // The combined shapes first: the ground and walls they mostly are hide much of what follows.
        if (Static.Groups.Count > 0) DrawStatic(view * projection);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        foreach (var c in Batches.Chunks)
        {
            if (c.Blended != blending)
            {
                blending = c.Blended;
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            }
            // Indices count from the chunk's first vertex: point the attributes there (16-bit indices reach 65,535).
            int at = c.FirstVertex * ShapeVertex.Stride;
            Rlgl.SetVertexAttribute(LitShader.PositionSlot, 3, GlFloat, false, ShapeVertex.Stride, at);
            Rlgl.SetVertexAttribute(LitShader.ColorSlot, 4, GlUnsignedByte, true, ShapeVertex.Stride, at + ShapeVertex.ColorOffset);
            if (SplitDraws > 1 && !c.Blended)
            {
                int step = (c.IndexCount / 3 / SplitDraws) * 3;
                for (int k = 0; k < SplitDraws; k++)
                {
                    int first = c.FirstIndex + k * step, count = k == SplitDraws - 1 ? c.IndexCount - k * step : step;
                    Rlgl.DrawVertexArrayElements(first, count, null);
                    DrawCalls++;
                    if (k < SplitDraws - 1) AfterPart?.Invoke();
                }
            }
            else { Rlgl.DrawVertexArrayElements(c.FirstIndex, c.IndexCount, null); DrawCalls++; }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (flipped) Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        SubmitTicks += Stopwatch.GetTimestamp() - tu;
    }

    /// <summary>Copies the combined shapes to buffers of their own, made anew to their size (it happens once a scene).</summary>
    void UploadStatic()
    {
        _staticVersion = Static.Version;
        if (_staticVbo != 0) Rlgl.UnloadVertexBuffer(_staticVbo);
        if (_staticEbo != 0) Rlgl.UnloadVertexBuffer(_staticEbo);
        _staticVbo = _staticEbo = 0;
        if (Static.VertexCount == 0 || Static.IndexCount == 0) return;
        if (_staticVao == 0) _staticVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_staticVao);
        fixed (ShapeVertex* v = Static.Vertices) _staticVbo = Rlgl.LoadVertexBuffer(v, Static.VertexCount * ShapeVertex.Stride, false);
        fixed (ushort* i = Static.Indices) _staticEbo = Rlgl.LoadVertexBufferElement(i, Static.IndexCount * sizeof(ushort), false);
        Rlgl.EnableVertexAttribute(LitShader.PositionSlot);
        Rlgl.EnableVertexAttribute(LitShader.ColorSlot);
        Rlgl.DisableVertexArray();
    }

    /// <summary>One draw per combined group in view.</summary>
    void DrawStatic(Matrix4x4 viewProjection)
    {
        if (_staticVbo == 0) return;
        var frustum = new ViewFrustum(viewProjection);
        Rlgl.EnableVertexArray(_staticVao);
        Rlgl.EnableVertexBuffer(_staticVbo);
        var groups = Static.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (!frustum.MayContain(group.Centre, group.Radius)) continue;
            int at = group.FirstVertex * ShapeVertex.Stride;
            Rlgl.SetVertexAttribute(LitShader.PositionSlot, 3, GlFloat, false, ShapeVertex.Stride, at);
            Rlgl.SetVertexAttribute(LitShader.ColorSlot, 4, GlUnsignedByte, true, ShapeVertex.Stride, at + ShapeVertex.ColorOffset);
            Rlgl.DrawVertexArrayElements(group.FirstIndex, group.IndexCount, null);
            DrawCalls++;
            StaticDraws++;
            DrawnShapes += group.Shapes;
            DrawnTriangles += group.IndexCount / 3;
        }
    }

    /// <summary>
    /// System.Numerics projections map depth to [0, 1]; OpenGL clips to [-1, 1]. Rewrites the depth column
    /// (z' = 2z - w) so near and far land where the camera says; x and y are untouched, so pixels match
    /// <see cref="ViewCamera.WorldToScreen"/>.
    /// </summary>
    public static Matrix4x4 ToGlDepth(Matrix4x4 p)
    {
        p.M13 = 2 * p.M13 - p.M14;
        p.M23 = 2 * p.M23 - p.M24;
        p.M33 = 2 * p.M33 - p.M34;
        p.M43 = 2 * p.M43 - p.M44;
        return p;
    }

    /// <summary>Projects a small triangle that faces the camera and tells whether it lands counter-clockwise.</summary>
    internal static bool FrontFacesCounterClockwise(ViewCamera camera, Matrix4x4 viewProjection)
    {
        var o = camera.Object;
        var f = o.Forward;
        var u = Vector3.Cross(f, MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        u = Vector3.Normalize(u);
        var w = Vector3.Cross(u, f);           // Cross(u, w) = -f: the triangle's outside faces the camera
        var a = o.Position + f * MathF.Max(camera.Near * 4, 1f);
        var pa = Ndc(a, viewProjection); var pb = Ndc(a + u * 0.1f, viewProjection); var pc = Ndc(a + w * 0.1f, viewProjection);
        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        return area >= 0;
    }

    static Vector2 Ndc(Vector3 p, Matrix4x4 m)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return MathF.Abs(c.W) < 1e-6f ? Vector2.Zero : new Vector2(c.X / c.W, c.Y / c.W);
    }

    public static Color ToColor(ColorF c) => new(
        (byte)(MathUtil.Clamp01(c.R) * 255 + 0.5f), (byte)(MathUtil.Clamp01(c.G) * 255 + 0.5f),
        (byte)(MathUtil.Clamp01(c.B) * 255 + 0.5f), (byte)(MathUtil.Clamp01(c.A) * 255 + 0.5f));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_staticVbo != 0) Rlgl.UnloadVertexBuffer(_staticVbo);
        if (_staticEbo != 0) Rlgl.UnloadVertexBuffer(_staticEbo);
        if (_staticVao != 0) Rlgl.UnloadVertexArray(_staticVao);
        if (ShaderReady) Raylib.UnloadShader(_shader);
        Batches.Dispose();
    }
}
