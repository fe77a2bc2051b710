/*
 * Assembles the garage's bikes and riders from simple shapes, choosing colours and build from one
 * table of looks. Bike makes the wheels and then hands over to BicycleFrame or MotorFrame, while
 * Rider makes a separate figure for the same index. Both use the same local space, with x across,
 * y up and z towards the front wheel, so a rider lines up with its bike only when their parents
 * share an origin. Pieces of one material are combined into a single mesh, which is why parts are
 * grouped by colour and not by function.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using static Flipline.Content.Bikes.BikeParts;

namespace Flipline.Content.Menu;

/// <summary>
/// The garage's four show models, drawn only (no physics): two stunt bicycles and two motorbikes,
/// the last with police lights, each with its rider in a matching kit. They stand on the
/// turntable with their wheels on its top.
/// </summary>
internal static class GarageModels
{
    /// <summary>
    /// Colours are hex strings, parsed when a model is built. Police has an effect only together
    /// with Motor, because BicycleFrame is never given it.
    /// </summary>
    public sealed record Look(string Name, bool Motor, string Paint, string Accent, string Kit, bool Police);

    /// <summary>
    /// The position in this array is the bike's number. The menu takes its list of names from here
    /// as well, so reordering the entries moves model, rider and name together.
    /// </summary>
    public static readonly Look[] Bikes =
    {
        new("STREET STUNT", false, "E0452B", "2A2A30", "2B5FD9", false),
        new("FREESTYLE PRO", false, "22B8A0", "F2C230", "F07A1A", false),
        new("SPORT 600", true, "C81E2A", "2A2A2E", "2E3440", false),
        new("POLICE PATROL", true, "F4F5F7", "1F3F8F", "1F2F5C", true),
    };

    private const float Radius = 0.33f, MotorRadius = 0.36f;
    private const float FrontZ = 0.5f, RearZ = -0.6f;

    /// <summary>Bike <paramref name="index"/> under <paramref name="parent"/>, wheels resting on the parent's y = 0.</summary>
    public static SceneObject Bike(Transform parent, int index)
    {
        // An index outside the array throws here, before anything has been created.
        var look = Bikes[index];
        var root = new SceneObject($"Bike {index}", parent);
        var paint = new Material($"Garage Paint {index}", Color.FromHex(look.Paint));
        var accent = new Material($"Garage Accent {index}", Color.FromHex(look.Accent));
        var rubber = new Material($"Garage Tyre {index}", Color.FromHex("16181C"));
        float r = look.Motor ? MotorRadius : Radius;
        float tube = look.Motor ? 0.06f : 0.035f;
        // The ring radius is reduced by the tube, so the tyre's outer edge is exactly r. A
        // motorbike gets 0.36 - 0.06 = 0.30 plus a tube of 0.06, and with the axle at height r the
        // tyre just touches y = 0.
        var tyre = Meshes.Torus(r - tube, tube, 32, 10, $"Garage Tyre {index}");
        // Sized to meet the inside of the tyre. On a motorbike the rim reaches 0.36 - 0.132 +
        // 0.012 = 0.24, and the tyre's inner edge is 0.36 - 0.12 = 0.24.
        var rim = Meshes.Torus(r - tube * 2.2f, 0.012f, 32, 6, $"Garage Rim {index}");
        foreach (var z in new[] { FrontZ, RearZ })
        {
            // The wheel itself has no mesh; it is a pivot at the axle that carries tyre and rim
            // together.
            var wheel = Part(z > 0 ? "wheel_front" : "wheel_rear", root.Transform, new Vector3(0, r, z), null, null);
            // The torus lies flat around Y, so a quarter turn about Z stands it upright with its
            // axle along X.
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            Part("tyre", wheel.Transform, Vector3.Zero, tyre, rubber);
            Part("rim", wheel.Transform, Vector3.Zero, rim, accent);
        }
        var front = new Vector3(0, r, FrontZ);
        var rear = new Vector3(0, r, RearZ);
        if (look.Motor) MotorFrame(root, index, front, rear, paint, accent, look.Police);
        else BicycleFrame(root, index, front, rear, paint, accent);
        return root;
    }

    private static void BicycleFrame(SceneObject root, int index, Vector3 front, Vector3 rear, Material paint, Material accent)
    {
        // The tubes below meet at these three joints and the two axles, so moving a joint keeps
        // the frame closed. The rider's pose does not follow: its hands at (±0.3, 1.0, 0.34) and
        // feet at x = ±0.17 are set separately in Rider to match the handlebar and pedals here.
        var crank = new Vector3(0, 0.3f, -0.08f);
        var head = new Vector3(0, 0.85f, FrontZ - 0.12f);
        var seat = new Vector3(0, 0.85f, -0.28f);
        Part("frame", root.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(crank, head, 0.03f), Tube(seat, head, 0.028f), Tube(crank, seat, 0.03f),
            Tube(seat, rear, 0.018f), Tube(crank, rear, 0.02f),
            Tube(head, front, 0.022f),
            Tube(head, head + new Vector3(0, 0.16f, -0.04f), 0.02f),
            Tube(head + new Vector3(-0.3f, 0.16f, -0.04f), head + new Vector3(0.3f, 0.16f, -0.04f), 0.018f),
        }, $"Garage Frame {index}"), paint);
        Part("seat", root.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(seat, seat + new Vector3(0, 0.1f, 0), 0.016f),
            Block(seat + new Vector3(0, 0.12f, -0.02f), new Vector3(0.12f, 0.05f, 0.26f)),
            Ball(crank, 0.07f),
            Tube(crank + new Vector3(0.17f, 0, 0), crank - new Vector3(0.17f, 0, 0), 0.012f),
        }, $"Garage Seat {index}"), accent);
    }

    private static void MotorFrame(SceneObject root, int index, Vector3 front, Vector3 rear, Material paint, Material accent, bool police)
    {
        // The handlebar sits 0.1 above this point, at y = 1.05, which is the height Rider uses for
        // a motorbike's hands.
        var head = new Vector3(0, 0.95f, FrontZ - 0.18f);
        Part("body", root.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(new Vector3(0, 0.82f, 0.08f), new Vector3(0.3f, 0.2f, 0.5f)),      // tank
            Block(new Vector3(0, 0.8f, -0.38f), new Vector3(0.26f, 0.09f, 0.5f)),    // seat
            Block(new Vector3(0, 0.92f, FrontZ - 0.06f), new Vector3(0.36f, 0.16f, 0.12f)), // number plate
            Block(new Vector3(0, 0.66f, -0.66f), new Vector3(0.22f, 0.06f, 0.3f)),  // tail
        }, $"Garage Body {index}"), paint);
        Part("mechanics", root.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(new Vector3(0, 0.5f, -0.02f), new Vector3(0.26f, 0.3f, 0.34f)),    // engine
            Tube(new Vector3(0.14f, 0.42f, 0.1f), new Vector3(0.16f, 0.55f, -0.7f), 0.035f), // exhaust
            Tube(head, front, 0.03f),
            Tube(new Vector3(0, 0.55f, -0.1f), rear, 0.03f),
            Tube(head + new Vector3(-0.34f, 0.1f, 0), head + new Vector3(0.34f, 0.1f, 0), 0.018f),
            Tube(head, head + new Vector3(0, 0.1f, 0), 0.025f),
        }, $"Garage Mechanics {index}"), accent);
        // The siren's materials and meshes are made only for the police bike.
        if (!police) return;
        var red = new Material($"Garage Siren Red {index}", Color.FromHex("E0301E")) { Emission = Color.FromHex("B0200F") };
        var blue = new Material($"Garage Siren Blue {index}", Color.FromHex("2A5BFF")) { Emission = Color.FromHex("1A3BD0") };
        // Red and blue are separate parts because each needs its own glowing material. They sit
        // 0.09 to either side of this point, where the post ends.
        var bar = new Vector3(0, 1.12f, -0.62f);
        Part("siren_red", root.Transform, Vector3.Zero, Meshes.Combine(new[] { Block(bar + new Vector3(-0.09f, 0, 0), new Vector3(0.14f, 0.07f, 0.08f)) }, $"Garage Siren A {index}"), red);
        Part("siren_blue", root.Transform, Vector3.Zero, Meshes.Combine(new[] { Block(bar + new Vector3(0.09f, 0, 0), new Vector3(0.14f, 0.07f, 0.08f)) }, $"Garage Siren B {index}"), blue);
        Part("siren_post", root.Transform, Vector3.Zero, Meshes.Combine(new[] { Tube(new Vector3(0, 0.7f, -0.62f), bar, 0.015f) }, $"Garage Siren Post {index}"), accent);
    }

    /// <summary>The rider of bike <paramref name="index"/>, seated as on that bike.</summary>
    public static SceneObject Rider(Transform parent, int index)
    {
        var look = Bikes[index];
        var root = new SceneObject($"Rider {index}", parent);
        var kit = new Material($"Garage Kit {index}", Color.FromHex(look.Kit));
        var skin = new Material($"Garage Skin {index}", Color.FromHex("E8B58F"));
        var helmet = new Material($"Garage Helmet {index}", Color.FromHex(look.Paint));
        // Motorbike riders sit slightly higher. The lift raises hip and shoulder only; hands and
        // feet have heights of their own because they must meet the bike's bar and footing.
        float lift = look.Motor ? 0.02f : 0f;
        var hip = new Vector3(0, 1.02f + lift, look.Motor ? -0.3f : -0.26f);
        var shoulder = new Vector3(0, 1.42f + lift, look.Motor ? 0.0f : 0.02f);
        var hands = new Vector3(0.3f, look.Motor ? 1.05f : 1.0f, FrontZ - (look.Motor ? 0.2f : 0.16f));
        var foot = new Vector3(0.17f, look.Motor ? 0.45f : 0.32f, look.Motor ? -0.12f : -0.02f);
        // Each leg bends at a knee 0.22 above and 0.22 ahead of the foot: for a bicycle (0.17,
        // 0.54, 0.20). The left limbs repeat the right ones with X negated, so a change to the
        // pose in the variables above stays symmetrical.
        Part("body", root.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Limb(hip, shoulder, 0.13f),
            Limb(hip + new Vector3(0.11f, 0, 0), foot + new Vector3(0, 0.22f, 0.22f), 0.065f),
            Limb(foot + new Vector3(0, 0.22f, 0.22f), foot, 0.055f),
            Limb(hip + new Vector3(-0.11f, 0, 0), new Vector3(-foot.X, foot.Y + 0.22f, foot.Z + 0.22f), 0.065f),
            Limb(new Vector3(-foot.X, foot.Y + 0.22f, foot.Z + 0.22f), new Vector3(-foot.X, foot.Y, foot.Z), 0.055f),
            Limb(shoulder + new Vector3(0.18f, -0.04f, 0), hands, 0.045f),
            Limb(shoulder + new Vector3(-0.18f, -0.04f, 0), new Vector3(-hands.X, hands.Y, hands.Z), 0.045f),
        }, $"Garage Rider {index}"), kit);
        Part("neck", root.Transform, Vector3.Zero, Meshes.Combine(new[] { Ball(shoulder + new Vector3(0, 0.1f, 0.04f), 0.06f) }, $"Garage Neck {index}"), skin);
        // Unlike the other parts, whose vertices are already in the rider's space, the sphere is
        // built around its own centre and so is placed by its position.
        Part("helmet", root.Transform, shoulder + new Vector3(0, 0.24f, 0.06f), Meshes.Sphere(0.14f, 16, 10, $"Garage Helmet {index}"), helmet);
        return root;
    }
}
