using System.Numerics;
using Flipline.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

/// <summary>
/// The physics of one director, over a Jitter2 world: it keeps the bodies and colliders of the
/// scene objects in step with the simulation, runs one world step per fixed step (after the
/// behaviours' physics step), then reports trigger and collision contacts. Get it with
/// <see cref="For"/>; the first rigid body or collider creates it.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper, IDisposable
{
    private readonly Director _director;
    private readonly World _world;
    private readonly DynamicTree _sensors = new((_, _) => false);
    private readonly ContactTracker _contacts;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody> _liveBodies = new();
    private readonly List<RigidBody> _wheelBodies = new();
    private readonly List<RigidBody> _jointedParts = new();
    private readonly List<RigidBody> _moved = new();
    private readonly List<RigidBody> _pending = new();
    private readonly List<RigidBody> _prepared = new();
    private readonly List<RigidBody> _nested = new();
    private readonly List<JBody> _activeScratch = new();
    private Transform[] _liveTransforms = Array.Empty<Transform>();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _staticTriggers = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Joint> _joints = new();
    private readonly List<RigidBody> _fellOut = new();
    private readonly HashSet<(ulong, ulong)> _unpaired = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly LayerFilter _filter;
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<DynamicTree.RayCastResult> _collected = new();
    private readonly List<IDynamicTreeProxy> _queryScratch = new();
    private readonly List<(Jitter2.Dynamics.Constraints.BallSocket Socket, bool First, JVector Anchor)> _anchors = new();
    internal readonly List<(float Mass, Vector3 Center, Sym3 Inertia)> ScratchPieces = new();
    internal WheelSolver.State[] WheelScratch = new WheelSolver.State[4];
    private bool _structureDirty = true;
    private bool _disposed;
    private bool _stepping;
    private SolveMode _solveMode;
    private float _stepLength = Clock.DefaultFixedStep;

    // Filter state of the query running now (queries run on the main thread, one at a time).
    private int _queryMask;
    private JBody? _queryExclude;
    private bool _queryTriggers;

    public PhysicsSettings Settings { get; } = new();

    /// <summary>Raised when a body fell below <see cref="PhysicsSettings.KillHeight"/> and was taken out of the simulation.</summary>
    public event Action<RigidBody>? BodyFellOut;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The Jitter2 world underneath (benchmarks and diagnostics).</summary>
    internal World JitterWorld => _world;

    internal float Alpha => _director.Clock.PhysicsAlpha;

    internal float StepLength => _stepLength;

    internal ContactTracker Contacts => _contacts;

    private PhysicsWorld(Director director)
    {
        _director = director;
        _world = new World();
        _solveMode = SolveMode.Deterministic;
        _world.SolveMode = _solveMode;
        _filter = new LayerFilter(this);
        _contacts = new ContactTracker(this);
        _onBegin = _contacts.OnBeginCollide;
        _onEnd = _contacts.OnEndCollide;
        _rayPre = AcceptProxy;
        _rayPost = r => r.Normal.X != 0 || r.Normal.Y != 0 || r.Normal.Z != 0;
        _rayCollect = r =>
        {
            if (r.Normal.X != 0 || r.Normal.Y != 0 || r.Normal.Z != 0) _collected.Add(r);
            return false;
        };
        _sweepPre = AcceptProxy;
    }

    /// <summary>The physics world of <paramref name="director"/>, made on first use and set as its stepper.</summary>
    public static PhysicsWorld For(Director director)
    {
        var world = director.GetOrCreateService(d => new PhysicsWorld(d));
        if (director.Physics is null) director.Physics = world;
        return world;
    }

    /// <summary>The world a component joins when attached: its object's director's, else this thread's; null with neither.</summary>
    internal static PhysicsWorld? ForAttaching(Component component)
    {
        var director = component.Owner.Director ?? Director.Current;
        return director is null ? null : For(director);
    }

    /// <summary>The physics world of the director running on this thread.</summary>
    public static PhysicsWorld Current =>
        For(Director.Current ?? throw new InvalidOperationException("no director is running"));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _colliders) { c.World = null; c.Mode = ColliderMode.None; c.Shapes.Clear(); c.Sensor = null; c.StaticBody = null; c.Body = null; }
        foreach (var b in _bodies) { b.World = null; b.ForgetBody(); b.Parts.Clear(); b.Triggers.Clear(); b.Wheels.Clear(); }
        foreach (var w in _wheels) w.World = null;
        foreach (var j in _joints) { j.World = null; j.Forget(); }
        _colliders.Clear();
        _bodies.Clear();
        _liveBodies.Clear();
        _wheels.Clear();
        _joints.Clear();
        _world.Dispose();
        if (_director.Physics == this) _director.Physics = null;
    }

    // ---- registration ---------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        _colliders.Add(c);
        MarkStructureDirty();
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Unplace(c);
        _colliders.Remove(c);
        c.World = null;
        MarkStructureDirty();
    }

    internal void Register(RigidBody b)
    {
        if (_disposed || b.World == this) return;
        b.World = this;
        _bodies.Add(b);
        MarkStructureDirty();
    }

    internal void Unregister(RigidBody b)
    {
        if (b.World != this) return;
        if (b.JBody is not null) RemoveBody(b);
        _bodies.Remove(b);
        b.World = null;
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

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void AddPending(RigidBody b) => _pending.Add(b);

    // ---- structure --------------------------------------------------------------------

    /// <summary>Brings bodies, colliders, wheels and joints in line with the scene objects.</summary>
    internal void EnsureStructure()
    {
        if (!_structureDirty || _disposed || _stepping) return;
        _structureDirty = false;

        _liveBodies.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            bool live = b.IsAttached && b.Owner.ActiveInHierarchy;
            if (live && b.JBody is null) CreateBody(b);
            else if (!live && b.JBody is not null) RemoveBody(b);
            if (live) _liveBodies.Add(b);
        }

        // Parents before children: a body's pose is written after the bodies above it.
        foreach (var b in _liveBodies)
        {
            b.ParentBody = null;
            b.Depth = 0;
            for (var t = b.Transform.Parent; t is not null; t = t.Parent)
            {
                b.Depth++;
                if (b.ParentBody is null && t.Owner.GetComponent<RigidBody>() is { JBody: not null } pb) b.ParentBody = pb;
            }
        }
        _liveBodies.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id));
        if (_liveTransforms.Length != _liveBodies.Count) _liveTransforms = new Transform[_liveBodies.Count];
        _nested.Clear();
        for (int i = 0; i < _liveBodies.Count; i++)
        {
            _liveTransforms[i] = _liveBodies[i].Transform;
            if (_liveBodies[i].ParentBody is not null) _nested.Add(_liveBodies[i]);
        }

        for (int i = 0; i < _colliders.Count; i++) Resolve(_colliders[i]);

        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var body = w.IsActiveAndEnabled ? w.Owner.GetComponentInParent<RigidBody>() : null;
            if (body is not null && body.JBody is null) body = null;
            if (body != w.Body)
            {
                w.Body?.Wheels.Remove(w);
                w.Body?.ApplySleepPolicy();
                w.Body = body;
                if (body is not null)
                {
                    body.Wheels.Add(w);
                    body.ApplySleepPolicy();
                }
            }
        }

        _wheelBodies.Clear();
        _jointedParts.Clear();
        foreach (var b in _liveBodies)
        {
            if (b.Wheels.Count > 0) _wheelBodies.Add(b);
            foreach (var part in b.Parts)
            {
                if (part.Owner == b.Owner) continue;
                _jointedParts.Add(b);
                break;
            }
        }

        for (int i = 0; i < _liveBodies.Count; i++)
        {
            var b = _liveBodies[i];
            if (b.MassDirty) b.UpdateMassProperties();
            if (b.ShapesDirty || !PMath.SameBits(b.CenterOfMassRaw, b.AppliedCom))
            {
                ShiftCenter(b, replaceParts: false);
                RebuildShapes(b);
            }
        }

        for (int i = 0; i < _joints.Count; i++) EnsureJoint(_joints[i]);
    }

    private void CreateBody(RigidBody b)
    {
        b.CreateBody(_world);
        var jb = b.JBody!;
        jb.BeginCollide += _onBegin;
        jb.EndCollide += _onEnd;
        b.Live = true;
        b.MassDirty = true;
        b.ShapesDirty = true;
        b.IsOutOfWorld = false;
    }

    private void RemoveBody(RigidBody b)
    {
        for (int i = b.Parts.Count - 1; i >= 0; i--) Unplace(b.Parts[i]);
        for (int i = b.Triggers.Count - 1; i >= 0; i--) Unplace(b.Triggers[i]);
        foreach (var w in b.Wheels) w.Body = null;
        b.Wheels.Clear();
        var jb = b.JBody!;
        jb.BeginCollide -= _onBegin;
        jb.EndCollide -= _onEnd;
        foreach (var j in _joints)
            if (j.UsesBody(jb)) RemoveJoint(j);
        b.ForgetBody();
        if (!_world.IsDisposed && jb.IsValid) _world.Remove(jb);
        MarkStructureDirty();
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Owner.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { IsDestroyed: false } rb) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        bool live = c.IsAttached && c.Enabled && c.Owner.ActiveInHierarchy;
        RigidBody? body = live ? FindBody(c) : null;
        var mode = ColliderMode.None;
        if (live)
        {
            if (body is not null && body.JBody is null) mode = ColliderMode.None;
            else if (c.IsTrigger) mode = ColliderMode.Trigger;
            else mode = body is not null ? ColliderMode.BodyPart : ColliderMode.Static;
            if (c.IsMesh && mode == ColliderMode.Trigger) { WarnOnce(c, "a mesh collider cannot be a trigger"); mode = ColliderMode.None; }
            if (c.IsMesh && mode == ColliderMode.BodyPart) { WarnOnce(c, "a mesh collider on a rigid body is ignored; mesh colliders are static"); mode = ColliderMode.None; }
        }
        if (mode is ColliderMode.Static or ColliderMode.None) body = null;
        var scale = live ? Collider.AbsScale(c.Transform.LossyScale) : Vector3.One;
        if (mode == c.Mode && body == c.Body && c.PlacedVersion == c.Version && PMath.SameBits(scale, c.PlacedScale)) return;
        Unplace(c);
        Place(c, mode, body, scale);
    }

    private void Place(Collider c, ColliderMode mode, RigidBody? body, Vector3 scale)
    {
        c.PlacedVersion = c.Version;
        c.PlacedScale = scale;
        c.PlacedLayer = c.Owner.Layer;
        c.Mode = mode;
        c.Body = body;
        switch (mode)
        {
            case ColliderMode.BodyPart:
                body!.Parts.Add(c);
                body.Parts.Sort(ById);
                body.MassDirty = true;
                body.ShapesDirty = true;
                break;
            case ColliderMode.Static:
            {
                var jb = _world.CreateRigidBody();
                jb.Tag = c;
                StaticPose(c, out var pos, out var rot);
                jb.Orientation = PMath.ToJitter(rot);
                jb.Position = PMath.ToJitter(pos);
                jb.MotionType = MotionType.Static;
                jb.Friction = c.Friction;
                jb.Restitution = c.Bounciness;
                if (c.IsMesh) c.CreateTriangles(scale, c.Shapes);
                else if (c.CreateShape(scale, tagged: true) is { } s) c.Shapes.Add(s);
                if (c.Shapes.Count > 0) jb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                c.StaticBody = jb;
                c.PlacedPosition = pos;
                c.PlacedRotation = rot;
                _statics.Add(c);
                break;
            }
            case ColliderMode.Trigger:
            {
                var shape = c.CreateShape(scale, tagged: false);
                if (shape is null) { c.Mode = ColliderMode.None; c.Body = null; return; }
                var sensor = new Sensor(c, shape);
                c.WorldShapePose(out var pos, out var rot);
                sensor.Place(pos, rot);
                _sensors.AddProxy(sensor, false);
                c.Sensor = sensor;
                c.PlacedPosition = pos;
                c.PlacedRotation = rot;
                if (body is not null) body.Triggers.Add(c);
                else _staticTriggers.Add(c);
                break;
            }
        }
    }

    private static int ById(Collider a, Collider b) => a.Id.CompareTo(b.Id);

    private void Unplace(Collider c)
    {
        switch (c.Mode)
        {
            case ColliderMode.BodyPart:
            {
                var body = c.Body;
                var jb = body?.JBody;
                if (jb is not null && jb.IsValid)
                    foreach (var s in c.Shapes) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                if (body is not null)
                {
                    body.Parts.Remove(c);
                    body.MassDirty = true;
                    body.ShapesDirty = true;
                }
                break;
            }
            case ColliderMode.Static:
                if (c.StaticBody is { IsValid: true } sb && !_world.IsDisposed) _world.Remove(sb);
                _statics.Remove(c);
                break;
            case ColliderMode.Trigger:
                if (c.Sensor is not null) _sensors.RemoveProxy(c.Sensor);
                if (c.Body is not null) c.Body.Triggers.Remove(c);
                else _staticTriggers.Remove(c);
                break;
        }
        if (c.Mode != ColliderMode.None)
        {
            _contacts.ForgetShapes(c.Shapes);
            _contacts.Forget(c);
        }
        c.Shapes.Clear();
        c.Sensor = null;
        c.StaticBody = null;
        c.Body = null;
        c.Mode = ColliderMode.None;
        c.PlacedVersion = -1;
    }

    private static void StaticPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        if (c.IsMesh)
        {
            position = c.Transform.Position;
            rotation = c.Transform.Rotation;
        }
        else
        {
            c.WorldShapePose(out position, out rotation);
        }
    }

    /// <summary>Recreates a body's shapes around its applied centre of mass.</summary>
    private void RebuildShapes(RigidBody b)
    {
        var jb = b.JBody!;
        b.ShapesDirty = false;
        float friction = 0, bounce = 0;
        int n = 0;
        foreach (var part in b.Parts)
        {
            if (part.Shapes.Count > 0)
            {
                foreach (var s in part.Shapes) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                _contacts.ForgetShapes(part.Shapes);
                part.Shapes.Clear();
            }
            b.BodyFramePose(part, out var p, out var q);
            part.PlacedPosition = p;
            part.PlacedRotation = q;
            var shape = MakePartShape(b, part, p, q);
            if (shape is null) continue;
            part.Shapes.Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            friction += part.Friction;
            bounce += part.Bounciness;
            n++;
        }
        if (n > 0)
        {
            jb.Friction = friction / n;
            jb.Restitution = bounce / n;
        }
    }

    private static RigidBodyShape? MakePartShape(RigidBody b, Collider part, Vector3 p, Quaternion q)
    {
        var scale = part.PlacedScale;
        var offset = p - b.AppliedCom;
        bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;
        if (plain) return part.CreateShape(scale, tagged: true);
        var inner = part.CreateShape(scale, tagged: false);
        if (inner is null) return null;
        return new OffsetPart(part, inner, PMath.ToJitter(offset), PMath.ToMatrix(q));
    }

    /// <summary>
    /// Moves a body's simulated origin onto its requested centre of mass. Shapes and joint anchors
    /// are slid back by the same amount, so nothing moves in the world.
    /// </summary>
    internal void ShiftCenter(RigidBody b, bool replaceParts)
    {
        var jb = b.JBody;
        if (jb is null || PMath.SameBits(b.CenterOfMassRaw, b.AppliedCom)) return;
        int saved = 0;
        if (_joints.Count > 0)
        {
            _anchors.Clear();
            foreach (var j in _joints)
            {
                if (!j.UsesBody(jb)) continue;
                foreach (var socket in j.Sockets)
                {
                    if (!socket.IsValid) continue;
                    bool first = socket.Body1 == jb;
                    _anchors.Add((socket, first, first ? socket.Anchor1 : socket.Anchor2));
                }
            }
            saved = _anchors.Count;
        }
        b.ShiftCenterOfMass();
        for (int i = 0; i < saved; i++)
        {
            var (socket, first, anchor) = _anchors[i];
            if (first) socket.Anchor1 = anchor;
            else socket.Anchor2 = anchor;
        }
        if (replaceParts) ReplaceParts(b);
    }

    /// <summary>The centre of mass moved: slide every shape so the body keeps its place in the world.</summary>
    internal void ReplaceParts(RigidBody b)
    {
        foreach (var part in b.Parts)
        {
            if (part.Shapes.Count == 0) continue;
            if (part.Shapes[0] is OffsetPart op)
            {
                op.Translation = PMath.ToJitter(part.PlacedPosition - b.AppliedCom);
            }
            else
            {
                RebuildShapes(b);
                return;
            }
        }
    }

    /// <summary>Children's colliders that moved relative to their body follow it.</summary>
    private void FollowChildParts(RigidBody b)
    {
        var bodyOwner = b.Owner;
        foreach (var part in b.Parts)
        {
            if (part.Owner == bodyOwner || part.Shapes.Count == 0) continue;
            b.BodyFramePose(part, out var p, out var q);
            if (PMath.SameBits(p, part.PlacedPosition) && PMath.SameBits(q, part.PlacedRotation)) continue;
            part.PlacedPosition = p;
            part.PlacedRotation = q;
            if (part.Shapes[0] is OffsetPart op)
            {
                op.Translation = PMath.ToJitter(p - b.AppliedCom);
                op.Transformation = PMath.ToMatrix(q);
            }
            else
            {
                RebuildShapes(b);
                return;
            }
        }
    }

    /// <summary>Static colliders whose objects code moved (the transform's change flag) are placed anew.</summary>
    private void FollowStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (!c.Transform.HasChanged) continue;
            if (!PMath.SameBits(Collider.AbsScale(c.Transform.LossyScale), c.PlacedScale)) { MarkStructureDirty(); continue; }
            StaticPose(c, out var pos, out var rot);
            if (PMath.SameBits(pos, c.PlacedPosition) && PMath.SameBits(rot, c.PlacedRotation)) continue;
            if (!PMath.IsFinite(pos) || !PMath.IsFinite(rot)) continue;
            var jb = c.StaticBody!;
            jb.Orientation = PMath.ToJitter(rot);
            jb.Position = PMath.ToJitter(pos);
            c.PlacedPosition = pos;
            c.PlacedRotation = rot;
        }
        for (int i = 0; i < _staticTriggers.Count; i++)
            if (_staticTriggers[i].Transform.HasChanged) FollowTrigger(_staticTriggers[i]);
        // Cleared only after all colliders of an object have looked at it.
        for (int i = 0; i < _statics.Count; i++) _statics[i].Transform.HasChanged = false;
        for (int i = 0; i < _staticTriggers.Count; i++) _staticTriggers[i].Transform.HasChanged = false;
    }

    private void FollowTrigger(Collider c)
    {
        var sensor = c.Sensor;
        if (sensor is null) return;
        if (!PMath.SameBits(Collider.AbsScale(c.Transform.LossyScale), c.PlacedScale)) { MarkStructureDirty(); return; }
        c.WorldShapePose(out var pos, out var rot);
        if (PMath.SameBits(pos, c.PlacedPosition) && PMath.SameBits(rot, c.PlacedRotation)) return;
        if (!PMath.IsFinite(pos) || !PMath.IsFinite(rot)) return;
        sensor.Place(pos, rot);
        _sensors.Update(sensor);
        if (c.Body is null) sensor.Moved = true;
        c.PlacedPosition = pos;
        c.PlacedRotation = rot;
    }

    // ---- joints -----------------------------------------------------------------------

    private void EnsureJoint(Joint j)
    {
        var own = j.IsActiveAndEnabled ? j.GetComponent<RigidBody>() : null;
        var other = j.ConnectedBody;
        bool ok = own?.JBody is not null && (other is null || other.JBody is not null && other.Live) && own != other;
        if (!ok)
        {
            RemoveJoint(j);
            return;
        }
        var b1 = other?.JBody ?? _world.NullBody;
        var b2 = own!.JBody!;
        if (j.IsBuiltFor(b1, b2)) return;
        RemoveJoint(j);
        j.Build(_world, b1, b2);
        if (!j.EnableCollision && other is not null) _unpaired.Add(BodyKey(b1, b2));
    }

    private void RemoveJoint(Joint j)
    {
        if (j.Body1 is { } b1 && j.Body2 is { } b2) _unpaired.Remove(BodyKey(b1, b2));
        j.Remove(_world);
    }

    private static (ulong, ulong) BodyKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    internal bool Unpaired(JBody a, JBody b) => _unpaired.Count > 0 && _unpaired.Contains(BodyKey(a, b));

    // ---- the step ---------------------------------------------------------------------

    /// <summary>One physics step: bring the world in line, push with the wheels, step Jitter, write poses back, report contacts.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        StepCount++;
        _stepLength = dt;
        EnsureStructure();
        FollowStatics();
        EnsureStructure();
        ApplySettings();

        // Only bodies that take part are looked at: the awake ones, those with requests waiting,
        // and those whose transforms code moved. A resting body costs one flag read.
        long step = StepCount;
        _prepared.Clear();
        _activeScratch.Clear();
        foreach (var jb in _world.RigidBodies.Active) _activeScratch.Add(jb);
        foreach (var jb in _activeScratch)
            if (jb.Tag is RigidBody rb && rb.JBody == jb) PrepareOnce(rb, dt, step);
        for (int i = 0; i < _pending.Count; i++) PrepareOnce(_pending[i], dt, step);
        _pending.Clear();
        var transforms = _liveTransforms;
        for (int i = 0; i < transforms.Length; i++)
            if (transforms[i].HasChanged) PrepareOnce(_liveBodies[i], dt, step);
        for (int i = 0; i < _jointedParts.Count; i++)
            if (_jointedParts[i].JBody is not null) FollowChildParts(_jointedParts[i]);

        for (int i = 0; i < _wheelBodies.Count; i++)
        {
            var b = _wheelBodies[i];
            if (b.JBody is not null) WheelSolver.Step(this, b, dt);
        }

        _stepping = true;
        try
        {
            _world.Step(dt, Settings.Multithreaded);
        }
        finally
        {
            _stepping = false;
        }

        _fellOut.Clear();
        _moved.Clear();
        // Write-back: what was prepared or is awake now; bodies under other bodies last, parents first.
        foreach (var b in _prepared)
            if (b.ParentBody is null) FinishOnce(b, step);
        _activeScratch.Clear();
        foreach (var jb in _world.RigidBodies.Active) _activeScratch.Add(jb);
        foreach (var jb in _activeScratch)
            if (jb.Tag is RigidBody rb && rb.JBody == jb && rb.ParentBody is null) FinishOnce(rb, step);
        foreach (var b in _nested) FinishOnce(b, step);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].AfterStep();

        if (_fellOut.Count > 1) _fellOut.Sort((a, b) => a.Id.CompareTo(b.Id));
        foreach (var b in _fellOut)
        {
            b.TakeOut();
            Log.Warning($"'{b.Transform.PathName}' fell below {Settings.KillHeight:0.##} m and was taken out of the simulation");
        }

        _contacts.UpdateTriggers(_moved, _staticTriggers, _sensors, _world.DynamicTree, step);
        _contacts.Dispatch();

        foreach (var b in _fellOut)
        {
            try { BodyFellOut?.Invoke(b); }
            catch (Exception e) { Log.Exception($"a fell-out handler failed", e); }
        }
        _fellOut.Clear();
    }

    private void PrepareOnce(RigidBody b, float dt, long step)
    {
        if (b.JBody is null || b.PreparedAt == step) return;
        b.PreparedAt = step;
        b.Prepare(dt);
        _prepared.Add(b);
    }

    private void FinishOnce(RigidBody b, long step)
    {
        var jb = b.JBody;
        if (jb is null || b.FinishedAt == step) return;
        b.FinishedAt = step;
        if (!b.AfterStep()) return;
        b.MovedAt = step;
        _moved.Add(b);
        if (b.IsDynamic && jb.Position.Y < Settings.KillHeight) _fellOut.Add(b);
        var triggers = b.Triggers;
        for (int t = 0; t < triggers.Count; t++) FollowTrigger(triggers[t]);
    }

    private void ApplySettings()
    {
        var s = Settings;
        var g = PMath.ToJitter(s.Gravity);
        if (_world.Gravity != g) _world.Gravity = g;
        var iterations = (s.SolverIterations, s.RelaxationIterations);
        if (_world.SolverIterations != iterations) _world.SolverIterations = iterations;
        if (_world.SubstepCount != s.Substeps) _world.SubstepCount = s.Substeps;
        // The pair filter only while there is something to filter: it runs for every touching pair.
        var filter = s.AnyIgnored || _unpaired.Count > 0 ? _filter : null;
        if (_world.BroadPhaseFilter != filter) _world.BroadPhaseFilter = filter;
        var mode = s.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (mode != _solveMode)
        {
            _solveMode = mode;
            _world.SolveMode = mode;
        }
    }

    // ---- queries ----------------------------------------------------------------------

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is Sensor sensor) return _queryTriggers && (_queryMask & (1 << sensor.Collider.LayerNow)) != 0;
        if (proxy is not RigidBodyShape shape || proxy is not IColliderShape tagged) return false;
        if (_queryExclude is not null && shape.RigidBody == _queryExclude) return false;
        return (_queryMask & (1 << tagged.Collider.LayerNow)) != 0;
    }

    private static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        Sensor s => s.Collider,
        IColliderShape c => c.Collider,
        _ => null,
    };

    private bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!PMath.IsFinite(origin) || !PMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Refuse(null, "ray", $"{origin} {direction} {maxDistance}");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0) return false;
        unit = direction / len;
        return true;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers are skipped unless <paramref name="hitTriggers"/>;
    /// a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !CheckRay(origin, direction, maxDistance, out var unit)) return false;
        EnsureStructure();
        return RaycastCore(origin, unit, maxDistance, layerMask, hitTriggers, null, out hit);
    }

    internal bool RaycastCore(Vector3 origin, Vector3 unit, float maxDistance, int layerMask, bool hitTriggers, JBody? exclude, out RayHit hit)
    {
        hit = default;
        _queryMask = layerMask;
        _queryExclude = exclude;
        _queryTriggers = hitTriggers;
        var o = PMath.ToJitter(origin);
        var d = PMath.ToJitter(unit);
        bool finite = float.IsFinite(maxDistance);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = finite
            ? _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (hitTriggers)
        {
            float limit = found ? lambda : maxDistance;
            bool sensorFound = float.IsFinite(limit)
                ? _sensors.RayCast(o, d, limit, _rayPre, _rayPost, out var sp, out var sn, out var sl)
                : _sensors.RayCast(o, d, _rayPre, _rayPost, out sp, out sn, out sl);
            if (sensorFound && (!found || sl < lambda))
            {
                found = true;
                proxy = sp;
                normal = sn;
                lambda = sl;
            }
        }
        _queryExclude = null;
        var collider = ColliderOf(proxy);
        if (!found || collider is null) return false;
        hit = new RayHit(origin + unit * lambda, PMath.ToVector(normal), lambda, collider);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first; returns how many were added to <paramref name="results"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || !CheckRay(origin, direction, maxDistance, out var unit)) return 0;
        EnsureStructure();
        _queryMask = layerMask;
        _queryExclude = null;
        _queryTriggers = hitTriggers;
        _collected.Clear();
        var o = PMath.ToJitter(origin);
        var d = PMath.ToJitter(unit);
        bool finite = float.IsFinite(maxDistance);
        if (finite) _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        else _world.DynamicTree.RayCast(o, d, _rayPre, _rayCollect, out _, out _, out _);
        if (hitTriggers)
        {
            if (finite) _sensors.RayCast(o, d, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
            else _sensors.RayCast(o, d, _rayPre, _rayCollect, out _, out _, out _);
        }
        _collected.Sort((a, b) => a.Lambda.CompareTo(b.Lambda));
        int added = 0;
        foreach (var r in _collected)
        {
            var c = ColliderOf(r.Entity);
            if (c is null) continue;
            results.Add(new RayHit(origin + unit * r.Lambda, PMath.ToVector(r.Normal), r.Lambda, c));
            added++;
        }
        _collected.Clear();
        return added;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>: the first solid
    /// collider it touches, with the touching point and the surface normal there. Triggers are not swept.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        if (_disposed || !CheckRay(origin, direction, maxDistance, out var unit) || !(radius > 0) || !float.IsFinite(radius)) return false;
        EnsureStructure();
        _queryMask = layerMask;
        _queryExclude = null;
        _queryTriggers = false;
        var o = PMath.ToJitter(origin);
        var d = PMath.ToJitter(unit);
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        bool found = float.IsFinite(maxDistance)
            ? _world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out proxy, out _, out pointB, out normal, out lambda)
            : _world.DynamicTree.SweepCastSphere(radius, o, d, _sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        var collider = ColliderOf(proxy);
        if (!found || collider is null) return false;
        // Jitter reports the normal pointing into the hit object; ours faces the caster.
        var n = -PMath.ToVector(normal);
        if (n.LengthSquared() < 1e-12f) n = -unit;
        hit = new RayHit(PMath.ToVector(pointB), Vector3.Normalize(n), lambda, collider);
        return true;
    }

    /// <summary>Colliders whose shapes overlap a sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || !PMath.IsFinite(center) || !(radius > 0) || !float.IsFinite(radius)) return 0;
        EnsureStructure();
        var c = PMath.ToJitter(center);
        var ext = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - ext, c + ext);
        var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(radius);
        var identity = JQuaternion.Identity;
        int start = results.Count;
        _queryScratch.Clear();
        _world.DynamicTree.Query(_queryScratch, box);
        if (hitTriggers) _sensors.Query(_queryScratch, box);
        foreach (var proxy in _queryScratch)
        {
            var col = ColliderOf(proxy);
            if (col is null || (layerMask & (1 << col.LayerNow)) == 0 || results.Contains(col)) continue;
            bool overlap = proxy switch
            {
                Sensor s => NarrowPhase.Overlap(sphere, s.Shape, identity, s.Orientation, c, s.Position),
                RigidBodyShape rs when rs.RigidBody is { } rb => NarrowPhase.Overlap(sphere, rs, identity, rb.Orientation, c, rb.Position),
                _ => false,
            };
            if (overlap) results.Add(col);
        }
        _queryScratch.Clear();
        return results.Count - start;
    }

    /// <summary>Whether trigger <paramref name="trigger"/> overlapped <paramref name="other"/> after the last step.</summary>
    public bool IsOverlapping(Collider trigger, Collider other) => _contacts.IsOverlapping(trigger, other);

    // ---- refusals -----------------------------------------------------------------------

    /// <summary>A non-finite or invalid value never reaches the simulation: it is refused with one log line.</summary>
    internal static void Refuse(Component? where, string what, object value)
    {
        string place = where is { IsAttached: true } ? $" for '{where.Transform.PathName}'" : where is null ? "" : $" for a {where.GetType().Name}";
        Log.Warning($"physics: {what} {value} refused{place}: not a usable number");
    }

    internal void WarnOnce(Component c, string message)
    {
        var path = c.IsAttached ? c.Transform.PathName : c.GetType().Name;
        if (_warned.Add(path + "|" + message)) Log.Warning($"physics: '{path}': {message}");
    }

    /// <summary>Layer matrix and joined bodies: pairs that must not touch never reach the narrow phase.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public LayerFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (_owner.Settings.GetIgnoreLayerCollision(a.Collider.LayerNow, b.Collider.LayerNow)) return false;
            if (_owner._unpaired.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && sa.RigidBody is { } ra && sb.RigidBody is { } rb && _owner.Unpaired(ra, rb)) return false;
            return true;
        }
    }
}
