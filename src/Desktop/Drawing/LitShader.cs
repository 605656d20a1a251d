namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// The solid-shape shader. Vertices arrive in world space and already lit (see <see cref="ShapeBatches"/>), so
/// the vertex stage is one matrix product, which software GL runs on a single thread, and the fragment stage a
/// copy of the interpolated colour. Attribute slots are raylib's own for these names (position 0, colour 3).
/// </summary>
static class LitShader
{
    public const int PositionSlot = 0, ColorSlot = 3;

    public const string Vertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;

out vec4 fragColor;

void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string Fragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    finalColor = fragColor;
}
";
}
