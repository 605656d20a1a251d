using System.Numerics;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Draws the world's 3D scene through its main camera: every active <see cref="Visual"/> in view, lit, one
/// instanced draw per shape kind and detail level.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly Mesh[] _meshes = new Mesh[ShapeBatches.SlotCount];
    public readonly ShapeBatches Batches = new();
    readonly List<ViewCamera> _cameras = new(4);
    readonly Shader _shader;
    Material _material;
    bool _disposed;

    /// <summary>Shapes drawn in the last frame.</summary>
    public int DrawnShapes { get; private set; }
    /// <summary>Triangles sent in the last frame.</summary>
    public int DrawnTriangles { get; private set; }
    public bool ShaderReady { get; }
    /// <summary>Shapes left out in the last frame because they were outside the view.</summary>
    public int CulledShapes => Batches.Culled;

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.55f));
    public Vector3 LightColor = new(0.78f, 0.75f, 0.68f);
    public Vector3 SkyAmbient = new(0.46f, 0.5f, 0.58f);
    public Vector3 GroundAmbient = new(0.26f, 0.24f, 0.22f);

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        ShaderReady = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!ShaderReady) Log.Error("The shape shader did not compile; shapes are drawn unlit and white");
        // DrawMeshInstanced feeds the per-instance matrices to the "model matrix" slot: point it at our attribute.
        if (ShaderReady) _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        ApplyLight();

        for (int i = 0; i < _meshes.Length; i++)
            _meshes[i] = Upload(ShapeGeometry.Build(ShapeBatches.SlotShape(i), ShapeBatches.SlotIsCoarse(i)));
    }

    /// <summary>Sends the light settings to the shader; call after changing them.</summary>
    public void ApplyLight()
    {
        if (!ShaderReady) return;
        SetVec3("lightDirection", Vector3.Normalize(LightDirection));
        SetVec3("lightColor", LightColor);
        SetVec3("skyAmbient", SkyAmbient);
        SetVec3("groundAmbient", GroundAmbient);
    }

    void SetVec3(string name, Vector3 v)
    {
        int loc = Raylib.GetShaderLocation(_shader, name);
        if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

    static Mesh Upload(ShapeGeometry g)
    {
        var mesh = new Mesh { VertexCount = g.VertexCount, TriangleCount = g.TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(g.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(g.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < g.VertexCount; i++)
        {
            var p = g.Positions[i]; var n = g.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = 0; mesh.TexCoords[i * 2 + 1] = 0;
        }
        for (int i = 0; i < g.Indices.Count; i++) mesh.Indices[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The first active main camera, or null.</summary>
    public ViewCamera? FindCamera(World world)
    {
        _cameras.Clear();
        world.FindAll(_cameras);
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].IsMain && _cameras[i].IsActive) return _cameras[i];
        return null;
    }

    /// <summary>Clears to the camera's background and draws the scene; with no camera, clears to dark grey.</summary>
    public void Draw(World world, Vector2 screen)
    {
        // PERF: runs every frame over every shape: reused lists and arrays, no allocation.
        var camera = FindCamera(world);
        Raylib.ClearBackground(camera != null ? ToColor(camera.Background) : new Color(24, 24, 28, 255));
        DrawnShapes = 0; DrawnTriangles = 0;
        if (camera == null) { Batches.Clear(); return; }

        var view = camera.View;
        var projection = ToGlDepth(camera.Projection(screen));
        Batches.Gather(world, view, projection, screen);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Keep outside faces whichever handedness the camera's matrices use.
        bool flipped = !FrontFacesCounterClockwise(camera, view * projection);
        if (flipped) Rlgl.SetCullFace(0);

        for (int s = 0; s < _meshes.Length; s++)
        {
            int n = Batches.Count(s);
            if (n == 0) continue;
            Raylib.DrawMeshInstanced(_meshes[s], _material, Batches.Instances(s), n);
            DrawnShapes += n;
            DrawnTriangles += n * _meshes[s].TriangleCount;
        }

        Rlgl.DrawRenderBatchActive();
        if (flipped) Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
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
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
        // Unloads our shader too; the default texture is left alone.
        Raylib.UnloadMaterial(_material);
    }
}
