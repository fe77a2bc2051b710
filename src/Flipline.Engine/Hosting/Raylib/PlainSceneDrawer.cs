using System.Numerics;
using Flipline.Engine.Core;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Draws the active scene without meshes or materials: a ground grid and every active object as
/// a unit cube at its world pose (scaled by it), coloured from its name, with its axes. It stands
/// in for the 3D renderer and is swapped out when that is composed instead.
/// </summary>
public sealed class PlainSceneDrawer : IEngineSystem
{
    public const string CameraTag = "MainCamera";

    private const float AxisLength = 0.6f;
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.4f, 0.85f, -0.35f));
    private static readonly RColor GridColour = new(60, 70, 80, 255);
    private static readonly RColor EdgeColour = new(20, 20, 25, 255);
    private static readonly RColor AxisX = new(230, 40, 40, 255);
    private static readonly RColor AxisY = new(40, 200, 40, 255);
    private static readonly RColor AxisZ = new(50, 90, 240, 255);

    // Unit cube corners and its faces (four corners each, with the face's outward normal).
    private static readonly Vector3[] Corners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    private static readonly (int A, int B, int C, int D, Vector3 Normal)[] Faces =
    {
        (0, 1, 2, 3, -Vector3.UnitZ), (5, 4, 7, 6, Vector3.UnitZ),
        (4, 0, 3, 7, -Vector3.UnitX), (1, 5, 6, 2, Vector3.UnitX),
        (3, 2, 6, 7, Vector3.UnitY), (4, 5, 1, 0, -Vector3.UnitY),
    };

    private static readonly (int A, int B)[] Edges =
    {
        (0, 1), (1, 2), (2, 3), (3, 0), (4, 5), (5, 6), (6, 7), (7, 4), (0, 4), (1, 5), (2, 6), (3, 7),
    };

    private readonly Director _director;
    private readonly Vector3[] _world = new Vector3[8];
    private Transform? _camera;

    public PlainSceneDrawer(Director director) => _director = director;

    /// <summary>Where the camera looks from and at when no object carries <see cref="CameraTag"/> (our axes).</summary>
    public Vector3 DefaultEye { get; set; } = new(7f, 6f, -11f);
    public Vector3 DefaultTarget { get; set; } = new(0f, 0.5f, 0f);
    public float FieldOfView { get; set; } = 55f;

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Render) return;

        RL.BeginMode3D(MakeCamera());
        RL.DrawGrid(40, 1f);
        // Mirrored or negatively scaled poses turn faces inside out; draw both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawRoots(_director.ActiveScene.Roots);
        DrawRoots(_director.SurvivorScene.Roots);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        _camera = null;
    }

    // Our axes have Z forward with X right, the window's have Z towards the viewer: mirror Z.
    private static Vector3 ToScreenSpace(Vector3 v) => new(v.X, v.Y, -v.Z);

    private Camera3D MakeCamera()
    {
        var eye = DefaultEye;
        var target = DefaultTarget;
        var up = Vector3.UnitY;
        var cam = FindCamera(_director.ActiveScene.Roots) ?? FindCamera(_director.SurvivorScene.Roots);
        _camera = cam;
        if (cam is not null)
        {
            eye = cam.Position;
            target = eye + cam.Forward;
            up = cam.Up;
        }
        return new Camera3D(ToScreenSpace(eye), ToScreenSpace(target), ToScreenSpace(up), FieldOfView, CameraProjection.Perspective);
    }

    private static Transform? FindCamera(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (o.CompareTag(CameraTag)) return o.Transform;
            var below = FindCameraBelow(o.Transform);
            if (below is not null) return below;
        }
        return null;
    }

    private static Transform? FindCameraBelow(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (o.CompareTag(CameraTag)) return o.Transform;
            var below = FindCameraBelow(o.Transform);
            if (below is not null) return below;
        }
        return null;
    }

    private void DrawRoots(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) Draw(roots[i], Matrix4x4.Identity, overridden: false);
    }

    /// <summary>
    /// Draws an object and its active children. A pose provider (an interpolated body) moves the
    /// object and everything below it, so from there on matrices are chained from the drawn pose.
    /// </summary>
    private void Draw(SceneObject o, in Matrix4x4 parentDrawn, bool overridden)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var t = o.Transform;
        Matrix4x4 m;
        if (o.GetComponent<IDrawPoseProvider>() is { } provider)
        {
            provider.GetDrawPose(out var position, out var rotation);
            m = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            overridden = true;
        }
        else if (overridden)
        {
            m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition) * parentDrawn;
        }
        else
        {
            m = t.LocalToWorld;
        }

        // The camera's own box would fill the view from inside.
        if (!ReferenceEquals(t, _camera)) DrawCube(m, ColourOf(o.Name));

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i].Owner, m, overridden);
    }

    private void DrawCube(in Matrix4x4 m, RColor colour)
    {
        for (int i = 0; i < Corners.Length; i++) _world[i] = ToScreenSpace(Vector3.Transform(Corners[i], m));

        foreach (var (a, b, c, d, normal) in Faces)
        {
            var n = Vector3.TransformNormal(normal, m);
            float len = n.Length();
            float light = len > 1e-6f ? MathF.Max(0f, Vector3.Dot(n / len, LightDirection)) : 0f;
            var shaded = Shade(colour, 0.45f + 0.55f * light);
            RL.DrawTriangle3D(_world[a], _world[b], _world[c], shaded);
            RL.DrawTriangle3D(_world[a], _world[c], _world[d], shaded);
        }
        foreach (var (a, b) in Edges) RL.DrawLine3D(_world[a], _world[b], EdgeColour);

        // Axes show the pose itself, so they ignore the scale.
        var origin = m.Translation;
        DrawAxis(origin, new Vector3(m.M11, m.M12, m.M13), AxisX);
        DrawAxis(origin, new Vector3(m.M21, m.M22, m.M23), AxisY);
        DrawAxis(origin, new Vector3(m.M31, m.M32, m.M33), AxisZ);
    }

    private static void DrawAxis(Vector3 origin, Vector3 direction, RColor colour)
    {
        float len = direction.Length();
        if (len < 1e-6f) return;
        RL.DrawLine3D(ToScreenSpace(origin), ToScreenSpace(origin + direction * (AxisLength / len)), colour);
    }

    private static RColor Shade(RColor c, float k) =>
        new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>A colour that stays the same for a name across runs (string hashes change per process).</summary>
    internal static RColor ColourOf(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        float hue = h % 360;
        float saturation = 0.45f + (h >> 9) % 30 / 100f;
        return RL.ColorFromHSV(hue, saturation, 0.9f);
    }
}
