using System.Numerics;
using Flipline.Content.Riders;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Content.Motorbikes;

/// <summary>
/// The rider of a motorbike: the shared rider figure seated in the bike's visual body with the
/// motorbike rider's controller and its <see cref="BikeAnimation"/>, and the shared ragdoll
/// template that takes the rider's place when it is thrown off.
/// </summary>
internal static class MotorbikeRider
{
    public sealed record Grips(Transform LeftHand, Transform RightHand, Transform LeftFoot, Transform RightFoot);

    /// <summary>Where the figure's root stands, in bike coordinates: the hips land on the seat.</summary>
    private static readonly Vector3 Seat = new(0f, 0.72f - RiderSkeleton.HipHeight, -0.36f);

    public static BikeAnimation Build(Scene scene, Transform mainBody, Func<float, float, float, Vector3> L, MotorbikeStyle style, Grips grips, Transform bike)
    {
        var look = new RiderLook(style.Name + " Rider", style.RiderSuit, style.RiderSuit, new Color(0.9f, 0.72f, 0.58f),
            new Color(0.12f, 0.12f, 0.13f), style.Helmet, new Color(0.1f, 0.12f, 0.16f));
        var animator = RiderFigure.Build(mainBody, L(Seat.X, Seat.Y, Seat.Z), look, MotorbikeRiderAnimations.CreateController(style.Name + " Rider"), "rider");
        var rider = animator.Owner;
        var chest = rider.Transform.Find(RiderSkeleton.Chest)!;
        var point = new SceneObject("BikerMan", chest);
        point.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);

        var template = RiderRagdoll.BuildTemplate(scene, bike, look, style.Name + " Ragdoll");

        var anim = rider.AddComponent<BikeAnimation>();
        anim.player = rider.Transform;
        anim.myBike = bike;
        anim.RestTime = 5f;
        anim.ikActive = true;
        anim.IKPoints.leftHand = grips.LeftHand;
        anim.IKPoints.rightHand = grips.RightHand;
        anim.IKPoints.leftFoot = grips.LeftFoot;
        anim.IKPoints.rightFoot = grips.RightFoot;
        anim.eventPoint = point.Transform;
        anim.ragdollTemplate = template;
        return anim;
    }
}
