/*
 * Builds the GLSL text for both stages by putting a header of defines in front of a fixed body.
 * The vertex stage works out lit colour and fog amount and passes them on as fragShaded and
 * fragFog; the fragment stage applies texture, foam, emission and fog to them. Vertex and Fragment
 * must be called with the same flags for one program, because the defines decide which values pass
 * between the stages. RenderProgram looks up the u_ uniforms by name, so renaming one here means
 * renaming it there.
 */
namespace Rozede.Desktop;

/// <summary>
/// GLSL 330 sources of the surface shader (docs/rendering.md lists its uniforms). Lighting and
/// fog are worked out per vertex: on a software rasteriser every value passed to the fragment
/// stage costs time on every pixel, and for this flat-coloured, low-poly look the result matches
/// per-pixel lighting (a face of a box has one normal). The untextured variant skips the texture
/// coordinates altogether.
/// </summary>
static class RenderShaders
{
    // Attribute and matrix names are raylib's defaults, so DrawMesh binds them for us.
    const string VertexBody = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec2 u_tiling;

uniform vec3 u_lightDir;      // the way the light travels, normalised
uniform vec3 u_lightColor;    // colour times intensity
uniform vec3 u_ambient;
uniform float u_unlit;
uniform float u_doubleSided;
uniform vec3 u_cameraPos;
uniform vec2 u_fogRange;      // start, end in metres; end <= start: no fog

out vec4 fragShaded;
out float fragFog;
#ifdef TEXTURED
out vec2 fragTexCoord;
#endif
#ifdef RIPPLE
out vec3 fragWorld;
#endif

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 toEye = u_cameraPos - world;
    // Seen from behind, a double-sided surface is lit as its other face.
    if (u_doubleSided > 0.5 && dot(n, toEye) < 0.0) n = -n;

    vec4 base = colDiffuse * vertexColor;
    vec3 light = vec3(1.0);
    if (u_unlit < 0.5)
    {
        float lambert = max(dot(n, -u_lightDir), 0.0);
        // A little more ambient from above than below keeps the shaded sides from going flat.
        light = u_ambient * (0.85 + 0.15 * n.y) + u_lightColor * lambert;
    }
    fragShaded = vec4(base.rgb * light, base.a);

    fragFog = 0.0;
    if (u_fogRange.y > u_fogRange.x)
    {
        float f = clamp((length(toEye) - u_fogRange.x) / (u_fogRange.y - u_fogRange.x), 0.0, 1.0);
        fragFog = f * f * (3.0 - 2.0 * f);
    }
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * u_tiling;
#endif
#ifdef RIPPLE
    fragWorld = world;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// Emission is added after lighting and foam but before the fog mix, so full fog hides a
    /// glowing surface too, while alpha is left alone by fog. For ripples, world x and z are mapped
    /// into the camera's picture: with size 10, a square target and a point 5 units along +x from
    /// the camera, uv.x is 5 / 20 + 0.5 = 0.75. Points outside the picture, or a size of zero, get
    /// no foam. A still spot (at 0) beside stirred water (spread 0.25) gets foam 0.4, which makes
    /// the ring.
    /// </summary>
    const string FragmentBody = @"
in vec4 fragShaded;
in float fragFog;
#ifdef TEXTURED
in vec2 fragTexCoord;
uniform sampler2D texture0;
#endif
uniform vec3 u_emission;
uniform vec3 u_fogColor;
#ifdef RIPPLE
// What the ripple camera saw, bound by name from the global shader values, and where it looked.
in vec3 fragWorld;
uniform sampler2D _GlobalEffectRT;
uniform float _OrthographicCamSize;
uniform vec4 _EffectCamPos;
#endif

out vec4 finalColor;

void main()
{
#ifdef TEXTURED
    vec4 c = texture(texture0, fragTexCoord) * fragShaded;
#else
    vec4 c = fragShaded;
#endif
#ifdef RIPPLE
    if (_OrthographicCamSize > 0.0)
    {
        vec2 size = vec2(textureSize(_GlobalEffectRT, 0));
        vec2 extent = vec2(_OrthographicCamSize * size.x / max(size.y, 1.0), _OrthographicCamSize);
        vec2 uv = (fragWorld.xz - _EffectCamPos.xz) / (2.0 * extent) + 0.5;
        if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
        {
            // Foam where something stirs the water, and a ring round it: the spread of the
            // picture minus the picture itself.
            float r = 0.035;
            float at = texture(_GlobalEffectRT, uv).r;
            float spread = (texture(_GlobalEffectRT, uv + vec2(r, 0.0)).r + texture(_GlobalEffectRT, uv - vec2(r, 0.0)).r
                + texture(_GlobalEffectRT, uv + vec2(0.0, r)).r + texture(_GlobalEffectRT, uv - vec2(0.0, r)).r) * 0.25;
            float foam = clamp(at * 0.55 + max(spread - at, 0.0) * 1.6, 0.0, 1.0);
            c.rgb = mix(c.rgb, vec3(0.93, 0.97, 1.0), foam);
        }
    }
#endif
    finalColor = vec4(mix(c.rgb + u_emission, u_fogColor, fragFog), c.a);
}
";

    public static string Vertex(bool textured, bool ripple = false) => Header(textured, ripple) + VertexBody;
    public static string Fragment(bool textured, bool ripple = false) => Header(textured, ripple) + FragmentBody;

    /// <summary>
    /// GLSL wants the version line ahead of all other code, so this text has to come before the
    /// body. The two flags are independent: textured without ripple gives the version line followed
    /// by the TEXTURED define alone.
    /// </summary>
    static string Header(bool textured, bool ripple)
        => "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (ripple ? "#define RIPPLE\n" : "");
}
