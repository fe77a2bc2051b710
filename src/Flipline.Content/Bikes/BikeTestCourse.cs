using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Content.Bikes;

/// <summary>
/// A plain place to ride a bike in: flat ground, the control hub object, and on request a ramp.
/// For trying out and testing bikes.
/// </summary>
public static class BikeTestCourse
{
    /// <summary>Flat ground (top at y = 0) of <paramref name="size"/> metres each way and the "gameScenario" hub.</summary>
    public static controlHub Build(Scene scene, float size = 2000f)
    {
        var ground = new SceneObject("Ground", scene);
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Box(new Vector3(size, 1f, size), "Course Ground");
        renderer.Material = new Material("Course Ground", new Color(0.35f, 0.55f, 0.3f));
        renderer.Static = true;

        var hub = new SceneObject(controlHub.ObjectName, scene);
        return hub.AddComponent<controlHub>();
    }

    /// <summary>
    /// A ramp rising along +Z from <paramref name="start"/> at <paramref name="degrees"/>, <paramref name="length"/>
    /// metres along its slope, with a flat top of <paramref name="topLength"/> metres.
    /// </summary>
    public static SceneObject Ramp(Scene scene, Vector3 start, float degrees, float length, float width = 4f, float topLength = 0f)
    {
        float a = degrees * Rotations.Deg2Rad;
        const float thickness = 1f;
        var ramp = new SceneObject("Ramp", scene);
        // The slab's top face runs from start up the slope; the slab hangs below it.
        var up = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var along = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        ramp.Transform.LocalPosition = start + along * (length * 0.5f) - up * (thickness * 0.5f);
        ramp.Transform.LocalEulerAngles = new Vector3(-degrees, 0, 0);
        var box = ramp.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, thickness, length);
        var look = new Material("Course Ramp", new Color(0.6f, 0.5f, 0.35f));
        var renderer = ramp.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Box(new Vector3(width, thickness, length), $"Course Ramp {width}x{length}");
        renderer.Material = look;

        if (topLength > 0)
        {
            var end = start + along * length;
            var top = new SceneObject("Ramp Top", scene);
            top.Transform.LocalPosition = new Vector3(start.X, (end.Y - 0.01f) / 2f, end.Z + topLength * 0.5f);
            var topBox = top.AddComponent<BoxCollider>();
            topBox.Size = new Vector3(width, end.Y - 0.01f, topLength);
            var topRenderer = top.AddComponent<MeshRenderer>();
            topRenderer.Mesh = Meshes.Box(new Vector3(width, end.Y - 0.01f, topLength), $"Course Ramp Top {width}x{end.Y - 0.01f}x{topLength}");
            topRenderer.Material = look;
        }
        return ramp;
    }
}
