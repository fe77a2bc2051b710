/*
 * Checks ray casts, sphere casts, overlaps and bounds against one fixed scene. The constructor
 * lines up a trigger zone, a wall and a kinematic crate along +Z above the ground, and xUnit
 * builds a new instance for each test case, so no case sees another's world. Seen from z = 1, the
 * near faces are at distances 3, 8.5 and 18, and the expected values below come from these.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host and world exist before the constructor body
    /// adds objects.
    /// </summary>
    private readonly PhysicsRig _rig = new();
    private readonly SceneObject _ground;
    private readonly SceneObject _wall;
    private readonly SceneObject _zone;
    private readonly RigidBody _crate;

    public QueryTests()
    {
        _ground = _rig.Ground();
        _wall = new SceneObject("wall") { Layer = 4 };
        _wall.Transform.Position = new Vector3(0, 1, 10);
        _wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1);
        _zone = _rig.Zone("zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2));
        _zone.Layer = 2;
        _crate = _rig.Box("crate", new Vector3(0, 1, 20), new Vector3(2, 2, 2));
        // Kinematic, so the crate stays at y = 1 in the path of the rays instead of resting on the
        // ground by its own weight.
        _crate.IsKinematic = true;
        _rig.Run(1);
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    // mask, hit triggers, expected name, expected distance
    [InlineData(LayerMask.Everything, false, "wall", 8.5f)]
    [InlineData(LayerMask.Everything, true, "zone", 3f)]
    [InlineData(~(1 << 4), false, "crate", 18f)]
    [InlineData(~(1 << 4), true, "zone", 3f)]
    [InlineData(~((1 << 4) | (1 << 2)), true, "crate", 18f)]
    [InlineData(1 << 2, false, null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_the_masked_layers(int mask, bool triggers, string? name, float distance)
    {
        // The direction has length 3 on purpose: the distances must still come out in world units
        // and not in multiples of the direction. At y = 1 the ray runs parallel to the ground and
        // cannot hit it.
        bool hit = _rig.World.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ * 3f, out var h, 100f, mask, triggers);
        Assert.Equal(name is not null, hit);
        // Only the zone is on layer 2, so a mask of that layer without triggers finds nothing and
        // there is no hit to inspect.
        if (name is null) return;
        Assert.Equal(name, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 1 + distance), h.Point);
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitZ) > 0.999f, $"normal {h.Normal}");
        // Only the crate has a RigidBody; hits on the wall and the zone must report no body.
        Assert.Equal(name == "crate" ? _crate : null, h.Body);
    }

    [Fact]
    public void Max_distance_and_rays_starting_inside_a_collider()
    {
        // The wall's face is 8.5 away, so a limit of 8 falls short and one of 8.6 reaches it.
        Assert.False(_rig.World.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ, out _, 8f));
        Assert.True(_rig.World.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ, out _, 8.6f));
        // From inside the wall: the wall itself is not hit; what lies beyond is.
        Assert.True(_rig.World.Raycast(new Vector3(0, 1, 10), Vector3.UnitZ, out var h));
        Assert.Equal("crate", h.SceneObject.Name);
        // Down onto the ground.
        Assert.True(_rig.World.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out h));
        Assert.Equal(_ground, h.SceneObject);
        Assert.Equal(5f, h.Distance, 3);
        // Bad rays are refused, not thrown.
        using var log = Log.Capture();
        Assert.False(_rig.World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitY, out _));
        Assert.Equal(1, log.Count("refused"));
        Assert.False(_rig.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void All_hits_come_nearest_first()
    {
        var hits = new List<RayHit>();
        int n = _rig.World.RaycastAll(new Vector3(0, 1, 1), Vector3.UnitZ, hits, 100f, LayerMask.Everything, hitTriggers: true);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "zone", "wall", "crate" }, hits.Select(h => h.SceneObject.Name));
        hits.Clear();
        // A limit of 15 ends at z = 16, in front of the crate's face at 19, and triggers are not
        // asked for, so only the wall is left.
        _rig.World.RaycastAll(new Vector3(0, 1, 1), Vector3.UnitZ, hits, 15f);
        Assert.Equal(new[] { "wall" }, hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        // Passing 0.8 m beside the wall's end (x = 5) with a 1 m sphere: it touches.
        Assert.True(_rig.World.SphereCast(new Vector3(5.8f, 1.2f, 0), 1f, Vector3.UnitZ, out var h, 50f));
        Assert.Equal("wall", h.SceneObject.Name);
        Assert.InRange(h.Distance, 8.8f, 9.5f);
        Assert.InRange(h.Point.Z, 9.45f, 9.55f);
        Assert.True(h.Normal.Z < -0.2f, $"normal {h.Normal}");
        // A thin ray along the same line misses the wall.
        Assert.False(_rig.World.Raycast(new Vector3(5.8f, 1.2f, 0), Vector3.UnitZ, out _, 50f));
    }

    [Fact]
    public void Overlap_and_bounds()
    {
        var found = new List<Collider>();
        // The sphere lies wholly inside the zone and 0.5 above the ground, so whether the zone is
        // found depends on hitTriggers alone.
        _rig.World.OverlapSphere(new Vector3(0, 1, 5), 0.5f, found);
        Assert.DoesNotContain(found, c => c.Name == "zone");
        _rig.World.OverlapSphere(new Vector3(0, 1, 5), 0.5f, found, hitTriggers: true);
        Assert.Contains(found, c => c.Name == "zone");
        var bounds = _wall.GetComponent<Collider>()!.Bounds;
        Assert.Equal(new Vector3(10, 2, 1), bounds.Size);
        Assert.Equal(new Vector3(0, 1, 10), bounds.Center);
        // Extents are half the size, so the 2 by 2 by 2 zone gives 1 on each axis.
        Assert.Equal(new Vector3(1, 1, 1), _zone.GetComponent<Collider>()!.Bounds.Extents);
    }
}
