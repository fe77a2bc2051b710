using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The camera's sky (a <see cref="CameraSky"/> on its object), else the scene's sky, else the background colour.</summary>
    Sky,
    /// <summary>The background colour.</summary>
    Color,
    /// <summary>Keep the picture of earlier cameras and draw over it (only depth is cleared).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A perspective view of the scene from its object (looking along +Z, Y up). Enabled cameras draw in ascending <see cref="Depth"/>.</summary>
public sealed class Camera : RenderComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.1f;
    public float Far = 1000f;

    /// <summary>Cameras draw from the lowest depth to the highest; the last one ends on top.</summary>
    public float Depth;

    public CameraClear Clear = CameraClear.Sky;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers drawn by this camera (bit n for layer n).</summary>
    public int CullingMask = -1;

    /// <summary>How far from the camera shadows reach (0: none).</summary>
    public float ShadowDistance = 60f;

    /// <summary>View matrix (row vectors) from our left-handed world into a right-handed eye space that looks along −Z.</summary>
    public static Matrix4x4 LookMatrix(Vector3 position, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            right.X, up.X, -fwd.X, 0,
            right.Y, up.Y, -fwd.Y, 0,
            right.Z, up.Z, -fwd.Z, 0,
            -Vector3.Dot(position, right), -Vector3.Dot(position, up), Vector3.Dot(position, fwd), 1);
    }

    /// <summary>An OpenGL-style perspective projection (depth −1…1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * Rotations.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL-style orthographic projection in row-vector form.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, -2 / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    public Matrix4x4 ViewMatrix => LookMatrix(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Perspective(Math.Clamp(FieldOfView, 1f, 179f), aspect, MathF.Max(1e-4f, Near), MathF.Max(Near + 1e-3f, Far));

    /// <summary>
    /// Where a world point shows on a screen of <paramref name="screenSize"/> pixels (origin top left);
    /// Z is the distance in front of the camera (negative: behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var vp = ViewMatrix * ProjectionMatrix(screenSize.X / MathF.Max(1, screenSize.Y));
        var clip = Vector4.Transform(new Vector4(world, 1), vp);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * screenSize.X, (0.5f - clip.Y / w * 0.5f) * screenSize.Y, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (origin top left): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float tan = MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        float x = (screenPoint.X / MathF.Max(1, screenSize.X) * 2 - 1) * tan * aspect;
        float y = (1 - screenPoint.Y / MathF.Max(1, screenSize.Y) * 2) * tan;
        var dir = Transform.TransformDirection(Vector3.Normalize(new Vector3(x, y, 1)));
        return (Transform.Position, dir);
    }
}

/// <summary>The sky one camera draws, in place of the scene's (a per-camera sky that weathers set).</summary>
public sealed class CameraSky : Behaviour
{
    public Material? Material;
}
