using System.Numerics;
using Flipline.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

/// <summary>
/// The physics of one director, over a Jitter2 world: it keeps the bodies and colliders of the
/// scene objects in step with the simulation, runs one world step per fixed step (after the
/// behaviours' physics step), then reports trigger and collision contacts. Get it with
/// <see cref="For"/>; the first rigid body or collider creates it.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStepper, IDisposable
{
    private readonly Director _director;
    private readonly World _world;
    private readonly DynamicTree _sensors = new((_, _) => false);
    private readonly ContactTracker _contacts;
    private readonly Roster<RigidBody> _bodies;
    private readonly List<RigidBody> _liveBodies = new();
    private readonly List<RigidBody> _wheelBodies = new();
    private readonly List<RigidBody> _jointedParts = new();
    private readonly List<RigidBody> _moved = new();
    private readonly List<RigidBody> _pending = new();
    private readonly List<RigidBody> _prepared = new();
    private readonly List<RigidBody> _nested = new();
    private readonly List<JBody> _activeScratch = new();
    private Transform[] _liveTransforms = Array.Empty<Transform>();
    private readonly Roster<Collider> _colliders;
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _staticTriggers = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Joint> _joints = new();
    private readonly List<RigidBody> _fellOut = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    internal readonly List<(float Mass, Vector3 Center, Sym3 Inertia)> ScratchPieces = new();
    internal WheelSolver.State[] WheelScratch = new WheelSolver.State[4];
    private bool _structureDirty = true;
    private bool _collidersDirty;
    private bool _disposed;
    private bool _stepping;
    private SolveMode _solveMode;
    private float _stepLength = Clock.DefaultFixedStep;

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
        _bodies = new(b => b.World == this);
        _colliders = new(c => c.World == this);
        _world = new World();
        // Jitter re-inserts one proxy a step to improve its tree over time; our trees are mostly a
        // level's static triangles, built once and well balanced as they go in, and moving proxies
        // are re-inserted (balanced) whenever they leave their boxes. The walk cost about 1 µs a step.
        _world.DynamicTree.EnableAutomaticOptimization = false;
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
        foreach (var c in _colliders.Items) { c.World = null; c.Mode = ColliderMode.None; c.Shapes.Clear(); c.Sensor = null; c.SpareSensor = null; c.StaticBody = null; c.Body = null; }
        foreach (var b in _bodies.Items) { b.World = null; b.ForgetBody(); b.Parts.Clear(); b.Triggers.Clear(); b.Wheels.Clear(); }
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
}
