using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>
/// The world's lists of bodies and colliders keep the order members joined in (placing them into
/// the simulation in that order keeps rides repeatable), while leaving costs nothing until the
/// list is read again.
/// </summary>
public class RosterTests
{
    private sealed class Member(string name)
    {
        public bool In;
        public override string ToString() => name;
    }

    [Fact]
    public void Leaving_keeps_the_order_of_the_rest_and_one_that_joins_again_goes_to_the_end()
    {
        var roster = new Roster<Member>(m => m.In);
        var all = "abcdef".Select(c => new Member(c.ToString())).ToArray();
        foreach (var m in all) { roster.Add(m); m.In = true; }

        void Leave(int i) { all[i].In = false; roster.Left(); }
        void Join(int i) { roster.Add(all[i]); all[i].In = true; }

        Leave(1);
        Leave(3);
        Assert.Equal("acef", string.Concat(roster.Items));
        // Leaving and joining again before anyone reads: the member goes to the end, once.
        Leave(0);
        Join(0);
        Leave(4);
        Join(3);
        Assert.Equal("cf" + "a" + "d", string.Concat(roster.Items));
        Leave(2);
        Leave(5);
        Leave(0);
        Leave(3);
        Assert.Empty(roster.Items);
    }

    [Fact]
    public void A_scene_of_many_colliders_taken_down_and_built_again_is_seen_by_queries()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.For(host.Director);
        SceneObject Build()
        {
            var root = new SceneObject("root");
            for (int i = 0; i < 400; i++)
            {
                var post = new SceneObject($"post {i}");
                post.Transform.SetParent(root.Transform, keepWorldPose: false);
                post.Transform.Position = new System.Numerics.Vector3(i * 2f, 0, 0);
                post.AddComponent<BoxCollider>();
                if (i % 4 == 0) post.AddComponent<RigidBody>().IsKinematic = true;
            }
            return root;
        }
        bool Hits(int i) => world.Raycast(new System.Numerics.Vector3(i * 2f, 5, 0), -System.Numerics.Vector3.UnitY, out _, 10f);

        var first = Build();
        host.Step();
        Assert.True(Hits(0) && Hits(399));
        SceneObject.Destroy(first);
        host.Step();
        Assert.False(Hits(0) || Hits(200) || Hits(399));
        Build();
        host.Step();
        Assert.True(Hits(0) && Hits(200) && Hits(399));
    }
}
