using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

// Ray casts, sphere casts and overlap tests against the world and, when asked, the triggers.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<DynamicTree.RayCastResult> _collected = new();
    private readonly List<IDynamicTreeProxy> _queryScratch = new();

    /// <summary>The shape the last <see cref="RaycastCore"/> hit (a resting wheel tests it again).</summary>
    internal IDynamicTreeProxy? LastRayProxy;

    // Filter state of the query running now (queries run on the main thread, one at a time).
    private int _queryMask;
    private JBody? _queryExclude;
    private bool _queryTriggers;

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        // Solid shapes first: a wheel's ray meets many triangles and no trigger.
        if (proxy is RigidBodyShape shape)
        {
            if (_queryExclude is not null && shape.RigidBody == _queryExclude) return false;
            if (proxy is not IColliderShape tagged) return false;
            return _queryMask == LayerMask.Everything || (_queryMask & (1 << tagged.Collider.LayerNow)) != 0;
        }
        if (proxy is Sensor sensor)
            return _queryTriggers && (_queryMask & (1 << sensor.Collider.LayerNow)) != 0
                && (_queryExclude is null || sensor.Collider.Body?.JBody != _queryExclude);
        return false;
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

    /// <summary>
    /// <see cref="Raycast(Vector3, Vector3, out RayHit, float, int, bool)"/> that passes through every
    /// collider of <paramref name="ignore"/>: a body looking ahead of itself does not see its own parts.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, RigidBody? ignore, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !CheckRay(origin, direction, maxDistance, out var unit)) return false;
        EnsureStructure();
        return RaycastCore(origin, unit, maxDistance, layerMask, hitTriggers, ignore?.JBody, out hit);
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
        LastRayProxy = found ? proxy : null;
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
}
