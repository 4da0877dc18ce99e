using System.Numerics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// From the engine's left-handed axes (+Z forward) to OpenGL's right-handed ones: Z is mirrored. Matrices
/// come out in raylib's layout (column vectors), the transpose of System.Numerics' row-vector layout.
/// </summary>
internal static class GlMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Model matrix for mesh data in engine axes: engine world placement, then the mirror.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);

    /// <summary>View matrix in mirrored world space.</summary>
    public static Matrix4x4 View(Camera camera) => Matrix4x4.Transpose(MirrorZ * camera.worldToCameraMatrix * MirrorZ);

    /// <summary>View matrix in mirrored world space of an eye at a place, turned as given (engine axes).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var toCamera = Matrix4x4.Invert(toWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        return Matrix4x4.Transpose(MirrorZ * toCamera * MirrorZ);
    }

    /// <summary>OpenGL orthographic projection (depth -1..1) of a box half <paramref name="w"/> wide and half <paramref name="h"/> high.</summary>
    public static Matrix4x4 Orthographic(float w, float h, float n, float f) => new(
        1f / w, 0, 0, 0,
        0, 1f / h, 0, 0,
        0, 0, -2f / (f - n), -(f + n) / (f - n),
        0, 0, 0, 1);

    /// <summary>Projection of a flat drawing in pixels of a viewport, x right and y up from its bottom-left corner.</summary>
    public static Matrix4x4 Pixels(float width, float height) => new(
        2f / width, 0, 0, -1,
        0, 2f / height, 0, -1,
        0, 0, -1, 0,
        0, 0, 0, 1);

    /// <summary>OpenGL projection (depth -1..1) for the camera's viewport.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var n = Math.Max(camera.nearClipPlane, 1e-4f);
        var f = Math.Max(camera.farClipPlane, n + 1e-3f);
        if (camera.orthographic)
        {
            var h = Math.Max(camera.orthographicSize, 1e-6f);
            return Orthographic(h * aspect, h, n, f);
        }
        var fov = Math.Clamp(camera.fieldOfView, 1e-3f, 179f) * MathF.PI / 180f;
        var cot = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, (f + n) / (n - f), 2f * f * n / (n - f),
            0, 0, -1, 0);
    }

    /// <summary>Product of two raylib-layout matrices: <paramref name="first"/> applied first.</summary>
    public static Matrix4x4 Then(Matrix4x4 first, Matrix4x4 second) =>
        Matrix4x4.Transpose(Matrix4x4.Transpose(first) * Matrix4x4.Transpose(second));

    public static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
