using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// Feeds the interactive floor-ripple shader: each frame the ripple camera's target, its size and
/// position, and this object's position go to the global shader values the floor shader reads.
/// </summary>
public class SetInteractiveShaderEffect : Component
{
    public RenderTexture rt = new();
    public Transform target;
    public RenderTextureCamera rippleCam;
    public string shaderPath = "";
    /// <summary>The shader's name: shaders belong to the renderer, which looks it up.</summary>
    string shader;

    protected override void WhenEnabled() => shader = shaderPath;

    protected override void EachFrame()
    {
        if (target == null || rippleCam == null) return;
        GlobalShaderValues.SetTexture("_GlobalEffectRT", rt);
        GlobalShaderValues.SetFloat("_OrthographicCamSize", rippleCam.orthographicSize);
        var p = transform.position;
        GlobalShaderValues.SetVector("_Position", new Vector4(p, 0f));
        var c = rippleCam.transform.position;
        GlobalShaderValues.SetVector("_EffectCamPos", new Vector4(c, 0f));
    }
}
