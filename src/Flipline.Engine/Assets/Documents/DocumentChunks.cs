using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Flipline.Engine.Animation;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;

namespace Flipline.Engine.Assets;

/// <summary>
/// The per-component work of a large document's check (reading the fields, then the component
/// checks) spread over threads in runs of components, with the outcome of reading them one by
/// one in document order: the same fixups in the same order, the same first failure.
/// </summary>
internal sealed partial class ReadContext
{
    /// <summary>Documents with fewer components are read on the calling thread alone.</summary>
    internal const int ParallelFrom = 200;

    /// <summary>Components per run: each run is read in order by one thread with its own place and fixups.</summary>
    internal const int ChunkSize = 64;

    // Components are created by the walk in document order; a chunk only reads from these tables.
    private ReadContext(ReadContext main)
    {
        Place = new Place(main.Place.Document);
        Registry = main.Registry;
        Assets = main.Assets;
        Options = main.Options;
        _ids = main._ids;
        _objects = main._objects;
        _components = main._components;
        _filled = main._filled;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on every component as a loop in document order would: runs of
    /// components that keep to themselves side by side, any other component alone between them.
    /// With <paramref name="keepFixups"/>, the runs' fixups are added in document order.
    /// </summary>
    private void ForEachComponent(Action<ReadContext, ComponentPlan> work, bool keepFixups)
    {
        int start = 0;
        for (int i = 0; i <= _components.Count; i++)
        {
            if (i < _components.Count && KeepsToItself(_components[i].Instance.GetType())) continue;
            // A setter that reaches beyond its own component sees exactly what it would in order.
            RunChunks(start, i, work, keepFixups);
            if (i < _components.Count) work(this, _components[i]);
            start = i + 1;
        }
    }

    private void RunChunks(int from, int to, Action<ReadContext, ComponentPlan> work, bool keepFixups)
    {
        int chunks = (to - from + ChunkSize - 1) / ChunkSize;
        if (chunks < 2)
        {
            for (int i = from; i < to; i++) work(this, _components[i]);
            return;
        }
        var run = new ChunkRun(this, from, to, chunks, work);
        // Pool threads only help: the calling thread takes chunks too, so the run finishes even
        // when every pool thread is busy (or waits for an asset that the pool decodes).
        for (int t = Math.Min(chunks, Environment.ProcessorCount) - 1; t > 0; t--)
            ThreadPool.UnsafeQueueUserWorkItem(static r => r.Drain(), run, preferLocal: false);
        run.Drain();
        run.Finished.Wait();

        // The lowest failed chunk's failure is the one the loop in order meets first.
        if (run.FirstFault != int.MaxValue) run.Faults[run.FirstFault]!.Throw();
        if (keepFixups)
            foreach (var ctx in run.Contexts) _fixups.AddRange(ctx!._fixups);
    }

    /// <summary>One run of chunks, taken in order by whichever thread is free.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its event never makes a wait handle")]
    private sealed class ChunkRun(ReadContext main, int from, int to, int chunks, Action<ReadContext, ComponentPlan> work)
    {
        private int _next = -1, _settled;

        public readonly ReadContext?[] Contexts = new ReadContext?[chunks];
        public readonly ExceptionDispatchInfo?[] Faults = new ExceptionDispatchInfo?[chunks];
        // Only Wait and Set are used, which make no wait handle: there is nothing to dispose, and a
        // helper may still be inside Set when the caller's Wait returns.
        public readonly ManualResetEventSlim Finished = new();
        public int FirstFault = int.MaxValue;

        public void Drain()
        {
            for (int k = Interlocked.Increment(ref _next); k < chunks; k = Interlocked.Increment(ref _next))
            {
                // A chunk after a failed one would not have been read at all.
                if (k < Volatile.Read(ref FirstFault))
                {
                    try
                    {
                        var ctx = Contexts[k] = new ReadContext(main);
                        int end = Math.Min(to, from + (k + 1) * ChunkSize);
                        for (int i = from + k * ChunkSize; i < end; i++) work(ctx, main._components[i]);
                    }
                    catch (Exception e)
                    {
                        Faults[k] = ExceptionDispatchInfo.Capture(e);
                        for (int seen = Volatile.Read(ref FirstFault); k < seen; seen = Volatile.Read(ref FirstFault))
                            if (Interlocked.CompareExchange(ref FirstFault, k, seen) == seen) break;
                    }
                }
                if (Interlocked.Increment(ref _settled) == chunks) Finished.Set();
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> SelfContained = new();

    // Scene properties whose setters were read for this: they change their own component only (or
    // systems it is registered with, which a detached component is not) and at most log a warning.
    private static readonly HashSet<Type> OwnStateSetters =
    [
        typeof(Animator), typeof(AudioSource), typeof(RigidBody), typeof(Collider), typeof(BoxCollider), typeof(SphereCollider),
        typeof(CapsuleCollider), typeof(MeshCollider), typeof(WheelCollider), typeof(Joint), typeof(HingeJoint), typeof(BallSocketJoint),
        typeof(MeshRenderer), typeof(Canvas), typeof(UiGraphic), typeof(UiImage), typeof(UiRect), typeof(UiSelectable), typeof(UiText),
    ];

    /// <summary>
    /// Whether reading a <paramref name="type"/>'s fields changes nothing but the component itself:
    /// its scene members, and those of the values they hold, are fields or properties with setters
    /// known to keep to their own object. Any other component is read alone, in its place.
    /// </summary>
    internal static bool KeepsToItself(Type type) => SelfContained.GetOrAdd(type, static t => KeepsToItself(t, new HashSet<Type>()));

    private static bool KeepsToItself(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type)) return true;
        foreach (var m in SceneFields.Of(type))
        {
            if (MemberOf(type, m.Name) is PropertyInfo p && !OwnStateSetters.Contains(p.DeclaringType!)) return false;
            var held = m.Type;
            while (SceneFields.IsListType(held, out var element)) held = element;
            held = Nullable.GetUnderlyingType(held) ?? held;
            if (held.IsPrimitive || held.IsEnum || held == typeof(string) || held == typeof(decimal) || held.IsInterface
                || typeof(Component).IsAssignableFrom(held) || typeof(Asset).IsAssignableFrom(held) || held == typeof(SceneObject))
                continue;
            if (!KeepsToItself(held, seen)) return false;
        }
        return true;
    }
}
