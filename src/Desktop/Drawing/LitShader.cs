namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// The solid-shape shader: one directional light plus a sky/ground ambient, colour per instance.
/// Each instance's matrix carries its colour in the bottom row (a model matrix's bottom row is always
/// 0,0,0,1, so nothing is lost): one attribute stream per instance instead of two.
/// Lit per pixel: per-vertex light costs about a millisecond less at 400 units but flattens large shapes.
/// </summary>
static class LitShader
{
    public const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
// Slots 10-13: clear of the fixed slots raylib binds its attribute names to.
layout(location = 10) in mat4 instanceTransform;

uniform mat4 mvp;

out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    // Column by column rather than building a mat4 and multiplying matrices: software GL runs this per vertex.
    vec3 c0 = instanceTransform[0].xyz, c1 = instanceTransform[1].xyz, c2 = instanceTransform[2].xyz;
    vec3 world = c0 * vertexPosition.x + c1 * vertexPosition.y + c2 * vertexPosition.z + instanceTransform[3].xyz;
    fragColor = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
    // Cofactor matrix: the inverse transpose up to scale, without an inverse per vertex.
    fragNormal = cross(c1, c2) * vertexNormal.x + cross(c2, c0) * vertexNormal.y + cross(c0, c1) * vertexNormal.z;
    gl_Position = mvp * vec4(world, 1.0);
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
