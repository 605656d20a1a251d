using System.Numerics;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Sends <see cref="UiQuads"/> to GL: one buffer upload and one draw per 16,383 quads (16-bit indices), through a
/// shader that tints one texture. The index pattern of quads never changes, so it is uploaded once.
/// </summary>
sealed unsafe class UiBatch : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    const int PositionSlot = 0, UvSlot = 1, ColorSlot = 3;
    const int MaxQuadsPerDraw = 65532 / 4;

    const string VertexShader = @"#version 330
layout(location = 0) in vec2 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
}
";

    const string FragmentShader = @"#version 330
in vec2 uv;
in vec4 tint;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, uv) * tint;
}
";

    readonly Shader _shader;
    readonly int _mvpLoc;
    readonly uint _vao, _ebo;
    uint _vbo;
    int _vboBytes;
    bool _disposed;

    public bool Ready { get; }
    /// <summary>Quads and GL draws sent in the last frame.</summary>
    public int Quads { get; private set; }
    public int Draws { get; private set; }

    public UiBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        Ready = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready) { Log.Error("The UI shader did not compile; the UI is drawn through raylib's shapes"); return; }
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        var indices = new ushort[MaxQuadsPerDraw * 6];
        for (int q = 0; q < MaxQuadsPerDraw; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        // Bound while the vertex array is: the array keeps it.
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Reserve(4096 * 4 * UiVertex.Stride);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.EnableVertexAttribute(UvSlot);
        Rlgl.EnableVertexAttribute(ColorSlot);
        Rlgl.DisableVertexArray();
    }

    void Reserve(int bytes)
    {
        if (bytes <= _vboBytes) return;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vboBytes = Math.Max(bytes, _vboBytes * 2);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
    }

    /// <summary>Draws the quads over what is on screen, in their order, sampling <paramref name="textureId"/>.</summary>
    public void Draw(UiQuads quads, uint textureId, Vector2 screen)
    {
        if (!Ready || quads.Count == 0) return;
        // Whatever raylib has queued lies under these quads.
        Rlgl.DrawRenderBatchActive();
        var vertices = quads.Vertices;
        Rlgl.EnableVertexArray(_vao);
        Reserve(vertices.Length * UiVertex.Stride);
        fixed (UiVertex* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * UiVertex.Stride, 0);
        Rlgl.EnableShader(_shader.Id);
        // Screen pixels, y down, as raylib's own 2D; row-vector matrix handed over transposed (see SceneRenderer).
        var ortho = Matrix4x4.CreateOrthographicOffCenter(0, MathF.Max(1, screen.X), MathF.Max(1, screen.Y), 0, -1, 1);
        Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(ortho));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexBuffer(_vbo);
        for (int first = 0; first < quads.Count; first += MaxQuadsPerDraw)
        {
            int n = Math.Min(MaxQuadsPerDraw, quads.Count - first);
            int at = first * 4 * UiVertex.Stride;
            Rlgl.SetVertexAttribute(PositionSlot, 2, GlFloat, false, UiVertex.Stride, at);
            Rlgl.SetVertexAttribute(UvSlot, 2, GlFloat, false, UiVertex.Stride, at + UiVertex.UvOffset);
            Rlgl.SetVertexAttribute(ColorSlot, 4, GlUnsignedByte, true, UiVertex.Stride, at + UiVertex.ColorOffset);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            Draws++;
        }
        Quads += quads.Count;
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Starts the counts of a new frame.</summary>
    public void BeginFrame() { Quads = 0; Draws = 0; }

    public void Dispose()
    {
        if (_disposed || !Ready) return;
        _disposed = true;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }
}
