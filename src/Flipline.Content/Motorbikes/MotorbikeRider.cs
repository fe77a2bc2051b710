using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Game;
using static Flipline.Content.Bikes.BikeParts;

namespace Flipline.Content.Motorbikes;

/// <summary>The rider of a motorbike, seated in the bike's visual body, with its <see cref="BikeAnimation"/>.</summary>
internal static class MotorbikeRider
{
    public sealed record Grips(Transform LeftHand, Transform RightHand, Transform LeftFoot, Transform RightFoot);

    public static BikeAnimation Build(Transform mainBody, Func<float, float, float, Vector3> L, MotorbikeStyle style, Grips grips, Transform bike)
    {
        var suit = new Material(style.Name + " Rider Suit", style.RiderSuit);
        var helmet = new Material(style.Name + " Helmet", style.Helmet);
        var boots = new Material(style.Name + " Boots", new Color(0.1f, 0.1f, 0.1f));

        var rider = new SceneObject("rider", mainBody);
        var rt = rider.Transform;
        var hip = L(0f, 0.78f, -0.3f);
        var shoulder = L(0f, 1.22f, -0.02f);
        Part("Body", rt, Vector3.Zero, Meshes.Combine(new[]
        {
            Limb(hip, shoulder, 0.14f),
            Limb(shoulder + new Vector3(-0.17f, 0f, 0f), L(-0.3f, 1.0f, 0.22f), 0.05f),
            Limb(L(-0.3f, 1.0f, 0.22f), L(-0.32f, 1.02f, 0.5f), 0.045f),
            Limb(shoulder + new Vector3(0.17f, 0f, 0f), L(0.3f, 1.0f, 0.22f), 0.05f),
            Limb(L(0.3f, 1.0f, 0.22f), L(0.32f, 1.02f, 0.5f), 0.045f),
            Limb(hip + new Vector3(-0.11f, 0f, 0f), L(-0.2f, 0.66f, 0.08f), 0.07f),
            Limb(L(-0.2f, 0.66f, 0.08f), L(-0.2f, 0.2f, -0.18f), 0.055f),
            Limb(hip + new Vector3(0.11f, 0f, 0f), L(0.2f, 0.66f, 0.08f), 0.07f),
            Limb(L(0.2f, 0.66f, 0.08f), L(0.2f, 0.2f, -0.18f), 0.055f),
        }, style.Name + " Rider"), suit);
        Part("Boots", rt, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(L(-0.2f, 0.14f, -0.16f), new Vector3(0.09f, 0.09f, 0.22f)),
            Block(L(0.2f, 0.14f, -0.16f), new Vector3(0.09f, 0.09f, 0.22f)),
        }, style.Name + " Boots"), boots);
        Part("Helmet", rt, Vector3.Zero, Meshes.Combine(new[]
        {
            Ball(L(0f, 1.42f, 0.06f), 0.15f),
            Block(L(0f, 1.4f, 0.19f), new Vector3(0.2f, 0.07f, 0.04f)),
        }, style.Name + " Helmet"), helmet);
        var chest = new SceneObject("BikerMan", rt);
        chest.Transform.LocalPosition = L(0f, 1.1f, -0.1f);

        var anim = rider.AddComponent<BikeAnimation>();
        anim.player = rt;
        anim.myBike = bike;
        anim.RestTime = 5f;
        anim.ikActive = true;
        anim.IKPoints.leftHand = grips.LeftHand;
        anim.IKPoints.rightHand = grips.RightHand;
        anim.IKPoints.leftFoot = grips.LeftFoot;
        anim.IKPoints.rightFoot = grips.RightFoot;
        anim.eventPoint = chest.Transform;
        return anim;
    }
}
