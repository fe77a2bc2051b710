/*
 * Pins the order and timing of behaviour callbacks through creation, activation, disabling,
 * destruction and exceptions. Probes with different labels write to one shared list, which is
 * compared whole, so an extra callback fails a test just as a missing one does. The first test is
 * one long scenario: each part starts from the state the previous one left, and the journal is
 * cleared between parts. The other two build their objects directly, without loading a scene.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every callback it gets into a shared journal.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Replaced through the initialiser with the test's own list, so that entries from several
        /// probes interleave in call order.
        /// </summary>
        public List<string> Journal = new();
        public string Label = "";
        public int Calls;

        private void Note(string what) => Journal.Add($"{Label}.{what}");

        protected override void OnCreate() => Note("create");
        protected override void OnShown() => Note("shown");
        protected override void OnHidden() => Note("hidden");
        protected override void BeforeFirstFrame() => Note("first");
        protected override void OnPhysicsStep() => Note("step");
        protected override void OnFrame() => Note("frame");
        protected override void AfterFrame() => Note("after");
        protected override void OnDestroyed() => Note("destroyed");

        /// <summary>
        /// An ordinary method, not an engine callback, used to show that a disabled behaviour still
        /// answers direct calls.
        /// </summary>
        public void Poke() => Calls++;
    }

    [Fact]
    public void Frame_order_and_lifecycle_across_objects_stay_as_documented()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var journal = new List<string>();
        var d = host.Director;
        d.Catalog.AddToBuildList(new CodeSceneSource("Main", scene =>
        {
            var a = new SceneObject("a");
            a.AddComponent(new Probe { Journal = journal, Label = "a" });
            var b = new SceneObject("b");
            b.AddComponent(new Probe { Journal = journal, Label = "b" });
            var sleeping = new SceneObject("c");
            // Deactivated before the probe is added, because a component added to an active object
            // would get its creation callback.
            sleeping.SetActive(false);
            sleeping.AddComponent(new Probe { Journal = journal, Label = "c" });
        }));
        Assert.True(d.LoadSceneNow("Main"));

        // Creation for every active object before anything is shown; the inactive one waits.
        Assert.Equal(new[] { "a.create", "b.create", "a.shown", "b.shown" }, journal);

        journal.Clear();
        host.Step();
        // Before-first-frame runs before the first physics step; physics, then frame, then after-frame.
        Assert.Equal(new[] { "a.first", "b.first", "a.step", "b.step", "a.frame", "b.frame", "a.after", "b.after" }, journal);

        // The inactive object is created on first activation, then shown, then starts next frame.
        journal.Clear();
        var c = d.ActiveScene.Roots.Single(o => o.Name == "c");
        // Activation calls back at once, outside any frame: both entries are there before the next
        // step.
        c.SetActive(true);
        Assert.Equal(new[] { "c.create", "c.shown" }, journal);
        journal.Clear();
        host.Step();
        // Just c gets "first", as a and b had theirs in the earlier frame. It still comes ahead of
        // the physics steps of all three.
        Assert.Equal(new[] { "c.first", "a.step", "b.step", "c.step", "a.frame", "b.frame", "c.frame", "a.after", "b.after", "c.after" }, journal);

        // Hiding and showing again: no second creation and no second first-frame.
        journal.Clear();
        c.SetActive(false);
        c.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.hidden", "c.shown", "a.step", "b.step", "c.step", "a.frame", "b.frame", "c.frame", "a.after", "b.after", "c.after" }, journal);

        // A disabled behaviour gets no callbacks but can still be called.
        journal.Clear();
        var probeB = d.ActiveScene.Roots.Single(o => o.Name == "b").GetComponent<Probe>()!;
        // Disabling writes "b.hidden" at once although the object b itself stays active; the
        // frame's entries then come from a and c alone.
        probeB.Enabled = false;
        host.Step();
        probeB.Poke();
        Assert.Equal(new[] { "b.hidden", "a.step", "c.step", "a.frame", "c.frame", "a.after", "c.after" }, journal);
        Assert.Equal(1, probeB.Calls);

        // Destruction waits for the end of the frame, then hides and destroys.
        journal.Clear();
        // c still gets its full set of callbacks in the coming frame, and "c.hidden" and
        // "c.destroyed" follow the last after-frame entry. b is missing because it is still
        // disabled.
        SceneObject.Destroy(c);
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(new[] { "a.step", "c.step", "a.frame", "c.frame", "a.after", "c.after", "c.hidden", "c.destroyed" }, journal);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void A_child_deactivated_under_an_inactive_parent_is_shown_only_when_both_are_active()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent(new Probe { Journal = journal, Label = "child" });
        // Hiding the parent hides the child too, though the child's own active flag stays set.
        parent.SetActive(false);
        Assert.Equal(new[] { "child.create", "child.shown", "child.hidden" }, journal);
        journal.Clear();
        // The child is already hidden, so clearing its own flag writes nothing. That flag then
        // keeps it hidden when the parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(journal);
        // Now both flags are set, so the child is shown, without a second creation.
        child.SetActive(true);
        Assert.Equal(new[] { "child.shown" }, journal);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_keep_running()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Created before the good object, so its exception comes earlier in the frame than the
        // callback that must still run.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent(new Probe { Journal = journal, Label = "good" });
        // Capturing has to begin before the frames run, or the errors would not be counted.
        using var log = Log.Capture();
        host.RunFrames(2);
        Assert.Equal(2, journal.Count(e => e == "good.frame"));
        // Two frames give two entries: a behaviour that throws is not switched off, and its next
        // frame fails and is logged again.
        Assert.Equal(2, log.Count("Thrower.OnFrame on 'bad' failed: InvalidOperationException: boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
