using System.Numerics;

namespace Rozede.Engine.Rendering;

/// <summary>
/// View and projection matrices in System.Numerics' row-vector form (<c>Vector3.Transform(p, M)</c>).
/// The world is left-handed (+X right, +Y up, +Z forward); OpenGL's eye space is right-handed
/// and looks along −Z, so the view flips Z. That flip is a mirror: it also turns the screen
/// winding of every triangle over, which the backend answers by culling GL's front faces.
/// </summary>
public static class RenderMath
{
    /// <summary>World to camera space: +X right, +Y up, +Z along the view.</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out var inv);
        return inv;
    }

    /// <summary>World to OpenGL eye space (looking along −Z, +X still on the right).</summary>
    public static Matrix4x4 GlView(Vector3 position, Quaternion rotation)
        => WorldToCamera(position, rotation) * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective (clip depth −1 to 1) for eye space looking along −Z.</summary>
    public static Matrix4x4 GlPerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(MathX.Clamp(fieldOfViewDegrees, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        if (!(aspect > 0f)) aspect = 1f;
        if (!(near > 0f)) near = 0.01f;
        if (!(far > near)) far = near + 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection (clip depth −1 to 1) for eye space looking along −Z; halfHeight in metres.</summary>
    public static Matrix4x4 GlOrthographic(float halfHeight, float aspect, float near, float far)
    {
        if (!(halfHeight > 0f)) halfHeight = 1f;
        if (!(aspect > 0f)) aspect = 1f;
        if (!(far > near)) far = near + 1f;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>
    /// A world point in viewport terms: x and y from 0 (left, bottom) to 1 (right, top), z the
    /// distance along the view (negative behind the camera).
    /// </summary>
    public static Vector3 WorldToViewport(Vector3 world, Vector3 camPos, Quaternion camRot, float fieldOfView, float aspect)
    {
        var c = Vector3.Transform(world, WorldToCamera(camPos, camRot));
        float f = 1f / MathF.Tan(MathX.Clamp(fieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        if (MathF.Abs(c.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, c.Z);
        if (!(aspect > 0f)) aspect = 1f;
        float x = c.X * f / aspect / c.Z;
        float y = c.Y * f / c.Z;
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, c.Z);
    }
}
