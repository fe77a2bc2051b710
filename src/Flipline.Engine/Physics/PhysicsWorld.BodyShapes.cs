using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

// The shapes of a body around its centre of mass, and the centre of mass moving under them.
public sealed partial class PhysicsWorld
{
    // Joint anchors kept while a centre of mass moves.
    private readonly List<(Jitter2.Dynamics.Constraints.BallSocket Socket, bool First, JVector Anchor)> _anchors = new();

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
}
