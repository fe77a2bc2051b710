using System.Numerics;
using System.Runtime.CompilerServices;
using Flipline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

/// <summary>
/// Suspension and tyre forces of one body's wheels, once per physics step just before the world
/// step (so nothing acts a step late). The body's velocities are copied, the wheels push the copy
/// and the result is written back; gravity for the coming step is included while solving so that
/// a parked body holds still. In order:
/// 1. a ray down each suspension finds the ground;
/// 2. the springs act as soft constraints (implicit in time: stable for any stiffness at 0.02 s),
///    with a rigid stop when the travel runs out;
/// 3. tyre forces from the slips and the friction curves, the wheel's spin integrated in
///    sub-steps (a light wheel is a stiff system), never pushing past zero slip;
/// 4. at walking speed and below, a static-friction solve takes over, so a braked or parked
///    body does not creep or jitter.
/// </summary>
internal static class WheelSolver
{
    private const int SuspensionPasses = 4;
    private const int StaticPasses = 8;
    private const int SpinSubsteps = 8;
    /// <summary>Below this contact speed (m/s) static friction takes over from the slip curves.</summary>
    private const float BlendSpeed = 1.5f;
    /// <summary>Floor of the speed that slips are divided by (m/s).</summary>
    private const float SlipSpeedFloor = 1f;
    /// <summary>How far (m, and in the up axis) a wheel may drift from its last ray and still meet the same ground plane.</summary>
    private const float RestDrift = 1e-4f;
    /// <summary>How far inside its triangle's edges a resting wheel's contact must stay to skip the search.</summary>
    private const float EdgeMargin = 2e-3f;
    /// <summary>Share of the penetration a bottomed-out suspension corrects per step.</summary>
    private const float StopCorrection = 0.2f;

    internal struct State
    {
        public WheelCollider Wheel;
        public bool Grounded;
        public bool HasFrame;
        public Vector3 Top, Up, Contact, Apply, Normal, Fwd, Side, ArmContact, ArmApply, GroundVelocity;
        public float Extension, SpringError, Kn, Kx, Ky, SubKx, SubKy, Radius, Inertia, UpDotNormal;
        public float Spring, Damper, Push, Stop, Load;
        public float Omega, Motor, Brake, StaticShare;
        public float SlipX, SlipY, StaticX, StaticY, StaticBrake;
        public float ForwardSlip, SidewaysSlip;
        public WheelFrictionCurve Forward, Sideways;
        public float PeakGrip;
        public Collider? Ground;
        public Jitter2.Dynamics.RigidBody? GroundBody;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    public static void Step(PhysicsWorld world, RigidBody body, float dt)
    {
        var jb = body.JBody!;
        var wheels = body.Wheels;
        if (world.WheelScratch.Length < wheels.Count) world.WheelScratch = new State[wheels.Count * 2];
        var states = world.WheelScratch;
        int count = 0;
        bool dynamic = body.IsDynamic && jb.MotionType == MotionType.Dynamic;

        var rot = PMath.ToQuaternion(jb.Orientation);
        var com = PMath.ToVector(jb.Position);
        var origin = com - Vector3.Transform(body.AppliedCom, rot);
        var bodyT = body.Transform;
        float invMass = dynamic ? 1f / body.Mass : 0f;
        var invI = dynamic ? body.InverseInertiaWorld(rot) : Sym3.Zero;

        // 1. Geometry and ground.
        // Nothing but this body awake: nothing else can have moved under its wheels.
        bool stillWorld = world.JitterWorld.RigidBodies.ActiveCount <= (jb.IsActive ? 1 : 0);
        var jv = PMath.ToVector(jb.Velocity);
        var jw = PMath.ToVector(jb.AngularVelocity);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsActiveAndEnabled)
            {
                w.Grounded = false;
                continue;
            }
            ref var s = ref states[count++];
            // The wheel's frame in the body's, from the local poses in between (cheaper than world poses
            // the body's write-back has just invalidated), carried by the simulated body pose.
            BodyFrame(w, bodyT, out var local, out var localRot);
            var spring = w.SuspensionSpring;
            s = default;
            FindGround(world, jb, w, ref s, stillWorld, local, localRot, spring.TargetPosition, origin, rot, com, invMass, invI);
            s.Wheel = w;
            s.Inertia = w.SpinInertia;
            s.Omega = w.Omega;
            s.Motor = w.MotorTorque;
            s.Brake = w.BrakeTorque;
            s.Spring = spring.Spring;
            s.Damper = spring.Damper;
            // The curves are read once a step: the sub-steps use them many times.
            s.Forward = w.ForwardFriction;
            s.Sideways = w.SidewaysFriction;
            s.PeakGrip = MathF.Max(s.Forward.Peak, s.Sideways.Peak);
            w.HardPoint = s.Top;
            w.UpAxis = s.Up;
            if (s.HasFrame)
            {
                // How fast the contact moves over the ground before the wheels act decides between slip curves and static grip.
                var vp0 = jv + Vector3.Cross(jw, s.ArmContact) - s.GroundVelocity;
                float vx0 = Vector3.Dot(vp0, s.Fwd), vy0 = Vector3.Dot(vp0, s.Side);
                s.StaticShare = 1f - PMath.Smooth01(MathF.Sqrt(vx0 * vx0 + vy0 * vy0) / BlendSpeed);
            }
        }

        if (!dynamic || count == 0)
        {
            Finish(states, count, dt, null);
            return;
        }

        var v = PMath.ToVector(jb.Velocity);
        var omega = PMath.ToVector(jb.AngularVelocity);
        var gravityStep = body.UseGravity ? world.Settings.Gravity * dt : Vector3.Zero;
        v += gravityStep;

        // 2. The load the tyres work with this step: last step's, or the spring's own force on first touch.
        for (int i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (!s.Grounded) continue;
            if (s.Wheel.Grounded && s.Wheel.LastLoad > 0)
            {
                s.Load = s.Wheel.LastLoad;
            }
            else
            {
                float vu = Vector3.Dot(v + Vector3.Cross(omega, s.ArmContact) - s.GroundVelocity, s.Normal) / s.UpDotNormal;
                s.Load = MathF.Max(-s.Spring * s.SpringError - s.Damper * vu, 0f);
                if (s.Extension < 0) s.Load = MathF.Max(s.Load, body.Mass * world.Settings.Gravity.Length() / count);
            }
        }

        // Rolling resistance brakes the spin in proportion to the load.
        for (int i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (s.Grounded && s.Wheel.RollingResistance > 0) s.Brake += s.Wheel.RollingResistance * s.Load * s.Radius;
        }

        // 3. Tyre forces from the slips: the wheels' spin and the body are sub-stepped together,
        //    since a light wheel against the ground is a stiff system.
        bool anySlip = false;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (!s.Grounded || !s.HasFrame || s.Load <= 0) continue;
            var vp = v + Vector3.Cross(omega, s.ArmContact) - s.GroundVelocity;
            float vx = Vector3.Dot(vp, s.Fwd);
            float vy = Vector3.Dot(vp, s.Side);
            float denom = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
            s.ForwardSlip = (s.Omega * s.Radius - vx) / denom;
            s.SidewaysSlip = MathF.Atan2(vy, denom);
            anySlip |= s.StaticShare < 1f;
        }
        if (anySlip)
        {
            // Inside the sub-steps the body moves and yaws but does not pitch or roll: the springs,
            // solved afterwards, hold those. The full impulses are applied to the body at the end.
            var sv = v;
            var sw = omega;
            var normal = Vector3.Zero;
            for (int i = 0; i < count; i++)
                if (states[i].Grounded) normal += states[i].Normal;
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            float h = dt / SpinSubsteps;
            for (int k = 0; k < SpinSubsteps; k++)
            {
                for (int i = 0; i < count; i++)
                {
                    ref var s = ref states[i];
                    if (!s.Grounded || !s.HasFrame || s.Load <= 0 || s.StaticShare >= 1f) continue;
                    float share = 1f - s.StaticShare;
                    float r = s.Radius;
                    var vp = sv + Vector3.Cross(sw, s.ArmContact) - s.GroundVelocity;
                    float vx = Vector3.Dot(vp, s.Fwd);
                    float vy = Vector3.Dot(vp, s.Side);
                    float d = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
                    float load = share * s.Load;
                    float slip = s.Omega * r - vx;
                    float fx = load * s.Forward.Evaluate(slip / d);
                    float fy = -load * s.Sideways.Evaluate(MathF.Atan2(vy, d));
                    float peak = s.PeakGrip * load;
                    float mag = MathF.Sqrt(fx * fx + fy * fy);
                    if (mag > peak && mag > 0)
                    {
                        fx *= peak / mag;
                        fy *= peak / mag;
                    }
                    // Never push past zero slip within a sub-step.
                    float kxs = h * (r * r / s.Inertia + s.SubKx);
                    if (fx * slip > 0 && MathF.Abs(fx * kxs) > MathF.Abs(slip)) fx = slip / kxs;
                    float kys = h * s.SubKy;
                    if (fy * vy < 0 && kys > 0 && MathF.Abs(fy * kys) > MathF.Abs(vy)) fy = -vy / kys;
                    var impulse = (s.Fwd * fx + s.Side * fy) * h;
                    sv += impulse * invMass;
                    sw += normal * Vector3.Dot(normal, invI.Times(Vector3.Cross(s.ArmApply, impulse)));
                    s.SlipX += fx * h;
                    s.SlipY += fy * h;
                    s.Omega += h * (share * s.Motor - fx * r) / s.Inertia;
                    s.Omega = ApplyBrake(s.Omega, share * s.Brake * h / s.Inertia);
                }
            }
            for (int i = 0; i < count; i++)
            {
                ref var s = ref states[i];
                if (s.SlipX != 0 || s.SlipY != 0) Push(ref v, ref omega, invMass, invI, s.Fwd * s.SlipX + s.Side * s.SlipY, s.ArmApply);
            }
        }
        for (int i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (!s.Grounded || !s.HasFrame || s.Load <= 0) SpinFree(ref s, dt);
            else if (s.StaticShare > 0) s.Omega += s.StaticShare * s.Motor * dt / s.Inertia;
        }

        // 4. Springs and static friction together: the springs hold the body up against gravity and
        //    what the tyres did; at low speed the contact points are held still and the brakes hold the spin.
        bool anyStatic = false;
        for (int i = 0; i < count; i++) anyStatic |= states[i].Grounded && states[i].StaticShare > 0;
        for (int pass = 0; pass < SuspensionPasses; pass++)
            for (int i = 0; i < count; i++) SolveSpring(ref states[i], ref v, ref omega, invMass, invI, dt);
        for (int pass = 0; anyStatic && pass < StaticPasses; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                ref var s = ref states[i];
                SolveSpring(ref s, ref v, ref omega, invMass, invI, dt);
                SolveStatic(ref s, ref v, ref omega, invMass, invI, dt);
            }
        }
        for (int i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            s.Load = (s.Push + s.Stop) / dt;
        }

        v -= gravityStep;
        if (PMath.IsFinite(v) && PMath.IsFinite(omega)) RigidBody.SetVelocities(jb, v, omega, unchangedToo: true);
        Finish(states, count, dt, world);
    }

    /// <summary>The suspension's ray and what follows from the hit and the body's pose alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private static void FindGround(PhysicsWorld world, Jitter2.Dynamics.RigidBody jb, WheelCollider w, ref State s, bool stillWorld,
        Vector3 local, Quaternion localRot, float target, Vector3 origin, Quaternion rot, Vector3 com, float invMass, in Sym3 invI)
    {
        var top = origin + Vector3.Transform(local, rot);
        var frame = Quaternion.Normalize(rot * localRot);
        var up = Vector3.Transform(Vector3.UnitY, frame);
        var fwd = Vector3.Transform(Vector3.UnitZ, frame);
        if (w.SteerAngle != 0) fwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * Rotations.Deg2Rad));
        float travel = w.SuspensionDistance;
        float r = w.Radius;
        s.Top = top;
        s.Up = up;
        s.Radius = r;
        s.Extension = travel;

        int mask = world.Settings.CollisionMask(w.Owner.Layer);
        if (!CastGround(world, jb, w, top, up, travel + r, mask, stillWorld, out var hit) || Vector3.Dot(hit.Normal, up) < 0.05f)
            return;

        s.Grounded = true;
        s.Ground = hit.Collider;
        s.Contact = hit.Point;
        s.Normal = hit.Normal;
        s.Extension = hit.Distance - r;
        float rest = travel * (1f - target);
        s.SpringError = s.Extension - rest;
        s.Apply = top - up * (rest + r - w.ForceAppPointDistance);
        s.ArmContact = s.Contact - com;
        s.ArmApply = s.Apply - com;

        var gb = hit.Collider.Mode == ColliderMode.BodyPart ? hit.Collider.Body?.JBody : null;
        if (gb is not null && gb.MotionType != MotionType.Static)
        {
            s.GroundBody = gb.MotionType == MotionType.Dynamic ? gb : null;
            s.GroundVelocity = PMath.ToVector(gb.Velocity) + Vector3.Cross(PMath.ToVector(gb.AngularVelocity), s.Contact - PMath.ToVector(gb.Position));
        }

        // The travel changes with the motion along the ground's normal (riding along flat ground
        // with a pitched body must not read as compression); the push acts along the suspension.
        s.UpDotNormal = MathF.Max(Vector3.Dot(up, s.Normal), 0.05f);
        s.Kn = MixedMass(invMass, invI, up, s.Normal, s.ArmContact, s.ArmContact) / s.UpDotNormal;
        var f = fwd - s.Normal * Vector3.Dot(s.Normal, fwd);
        if (f.LengthSquared() > 1e-8f)
        {
            s.HasFrame = true;
            s.Fwd = Vector3.Normalize(f);
            s.Side = Vector3.Cross(s.Normal, s.Fwd);
            s.Kx = MixedMass(invMass, invI, s.Fwd, s.ArmApply, s.ArmContact);
            s.Ky = MixedMass(invMass, invI, s.Side, s.ArmApply, s.ArmContact);
            s.SubKx = YawMass(invMass, invI, s.Fwd, s.Normal, s.ArmApply, s.ArmContact);
            s.SubKy = YawMass(invMass, invI, s.Side, s.Normal, s.ArmApply, s.ArmContact);
        }
    }

    /// <summary>
    /// The ground along a wheel's suspension. A wheel that has stayed within <see cref="RestDrift"/>
    /// of where its ray was last cast, over ground nothing could have changed (no other body awake,
    /// no collider placed, moved or removed), tests the triangle it hit then instead of searching the
    /// whole tree: the same test the search makes, so the same hit to the last bit, as long as the
    /// point stays clear of the triangle's edges (where a neighbour could be nearer).
    /// </summary>
    private static bool CastGround(PhysicsWorld world, Jitter2.Dynamics.RigidBody jb, WheelCollider w, Vector3 top, Vector3 up, float length, int mask, bool stillWorld, out RayHit hit)
    {
        ref var last = ref w.LastRay;
        if (stillWorld && last.Triangle is { } triangle && last.Version == world.SceneVersion && last.Mask == mask && last.Length == length
            && Vector3.DistanceSquared(top, last.Top) <= RestDrift * RestDrift && Vector3.DistanceSquared(up, last.Up) <= RestDrift * RestDrift
            && (mask & (1 << triangle.Collider.LayerNow)) != 0)
        {
            var unit = -up;
            if (triangle.RayCast(PMath.ToJitter(top), PMath.ToJitter(unit), out var normal, out float lambda) && lambda <= length
                && (normal.X != 0 || normal.Y != 0 || normal.Z != 0))
            {
                var point = top + unit * lambda;
                if (ClearOfEdges(triangle, point))
                {
                    hit = new RayHit(point, PMath.ToVector(normal), lambda, triangle.Collider);
                    w.GroundReused++;
                    return true;
                }
            }
        }
        bool found = world.RaycastCore(top, -up, length, mask, false, jb, out hit);
        // Only triangles of static meshes are tested again: bodies move on their own.
        last = new WheelCollider.GroundRay
        {
            Triangle = found && hit.Collider.Mode == ColliderMode.Static ? world.LastRayProxy as TrianglePart : null,
            Version = world.SceneVersion,
            Top = top,
            Up = up,
            Length = length,
            Mask = mask,
        };
        return found;
    }

    /// <summary>Whether a world point on a triangle lies at least <see cref="EdgeMargin"/> inside all three edges.</summary>
    private static bool ClearOfEdges(TrianglePart triangle, Vector3 point)
    {
        var body = triangle.RigidBody;
        if (body is null) return false;
        var local = PMath.ToVector(Jitter2.LinearMath.JVector.ConjugatedTransform(PMath.ToJitter(point) - body.Position, body.Orientation));
        var tri = triangle.Mesh.Indices[triangle.Index];
        var a = PMath.ToVector(triangle.Mesh.Vertices[tri.IndexA]);
        var b = PMath.ToVector(triangle.Mesh.Vertices[tri.IndexB]);
        var c = PMath.ToVector(triangle.Mesh.Vertices[tri.IndexC]);
        return EdgeDistance(a, b, local) >= EdgeMargin && EdgeDistance(b, c, local) >= EdgeMargin && EdgeDistance(c, a, local) >= EdgeMargin;
    }

    private static float EdgeDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var edge = b - a;
        float len = edge.Length();
        return len > 0 ? Vector3.Cross(edge, p - a).Length() / len : 0f;
    }

    private static void SolveSpring(ref State s, ref Vector3 v, ref Vector3 omega, float invMass, in Sym3 invI, float dt)
    {
        if (!s.Grounded || s.Kn <= 1e-9f) return;
        float vu = Vector3.Dot(v + Vector3.Cross(omega, s.ArmContact) - s.GroundVelocity, s.Normal) / s.UpDotNormal;
        float soft = s.Damper + dt * s.Spring;
        if (soft > 0)
        {
            // Implicit spring-damper: the impulse that leaves the spring where it will be after the step.
            float gamma = 1f / (dt * soft);
            float bias = s.Spring * s.SpringError / soft;
            float delta = -(vu + bias + gamma * s.Push) / (s.Kn + gamma);
            float next = MathF.Max(s.Push + delta, 0f);
            delta = next - s.Push;
            s.Push = next;
            Push(ref v, ref omega, invMass, invI, s.Up * delta, s.ArmContact);
            vu += s.Kn * delta;
        }
        if (s.Extension < 0 || s.Stop > 0)
        {
            float target = s.Extension < 0 ? -StopCorrection * s.Extension / dt : 0f;
            float delta = -(vu - target) / s.Kn;
            float next = MathF.Max(s.Stop + delta, 0f);
            delta = next - s.Stop;
            s.Stop = next;
            Push(ref v, ref omega, invMass, invI, s.Up * delta, s.ArmContact);
        }
    }

    private static void SolveStatic(ref State s, ref Vector3 v, ref Vector3 omega, float invMass, in Sym3 invI, float dt)
    {
        if (!s.Grounded || !s.HasFrame || s.StaticShare <= 0) return;
        var w = s.Wheel;
        float load = (s.Push + s.Stop) / dt;
        float r = s.Radius;
        float inertia = s.Inertia;
        var vp = v + Vector3.Cross(omega, s.ArmContact) - s.GroundVelocity;
        if (s.Kx > 1e-9f)
        {
            // Rolling and braking solved together: with enough brake the wheel is held still and
            // the ground holds the body; otherwise the brake gives what it has and the tyre rolls.
            float vx = Vector3.Dot(vp, s.Fwd);
            float brakeMax = s.StaticShare * s.Brake * dt;
            float frictionMax = s.StaticShare * s.Forward.Peak * load * dt;
            float dFriction, dBrake;
            if (brakeMax > 0)
            {
                dFriction = -vx / s.Kx;
                dBrake = r * dFriction - inertia * s.Omega;
                if (MathF.Abs(s.StaticBrake + dBrake) > brakeMax)
                {
                    dBrake = Math.Clamp(s.StaticBrake + dBrake, -brakeMax, brakeMax) - s.StaticBrake;
                    dFriction = (r / inertia * dBrake - (vx - s.Omega * r)) / (s.Kx + r * r / inertia);
                }
            }
            else
            {
                dBrake = 0;
                dFriction = -(vx - s.Omega * r) / (s.Kx + r * r / inertia);
            }
            float friction = Math.Clamp(s.StaticX + dFriction, -frictionMax, frictionMax);
            if (friction != s.StaticX + dFriction && brakeMax > 0)
            {
                // The tyre slides: the brake still holds the spin as well as it can.
                dFriction = friction - s.StaticX;
                dBrake = Math.Clamp(s.StaticBrake + r * dFriction - inertia * s.Omega, -brakeMax, brakeMax) - s.StaticBrake;
            }
            dFriction = friction - s.StaticX;
            s.StaticX = friction;
            s.StaticBrake += dBrake;
            Push(ref v, ref omega, invMass, invI, s.Fwd * dFriction, s.ArmApply);
            s.Omega += (dBrake - r * dFriction) / inertia;
            vp = v + Vector3.Cross(omega, s.ArmContact) - s.GroundVelocity;
        }
        if (s.Ky > 1e-9f)
        {
            float cy = Vector3.Dot(vp, s.Side);
            float max = s.StaticShare * s.Sideways.Peak * load * dt;
            float next = Math.Clamp(s.StaticY - cy / s.Ky, -max, max);
            float d = next - s.StaticY;
            s.StaticY = next;
            Push(ref v, ref omega, invMass, invI, s.Side * d, s.ArmApply);
        }
    }

    /// <summary>The wheel's suspension top and rotation in the body frame (unscaled metres, the body's axes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private static void BodyFrame(WheelCollider w, Transform bodyT, out Vector3 position, out Quaternion rotation)
    {
        var p = w.Center;
        var q = Quaternion.Identity;
        var t = w.Transform;
        while (t != bodyT && t is not null)
        {
            p = t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
            q = t.LocalRotation * q;
            t = t.Parent!;
        }
        position = t is null ? p : p * bodyT.LossyScale;
        rotation = q;
    }

    /// <summary>Inverse effective mass for an impulse along <paramref name="d"/> at arm <paramref name="at"/>, seen as velocity at arm <paramref name="seen"/>.</summary>
    private static float MixedMass(float invMass, in Sym3 invI, Vector3 d, Vector3 at, Vector3 seen) =>
        MixedMass(invMass, invI, d, d, at, seen);

    /// <summary>Velocity along <paramref name="along"/> at arm <paramref name="seen"/> per unit impulse along <paramref name="d"/> at arm <paramref name="at"/>.</summary>
    private static float MixedMass(float invMass, in Sym3 invI, Vector3 d, Vector3 along, Vector3 at, Vector3 seen) =>
        invMass * Vector3.Dot(d, along) + Vector3.Dot(along, Vector3.Cross(invI.Times(Vector3.Cross(at, d)), seen));

    /// <summary>Like <see cref="MixedMass(float, in Sym3, Vector3, Vector3, Vector3)"/>, but the body only yaws about <paramref name="normal"/>.</summary>
    private static float YawMass(float invMass, in Sym3 invI, Vector3 d, Vector3 normal, Vector3 at, Vector3 seen)
    {
        var spin = normal * Vector3.Dot(normal, invI.Times(Vector3.Cross(at, d)));
        return invMass + Vector3.Dot(d, Vector3.Cross(spin, seen));
    }

    private static void Push(ref Vector3 v, ref Vector3 omega, float invMass, in Sym3 invI, Vector3 impulse, Vector3 arm)
    {
        v += impulse * invMass;
        omega += invI.Times(Vector3.Cross(arm, impulse));
    }

    private static float ApplyBrake(float spin, float amount)
    {
        if (amount <= 0) return spin;
        if (MathF.Abs(spin) <= amount) return 0f;
        return spin - MathF.Sign(spin) * amount;
    }

    private static void SpinFree(ref State s, float dt)
    {
        s.Omega += s.Motor * dt / s.Inertia;
        s.Omega = ApplyBrake(s.Omega, s.Brake * dt / s.Inertia);
    }

    /// <summary>Stores each wheel's state for queries and drawing; pushes back on bodies the wheels stand on.</summary>
    private static void Finish(State[] states, int count, float dt, PhysicsWorld? world)
    {
        for (int i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            var w = s.Wheel;
            if (world is null)
            {
                // Not simulated (kinematic body): the wheel only follows the ground for drawing.
                SpinFree(ref s, dt);
            }
            if (!float.IsFinite(s.Omega)) s.Omega = 0;
            w.Omega = s.Omega;
            w.SpinDegrees = Rotations.Wrap360(w.SpinDegrees + s.Omega * dt * Rotations.Rad2Deg);
            w.Grounded = s.Grounded;
            w.LastLoad = s.Grounded ? s.Load : 0f;
            w.Extension = Math.Clamp(s.Extension, 0f, w.SuspensionDistance);
            w.HasPose = true;
            w.Hit = s.Grounded
                ? new WheelHit
                {
                    Point = s.Contact,
                    Normal = s.Normal,
                    ForwardDir = s.Fwd,
                    SidewaysDir = s.Side,
                    Force = s.Load,
                    ForwardSlip = s.ForwardSlip,
                    SidewaysSlip = s.SidewaysSlip,
                    Collider = s.Ground,
                }
                : default;
            if (world is not null && s.GroundBody is { } gb)
            {
                var impulse = s.Up * (s.Push + s.Stop) + s.Fwd * (s.SlipX + s.StaticX) + s.Side * (s.SlipY + s.StaticY);
                if (PMath.IsFinite(impulse))
                {
                    var j = PMath.ToJitter(-impulse);
                    var p = PMath.ToJitter(s.Contact);
                    gb.ApplyImpulse(j, p);
                }
            }
            s.Wheel = null!;
            s.Ground = null;
            s.GroundBody = null;
        }
    }
}
