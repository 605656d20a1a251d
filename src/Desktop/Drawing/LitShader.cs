namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// The solid-shape shader: one directional light plus a sky/ground ambient. Vertices arrive already in world
/// space with their colour (see <see cref="ShapeBatches"/>), so the vertex stage is a single matrix product:
/// software GL runs it on one thread. Lit per pixel, which the rasteriser's worker threads share.
/// Attribute slots are raylib's own for these names (position 0, normal 2, colour 3).
/// </summary>
static class LitShader
{
    public const int PositionSlot = 0, NormalSlot = 2, ColorSlot = 3;

    public const string Vertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;

out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    fragNormal = vertexNormal;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string Fragment = @"#version 330
in vec3 fragNormal;
in vec4 fragColor;

uniform vec3 lightDirection;   // towards the light, unit length
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    float direct = max(dot(n, lightDirection), 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    finalColor = vec4(fragColor.rgb * (ambient + lightColor * direct), fragColor.a);
}
";
}
