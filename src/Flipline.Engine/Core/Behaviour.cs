using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Core;

/// <summary>
/// A component with game logic. The frame loop calls the overridden callbacks; a disabled
/// behaviour gets none of them, but its fields and operations still work.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool CreatedFlag;
    internal bool LiveFlag;
    internal bool StartedFlag;
    internal bool StartQueuedFlag;
    internal readonly int[] Slots = { -1, -1, -1 };
    internal readonly CallbackSet Callbacks;
    // The routines it started that still run (their scheduler keeps this list).
    internal List<Routine>? RoutineList;

    protected Behaviour() => Callbacks = CallbackSet.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Owner.Director?.OnEnabledChanged(this);
            if (IsAttached) OnActiveChanged(IsActiveAndEnabled);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    public Director Director => Owner.Director ?? throw new InvalidOperationException($"'{Name}' is not in a running scene");

    // ---- callbacks, in frame order --------------------------------------------------------

    /// <summary>Once, when the object is first active (before any "before first frame").</summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    protected virtual void OnShown() { }

    /// <summary>Each time the behaviour stops being active and enabled.</summary>
    protected virtual void OnHidden() { }

    /// <summary>Just before the behaviour's first frame update (or physics step).</summary>
    protected virtual void BeforeFirstFrame() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnFrame() { }

    protected virtual void AfterFrame() { }

    protected virtual void OnTriggerEntered(Collider other) { }

    protected virtual void OnTriggerLeft(Collider other) { }

    protected virtual void OnCollisionBegan(Collision collision) { }

    /// <summary>The animator's inverse-kinematics pass for one of its layers.</summary>
    protected virtual void OnIkPass(int layer) { }

    protected virtual void OnAppQuit() { }

    protected virtual void OnDestroyed() { }


    // The frame loop calls through these so the callbacks can stay protected.
    internal void CallOnCreate() => OnCreate();
    internal void CallOnShown() => OnShown();
    internal void CallOnHidden() => OnHidden();
    internal void CallBeforeFirstFrame() => BeforeFirstFrame();
    internal void CallOnPhysicsStep() => OnPhysicsStep();
    internal void CallOnFrame() => OnFrame();
    internal void CallAfterFrame() => AfterFrame();
    internal void CallOnAppQuit() => OnAppQuit();
    internal void CallOnDestroyed() => OnDestroyed();
    internal void CallOnTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void CallOnTriggerLeft(Collider other) => OnTriggerLeft(other);
    internal void CallOnCollisionBegan(Collision collision) => OnCollisionBegan(collision);
    internal void CallOnIkPass(int layer) => OnIkPass(layer);

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator body, string? name = null)
    {
        var director = Owner.Director;
        if (director is null || !Owner.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"routine {name ?? "(unnamed)"} not started: '{Owner.Name}' is inactive");
            return null;
        }
        return director.Routines.Start(this, name, body);
    }

    /// <summary>Starts the routine method of this behaviour with the given name (no parameters).</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = RoutineMethods.Find(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        return StartRoutine((IEnumerator)method.Invoke(this, null)!, methodName);
    }

    public void StopRoutine(string name) => RoutineScheduler.Stop(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    private static class RoutineMethods
    {
        private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return m;
            }
            return null;
        });
    }
}

/// <summary>Which callbacks a behaviour type overrides, so the loop calls only those.</summary>
internal sealed class CallbackSet
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

    public bool Frame, AfterFrame, PhysicsStep, BeforeFirstFrame, Ik, Triggers, Collisions;

    public static CallbackSet For(Type type) => Cache.GetOrAdd(type, t =>
    {
        bool Overrides(string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        return new CallbackSet
        {
            Frame = Overrides("OnFrame"),
            AfterFrame = Overrides("AfterFrame"),
            PhysicsStep = Overrides("OnPhysicsStep"),
            BeforeFirstFrame = Overrides("BeforeFirstFrame"),
            Ik = Overrides("OnIkPass"),
            Triggers = Overrides("OnTriggerEntered") || Overrides("OnTriggerLeft"),
            Collisions = Overrides("OnCollisionBegan"),
        };
    });
}
