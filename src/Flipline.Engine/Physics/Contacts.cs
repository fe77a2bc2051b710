/*
 * Turns Jitter's callbacks for shape pairs into one collision report per touching collider pair,
 * and finds trigger overlaps by querying the sensor and shape trees. OnBeginCollide and
 * OnEndCollide count the live shape pairs and queue a record at the first touch. UpdateTriggers
 * compares this step's overlaps with the last step's to fill the exit and entry lists. Dispatch
 * then sends exits, entries and collisions to the behaviours; it must run before the next
 * UpdateTriggers, which clears both lists. Forget and ForgetShapes drop the state of colliders and
 * shapes that are removed.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

/// <summary>
/// Follows which collider pairs touch (a pair may touch through many shape pairs, such as a body
/// rolling over many triangles of one mesh) and which trigger pairs overlap.
/// </summary>
internal sealed class ContactTracker
{
    private readonly PhysicsWorld _world;

    // Sized for a level's usual contacts up front, so that the first touches in play do not grow them.
    private const int Room = 64;

    // Shape pairs (arbiters) alive in Jitter, and how many of them each collider pair has.
    private readonly HashSet<(ulong, ulong)> _arbiters = new(Room);
    /// <summary>
    /// Counts are at least 1: the entry is removed when the last shape pair ends, so the next touch
    /// is seen as new.
    /// </summary>
    private readonly Dictionary<long, int> _touching = new(Room);
    private List<BeganRecord> _began = new(Room);
    private List<BeganRecord> _dispatching = new(Room);

    // Trigger overlaps: key → (trigger, other).
    private Dictionary<long, (Collider Trigger, Collider Other)> _overlaps = new(Room);
    /// <summary>
    /// Buffer for the step being computed. UpdateTriggers swaps it with _overlaps at its end, so
    /// both dictionaries are reused.
    /// </summary>
    private Dictionary<long, (Collider Trigger, Collider Other)> _nextOverlaps = new(Room);
    private readonly List<IDynamicTreeProxy> _candidates = new(Room);
    private readonly List<long> _keys = new();
    private readonly HashSet<ulong> _shapeIds = new();
    private readonly List<(ulong, ulong)> _goneArbiters = new();
    private readonly List<(Collider Trigger, Collider Other)> _left = new(Room);
    private readonly List<(Collider Trigger, Collider Other)> _entered = new(Room);

    public ContactTracker(PhysicsWorld world) => _world = world;

    private readonly record struct BeganRecord(Collider A, Collider B, Vector3 Point, Vector3 NormalToB, Vector3 VelocityBMinusA);

    /// <summary>
    /// The smaller id goes in the high 32 bits, so both argument orders give one key: ids 3 and 7
    /// give 3 * 2^32 + 7 either way. The uint cast stops a sign extension from overwriting the high
    /// half.
    /// </summary>
    public static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Unlike PairKey this keeps the order, because the two roles differ: trigger 3 over collider 7
    /// is not trigger 7 over collider 3.
    /// </summary>
    private static long TriggerKey(Collider trigger, Collider other) => ((long)trigger.Id << 32) | (uint)other.Id;

    // Solid contacts.

    public void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // A shape pair already recorded must not be counted twice, or its single end would leave
        // the count above zero.
        if (!_arbiters.Add(key)) return;
        var a = ColliderOf(arbiter.Body1, data.Key.Key1, data.Key.Key2);
        // The keys are passed the other way round here, since the second key is expected to name a
        // shape of Body2.
        var b = ColliderOf(arbiter.Body2, data.Key.Key2, data.Key.Key1);
        if (a is null || b is null) return;
        long pair = PairKey(a, b);
        _touching.TryGetValue(pair, out int count);
        _touching[pair] = count + 1;
        // Only the step from 0 to 1 is reported. A body that touches two triangles of one mesh
        // raises the count to 1 (reported), then 2 (silent); the ends bring it to 1, then remove
        // the entry.
        if (count > 0) return;

        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var contact = data.Contact0;
        // The contact stores its point relative to Body1's position, so that position is added to
        // get a world point.
        var point = PMath.ToVector(b1.Position) + PMath.ToVector(contact.RelativePosition1);
        var normal = PMath.ToVector(contact.Normal);
        var v1 = PointVelocity(b1, point);
        var v2 = PointVelocity(b2, point);
        // Point, normal and velocities are stored now because Dispatch sends them later, when the
        // bodies may have moved on.
        _began.Add(new BeganRecord(a, b, point, normal, v2 - v1));
    }

    public void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // A pair dropped by ForgetShapes is no longer in the set, so a late end for it changes no
        // count.
        if (!_arbiters.Remove((data.Key.Key1, data.Key.Key2))) return;
        var a = ColliderOf(arbiter.Body1, data.Key.Key1, data.Key.Key2);
        var b = ColliderOf(arbiter.Body2, data.Key.Key2, data.Key.Key1);
        if (a is null || b is null) return;
        long pair = PairKey(a, b);
        if (!_touching.TryGetValue(pair, out int count)) return;
        if (count <= 1) _touching.Remove(pair);
        else _touching[pair] = count - 1;
    }

    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        // Linear velocity plus spin times the offset from the body's position. A spin of (0, 0, 2)
        // at offset (1, 0, 0) adds (0, 2, 0).
        return PMath.ToVector(body.Velocity) + Vector3.Cross(PMath.ToVector(body.AngularVelocity), point - PMath.ToVector(body.Position));
    }

    /// <summary>The collider of <paramref name="body"/> that owns shape <paramref name="id"/> (or <paramref name="other"/> if the keys come swapped).</summary>
    private static Collider? ColliderOf(JBody body, ulong id, ulong other)
    {
        // A body tagged with a collider stands for that collider alone; one tagged with a
        // RigidBody may have many parts, so the shape id picks the part. Any other tag gives null,
        // and the callers then skip the pair.
        switch (body.Tag)
        {
            case Collider c: return c;
            case RigidBody rb:
                var shapes = body.Shapes;
                Collider? fallback = null;
                for (int i = 0; i < shapes.Count; i++)
                {
                    var s = shapes[i];
                    if (s is not IColliderShape cs) continue;
                    if (s.ShapeId == id) return cs.Collider;
                    if (s.ShapeId == other) fallback = cs.Collider;
                }
                // An exact id match has returned already. What remains is the shape matching the
                // swapped key, then the first part, then null for a body without parts.
                return fallback ?? (rb.Parts.Count > 0 ? rb.Parts[0] : null);
            default:
                return null;
        }
    }

    /// <summary>A collider left the simulation: forget its contacts (a later touch begins anew).</summary>
    public void Forget(Collider c)
    {
        if (_touching.Count > 0)
        {
            _keys.Clear();
            // Undoes PairKey's packing: the collider may sit in either half. Matching keys are
            // gathered first so that the dictionary is not edited while it is enumerated.
            foreach (var (k, _) in _touching)
                if ((int)(k >> 32) == c.Id || (int)(k & 0xffffffff) == c.Id) _keys.Add(k);
            foreach (var k in _keys) _touching.Remove(k);
        }
        // Runs backwards so that RemoveAt does not shift a record that is still to be checked.
        for (int i = _began.Count - 1; i >= 0; i--)
            if (_began[i].A == c || _began[i].B == c) _began.RemoveAt(i);
    }

    /// <summary>Forgets the Jitter shape pairs of removed shapes.</summary>
    public void ForgetShapes(IReadOnlyList<RigidBodyShape> shapes)
    {
        if (_arbiters.Count == 0 || shapes.Count == 0) return;
        // Scratch sets instead of a predicate: a rebuilt body must not allocate per shape pair.
        var ids = _shapeIds;
        ids.Clear();
        for (int i = 0; i < shapes.Count; i++) ids.Add(shapes[i].ShapeId);
        var gone = _goneArbiters;
        gone.Clear();
        // One removed shape is enough to drop a pair, whichever side it is on.
        foreach (var k in _arbiters)
            if (ids.Contains(k.Item1) || ids.Contains(k.Item2)) gone.Add(k);
        for (int i = 0; i < gone.Count; i++) _arbiters.Remove(gone[i]);
        gone.Clear();
        ids.Clear();
    }

    // Triggers.

    /// <summary>Finds this step's trigger overlaps; pairs whose bodies all sleep keep their state.</summary>
    public void UpdateTriggers(IReadOnlyList<RigidBody> bodies, IReadOnlyList<Collider> staticTriggers, DynamicTree sensors, DynamicTree shapes, long step)
    {
        _step = step;
        var next = _nextOverlaps;
        next.Clear();

        // Pairs with nothing awake or moved are carried over as they were.
        foreach (var (key, pair) in _overlaps)
        {
            // A pair that fails here is not carried over, so unless a query below finds it again
            // it is reported as left.
            if (!StillPlaced(pair.Trigger, ColliderMode.Trigger) || !StillPlaced(pair.Other, pair.Other.Mode)) continue;
            if (pair.Other.Mode == ColliderMode.Trigger) continue;
            // Anything that moved is tested afresh below. This loop must come before the static
            // trigger loop, which resets Sensor.Moved.
            if (Awake(pair.Trigger.Body) || Awake(pair.Other.Body) || pair.Trigger.Sensor!.Moved) continue;
            next[key] = pair;
        }

        // Static triggers moved by code look for the bodies they now cover (sleeping ones too).
        for (int ti = 0; ti < staticTriggers.Count; ti++)
        {
            var trigger = staticTriggers[ti];
            var sensor = trigger.Sensor;
            if (sensor is null || !sensor.Moved) continue;
            sensor.Moved = false;
            _candidates.Clear();
            var box = sensor.WorldBoundingBox;
            shapes.Query(_candidates, box);
            for (int ci = 0; ci < _candidates.Count; ci++)
            {
                if (_candidates[ci] is not RigidBodyShape shape || shape is not IColliderShape tagged) continue;
                var other = tagged.Collider;
                // Static triggers look for parts of bodies here, so fixed colliders are passed
                // over.
                if (other.Mode != ColliderMode.BodyPart) continue;
                long key = TriggerKey(trigger, other);
                if (next.ContainsKey(key)) continue;
                // The tree query compares bounding boxes only, so the candidate still needs the
                // exact shape test.
                if (Overlaps(sensor, shape)) next[key] = (trigger, other);
            }
        }

        bool anySensors = sensors.Proxies.Count > 0;
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var body = bodies[bi];
            if (!body.Live) continue;

            // This body's solid parts against every trigger.
            var parts = body.Parts;
            for (int pi = 0; anySensors && pi < parts.Count; pi++)
            {
                var part = parts[pi];
                for (int si = 0; si < part.Shapes.Count; si++)
                {
                    var shape = part.Shapes[si];
                    _candidates.Clear();
                    var box = shape.WorldBoundingBox;
                    sensors.Query(_candidates, box);
                    for (int ci = 0; ci < _candidates.Count; ci++)
                    {
                        if (_candidates[ci] is not Sensor sensor) continue;
                        var trigger = sensor.Collider;
                        // A body does not set off its own triggers.
                        if (trigger.Body == body) continue;
                        long key = TriggerKey(trigger, part);
                        // Another shape of the same part, or an earlier pass, may have added this
                        // pair already; one overlapping shape is enough, and the exact test is
                        // saved.
                        if (next.ContainsKey(key)) continue;
                        if (Overlaps(sensor, shape)) next[key] = (trigger, part);
                    }
                }
            }

            // This body's triggers against every solid shape of others.
            var triggers = body.Triggers;
            for (int ti = 0; ti < triggers.Count; ti++)
            {
                var trigger = triggers[ti];
                var sensor = trigger.Sensor;
                if (sensor is null) continue;
                _candidates.Clear();
                var box = sensor.WorldBoundingBox;
                shapes.Query(_candidates, box);
                for (int ci = 0; ci < _candidates.Count; ci++)
                {
                    if (_candidates[ci] is not RigidBodyShape shape || shape is not IColliderShape tagged) continue;
                    var other = tagged.Collider;
                    if (other.Body == body && other.Mode == ColliderMode.BodyPart) continue;
                    long key = TriggerKey(trigger, other);
                    // A moving trigger and a moving part can meet from both sides, here and in the
                    // part loop of the other body. Both build the same key, so the pair is entered
                    // once.
                    if (next.ContainsKey(key)) continue;
                    if (Overlaps(sensor, shape)) next[key] = (trigger, other);
                }
            }
        }

        _left.Clear();
        _entered.Clear();
        // The difference of the two sets gives the events. With P and Q before and Q and R now, P
        // has left, R has entered and Q stays silent.
        foreach (var (key, pair) in _overlaps)
            if (!next.ContainsKey(key)) _left.Add(pair);
        foreach (var (key, pair) in next)
            if (!_overlaps.ContainsKey(key)) _entered.Add(pair);
        // Sorted by trigger id, then by the other's id, so that the order of events does not hang
        // on dictionary order.
        _left.Sort(ByIds);
        _entered.Sort(ByIds);
        (_overlaps, _nextOverlaps) = (next, _overlaps);
    }

    private static int ByIds((Collider Trigger, Collider Other) a, (Collider Trigger, Collider Other) b)
    {
        int c = a.Trigger.Id.CompareTo(b.Trigger.Id);
        return c != 0 ? c : a.Other.Id.CompareTo(b.Other.Id);
    }

    private static bool StillPlaced(Collider c, ColliderMode mode) => c.Mode != ColliderMode.None && c.Mode == mode && c.IsAttached;

    /// <summary>Moved in this step, so its overlaps are tested again rather than carried over.</summary>
    private bool Awake(RigidBody? body) => body is not null && body.JBody is not null && body.Solver.MovedAt == _step;

    /// <summary>
    /// The step number given to UpdateTriggers, which must be set before Awake compares a body's
    /// MovedAt with it.
    /// </summary>
    private long _step;

    private static bool Overlaps(Sensor sensor, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        // A shape that belongs to no body has no pose to test, so it overlaps nothing.
        if (body is null) return false;
        var so = sensor.Orientation;
        var sp = sensor.Position;
        var bo = body.Orientation;
        var bp = body.Position;
        return NarrowPhase.Overlap(sensor.Shape, shape, so, bo, sp, bp);
    }

    /// <summary>Was this pair overlapping after the last step (for tests and queries).</summary>
    public bool IsOverlapping(Collider trigger, Collider other) => _overlaps.ContainsKey(TriggerKey(trigger, other));

    // Dispatch.

    /// <summary>Sends the step's trigger exits, entries and new collisions to the behaviours.</summary>
    public void Dispatch()
    {
        // Only UpdateTriggers fills these two, so handlers cannot change them under the loop.
        for (int i = 0; i < _left.Count; i++) SendTrigger(_left[i].Trigger, _left[i].Other, entered: false);
        _left.Clear();
        for (int i = 0; i < _entered.Count; i++) SendTrigger(_entered[i].Trigger, _entered[i].Other, entered: true);
        _entered.Clear();
        if (_began.Count > 0)
        {
            // A handler that removes a collider forgets its pending records: it edits the other list.
            var began = _began;
            (_began, _dispatching) = (_dispatching, began);
            // Sorting by pair key makes the order of reports independent of the order in which
            // Jitter's callbacks came.
            began.Sort(ByPair);
            for (int i = 0; i < began.Count; i++)
            {
                var r = began[i];
                // A handler earlier in this loop may have detached either collider, and Forget
                // cannot reach this list after the swap.
                if (!r.A.IsAttached || !r.B.IsAttached) continue;
                // The record is seen from A towards B, so signs are flipped per receiver: the
                // normal points towards the receiver, and the velocity is that of the other
                // collider relative to it.
                if (Listens(r.A)) SendCollision(r.A, new Collision { Collider = r.B, ThisCollider = r.A, Point = r.Point, Normal = -r.NormalToB, RelativeVelocity = r.VelocityBMinusA });
                if (Listens(r.B)) SendCollision(r.B, new Collision { Collider = r.A, ThisCollider = r.B, Point = r.Point, Normal = r.NormalToB, RelativeVelocity = -r.VelocityBMinusA });
            }
            began.Clear();
        }
    }

    private static readonly Comparison<BeganRecord> ByPair = (x, y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));

    /// <summary>Whether a behaviour would hear of a collision of <paramref name="receiver"/> (a report is built only then).</summary>
    private static bool Listens(Collider receiver)
    {
        // Must follow the same receivers as SendCollision, the collider's owner and then its
        // body's owner, or a handler would miss its report.
        if (HasCollisionHandler(receiver.Owner)) return true;
        var body = receiver.Body;
        return receiver.Mode == ColliderMode.BodyPart && body is not null && body.IsAttached && body.Owner != receiver.Owner && HasCollisionHandler(body.Owner);
    }

    private static bool HasCollisionHandler(SceneObject target)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { LiveFlag: true } b && b.Callbacks.Collisions) return true;
        return false;
    }

    private static void SendTrigger(Collider trigger, Collider other, bool entered)
    {
        Send(trigger, other, entered);
        Send(other, trigger, entered);

        static void Send(Collider receiver, Collider about, bool entered)
        {
            // Checked at each send, because the handlers called just before may have detached this
            // collider.
            if (!receiver.IsAttached) return;
            var owner = receiver.Owner;
            if (entered) Director.SendTriggerEntered(owner, about);
            else Director.SendTriggerLeft(owner, about);
            var body = receiver.Body;
            // A collider on a child object also tells the object that holds the body. When both
            // are the same object, the check on the owner stops a second call.
            if (receiver.Mode != ColliderMode.None && body is not null && body.IsAttached && body.Owner != owner)
            {
                if (entered) Director.SendTriggerEntered(body.Owner, about);
                else Director.SendTriggerLeft(body.Owner, about);
            }
        }
    }

    private static void SendCollision(Collider receiver, Collision collision)
    {
        var owner = receiver.Owner;
        Director.SendCollisionBegan(owner, collision);
        // Read after the owner's handlers have run, so a body they detached is not told.
        var body = receiver.Body;
        if (receiver.Mode == ColliderMode.BodyPart && body is not null && body.IsAttached && body.Owner != owner)
            Director.SendCollisionBegan(body.Owner, collision);
    }
}
