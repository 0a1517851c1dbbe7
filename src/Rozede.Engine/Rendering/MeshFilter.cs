namespace Rozede.Engine.Rendering;

/// <summary>
/// Holds a run-time mesh for the <see cref="MeshRenderer"/> beside it: setting <see cref="mesh"/>
/// makes that renderer draw it.
/// </summary>
public sealed class MeshFilter : Component
{
    MeshData meshField;

    public MeshData mesh
    {
        get => meshField;
        set
        {
            meshField = value;
            var r = GetComponent<MeshRenderer>();
            if (r != null)
            {
                r.mesh = PrimitiveMesh.None;
                r.customMesh = value;
            }
        }
    }
}

/// <summary>A colour that runs from <see cref="startColor"/> to <see cref="endColor"/> along a line.</summary>
public sealed class Gradient
{
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    public Color Evaluate(float t) => Color.Lerp(startColor, endColor, Math.Clamp(t, 0f, 1f));
}

/// <summary>How a line strip lays its texture: once along the whole strip, or repeated every width.</summary>
public enum LineTextureMode { Stretch, Tile }
