using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>Saved tapes carry the hash of the level they were ridden on: the hash of the same data must not change.</summary>
public sealed class RideHashTests
{
    private static string HashOfTrack(Vector3 corner)
    {
        using var director = new Director();
        director.MakeCurrent();
        var level = new SceneObject("level");
        level.Transform.LocalPosition = new Vector3(1, 2, 3);
        level.AddComponent<MeshCollider>().Mesh = new CollisionMesh(
            [corner, new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20)],
            [0, 2, 1, 0, 3, 2]) { Name = "track" };
        return RideHash.Of(level, null, new PhysicsSettings(), 1f / 60f);
    }

    [Fact]
    public void The_same_level_hashes_as_before_and_a_moved_vertex_changes_the_hash()
    {
        var hash = HashOfTrack(new Vector3(-20, 0, -20));
        Assert.Equal("5892FAEB166011888E26740B4E5DE17E", hash);
        Assert.NotEqual(hash, HashOfTrack(new Vector3(-20, 0.001f, -20)));
    }
}
