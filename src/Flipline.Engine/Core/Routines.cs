using System.Collections;

namespace Flipline.Engine.Core;

/// <summary>What a routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(Routine routine, Clock clock);
}

/// <summary>Waits a number of seconds of scaled time (stands still while time is stopped).</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
    internal override void Begin(Routine routine, Clock clock)
    {
        routine.Kind = Routine.WaitKind.Scaled;
        routine.ResumeAt = clock.Time + Seconds;
    }
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public float Seconds { get; }
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    internal override void Begin(Routine routine, Clock clock)
    {
        routine.Kind = Routine.WaitKind.Real;
        routine.ResumeAt = clock.RealTime + Seconds;
    }
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil : WaitInstruction
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
    internal override void Begin(Routine routine, Clock clock)
    {
        routine.Kind = Routine.WaitKind.Until;
        routine.Condition = Condition;
    }
}

public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    /// <summary>Resume next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame;
}

/// <summary>A deferred routine: an iterator resumed by the frame loop after each wait.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Scaled, Real, Until, Nested }

    private readonly Stack<IEnumerator> _stack = new(1);

    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    public Behaviour? Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour? owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public void Stop() => IsDone = true;

    internal bool IsReady(Clock clock)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame: return clock.FrameCount >= ResumeFrame;
            case WaitKind.Scaled: return clock.Time >= ResumeAt - 1e-9;
            case WaitKind.Real: return clock.RealTime >= ResumeAt - 1e-9;
            case WaitKind.Until:
                try { return Condition!(); }
                catch (Exception e) { Fail(e); return false; }
            case WaitKind.Nested: return Awaited!.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance(Clock clock, RoutineScheduler scheduler)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitInstruction wait:
                    wait.Begin(this, clock);
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    Kind = WaitKind.Nested;
                    Awaited = other;
                    return;
                default:
                    // Any other value waits a frame, like null.
                    Kind = WaitKind.NextFrame;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }

    private void Fail(Exception e)
    {
        IsDone = true;
        var where = Owner is null ? "" : $" on '{Owner.Owner.Name}' ({Owner.GetType().Name})";
        Log.Exception($"routine {Name ?? "(unnamed)"}{where} failed", e);
    }
}

/// <summary>Keeps the running routines and resumes them once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;
    private bool _ticking;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour? owner, string? name, IEnumerator body)
    {
        var routine = new Routine(owner, name, body);
        routine.Advance(_clock, this);
        if (!routine.IsDone) _routines.Add(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
        if (!_ticking) Compact();
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.Stop();
        if (!_ticking) Compact();
    }

    internal void Tick()
    {
        _ticking = true;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.IsReady(_clock)) r.Advance(_clock, this);
        }
        _ticking = false;
        Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsDone) continue;
            _routines[write++] = r;
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }
}
