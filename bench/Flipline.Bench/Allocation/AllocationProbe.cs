/*
 * Splits the thread's allocation counter into slices at each Enter, Leave and EndFrame. Charge
 * gives the bytes since _mark to the part on top of the _running stack; Rearm then books what the
 * probe itself allocated in the meantime as OwnBytes and moves _mark past it. Enter must therefore
 * charge before it pushes, and Leave before it pops, so that the bytes reach the part that was
 * running. Reset belongs right before the measured frames, and Print after them.
 */
using System.Globalization;
using Flipline.Engine.Core;

namespace Flipline.Bench;

/// <summary>
/// Charges the bytes allocated on this thread to the innermost part of the frame running when
/// they were allocated; its own bookkeeping is left out.
/// </summary>
internal sealed class AllocationProbe : IFrameProbe
{
    private sealed class Part
    {
        public long Bytes;
        public int Times;
        public readonly List<int> Frames = new();
        public string Sample = "";
    }

    private readonly Stack<(object Who, string What)> _running = new(256);
    private readonly Dictionary<(Type, string), Part> _parts = new();
    private long _mark;
    private int _frame;

    /// <summary>Bytes the probe allocated itself.</summary>
    public long OwnBytes { get; private set; }

    public void Reset() => _mark = GC.GetAllocatedBytesForCurrentThread();

    public void ResetOwnBytes() => OwnBytes = 0;

    public void Enter(object who, string what)
    {
        Charge();
        _running.Push((who, what));
        Rearm();
    }

    public void Leave()
    {
        Charge();
        _running.TryPop(out _);
        Rearm();
    }

    public void EndFrame(int frame)
    {
        _frame = frame;
        Charge();
        // Drops parts still entered, so that an Enter without its Leave can't take the next
        // frame's bytes.
        _running.Clear();
        Rearm();
    }

    private void Charge()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long spent = now - _mark;
        // Moving _mark before the dictionary work below leaves that work's bytes to Rearm. With
        // _mark at 1,000 and the counter at 1,240, the part gets 240; if its new entry then takes
        // 150, OwnBytes grows by 150.
        _mark = now;
        if (spent <= 0) return;
        var (who, what) = _running.TryPeek(out var top) ? top : ((object)this, "(the frame loop itself)");
        // A listener is known by its method.
        var key = who is Delegate d ? (d.Method.DeclaringType ?? who.GetType(), d.Method.Name) : (who.GetType(), what);
        if (!_parts.TryGetValue(key, out var part)) _parts[key] = part = new Part { Sample = Describe(who) };
        part.Bytes += spent;
        part.Times++;
        if (part.Frames.Count < 8) part.Frames.Add(_frame);
    }

    private void Rearm()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        OwnBytes += now - _mark;
        _mark = now;
    }

    private static string Describe(object who) => who switch
    {
        Behaviour { IsAttached: true } b => $"'{b.Owner.Transform.PathName}'",
        Routine r => $"routine {r.Name ?? "(unnamed)"}",
        Delegate => "(UI listener)",
        _ => "",
    };

    public void Print()
    {
        foreach (var ((type, what), part) in _parts.OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"        {part.Bytes,8} B in {part.Times,4} calls  {type.Name}.{what}  {part.Sample}  (frames {string.Join(' ', part.Frames)}…)"));
    }
}
