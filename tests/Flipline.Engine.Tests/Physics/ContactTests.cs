/*
 * Checks which contact callbacks objects receive from the physics world, such as trigger entries
 * and exits and the start of collisions, and what a physics step allocates while contacts come and
 * go. Every test builds its scene in its own PhysicsRig and advances it by frames or seconds.
 * Tests that look at events hang ContactProbe behaviours on the objects and compare the probes'
 * growing lists with the full expected history, so a later assertion repeats the earlier events.
 * The allocation test instead puts a measuring stepper between the director and the world. Meshes
 * supplies the triangle grids for sliding and driving tests.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>
/// Counting a thread's allocations is only exact while no other test shares the process's pools,
/// so these contact tests (one of them counts bytes) run on their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountingCollection
{
    /// <summary>
    /// Used by both the definition above and the Collection attribute below. xUnit joins the two by
    /// this string, so they must stay equal for DisableParallelization to reach the contact tests.
    /// </summary>
    public const string Name = "allocation counting";
}

[Collection(AllocationCountingCollection.Name)]
public sealed class ContactTests
{
    /// <summary>A ball without gravity flying along +X through a 2 m trigger zone at the origin.</summary>
    private static (PhysicsRig Rig, RigidBody Ball, ContactProbe AtZone, ContactProbe AtBall) Flyby(float speed = 5f)
    {
        // The rig goes back to the caller still running, so the caller has to dispose it.
        var rig = new PhysicsRig();
        var zone = rig.Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var atZone = zone.AddComponent<ContactProbe>();
        var ball = rig.Ball("ball", new Vector3(-4, 0, 0), 0.25f);
        // Without gravity the ball stays on the X axis, level with the zone's centre, and its
        // position follows from speed and time alone.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(speed, 0, 0);
        var atBall = ball.Owner.AddComponent<ContactProbe>();
        return (rig, ball, atZone, atBall);
    }

    [Fact]
    public void Passing_through_a_trigger_reports_one_entry_and_one_exit_to_both_sides()
    {
        var (rig, ball, atZone, atBall) = Flyby();
        using var _ = rig;
        // The ball's front starts at x = -3.75 and the zone's face is at -1, so at 5 m/s entry
        // comes after 2.75 m, or 0.55 s. At 0.5 s nothing may be reported yet; at 0.8 s the centre
        // is near 0, well inside. The ball is clear once its centre passes 1.25, at about 1.05 s.
        rig.RunSeconds(0.5f);
        Assert.Empty(atZone.Events);
        rig.RunSeconds(0.3f);
        Assert.Equal(new[] { "enter ball" }, atZone.Events);
        Assert.Equal(new[] { "enter zone" }, atBall.Events);
        rig.RunSeconds(2f);
        Assert.Equal(new[] { "enter ball", "leave ball" }, atZone.Events);
        Assert.Equal(new[] { "enter zone", "leave zone" }, atBall.Events);
        Assert.True(ball.Transform.Position.X > 4f, "a trigger must not stop the ball");
    }

    [Fact]
    public void A_bodys_child_collider_reports_to_the_child_and_to_the_bodys_object()
    {
        using var rig = new PhysicsRig();
        var zone = rig.Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var atZone = zone.AddComponent<ContactProbe>();
        var root = new SceneObject("bike");
        var rb = root.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // The only collider of this body sits on the child, so the zone's events name "wheel" and
        // not "bike". With the root at y = 0.5 and the wheel 0.5 lower, the wheel flies through
        // the zone at the height of its centre.
        var wheel = new SceneObject("wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var atRoot = root.AddComponent<ContactProbe>();
        var atWheel = wheel.AddComponent<ContactProbe>();
        root.Transform.Position = new Vector3(-4, 0.5f, 0);
        rb.Velocity = new Vector3(6, 0, 0);
        rig.RunSeconds(2f);
        Assert.Equal(new[] { "enter wheel", "leave wheel" }, atZone.Events);
        Assert.Equal(new[] { "enter zone", "leave zone" }, atWheel.Events);
        Assert.Equal(new[] { "enter zone", "leave zone" }, atRoot.Events);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("hide object")]
    [InlineData("destroy object")]
    [InlineData("teleport body")]
    [InlineData("make zone not a trigger")]
    public void Leaving_a_trigger_in_any_way_reports_one_exit(string how)
    {
        using var rig = new PhysicsRig();
        // The ground lies far below the zone, whose underside is at y = -2, and the box has no
        // gravity, so the box stays at the zone's centre until the chosen case changes something.
        rig.Ground(-5f);
        var zone = rig.Zone("zone", Vector3.Zero, new Vector3(4, 4, 4));
        var atZone = zone.AddComponent<ContactProbe>();
        var box = rig.Box("box", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        box.UseGravity = false;
        rig.Run(3);
        Assert.Equal(new[] { "enter box" }, atZone.Events);

        switch (how)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "hide object": box.Owner.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(box.Owner); break;
            case "teleport body": box.Position = new Vector3(20, 0, 0); break;
            case "make zone not a trigger": zone.GetComponent<BoxCollider>()!.IsTrigger = false; break;
        }
        // One exit is expected, not at least one: five frames also give a wrongly repeated exit
        // time to show up in the list.
        rig.Run(5);
        // (A zone turned solid around the box touches it: that is a collision, not a trigger event.)
        Assert.Equal(new[] { "enter box", "leave box" }, atZone.Events.Where(e => !e.StartsWith("hit", StringComparison.Ordinal)));

        // Only these two cases can be undone. The unfiltered comparison below also demands that
        // coming back is a fresh entry and brings no collision event.
        if (how is "disable collider" or "hide object")
        {
            // Back again: one new entry.
            if (how == "disable collider") box.GetComponent<BoxCollider>()!.Enabled = true;
            else box.Owner.SetActive(true);
            rig.Run(3);
            Assert.Equal(new[] { "enter box", "leave box", "enter box" }, atZone.Events);
        }
    }

    [Fact]
    public void Teleporting_into_a_trigger_enters_it_once_and_a_sleeping_body_inside_stays_inside()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var zone = rig.Zone("zone", new Vector3(10, 1, 0), new Vector3(3, 2, 3));
        var atZone = zone.AddComponent<ContactProbe>();
        var box = rig.Box("box", new Vector3(0, 0.5f, 0));
        rig.Run(5);
        // The jump from x = 0 to x = 10 skips the zone's faces at 8.5 and 11.5, so the entry must
        // come from overlap at the new place, not from crossing a face. At y = 0.55 the box starts
        // 0.05 above the ground and then settles.
        box.Position = new Vector3(10, 0.55f, 0);
        rig.Run(2);
        Assert.Equal(new[] { "enter box" }, atZone.Events);
        Assert.True(rig.Host.RunUntil(() => box.IsSleeping, 500), "the box never slept");
        // Sleeping must count neither as leaving nor, later, as entering again, so the list has to
        // stay at one event while the overlap query still finds the pair.
        rig.RunSeconds(2f);
        Assert.Equal(new[] { "enter box" }, atZone.Events);
        Assert.True(rig.World.IsOverlapping(zone.GetComponent<Collider>()!, box.GetComponent<Collider>()!));
    }

    [Fact]
    public void A_kinematic_body_put_into_a_trigger_by_its_transform_stays_inside_until_moved_out()
    {
        using var rig = new PhysicsRig();
        var zone = rig.Zone("zone", new Vector3(5, 0.5f, 0), new Vector3(2, 4, 6));
        var atZone = zone.AddComponent<ContactProbe>();
        var box = rig.Box("fake bike", new Vector3(0, 0.5f, 0));
        // A kinematic body is not moved by gravity or contacts, so only the transform writes below
        // can take it in or out. The zone covers x from 4 to 6; the unit box is outside at 0,
        // inside at 5 and outside again at 9.
        box.IsKinematic = true;
        rig.Run(3);
        box.Transform.Position = new Vector3(5, 0.5f, 0);
        rig.Run(3);
        Assert.Equal(new[] { "enter fake bike" }, atZone.Events);
        rig.RunSeconds(2f);
        Assert.Equal(new[] { "enter fake bike" }, atZone.Events);
        box.Transform.Position = new Vector3(9, 0.5f, 0);
        rig.Run(3);
        Assert.Equal(new[] { "enter fake bike", "leave fake bike" }, atZone.Events);
    }

    [Fact]
    public void A_moving_trigger_finds_the_bodies_it_sweeps_over()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var box = rig.Box("box", new Vector3(0, 0.5f, 0));
        var atBox = box.Owner.AddComponent<ContactProbe>();
        var zone = rig.Zone("sweeper", new Vector3(-5, 0.5f, 0), new Vector3(1, 1, 1));
        // The box must be asleep before the sweep starts, so that the moving zone alone has to
        // bring about the contact with a body at rest.
        Assert.True(rig.Host.RunUntil(() => box.IsSleeping, 500));
        // A hundred moves of 0.1 take the zone from x = -5 to 5. Both boxes are 1 wide, so they
        // overlap while the zone's centre is between about -1 and 1, and the sweep ends well
        // clear.
        for (int i = 0; i < 100; i++)
        {
            zone.Transform.Position += new Vector3(0.1f, 0, 0);
            rig.Run(1);
        }
        // The probe was on the box while it settled on the ground, so its "hit" events are left
        // out here.
        Assert.Equal(new[] { "enter sweeper", "leave sweeper" }, atBox.Events.Where(e => !e.StartsWith("hit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collision_begins_once_per_new_contact_with_its_point_normal_and_speed()
    {
        using var rig = new PhysicsRig();
        var ground = rig.Ground();
        var atGround = ground.AddComponent<ContactProbe>();
        var box = rig.Box("box", new Vector3(0, 2.5f, 0));
        var atBox = box.Owner.AddComponent<ContactProbe>();
        rig.RunSeconds(2f);
        Assert.Equal(new[] { "hit ground" }, atBox.Events);
        Assert.Equal(new[] { "hit box" }, atGround.Events);

        // Each side sees the collision from its own point of view: Collider is the other one, the
        // normal points towards the receiver, and the relative velocity is the other's as seen
        // from it. Hence the box gets an upward normal and about +6.3, and the ground below gets
        // both with the opposite sign.
        var hit = atBox.Collisions[0];
        Assert.Same(ground.GetComponent<Collider>(), hit.Collider);
        Assert.Same(box.GetComponent<Collider>(), hit.ThisCollider);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
        // Dropped 2 m: about √(2·9.81·2) = 6.3 m/s, the ground rising towards the box.
        Assert.InRange(hit.RelativeVelocity.Y, 5.5f, 6.6f);
        var seen = atGround.Collisions[0];
        Assert.True(Vector3.Dot(seen.Normal, -Vector3.UnitY) > 0.99f);
        Assert.InRange(seen.RelativeVelocity.Y, -6.6f, -5.5f);

        // Resting on: nothing more. Lifted and dropped again: a second contact.
        rig.RunSeconds(1f);
        Assert.Single(atBox.Events);
        // Moving the box up ends the first contact. Its underside is then at 2.5, a fall of about
        // 0.7 s, so two seconds are enough for the second landing.
        box.Position = new Vector3(0, 3f, 0);
        rig.RunSeconds(2f);
        Assert.Equal(new[] { "hit ground", "hit ground" }, atBox.Events);
    }

    [Fact]
    public void Sliding_over_many_triangles_of_one_mesh_is_one_contact()
    {
        using var rig = new PhysicsRig();
        var ground = new SceneObject("track");
        ground.AddComponent<MeshCollider>().Mesh = Meshes.Grid(40, 40, 1f);
        var atGround = ground.AddComponent<ContactProbe>();
        var box = rig.Box("sled", new Vector3(-15, 1f, 0), new Vector3(1, 0.4f, 1));
        // The sled has to land first, so that its single "hit sled" comes from the landing and any
        // further one could only come from the slide.
        rig.RunSeconds(1f);
        box.Velocity = new Vector3(12, 0, 0);
        rig.RunSeconds(2f);
        // Getting from -15 past -5 means crossing at least ten 1 m cells, so the single event
        // really covers many triangles. The height must stay near 0.2, half the sled's thickness,
        // which would fail if inner edges threw it up.
        Assert.True(box.Transform.Position.X > -5f, $"sled at {box.Transform.Position}");
        Assert.InRange(box.Transform.Position.Y, 0.18f, 0.22f);
        Assert.Equal(new[] { "hit sled" }, atGround.Events);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_even_when_changed_at_run_time()
    {
        using var rig = new PhysicsRig();
        var ground = rig.Ground();
        ground.Layer = 3;
        var ghost = rig.Box("ghost", new Vector3(0, 0.5f, 0));
        var solid = rig.Box("solid", new Vector3(3, 0.5f, 0));
        solid.Owner.Layer = 6;
        // Set as (3, 5) and asked as (5, 3), since the rule must hold for the pair in either
        // order. Nothing is on layer 5 yet, so both boxes rest on the ground at first.
        rig.World.Settings.IgnoreLayerCollision(3, 5);
        Assert.True(rig.World.Settings.GetIgnoreLayerCollision(5, 3));
        rig.RunSeconds(1f);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.55f);
        // Moved to the ignored layer while resting: it drops through, and rays on its old mask miss it.
        ghost.Owner.Layer = 5;
        // After a second at rest the body may be asleep, and a sleeping body would not start to
        // fall just because its layer changed.
        ghost.WakeUp();
        rig.RunSeconds(1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
        Assert.False(rig.World.Raycast(ghost.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, 5f, ~(1 << 5)) && hit.SceneObject == ghost.Owner);
    }

    [Fact]
    public void Triggers_shown_and_hidden_and_bodies_landing_cost_the_physics_step_no_allocation_once_warmed_up()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var zone = rig.Zone("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var counter = zone.AddComponent<TriggerCounter>();
        // Rests inside the zone, so showing the zone again gives a new entry. The dropped ball
        // lands at x = 5, outside the zone, and adds landings but no entries.
        var resting = rig.Ball("resting", new Vector3(0, 0.25f, 0), 0.25f);
        resting.CanSleep = false;
        var dropped = rig.Ball("dropped", new Vector3(5, 2, 0), 0.25f);
        dropped.CanSleep = false;
        var toggler = new SceneObject("toggler").AddComponent<Toggler>();
        toggler.zone = zone;
        toggler.dropped = dropped;

        var probe = new CountingStepper(rig.World);
        // From here the director steps the world through the probe, which forwards the call and
        // measures around it.
        rig.Director.Physics = probe;
        // The warm-up holds 30 toggles and three drops, so pools and lists can grow to their
        // working size before bytes are counted.
        rig.Run(150);
        int entries = counter.entries;
        // Hiding and showing objects costs the frame loop something; the physics steps nothing.
        // Garbage the steps make shows in every stretch; a one-off piece of the runtime's own work
        // charged to this thread on a loaded machine does not come back in the next.
        // (A second stretch of 300 ends, as the first does, 40 steps after the dropped ball's reset.)
        for (int stretch = 0; stretch < 2; stretch++)
        {
            probe.Bytes = 0;
            rig.Run(stretch == 0 ? 290 : 300);
            if (probe.Bytes == 0) break;
        }
        Assert.Equal(0, probe.Bytes);
        // In 290 steps the zone toggles 58 times, and half of these, 29, show it. The minimum of
        // 25 proves that the measured steps did make contacts and were not idle.
        Assert.True(counter.entries - entries >= 25, $"{counter.entries - entries} entries: the zone must be shown again and again");
        Assert.InRange(dropped.Transform.Position.Y, 0.2f, 0.3f);
    }

    /// <summary>Counts what the physics steps allocate on this thread.</summary>
    private sealed class CountingStepper(PhysicsWorld world) : IPhysicsStepper
    {
        public long Bytes;

        public void Step(float dt)
        {
            // The runtime's counter is a running total for the calling thread, so the difference
            // is what this step allocated here; allocations on other threads do not appear in it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private sealed class TriggerCounter : Behaviour
    {
        public int entries;

        /// <summary>
        /// Only adds to an integer. A ContactProbe would build a string and grow a list for each
        /// event, and so bring allocations of its own.
        /// </summary>
        protected override void OnTriggerEntered(Collider other) => entries++;
    }

    /// <summary>Hides and shows the zone every few steps and drops the ball again every second.</summary>
    private sealed class Toggler : Behaviour
    {
        /// <summary>
        /// Both references must be set before the first physics step that uses them, the fifth for
        /// the zone and the fiftieth for the ball.
        /// </summary>
        public SceneObject? zone;
        public RigidBody? dropped;
        private int _step;

        protected override void OnPhysicsStep()
        {
            _step++;
            // Each toggle flips the state, so the zone is hidden for five steps and shown for
            // five, which makes one entry in ten steps.
            if (_step % 5 == 0) zone!.SetActive(!zone.ActiveSelf);
            if (_step % 50 == 0) dropped!.Position = new Vector3(5, 2, 0);
        }
    }

    [Fact]
    public void A_static_collider_moved_by_code_follows_its_object()
    {
        using var rig = new PhysicsRig();
        var floor = rig.Ground(0f, 4f);
        var box = rig.Box("box", new Vector3(0, 0.5f, 0));
        rig.RunSeconds(0.5f);
        for (int i = 1; i <= 30; i++)
        {
            // Thirty moves of 0.05 raise the floor's top from 0 to 1.5, so the unit box riding on
            // it must end with its centre near 2.
            floor.Transform.Position = new Vector3(0, -0.5f + 0.05f * i, 0);
            rig.Run(1);
        }
        rig.RunSeconds(0.5f);
        Assert.InRange(box.Transform.Position.Y, 1.95f, 2.05f);
        // Nothing wakes the box by hand here: taking the floor away must itself let it fall, about
        // 4.9 m in one second.
        floor.Transform.Position = new Vector3(50, 0, 0);
        rig.RunSeconds(1f);
        Assert.True(box.Transform.Position.Y < -1f);
    }
}

/// <summary>Procedural collision meshes for tests.</summary>
internal static class Meshes
{
    /// <summary>A flat grid in the XZ plane at height 0, facing up, centred on the origin.</summary>
    public static CollisionMesh Grid(int cellsX, int cellsZ, float cell, Func<float, float, float>? height = null)
    {
        // A grid of n cells needs n + 1 vertices along that side. They are stored row by row in z,
        // so vertex (x, z) is at z * (cellsX + 1) + x, which the index loop below relies on.
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                // Dividing by 2f keeps the grid centred for odd counts too. The height function
                // gets these final positions, not cell numbers: 60 cells of 2 run from -60 to 60.
                float px = (x - cellsX / 2f) * cell, pz = (z - cellsZ / 2f) * cell;
                verts[z * (cellsX + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        }
        var idx = new List<int>();
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // The corners of one cell, with b next to a in x and c next to a in z. In a 2 by 2
                // grid the first cell has a = 0, b = 1, c = 3, d = 4 and gives the triangles 0, 3,
                // 1 and 1, 3, 4.
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                // (B−A)×(C−A) points up.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        }
        return new CollisionMesh(verts, idx.ToArray()) { Name = "grid" };
    }
}
