using System.Numerics;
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
    internal Vector3 PlacedPosition;
    internal Quaternion PlacedRotation = Quaternion.Identity;
    internal Vector3 PlacedScale = Vector3.One;
    internal Transform? PlacedParent;
    internal int Version;
    internal int PlacedVersion = -1;
    /// <summary>The object's layer, read where it is needed so that a change counts at once.</summary>
    internal int LayerNow => Owner.Layer;
    internal int PlacedLayer;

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

    protected internal override void OnActiveChanged(bool active) => World?.MarkStructureDirty();

    protected internal override void OnDetached() => World?.Unregister(this);

    // ---- shapes ---------------------------------------------------------------------

    /// <summary>Rotation of the shape's own axis (capsules along X or Z) relative to the object.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal virtual bool IsMesh => false;

    /// <summary>The convex shape at unit placement, scaled by the object's scale; tagged shapes report this collider.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, bool tagged);

    /// <summary>Triangles of a mesh collider in the object's local space (scaled), tagged with this collider.</summary>
    internal virtual void CreateTriangles(Vector3 scale, List<RigidBodyShape> into) { }

    /// <summary>World position and rotation of the shape's frame for the object's current pose.</summary>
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

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    [SceneField]
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!PMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "box size", value); return; }
            value = AbsScale(value);
            if (PMath.SameBits(_size, value)) return;
            _size = value;
            Changed();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged)
    {
        var s = Vector3.Max(_size * scale, new Vector3(1e-4f));
        var j = PMath.ToJitter(s);
        return tagged ? new BoxPart(this, j) : new BoxShape(j);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [SceneField]
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "sphere radius", value); return; }
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged)
    {
        float r = MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
        return tagged ? new SpherePart(this, r) : new SphereShape(r);
    }
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    [SceneField]
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "capsule radius", value); return; }
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    [SceneField]
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "capsule height", value); return; }
            value = MathF.Abs(value);
            if (_height == value) return;
            _height = value;
            Changed();
        }
    }

    [SceneField]
    public int Direction
    {
        get => _direction;
        set
        {
            value = Math.Clamp(value, 0, 2);
            if (_direction == value) return;
            _direction = value;
            Changed();
        }
    }

    internal override Quaternion AxisRotation => _direction switch
    {
        // The shape's own axis is Y: turn it onto X or Z.
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged)
    {
        float along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = MathF.Max(_radius * across, 1e-4f);
        float length = MathF.Max(_height * along - 2 * r, 0f);
        return tagged ? new CapsulePart(this, r, length) : new CapsuleShape(r, length);
    }
}

/// <summary>
/// Static triangle geometry (the track). Only colliders without a body, or on kinematic bodies
/// that never turn dynamic, should carry one: a moving dynamic body ignores its mesh colliders.
/// Triangles are solid from the side that <c>(B−A)×(C−A)</c> faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? _mesh;

    [SceneField]
    public CollisionMesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Changed();
        }
    }

    internal override bool IsMesh => true;

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged) => null;

    internal override void CreateTriangles(Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = _mesh?.GetTriangleMesh(scale, Center * scale);
        if (mesh is null) return;
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TrianglePart(this, mesh, i));
    }
}

/// <summary>Triangle geometry for mesh colliders: vertices and three indices per triangle.</summary>
public sealed class CollisionMesh : Asset
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private TriangleMesh? _cached;
    private Vector3 _cachedScale;
    private Vector3 _cachedOffset;

    public CollisionMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("a collision mesh needs three indices per triangle", nameof(indices));
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        foreach (var v in vertices)
            if (!PMath.IsFinite(v)) throw new ArgumentException("a collision mesh vertex is not a finite number", nameof(vertices));
        _vertices = vertices;
        _indices = indices;
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The mesh scaled and shifted for one placement, without degenerate triangles (shared between equal placements).</summary>
    internal TriangleMesh? GetTriangleMesh(Vector3 scale, Vector3 offset)
    {
        if (_cached is not null && PMath.SameBits(scale, _cachedScale) && PMath.SameBits(offset, _cachedOffset)) return _cached;
        var verts = new Vector3[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale + offset;
        var kept = new List<int>(_indices.Length);
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var a = verts[_indices[t]];
            var b = verts[_indices[t + 1]];
            var c = verts[_indices[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            kept.Add(_indices[t]);
            kept.Add(_indices[t + 1]);
            kept.Add(_indices[t + 2]);
        }
        if (kept.Count == 0) return null;
        _cached = TriangleMesh.Create<Vector3>(verts, kept.ToArray());
        _cachedScale = scale;
        _cachedOffset = offset;
        return _cached;
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
}

/// <summary>Jitter shapes that know which collider they belong to.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxPart : BoxShape, IColliderShape
{
    public BoxPart(Collider collider, JVector size) : base(size) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class SpherePart : SphereShape, IColliderShape
{
    public SpherePart(Collider collider, float radius) : base(radius) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class CapsulePart : CapsuleShape, IColliderShape
{
    public CapsulePart(Collider collider, float radius, float length) : base(radius, length) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class OffsetPart : TransformedShape, IColliderShape
{
    public OffsetPart(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    private const float EdgeTolerance = 1e-5f;

    public TrianglePart(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;
    public Collider Collider { get; }

    /// <summary>
    /// Front-face ray test that also hits exactly on edges and corners: a ray down a line of the
    /// mesh (a wheel riding along a seam) must not fall between two triangles.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var tri = Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var e1 = Mesh.Vertices[tri.IndexB] - a;
        var e2 = Mesh.Vertices[tri.IndexC] - a;
        var n = e1 % e2;
        float facing = direction * n;
        if (facing >= 0) return false;
        var p = direction % e2;
        float det = e1 * p;
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        var t = origin - a;
        float u = (t * p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = t % e1;
        float v = (direction * q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float l = (e2 * q) * inv;
        if (l < 0) return false;
        lambda = l;
        normal = JVector.Normalize(n);
        return true;
    }
}
