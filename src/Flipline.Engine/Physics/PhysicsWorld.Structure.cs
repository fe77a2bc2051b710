using Flipline.Engine.Core;

namespace Flipline.Engine.Physics;

// Bringing the Jitter world in line with the scene objects: which bodies live, their order, their wheels and joints.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings bodies, colliders, wheels and joints in line with the scene objects.</summary>
    internal void EnsureStructure()
    {
        if (_disposed || _stepping) return;
        if (!_structureDirty)
        {
            if (_collidersDirty) ResolvePendingColliders();
            return;
        }
        _structureDirty = false;
        _collidersDirty = false;

        _liveBodies.Clear();
        var bodies = _bodies.Items;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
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

        var colliders = _colliders.Items;
        for (int i = 0; i < colliders.Count; i++) Resolve(colliders[i]);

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

        UpdateLiveBodies();
        for (int i = 0; i < _joints.Count; i++) EnsureJoint(_joints[i]);
        _stepsSinceStructure = 0;
    }

    /// <summary>
    /// Only colliders were shown or hidden: each of them is placed or taken out as the full pass
    /// would (in the same order), then the bodies that gained or lost parts are brought up to date.
    /// Bodies, wheels and joints did not change, or their own callbacks would have asked for the full pass.
    /// </summary>
    private void ResolvePendingColliders()
    {
        _collidersDirty = false;
        var colliders = _colliders.Items;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].ResolvePending) Resolve(colliders[i]);
        UpdateLiveBodies();
    }

    private void UpdateLiveBodies()
    {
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
}
