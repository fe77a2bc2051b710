using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.GamePlay;

/// <summary>Meshes of the level's loose props, coins and hammers, made about their own origin.</summary>
public static class PropMeshes
{
    private static readonly Mesh UnitCone = Meshes.Cone(0.5f, 1f, 10, "Prop Cone");
    private static readonly Mesh UnitCylinder = Meshes.Cylinder(0.5f, 1f, 14, "Prop Cylinder");

    /// <summary>A traffic cone standing on its origin.</summary>
    internal static Mesh Cone()
    {
        var m = new WorldMesh();
        m.Box(new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), 0, Color.FromHex("E5631C"));
        m.Mesh(UnitCone, Matrix4x4.CreateScale(0.36f, 0.7f, 0.36f) * Matrix4x4.CreateTranslation(0, 0.41f, 0), Color.FromHex("F07426"));
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.25f, 0.1f, 0.25f) * Matrix4x4.CreateTranslation(0, 0.45f, 0), Color.White);
        return m.ToMesh("Prop Traffic Cone");
    }

    /// <summary>An oil barrel standing on its origin.</summary>
    internal static Mesh Barrel(string colour, int n)
    {
        var m = new WorldMesh();
        var c = Color.FromHex(colour);
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.6f, 0.9f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.45f, 0), c);
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.62f, 0.05f, 0.62f) * Matrix4x4.CreateTranslation(0, 0.3f, 0), WorldMesh.Shade(c, 0.7f));
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.62f, 0.05f, 0.62f) * Matrix4x4.CreateTranslation(0, 0.62f, 0), WorldMesh.Shade(c, 0.7f));
        return m.ToMesh($"Prop Barrel {n + 1}");
    }

    /// <summary>A coin standing on its edge, facing along Z.</summary>
    internal static Mesh Coin()
    {
        var m = new WorldMesh();
        var upright = Matrix4x4.CreateRotationX(MathF.PI / 2);
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.8f, 0.12f, 0.8f) * upright, Color.FromHex("E8A91C"));
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.6f, 0.14f, 0.6f) * upright, Color.FromHex("FFD34D"));
        return m.ToMesh("Prop Coin");
    }

    /// <summary>A hammer hanging from its pivot at the origin: the arm down −Y, the head at its end, across the swing.</summary>
    internal static Mesh Hammer()
    {
        var m = new WorldMesh();
        m.Box(new Vector3(0, -HammerArm * 0.5f, 0), new Vector3(0.18f, HammerArm, 0.18f), 0, Color.FromHex("6B6F78"));
        m.Box(new Vector3(0, -HammerArm, 0), new Vector3(HammerHead.X, HammerHead.Y, HammerHead.Z), 0, Color.FromHex("C8372D"), Color.FromHex("E2553F"));
        m.Box(new Vector3(0, -HammerArm, 0), new Vector3(HammerHead.X + 0.04f, 0.2f, HammerHead.Z + 0.04f), 0, Color.FromHex("F2C230"));
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.4f, 0.5f, 0.4f) * Matrix4x4.CreateRotationX(MathF.PI / 2), Color.FromHex("3A3D44"));
        return m.ToMesh("Prop Hammer");
    }

    /// <summary>Length of the hammer's arm, pivot to the head's centre.</summary>
    public const float HammerArm = 4.2f;

    /// <summary>Size of the hammer's head: across the swing, up the arm, along the track.</summary>
    public static readonly Vector3 HammerHead = new(1.2f, 1.1f, 1.4f);
}
