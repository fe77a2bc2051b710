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

    // The running iterator, and the ones that wait for their nested iterators (made only when one nests).
    private IEnumerator _top;
    private Stack<IEnumerator>? _below;
    private readonly RoutineScheduler _scheduler;

    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    // Start order: routines due in the same frame resume in it.
    internal readonly long Sequence;
    // Where the scheduler keeps it while it waits, and at which index (-1: nowhere).
    internal RoutineScheduler.Place Where;
    internal int Index = -1;
    // Index in its owner's list of routines.
    internal int OwnerIndex = -1;
    // The next routine waiting for the same time in the same queue entry.
    internal Routine? NextInChain;

    public Behaviour? Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; private set; }

    internal Routine(RoutineScheduler scheduler, long sequence, Behaviour? owner, string? name, IEnumerator body)
    {
        _scheduler = scheduler;
        Sequence = sequence;
        Owner = owner;
        Name = name;
        _top = body;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _scheduler.Forget(this);
    }

    internal bool IsReady(Clock clock)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame: return clock.FrameCount >= ResumeFrame;
            case WaitKind.Scaled: return clock.Time >= ResumeAt - RoutineScheduler.Tolerance;
            case WaitKind.Real: return clock.RealTime >= ResumeAt - RoutineScheduler.Tolerance;
            case WaitKind.Until:
                try { return Condition!(); }
                catch (Exception e) { Fail(e); return false; }
            case WaitKind.Nested: return Awaited!.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance(Clock clock)
    {
        while (!IsDone)
        {
            var top = _top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (!more)
            {
                if (_below is not { Count: > 0 }) { Stop(); return; }
                _top = _below.Pop();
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
                    (_below ??= new Stack<IEnumerator>(1)).Push(top);
                    _top = nested;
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
        Stop();
        var where = Owner is null ? "" : $" on '{Owner.Owner.Name}' ({Owner.GetType().Name})";
        Log.Exception($"routine {Name ?? "(unnamed)"}{where} failed", e);
    }
}

/// <summary>
/// Keeps the running routines and resumes the due ones once per frame. A routine waiting for
/// scaled or real time sits in a queue ordered by its time, so it costs nothing until it is due;
/// one waiting for the next frame sits in a list; conditions and other routines are tested each frame.
/// </summary>
public sealed class RoutineScheduler
{
    internal const double Tolerance = 1e-9;

    internal enum Place : byte { None, NextFrame, Scaled, Real, Polled }

    private readonly Clock _clock;
    private readonly List<Routine> _nextFrame = new();
    // Routines that come to wait a frame while the tick walks the list above.
    private readonly List<Routine> _joining = new();
    private bool _ticking;
    private bool _nextFrameUnsorted;
    private long _lastNextFrameSequence = -1;
    private readonly List<Routine> _polled = new();
    private readonly TimeQueue _scaled = new(Place.Scaled);
    private readonly TimeQueue _real = new(Place.Real);
    private readonly List<Routine> _due = new();
    private long _sequence;
    private int _live;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    internal IFrameProbe? Probe;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public int Count => _live;

    internal Routine Start(Behaviour? owner, string? name, IEnumerator body)
    {
        var routine = new Routine(this, _sequence++, owner, name, body);
        _live++;
        if (owner is not null)
        {
            var list = owner.RoutineList ??= new List<Routine>(2);
            routine.OwnerIndex = list.Count;
            list.Add(routine);
        }
        Advance(routine);
        if (!routine.IsDone) Enqueue(routine);
        return routine;
    }

    internal static void StopAll(Behaviour owner)
    {
        var list = owner.RoutineList;
        if (list is null) return;
        while (list.Count > 0) list[^1].Stop();
    }

    internal static void Stop(Behaviour owner, string name)
    {
        var list = owner.RoutineList;
        if (list is null) return;
        // Backwards: stopping one moves the last into its place, which was already looked at.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].Name == name) list[i].Stop();
    }

    internal void Tick()
    {
        long frame = _clock.FrameCount;
        var waiting = _nextFrame;
        if (_nextFrameUnsorted)
        {
            waiting.Sort(BySequence);
            _nextFrameUnsorted = false;
        }

        var others = _due;
        others.Clear();
        _scaled.TakeDue(_clock.Time + Tolerance, others);
        _real.TakeDue(_clock.RealTime + Tolerance, others);
        // Conditions are tested in turn, as earlier routines of this frame may make them true.
        others.AddRange(_polled);
        // Usually in order already (a crowd on one wait comes up in start order): sort only if not.
        for (int k = 1; k < others.Count; k++)
        {
            if (others[k - 1].Sequence <= others[k].Sequence) continue;
            others.Sort(BySequence);
            break;
        }

        // The routines waiting a frame are walked once, in start order, merged with the few others
        // that are due; one that waits a frame again keeps its place, so a crowd of them costs no
        // list work. Routines that come to wait a frame during the walk join at its end.
        _ticking = true;
        int i = 0, j = 0, write = 0;
        while (i < waiting.Count || j < others.Count)
        {
            Routine r;
            if (j >= others.Count || (i < waiting.Count && waiting[i].Sequence < others[j].Sequence))
            {
                r = waiting[i++];
                if (r.IsDone) continue;
                // Started this frame before the routines ran, it waits for the next one.
                bool stays = r.ResumeFrame > frame;
                if (!stays)
                {
                    Advance(r);
                    if (r.IsDone) continue;
                    stays = r.Kind == Routine.WaitKind.NextFrame;
                }
                if (stays)
                {
                    // Most stay where they are: no store.
                    if (write != i - 1) waiting[write] = r;
                    write++;
                    continue;
                }
                r.Where = Place.None;
                Enqueue(r);
                continue;
            }
            r = others[j++];
            if (r.IsDone) continue;
            if (r.Where == Place.Polled)
            {
                if (!r.IsReady(_clock)) continue;
                Remove(r);
            }
            Advance(r);
            if (!r.IsDone) Enqueue(r);
        }
        _ticking = false;
        waiting.RemoveRange(write, waiting.Count - write);
        _lastNextFrameSequence = write > 0 ? waiting[write - 1].Sequence : -1;
        foreach (var r in _joining)
            if (!r.IsDone) Append(waiting, r, Place.NextFrame);
        _joining.Clear();
        others.Clear();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Advance(Routine r)
    {
        var probe = Probe;
        if (probe is null)
        {
            r.Advance(_clock);
            return;
        }
        probe.Enter((object?)r.Owner ?? r, r.Name ?? "routine");
        r.Advance(_clock);
        probe.Leave();
    }

    internal void Clear()
    {
        var all = new List<Routine>(_live);
        all.AddRange(_nextFrame);
        all.AddRange(_polled);
        _scaled.CopyTo(all);
        _real.CopyTo(all);
        foreach (var r in all) r.Stop();
    }

    /// <summary>A routine finished or was stopped: it leaves its queue and its owner's list.</summary>
    internal void Forget(Routine r)
    {
        _live--;
        Remove(r);
        var list = r.Owner?.RoutineList;
        int at = r.OwnerIndex;
        if (list is not null && at >= 0 && at < list.Count && list[at] == r)
        {
            var last = list[^1];
            list[at] = last;
            last.OwnerIndex = at;
            list.RemoveAt(list.Count - 1);
        }
        r.OwnerIndex = -1;
    }

    private void Enqueue(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame:
                if (_ticking) { r.Where = Place.NextFrame; _joining.Add(r); }
                else Append(_nextFrame, r, Place.NextFrame);
                break;
            case Routine.WaitKind.Scaled: _scaled.Push(r); break;
            case Routine.WaitKind.Real: _real.Push(r); break;
            default: Append(_polled, r, Place.Polled); break;
        }
    }

    private void Append(List<Routine> list, Routine r, Place where)
    {
        if (where == Place.NextFrame)
        {
            if (r.Sequence < _lastNextFrameSequence) _nextFrameUnsorted = true;
            _lastNextFrameSequence = r.Sequence;
        }
        r.Where = where;
        r.Index = list.Count;
        list.Add(r);
    }

    private void Remove(Routine r)
    {
        switch (r.Where)
        {
            case Place.NextFrame:
                // Left in its list, marked done: the next tick skips it and the list keeps its order.
                break;
            case Place.Polled: RemoveAt(_polled, r.Index); break;
            case Place.Scaled: _scaled.Stopped(); break;
            case Place.Real: _real.Stopped(); break;
        }
        r.Where = Place.None;
        r.Index = -1;
    }

    private static void RemoveAt(List<Routine> list, int at)
    {
        var last = list[^1];
        list[at] = last;
        last.Index = at;
        list.RemoveAt(list.Count - 1);
    }

    // A cached delegate: sorting by an IComparer would wrap it in a new delegate each time.
    private static readonly Comparison<Routine> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);

    /// <summary>
    /// A binary min-heap of routines by resume time, then start order. The keys sit in the heap's
    /// own array, so sifting touches no routine. Routines pushed one after another with the same
    /// resume time (a crowd started together on one wait) share one entry, chained through the
    /// routines. A stopped routine stays until it comes up, or until stopped ones outnumber the
    /// rest, when they are swept out.
    /// </summary>
    private sealed class TimeQueue(Place place)
    {
        private struct Entry
        {
            public double At;
            public long Sequence;
            public Routine Head;
        }

        private Entry[] _items = new Entry[16];
        private int _count;
        private int _stale;
        private int _queued;
        // The chain that a push with the same time joins, while it is still queued.
        private Routine? _openHead;
        private Routine? _openTail;

        public void Push(Routine r)
        {
            r.Where = place;
            r.NextInChain = null;
            _queued++;
            if (_openHead is not null && _openHead.ResumeAt == r.ResumeAt)
            {
                _openTail!.NextInChain = r;
                _openTail = r;
                return;
            }
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            Up(_count++, new Entry { At = r.ResumeAt, Sequence = r.Sequence, Head = r });
            _openHead = _openTail = r;
        }

        public void TakeDue(double until, List<Routine> into)
        {
            while (_count > 0 && _items[0].At <= until)
            {
                var r = _items[0].Head;
                if (r == _openHead) _openHead = _openTail = null;
                Pop();
                while (r is not null)
                {
                    var next = r.NextInChain;
                    r.NextInChain = null;
                    _queued--;
                    if (r.IsDone) _stale--;
                    else
                    {
                        r.Where = Place.None;
                        into.Add(r);
                    }
                    r = next;
                }
            }
        }

        /// <summary>A routine in this queue was stopped.</summary>
        public void Stopped()
        {
            _stale++;
            if (_stale < 1024 || _stale * 2 < _queued) return;
            int write = 0;
            for (int read = 0; read < _count; read++)
            {
                Routine? head = null, tail = null;
                for (var r = _items[read].Head; r is not null;)
                {
                    var next = r.NextInChain;
                    r.NextInChain = null;
                    if (r.IsDone) _queued--;
                    else if (head is null) head = tail = r;
                    else { tail!.NextInChain = r; tail = r; }
                    r = next;
                }
                if (head is null) continue;
                _items[write++] = new Entry { At = _items[read].At, Sequence = head.Sequence, Head = head };
            }
            Array.Clear(_items, write, _count - write);
            _count = write;
            _stale = 0;
            _openHead = _openTail = null;
            for (int i = _count / 2 - 1; i >= 0; i--) Down(i, _items[i]);
        }

        public void CopyTo(List<Routine> into)
        {
            for (int i = 0; i < _count; i++)
                for (var r = _items[i].Head; r is not null; r = r.NextInChain)
                    if (!r.IsDone) into.Add(r);
        }

        private void Pop()
        {
            _count--;
            var last = _items[_count];
            _items[_count] = default;
            if (_count > 0) Down(0, last);
        }

        private static bool Before(in Entry a, in Entry b) =>
            a.At < b.At || (a.At == b.At && a.Sequence < b.Sequence);

        private void Up(int i, Entry e)
        {
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (!Before(e, _items[parent])) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = e;
        }

        private void Down(int i, Entry e)
        {
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _count) break;
                if (child + 1 < _count && Before(_items[child + 1], _items[child])) child++;
                if (!Before(_items[child], e)) break;
                _items[i] = _items[child];
                i = child;
            }
            _items[i] = e;
        }
    }
}
