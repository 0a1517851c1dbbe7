using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// An off-screen colour target, named so the renderer and the shaders that sample it agree.
/// Written in scene data as <c>{ name: RippleRT, width: 512, height: 512 }</c>.
/// </summary>
public class RenderTexture
{
    public string name = "RippleRT";
    public int width = 512;
    public int height = 512;
}

/// <summary>
/// An orthographic camera that draws into a <see cref="RenderTexture"/> instead of the screen;
/// the ripple effect's camera looks straight down on the floor around the player and draws only
/// <see cref="cullingMask"/> (the ripple makers). It is never the main view.
/// </summary>
public class RenderTextureCamera : Component
{
    /// <summary>Half the height of the view, in metres.</summary>
    public float orthographicSize = 10f;
    public float nearClip = 0.1f;
    public float farClip = 50f;
    /// <summary>Layers it draws, one bit per layer.</summary>
    public int cullingMask = -1;
    public Color background = Color.black;
    public RenderTexture targetTexture = new();
}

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
