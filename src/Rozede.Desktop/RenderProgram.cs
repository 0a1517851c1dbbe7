/*
 * Compiles one shader variant, finds its uniforms and sends values to them at two rates. SetFrame
 * writes the light, camera and fog values unconditionally, then forgets the remembered surface
 * values; SetSurface, called after it for each surface, compares against those and sends only the
 * differences. The public Float and Vec methods write straight through without updating what is
 * remembered, so a surface uniform set that way needs ForgetSent before SetSurface can be relied
 * on again.
 */
using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Rozede.Desktop;

/// <summary>
/// One compiled variant of the surface shader with its raylib material, its uniform locations
/// and the values last sent, so a draw sends only what changed.
/// </summary>
sealed unsafe class RenderProgram : IDisposable
{
    public readonly Shader Shader;
    public RMaterial Material;
    public readonly bool Textured;
    readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);
    readonly int tiling, lightDir, lightColor, ambient, emission, unlit, doubleSided, cameraPos, fogColor, fogRange;

    Vector3 sentEmission;
    float sentUnlit, sentDouble;
    Vector2 sentTiling;

    public RenderProgram(bool textured, bool ripple = false)
    {
        Textured = textured;
        Shader = Raylib.LoadShaderFromMemory(RenderShaders.Vertex(textured, ripple), RenderShaders.Fragment(textured, ripple));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The surface shader did not compile (see the raylib log).");
        Material = Raylib.LoadMaterialDefault();
        // Draws with this material run our shader. Both hold the same shader handle, so Dispose
        // unloads it only once.
        Material.Shader = Shader;
        tiling = Loc("u_tiling");
        lightDir = Loc("u_lightDir");
        lightColor = Loc("u_lightColor");
        ambient = Loc("u_ambient");
        emission = Loc("u_emission");
        unlit = Loc("u_unlit");
        doubleSided = Loc("u_doubleSided");
        cameraPos = Loc("u_cameraPos");
        fogColor = Loc("u_fogColor");
        fogRange = Loc("u_fogRange");
        ForgetSent();
    }

    /// <summary>The location of a uniform by name (-1 when the shader has none), looked up once.</summary>
    public int Loc(string name)
    {
        // A missing uniform's -1 is stored as well, so asking for it again costs no driver call.
        if (!locs.TryGetValue(name, out int l)) locs[name] = l = Raylib.GetShaderLocation(Shader, name);
        return l;
    }

    public void ForgetSent()
    {
        // The two flags are only ever sent as 0 or 1, so -1 matches neither and the next
        // SetSurface sends both.
        sentEmission = new Vector3(-1);
        sentUnlit = sentDouble = -1;
        sentTiling = new Vector2(-1);
    }

    public void SetFrame(Vector3 dir, Vector3 color, Vector3 amb, Vector3 cam, Vector3 fog, Vector2 fogStartEnd)
    {
        Vec3(lightDir, dir);
        Vec3(lightColor, color);
        Vec3(ambient, amb);
        Vec3(cameraPos, cam);
        Vec3(fogColor, fog);
        Vec2(fogRange, fogStartEnd);
        ForgetSent();
    }

    public void SetSurface(Vector3 emit, bool isUnlit, bool isDoubleSided, Vector2 tile)
    {
        if (emit != sentEmission) { Vec3(emission, emit); sentEmission = emit; }
        float u = isUnlit ? 1f : 0f, d = isDoubleSided ? 1f : 0f;
        if (u != sentUnlit) { Float(unlit, u); sentUnlit = u; }
        if (d != sentDouble) { Float(doubleSided, d); sentDouble = d; }
        // Only the textured variant uses the tiling in its output, so the other one skips the
        // comparison and the send.
        if (Textured && tile != sentTiling) { Vec2(tiling, tile); sentTiling = tile; }
    }

    /// <summary>
    /// A location of -1 means that this variant lacks the uniform; skipping it lets callers set
    /// values without checking which variant they hold.
    /// </summary>
    public void Float(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Vec2(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Vec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Vec4(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    public void Dispose()
    {
        // The default material's only texture is raylib's own; free just our shader and the map table.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
