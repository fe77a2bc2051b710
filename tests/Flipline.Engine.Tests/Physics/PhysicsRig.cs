/*
 * Gives each physics test its own headless host and physics world, with short ways to make static
 * ground, boxes, balls and trigger zones. A test creates the rig first, adds objects, advances
 * time with Run or RunSeconds, and disposes the rig, which disposes the host. ContactProbe, added
 * to an object under test, turns its callbacks into text that can be compared.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>A director, a headless host and a few ready-made objects for physics tests.</summary>
internal sealed class PhysicsRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Director Director => Host.Director;
    public PhysicsWorld World { get; }

    public PhysicsRig(float frameTime = 0.02f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        World = PhysicsWorld.For(Host.Director);
    }

    /// <summary>A static box whose top face is at height <paramref name="top"/>.</summary>
    public SceneObject Ground(float top = 0f, float size = 60f, string name = "ground")
    {
        var g = new SceneObject(name);
        // The box is 1 thick, so its centre lies half a unit under the wanted top: a top of -5
        // puts the centre at -5.5.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public RigidBody Box(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        // The RigidBody is what makes this movable; Ground and Zone have only a collider and so
        // stay static.
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public RigidBody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A static trigger box.</summary>
    public SceneObject Zone(string name, Vector3 position, Vector3 size)
    {
        var z = new SceneObject(name);
        z.Transform.Position = position;
        var c = z.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return z;
    }

    public void Run(int frames) => Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact callback its object gets.</summary>
internal sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Holds all events in the order they came and is not cleared by the probe, so comparing the
    /// whole list also catches repeated or unexpected callbacks.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Filled only by collisions, so its indexes follow the "hit" entries and not the positions in
    /// Events.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    protected override void OnTriggerEntered(Collider other) => Events.Add("enter " + other.Name);

    protected override void OnTriggerLeft(Collider other) => Events.Add("leave " + other.Name);

    protected override void OnCollisionBegan(Collision collision)
    {
        Events.Add("hit " + collision.Other.Name);
        Collisions.Add(collision);
    }

    public int Count(string text) => Events.Count(e => e == text);
}
