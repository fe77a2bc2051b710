/*
 * EnsureStructure calls EnsureJoint for each joint at the end of its full pass, once bodies are
 * created or removed, so a joint is built, kept or dropped by what is live then. Pairs joined
 * without collision go into a set that RemoveJoint clears again. ApplySettings installs
 * LayerFilter only while a layer is ignored or that set has entries.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

// Joints between bodies, and the broad-phase filter that keeps joined bodies and ignored layers apart.
public sealed partial class PhysicsWorld
{
    // Body pairs joined without collision; the broad-phase filter drops them.
    private readonly HashSet<(ulong, ulong)> _unpaired = new();
    private readonly LayerFilter _filter;

    private void EnsureJoint(Joint j)
    {
        var own = j.IsActiveAndEnabled ? j.GetComponent<RigidBody>() : null;
        var other = j.ConnectedBody;
        // No connected body means an anchor to the world's NullBody; a connected body that is not
        // live, or is the joint's own, drops the joint.
        bool ok = own?.JBody is not null && (other is null || other.JBody is not null && other.Live) && own != other;
        if (!ok)
        {
            RemoveJoint(j);
            return;
        }
        var b1 = other?.JBody ?? _world.NullBody;
        var b2 = own!.JBody!;
        if (j.IsBuiltFor(b1, b2)) return;
        // Runs before Build, while Body1 and Body2 still name the old pair whose key must leave
        // the set.
        RemoveJoint(j);
        j.Build(_world, b1, b2);
        if (!j.EnableCollision && other is not null) _unpaired.Add(BodyKey(b1, b2));
    }

    private void RemoveJoint(Joint j)
    {
        if (j.Body1 is { } b1 && j.Body2 is { } b2) _unpaired.Remove(BodyKey(b1, b2));
        j.Remove(_world);
    }

    /// <summary>
    /// Smaller id first, so bodies 7 and 3 give (3, 7) in either order.
    /// </summary>
    private static (ulong, ulong) BodyKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    internal bool Unpaired(JBody a, JBody b) => _unpaired.Count > 0 && _unpaired.Contains(BodyKey(a, b));

    /// <summary>Layer matrix and joined bodies: pairs that must not touch never reach the narrow phase.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public LayerFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // True keeps the pair; proxies without a collider are not filtered.
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (_owner.Settings.GetIgnoreLayerCollision(a.Collider.LayerNow, b.Collider.LayerNow)) return false;
            if (_owner._unpaired.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && sa.RigidBody is { } ra && sb.RigidBody is { } rb && _owner.Unpaired(ra, rb)) return false;
            return true;
        }
    }
}
