/*
 * Checks how the engine clock drives physics steps, scaled and real time, and routine waits. The
 * tests that measure time give a HeadlessHost a fixed frame time and advance it with Step or
 * RunFrames, so results depend on frame counts and not on the machine's speed. The host is made
 * before the scene objects, because their constructor is given no director and yet their
 * components run under that host. Small private behaviours record what reached them, and the
 * assertions read those records.
 */
using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Core;

public sealed class TimeTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// The expected counts fit a physics step of 0.02 s: sixty frames of 1/60 s make 1 s and so 50
    /// steps, and 100 frames of 0.02 s at scale 0.75 make 1.5 s and so 75. At scale 0.00001 a
    /// thousand frames add up to only 0.0002 s, too little for one step.
    /// </summary>
    [Theory]
    // time scale, frame time, frames, expected physics steps
    [InlineData(1f, 0.02f, 50, 50)]
    [InlineData(1f, 1f / 60f, 60, 50)]
    [InlineData(0.75f, 0.02f, 100, 75)]
    [InlineData(0.00001f, 0.02f, 1000, 0)]
    [InlineData(0f, 0.02f, 1000, 0)]
    [InlineData(1f, 2f, 3, 50)] // a long frame accrues at most 1/3 s: 1 s in all, not 6
    public void Physics_steps_follow_scaled_time_with_a_cap_per_frame(float scale, float frameTime, int frames, int expected)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var counter = new SceneObject("counter").AddComponent<StepCounter>();
        host.Director.Clock.Scale = scale;
        host.RunFrames(frames);
        Assert.Equal(expected, counter.Steps);
    }

    [Fact]
    public void Scaled_and_real_frame_time_and_time_since_the_scene_loaded()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Director.Catalog.Add(new CodeSceneSource("Next", _ => { }));
        host.Director.Clock.Scale = 0.5f;
        host.RunFrames(4);
        Assert.Equal(0.05f, host.Director.Clock.Delta, 5);
        Assert.Equal(0.1f, host.Director.Clock.RealDelta, 5);
        Assert.Equal(0.2, host.Director.Clock.SinceSceneLoad, 5);
        host.Director.LoadScene("Next");
        // The requested load is carried out within this step, and the loading frame's own 0.05 s
        // is not counted for the new scene. The step after it adds the first 0.05, which also
        // shows that the scale of 0.5 outlives the load.
        host.Step();
        Assert.Equal(0.0, host.Director.Clock.SinceSceneLoad, 5);
        host.Step();
        Assert.Equal(0.05, host.Director.Clock.SinceSceneLoad, 5);
    }

    /// <summary>Records at which frames of its scene the physics steps came.</summary>
    private sealed class StepFrames : Behaviour
    {
        public readonly List<long> Frames = new();
        protected override void OnPhysicsStep() => Frames.Add(Director.Clock.FrameCount);
    }

    /// <summary>
    /// Varying the frames run beforehand varies the fraction of a physics step left over at load
    /// time: one frame of 1/60 s leaves about 0.0167 s, short of a 0.02 s step. If that remainder
    /// carried into the new scene, the steps would fall on different frames from run to run.
    /// </summary>
    [Fact]
    public void A_scene_steps_on_the_same_frames_however_many_frames_came_before_its_load()
    {
        List<long>? first = null;
        for (int before = 0; before < 6; before++)
        {
            using var host = new HeadlessHost(frameTime: 1f / 60f);
            StepFrames? probe = null;
            host.Director.Catalog.Add(new CodeSceneSource("Level", _ => probe = new SceneObject("probe").AddComponent<StepFrames>()));
            host.RunFrames(before);
            host.Director.LoadScene("Level");
            host.Step();
            long loaded = host.Director.Clock.FrameCount;
            host.RunFrames(12);
            var frames = probe!.Frames.Select(f => f - loaded).ToList();
            first ??= frames;
            Assert.Equal(first, frames);
        }
        // Twelve frames of 1/60 s make 0.2 s, or ten steps of 0.02 s; this also rules out lists
        // that are equal but empty.
        Assert.Equal(10, first!.Count);
    }

    [Fact]
    public void Bad_time_scales_are_refused()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.Director.Clock.Scale = 0.25f;
        host.Director.Clock.Scale = -1f;
        host.Director.Clock.Scale = float.NaN;
        Assert.Equal(0.25f, host.Director.Clock.Scale);
        Assert.Equal(2, log.Count("time scale"));
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Done = new();

        public IEnumerator Scaled()
        {
            yield return Wait.Seconds(1f);
            Done.Add("scaled");
        }

        public IEnumerator Real()
        {
            yield return Wait.RealSeconds(1f);
            Done.Add("real");
        }

        public IEnumerator Frames()
        {
            for (int i = 0; i < 3; i++) yield return null;
            Done.Add("frames");
        }
    }

    [Theory]
    [InlineData(1f, new[] { "frames", "scaled", "real" })]
    [InlineData(0.00001f, new[] { "frames", "real" })]
    [InlineData(0f, new[] { "frames", "real" })]
    public void Scaled_waits_stand_still_when_time_stops_and_real_waits_run(float scale, string[] expected)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        host.Director.Clock.Scale = scale;
        w.StartRoutine(nameof(Waiter.Frames));
        w.StartRoutine(nameof(Waiter.Scaled));
        w.StartRoutine(nameof(Waiter.Real));
        // Three frames take the Frames routine through its three null yields but bring the
        // one-second waits only to 0.3 s. Twenty more make 2.3 s of real time, which at scale
        // 0.00001 is just 0.000023 s of scaled time.
        host.RunFrames(3);
        Assert.Equal(new[] { "frames" }, w.Done);
        host.RunFrames(20);
        // Both sides are sorted, so the order in which the scaled and real waits finish is left
        // open.
        Assert.Equal(expected.OrderBy(x => x), w.Done.OrderBy(x => x));
    }

    [Fact]
    public void A_scaled_wait_resumes_on_the_frame_its_time_is_reached()
    {
        // 0.25 has an exact binary form, so four frames sum to exactly 1 s, with no rounding to
        // blur the frame on which the wait ends.
        using var host = new HeadlessHost(frameTime: 0.25f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(nameof(Waiter.Scaled));
        host.RunFrames(3);
        Assert.Empty(w.Done);
        host.Step();
        Assert.Equal(new[] { "scaled" }, w.Done);
    }

    /// <summary>
    /// Each phase runs 15 frames of 0.1 s, so a one-second wait still alive would have finished and
    /// left its name in Done.
    /// </summary>
    [Fact]
    public void Routines_stop_by_name_and_when_their_object_is_hidden_or_destroyed_but_not_when_disabled()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(nameof(Waiter.Scaled));
        w.StartRoutine(nameof(Waiter.Real));
        w.StopRoutine(nameof(Waiter.Scaled));
        host.RunFrames(15);
        Assert.Equal(new[] { "real" }, w.Done);

        w.Done.Clear();
        w.StartRoutine(nameof(Waiter.Scaled));
        w.Owner.SetActive(false);
        // Showing the object again does not bring back the routine that hiding it stopped.
        w.Owner.SetActive(true);
        host.RunFrames(15);
        Assert.Empty(w.Done);

        w.StartRoutine(nameof(Waiter.Scaled));
        w.Enabled = false;
        host.RunFrames(15);
        Assert.Equal(new[] { "scaled" }, w.Done);

        w.Done.Clear();
        w.StartRoutine(nameof(Waiter.Real));
        SceneObject.Destroy(w.Owner);
        host.RunFrames(15);
        Assert.Empty(w.Done);
        Assert.Equal(0, host.Director.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object_and_nested_routines_run_in_order()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        var trace = new List<int>();
        IEnumerator Inner() { trace.Add(2); yield return Wait.Seconds(0.25f); trace.Add(3); }
        IEnumerator Outer() { trace.Add(1); yield return Inner(); trace.Add(4); }
        w.StartRoutine(Outer());
        // StartRoutine runs the body at once up to its first wait, going straight into the nested
        // routine, so 1 and 2 are recorded before a frame passes.
        Assert.Equal(new[] { 1, 2 }, trace);
        // The 0.25 s wait is over on the third frame of 0.1 s, and Outer goes on in the same frame
        // in which Inner ends.
        host.RunFrames(3);
        Assert.Equal(new[] { 1, 2, 3, 4 }, trace);

        w.Owner.SetActive(false);
        using var log = Log.Capture();
        Assert.Null(w.StartRoutine(Outer()));
        Assert.True(log.Contains("inactive"));
    }
}
