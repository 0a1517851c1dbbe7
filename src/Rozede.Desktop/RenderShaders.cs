namespace Rozede.Desktop;

/// <summary>GLSL 330 sources of the lit surface shader (docs/rendering.md lists its uniforms).</summary>
static class RenderShaders
{
    // Attribute and matrix names are raylib's defaults, so DrawMesh binds them for us.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 u_tiling;

out vec3 fragWorld;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * u_tiling;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitFragment = @"#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 u_lightDir;      // the way the light travels, normalised
uniform vec3 u_lightColor;    // colour times intensity
uniform vec3 u_ambient;
uniform vec3 u_emission;
uniform float u_unlit;
uniform float u_doubleSided;
uniform vec3 u_cameraPos;
uniform vec3 u_fogColor;
uniform vec2 u_fogRange;      // start, end in metres; end <= start: no fog

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 toEye = u_cameraPos - fragWorld;
    // Seen from behind, a double-sided surface is lit as its other face.
    if (u_doubleSided > 0.5 && dot(n, toEye) < 0.0) n = -n;

    vec3 rgb;
    if (u_unlit > 0.5) rgb = base.rgb;
    else
    {
        float lambert = max(dot(n, -u_lightDir), 0.0);
        // A little more ambient from above than below keeps unlit sides from going flat.
        vec3 ambient = u_ambient * (0.85 + 0.15 * n.y);
        rgb = base.rgb * (ambient + u_lightColor * lambert);
    }
    rgb += u_emission;

    if (u_fogRange.y > u_fogRange.x)
    {
        float d = length(toEye);
        float f = clamp((d - u_fogRange.x) / (u_fogRange.y - u_fogRange.x), 0.0, 1.0);
        rgb = mix(rgb, u_fogColor, f * f * (3.0 - 2.0 * f));
    }
    finalColor = vec4(rgb, base.a);
}
";
}
