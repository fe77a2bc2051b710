using System.Numerics;
using Flipline.Engine.Core;
using Jitter2;

namespace Flipline.Engine.Physics;

// One fixed step: requests in, wheels, Jitter's step, poses out, contacts reported.
public sealed partial class PhysicsWorld
{
    /// <summary>Whether the broad phase's pair table is kept small (tests compare with Jitter's own sizing).</summary>
    internal bool FitsPairTable { get; set; } = true;

    private const int SweepSteps = 64;
    private int _stepsSinceStructure = SweepSteps;
    private Action? _prunePairs;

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

        if (FitsPairTable) PairTable.Fit(_world.DynamicTree);
        _stepping = true;
        try
        {
            _world.Step(dt, Settings.Multithreaded);
        }
        finally
        {
            _stepping = false;
        }
        // New parts go into the broad phase awake, and a level's static parts touch each other in
        // thousands of pairs that can never collide once the first steps have put them to rest.
        // Jitter drops such pairs over its next 128 steps, walking them at every step until then;
        // they are swept out after the 1st, 2nd, 4th … 64th step after the world was rebuilt.
        if (_stepsSinceStructure < SweepSteps && BitOperations.IsPow2(++_stepsSinceStructure) && FitsPairTable)
            PairTable.Sweep(_world.DynamicTree, ref _prunePairs);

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
        if (b.JBody is null || b.Solver.PreparedAt == step) return;
        b.Solver.PreparedAt = step;
        b.Prepare(dt);
        _prepared.Add(b);
    }

    private void FinishOnce(RigidBody b, long step)
    {
        var jb = b.JBody;
        if (jb is null || b.Solver.FinishedAt == step) return;
        b.Solver.FinishedAt = step;
        if (!b.AfterStep()) return;
        b.Solver.MovedAt = step;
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
}
