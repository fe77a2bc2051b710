using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Bikes;

/// <summary>Small helpers that put the bikes' visible parts together from the procedural meshes.</summary>
internal static class BikeParts
{
    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static MeshPart Tube(Vector3 a, Vector3 b, float radius)
    {
        var d = b - a;
        float length = d.Length();
        var turn = Rotations.FromTo(Vector3.UnitY, d / MathF.Max(length, 1e-6f));
        var m = Matrix4x4.CreateScale(radius, length, radius) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        return new MeshPart(UnitCylinder, m);
    }

    public static MeshPart Block(Vector3 center, Vector3 size) =>
        new(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center));

    public static MeshPart Ball(Vector3 center, float radius) =>
        new(UnitSphere, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(center));

    /// <summary>A capsule of <paramref name="radius"/> from <paramref name="a"/> to <paramref name="b"/> (cap centres).</summary>
    public static MeshPart Limb(Vector3 a, Vector3 b, float radius)
    {
        var d = b - a;
        float length = d.Length();
        var turn = Rotations.FromTo(Vector3.UnitY, d / MathF.Max(length, 1e-6f));
        var capsule = Meshes.Capsule(radius, length + 2 * radius, 12, 4);
        return new MeshPart(capsule, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation((a + b) * 0.5f));
    }

    /// <summary>An object under <paramref name="parent"/> at a local position, drawing <paramref name="mesh"/>.</summary>
    public static SceneObject Part(string name, Transform parent, Vector3 localPosition, Mesh? mesh, Material? material)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        if (mesh is not null)
        {
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
        }
        return obj;
    }

    private static readonly Mesh UnitCylinder = Meshes.Cylinder(1f, 1f, 10, "Tube");
    private static readonly Mesh UnitBox = Meshes.Box(1f, 1f, 1f);
    private static readonly Mesh UnitSphere = Meshes.Sphere(1f, 12, 8, "Ball");
}
