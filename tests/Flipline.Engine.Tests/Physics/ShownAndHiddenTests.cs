using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>
/// Colliders shown and hidden while the world runs (checkpoints, pickups, a bike's parts) are
/// placed and taken out on their own, without a pass over the whole scene: the world must act on
/// it at once, for queries and for the next step, as it would after building everything again.
/// </summary>
public class ShownAndHiddenTests
{
    public enum What { StaticGround, BodyPart, Trigger }

    [Theory]
    [InlineData(What.StaticGround)]
    [InlineData(What.BodyPart)]
    [InlineData(What.Trigger)]
    public void A_collider_shown_or_hidden_is_seen_by_the_next_query_and_step(What what)
    {
        using var rig = new PhysicsRig();
        rig.Ground(top: -20f, name: "floor");
        // Many other colliders in the scene, as in a level.
        for (int i = 0; i < 50; i++)
        {
            var post = new SceneObject($"post {i}");
            post.Transform.Position = new Vector3(30 + i, 0, 30);
            post.AddComponent<BoxCollider>();
        }
        SceneObject toggled;
        RigidBody? carrier = null;
        switch (what)
        {
            case What.StaticGround:
                toggled = rig.Ground(top: 0f, size: 4f, name: "toggled");
                break;
            case What.BodyPart:
                carrier = rig.Box("carrier", new Vector3(0, -19.5f, 0), new Vector3(1, 1, 1), mass: 5f);
                toggled = new SceneObject("toggled");
                toggled.Transform.SetParent(carrier.Transform, keepWorldPose: false);
                toggled.Transform.LocalPosition = new Vector3(0, 18.5f, 0);
                toggled.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
                break;
            default:
                toggled = rig.Zone("toggled", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
                break;
        }
        rig.Run(30);
        bool triggers = what == What.Trigger;
        bool Hits() => rig.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, hitTriggers: triggers) && hit.SceneObject == toggled;

        Assert.True(Hits());
        for (int round = 0; round < 3; round++)
        {
            toggled.SetActive(false);
            Assert.False(Hits());
            toggled.SetActive(true);
            Assert.True(Hits());
        }

        // Hidden, a ball dropped from above falls past where it was; shown again, the next one lands
        // on it (the carrier's plate has its top at −0.5, the ground's at 0).
        toggled.SetActive(false);
        var first = rig.Ball("first", new Vector3(0.3f, 3f, 0));
        rig.RunSeconds(1.5f);
        Assert.True(first.Transform.Position.Y < -5f, $"first ball at {first.Transform.Position}");
        toggled.SetActive(true);
        var second = rig.Ball("second", new Vector3(-0.3f, 3f, 0));
        rig.RunSeconds(1.5f);
        if (triggers) Assert.True(second.Transform.Position.Y < -5f, $"a trigger let the second ball through: {second.Transform.Position}");
        else Assert.InRange(second.Transform.Position.Y, what == What.BodyPart ? -0.2f : 0.3f, what == What.BodyPart ? 0.2f : 0.7f);
        if (carrier is not null) Assert.InRange(carrier.Transform.Position.Y, -19.7f, -19.3f);
    }
}
