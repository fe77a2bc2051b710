namespace Flipline.Engine.Physics;

// Bodies, colliders, wheels and joints join and leave the world here; the next step or query builds what changed.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        _colliders.Add(c);
        c.World = this;
        MarkStructureDirty();
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Unplace(c);
        c.World = null;
        _colliders.Left();
        MarkStructureDirty();
    }

    internal void Register(RigidBody b)
    {
        if (_disposed || b.World == this) return;
        _bodies.Add(b);
        b.World = this;
        MarkStructureDirty();
    }

    internal void Unregister(RigidBody b)
    {
        if (b.World != this) return;
        if (b.JBody is not null) RemoveBody(b);
        b.World = null;
        _bodies.Left();
        MarkStructureDirty();
    }

    internal void Register(WheelCollider w)
    {
        if (_disposed || w.World == this) return;
        w.World = this;
        _wheels.Add(w);
        MarkStructureDirty();
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.World != this) return;
        w.Body?.Wheels.Remove(w);
        w.Body?.ApplySleepPolicy();
        w.Body = null;
        _wheels.Remove(w);
        w.World = null;
        MarkStructureDirty();
    }

    internal void Register(Joint j)
    {
        if (_disposed || j.World == this) return;
        j.World = this;
        _joints.Add(j);
        MarkStructureDirty();
    }

    internal void Unregister(Joint j)
    {
        if (j.World != this) return;
        RemoveJoint(j);
        _joints.Remove(j);
        j.World = null;
        MarkStructureDirty();
    }

    internal void MarkStructureDirty()
    {
        _structureDirty = true;
        SceneVersion++;
    }

    /// <summary>
    /// A collider's object was shown or hidden: only that collider is placed or taken out again (a
    /// checkpoint shown while riding), not every body and collider of the scene.
    /// </summary>
    internal void MarkColliderDirty(Collider c)
    {
        c.ResolvePending = true;
        _collidersDirty = true;
        SceneVersion++;
    }

    /// <summary>Counts changes of what ray casts can hit (colliders placed, moved or removed); wheels at rest compare it.</summary>
    internal long SceneVersion { get; private set; }

    internal void AddPending(RigidBody b) => _pending.Add(b);
}
