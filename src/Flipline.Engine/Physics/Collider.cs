using System.Numerics;
using System.Runtime.CompilerServices;
using Flipline.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

/// <summary>
/// Base of every collider shape attached to an object. A collider belongs to the nearest
/// <see cref="RigidBody"/> up the tree; without one it is static. A trigger reports overlaps
/// instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;

    // Placement, owned by the world.
    internal ColliderMode Mode;
    internal RigidBody? Body;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal Sensor? Sensor;
    // A trigger's sensor kept while it is out of play, with the version and scale it was built for.
    internal Sensor? SpareSensor;
    internal int SpareVersion;
    internal Vector3 SpareScale;
    internal Vector3 PlacedPosition;
    internal Quaternion PlacedRotation = Quaternion.Identity;
    internal Vector3 PlacedScale = Vector3.One;
    internal Transform? PlacedParent;
    internal int Version;
    internal int PlacedVersion = -1;
    /// <summary>The object's layer, read where it is needed so that a change counts at once.</summary>
    internal int LayerNow => Owner.Layer;
    internal int PlacedLayer;
    /// <summary>Shown or hidden since the world last placed it (only this collider needs looking at).</summary>
    internal bool ResolvePending;

    /// <summary>Whether the collider takes part; a disabled collider neither collides nor triggers.</summary>
    [SceneField]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.MarkStructureDirty();
        }
    }

    /// <summary>A trigger reports entries and exits and lets everything pass through.</summary>
    [SceneField]
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SceneField]
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "collider centre", value); return; }
            if (PMath.SameBits(_center, value)) return;
            _center = value;
            Changed();
        }
    }

    /// <summary>Friction coefficient of the surface (a body uses the average of its solid colliders).</summary>
    [SceneField]
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) { PhysicsWorld.Refuse(this, "friction", value); return; }
            _friction = value;
            Changed();
        }
    }

    /// <summary>Restitution 0…1 of the surface.</summary>
    [SceneField]
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0) { PhysicsWorld.Refuse(this, "bounciness", value); return; }
            _bounciness = Math.Min(value, 1f);
            Changed();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            World?.EnsureStructure();
            return Mode == ColliderMode.None ? null : Body;
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>World-space box around the collider as it is placed now.</summary>
    public Aabb Bounds => ComputeBounds();

    /// <summary>Shape sizes or placement changed: the world rebuilds this collider before the next step or query.</summary>
    protected void Changed()
    {
        Version++;
        World?.MarkStructureDirty();
    }

    protected internal override void OnAttached() => PhysicsWorld.ForAttaching(this)?.Register(this);

    protected internal override void OnActiveChanged(bool active) => World?.MarkColliderDirty(this);

    protected internal override void OnDetached() => World?.Unregister(this);

    // Shapes.

    /// <summary>Rotation of the shape's own axis (capsules along X or Z) relative to the object.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal virtual bool IsMesh => false;

    /// <summary>The convex shape at unit placement, scaled by the object's scale; tagged shapes report this collider.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, bool tagged);

    /// <summary>Triangles of a mesh collider in the object's local space (scaled), tagged with this collider.</summary>
    internal virtual void CreateTriangles(Vector3 scale, List<RigidBodyShape> into) { }

    /// <summary>World position and rotation of the shape's frame for the object's current pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    internal void WorldShapePose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(_center);
        rotation = Quaternion.Normalize(t.Rotation * AxisRotation);
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    private Aabb ComputeBounds()
    {
        World?.EnsureStructure();
        if (Shapes.Count > 0)
        {
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, b, out box);
            }
            return new Aabb(PMath.ToVector(box.Min), PMath.ToVector(box.Max));
        }
        if (Sensor is not null) return new Aabb(PMath.ToVector(Sensor.WorldBoundingBox.Min), PMath.ToVector(Sensor.WorldBoundingBox.Max));
        if (!IsAttached) return default;
        if (IsMesh)
        {
            var list = new List<RigidBodyShape>();
            CreateTriangles(AbsScale(Transform.LossyScale), list);
            if (list.Count == 0) return new Aabb(Transform.Position, Transform.Position);
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in list)
            {
                var tri = (TriangleShape)s;
                var t = tri.Mesh.Indices[tri.Index];
                foreach (var idx in new[] { t.IndexA, t.IndexB, t.IndexC })
                {
                    var p = Vector3.Transform(PMath.ToVector(tri.Mesh.Vertices[idx]), m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            return new Aabb(min, max);
        }
        var shape = CreateShape(AbsScale(Transform.LossyScale), tagged: false);
        if (shape is null) return default;
        WorldShapePose(out var pos, out var rot);
        shape.CalculateBoundingBox(PMath.ToJitter(rot), PMath.ToJitter(pos), out var bb);
        return new Aabb(PMath.ToVector(bb.Min), PMath.ToVector(bb.Max));
    }
}

internal enum ColliderMode
{
    /// <summary>Not in the simulation (disabled, hidden, or not yet placed).</summary>
    None,
    /// <summary>A solid part of a rigid body.</summary>
    BodyPart,
    /// <summary>A solid collider with a static body of its own.</summary>
    Static,
    /// <summary>A trigger, tested by the world after each step.</summary>
    Trigger,
}
