/*
 * Sorts each collider into a body part, a static body, a trigger or nothing, and keeps the physics
 * objects behind it in step. Resolve works out the mode, body and scale; when they differ from
 * what was last placed, Unplace takes the old objects down and Place sets up the new ones. Body
 * parts are only listed and flagged here, and RebuildShapes makes their shapes. FollowStatics and
 * FollowTrigger move placed colliders without rebuilding them, and call MarkStructureDirty when
 * the scale has changed.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Flipline.Engine.Physics;

// Where each collider goes: a part of a body, a static body of its own, or a trigger in the sensor tree.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Climbs from the collider's own object to the root, so the nearest body that is not destroyed
    /// wins. Null means the collider stands alone.
    /// </summary>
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
        c.ResolvePending = false;
        bool live = c.IsAttached && c.Enabled && c.Owner.ActiveInHierarchy;
        RigidBody? body = live ? FindBody(c) : null;
        var mode = ColliderMode.None;
        if (live)
        {
            // A collider under a body that has no Jitter body stays out of play; it must not turn
            // into a static obstacle.
            if (body is not null && body.JBody is null) mode = ColliderMode.None;
            else if (c.IsTrigger) mode = ColliderMode.Trigger;
            else mode = body is not null ? ColliderMode.BodyPart : ColliderMode.Static;
            if (c.IsMesh && mode == ColliderMode.Trigger) { WarnOnce(c, "a mesh collider cannot be a trigger"); mode = ColliderMode.None; }
            if (c.IsMesh && mode == ColliderMode.BodyPart) { WarnOnce(c, "a mesh collider on a rigid body is ignored; mesh colliders are static"); mode = ColliderMode.None; }
        }
        // Place stores this body in c.Body, so clearing it here keeps the comparison below from
        // seeing a change for modes that use no body.
        if (mode is ColliderMode.Static or ColliderMode.None) body = null;
        var scale = live ? Collider.AbsScale(c.Transform.LossyScale) : Vector3.One;
        // Nothing is rebuilt while mode, body, version and scale all match the last placement.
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
                // Sorting by Id makes the order in which RebuildShapes adds shapes independent of
                // the order in which colliders were resolved.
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
                // A mesh adds one shape per triangle. If no shape comes out, the body is still
                // created and tracked, just without shapes.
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
                // A spare saves creating the shape again, for instance when only the trigger's
                // body changed: Unplace has just put the old sensor aside.
                var sensor = TakeSpareSensor(c, scale);
                if (sensor is null)
                {
                    var shape = c.CreateShape(scale, tagged: false);
                    // Falling back to None makes the next Resolve see a different mode and try
                    // again, as long as the collider should still be a trigger.
                    if (shape is null) { c.Mode = ColliderMode.None; c.Body = null; return; }
                    sensor = new Sensor(c, shape);
                }
                c.WorldShapePose(out var pos, out var rot);
                // A reused spare still carries its former pose, so it is placed before it joins
                // the tree.
                sensor.Place(pos, rot);
                _sensors.AddProxy(sensor, false);
                c.Sensor = sensor;
                c.PlacedPosition = pos;
                c.PlacedRotation = rot;
                if (body is not null) body.Triggers.Add(c);
                else _staticTriggers.Add(c);
                break;
            }
            case ColliderMode.None:
                // A trigger out of play keeps a sensor ready: checkpoints shown one after another cost nothing.
                if (c.IsTrigger && !c.IsMesh && c.IsAttached) PrepareSpareSensor(c);
                break;
        }
    }

    /// <summary>
    /// Clears the spare whether or not it fits, so one sensor is never both in the tree and in
    /// reserve. It fits only if version and scale are those it was built for.
    /// </summary>
    private static Sensor? TakeSpareSensor(Collider c, Vector3 scale)
    {
        var spare = c.SpareSensor;
        c.SpareSensor = null;
        return spare is not null && c.SpareVersion == c.Version && PMath.SameBits(c.SpareScale, scale) ? spare : null;
    }

    private static void PrepareSpareSensor(Collider c)
    {
        var scale = Collider.AbsScale(c.Transform.LossyScale);
        if (c.SpareSensor is not null && c.SpareVersion == c.Version && PMath.SameBits(c.SpareScale, scale)) return;
        // With a scale that is not finite no shape is made. The spare then stays null, so the
        // check above fails and the next call tries again.
        var shape = PMath.IsFinite(scale) ? c.CreateShape(scale, tagged: false) : null;
        c.SpareSensor = shape is null ? null : new Sensor(c, shape);
        c.SpareVersion = c.Version;
        c.SpareScale = scale;
    }

    private static int ById(Collider a, Collider b) => a.Id.CompareTo(b.Id);

    /// <summary>
    /// Undoes Place for the current mode and leaves the collider in mode None with no shapes, body
    /// or sensor. The lists are updated even when the Jitter body is already gone.
    /// </summary>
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
                if (c.Sensor is { } sensor)
                {
                    _sensors.RemoveProxy(sensor);
                    // A leftover flag would otherwise report an old movement once the spare is
                    // used again.
                    sensor.Moved = false;
                    c.SpareSensor = sensor;
                    // Stamped with the version it was built from, not the current one. A sensor
                    // placed at version 3 whose collider is now at 4 is thus turned down by
                    // TakeSpareSensor.
                    c.SpareVersion = c.PlacedVersion;
                    c.SpareScale = c.PlacedScale;
                }
                if (c.Body is not null) c.Body.Triggers.Remove(c);
                else _staticTriggers.Remove(c);
                break;
        }
        if (c.Mode != ColliderMode.None)
        {
            // Has to run before the list is cleared, since the contacts are looked up by these
            // shapes.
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
        // Mesh triangles already have the collider's Center and scale worked in, so their body
        // takes the bare transform pose.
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

    /// <summary>Static colliders whose objects code moved (the transform's change flag) are placed anew.</summary>
    private void FollowStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (!c.Transform.HasChanged) continue;
            // Shapes are built for one scale, so a new scale cannot be handled by moving the body.
            if (!PMath.SameBits(Collider.AbsScale(c.Transform.LossyScale), c.PlacedScale)) { MarkStructureDirty(); continue; }
            StaticPose(c, out var pos, out var rot);
            if (PMath.SameBits(pos, c.PlacedPosition) && PMath.SameBits(rot, c.PlacedRotation)) continue;
            // A pose that is not finite is passed over; the body and the recorded pose both keep
            // the last good one.
            if (!PMath.IsFinite(pos) || !PMath.IsFinite(rot)) continue;
            var jb = c.StaticBody!;
            jb.Orientation = PMath.ToJitter(rot);
            jb.Position = PMath.ToJitter(pos);
            SceneVersion++;
            c.PlacedPosition = pos;
            c.PlacedRotation = rot;
        }
        for (int i = 0; i < _staticTriggers.Count; i++)
            if (_staticTriggers[i].Transform.HasChanged) FollowTrigger(_staticTriggers[i]);
        // Cleared only after all colliders of an object have looked at it.
        for (int i = 0; i < _statics.Count; i++) _statics[i].Transform.HasChanged = false;
        for (int i = 0; i < _staticTriggers.Count; i++) _staticTriggers[i].Transform.HasChanged = false;
    }

    /// <summary>
    /// Serves triggers with and without a body. It leaves HasChanged alone, because other colliders
    /// on the same object may still have to read it.
    /// </summary>
    private void FollowTrigger(Collider c)
    {
        var sensor = c.Sensor;
        if (sensor is null) return;
        if (!PMath.SameBits(Collider.AbsScale(c.Transform.LossyScale), c.PlacedScale)) { MarkStructureDirty(); return; }
        c.WorldShapePose(out var pos, out var rot);
        if (PMath.SameBits(pos, c.PlacedPosition) && PMath.SameBits(rot, c.PlacedRotation)) return;
        if (!PMath.IsFinite(pos) || !PMath.IsFinite(rot)) return;
        sensor.Place(pos, rot);
        // Must follow Place, so that the tree files the sensor under its new pose.
        _sensors.Update(sensor);
        // Flagged only for triggers without a body.
        if (c.Body is null) sensor.Moved = true;
        c.PlacedPosition = pos;
        c.PlacedRotation = rot;
    }
}
