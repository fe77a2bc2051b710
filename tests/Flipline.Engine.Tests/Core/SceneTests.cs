/*
 * Covers scene loading, object lookup, template copying and delayed destruction through a headless
 * host. Scenes are built by small functions registered in the director's catalog, by name or also
 * by build position. LoadSceneNow changes the scene during the call, whereas LoadScene leaves a
 * request that is carried out at the end of a frame, so tests using it must step the host before
 * checking. Most checks look objects up with Find, which sees the host's live objects.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>The surviving-singleton pattern: the first copy survives, a later copy removes itself.</summary>
    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a host; the test sets it to null before loading anything.
        /// </summary>
        public static Keeper? Instance;
        public int Created;

        protected override void OnCreate()
        {
            Created++;
            // The IsAttached test lets a new copy take over when the remembered one is no longer
            // attached.
            if (Instance is not null && Instance != this && Instance.IsAttached)
            {
                // Destruction is deferred, so the extra copy lives on for a while. Returning here
                // keeps it from taking the static reference or marking itself as a survivor.
                SceneObject.Destroy(Owner);
                return;
            }
            Instance = this;
            Owner.SurviveSceneChanges();
        }
    }

    private sealed class Loader : Behaviour
    {
        public string Target = "";
        public List<string> Seen = new();
        protected override void OnFrame()
        {
            // Records the scene before asking for the next one. Clearing Target afterwards limits
            // the loader to one request.
            Seen.Add(Scenes.Active.Name);
            if (Target.Length > 0) Scenes.Load(Target);
            Target = "";
        }
    }

    [Fact]
    public void Scenes_change_at_the_end_of_the_frame_and_survivors_stay_while_second_copies_go()
    {
        using var host = new HeadlessHost();
        var d = host.Director;
        Keeper.Instance = null;
        void Splash(Scene s)
        {
            new SceneObject("Ads").AddComponent<Keeper>();
            new SceneObject("splash-only");
        }
        d.Catalog.AddToBuildList(new CodeSceneSource("Splash", Splash));
        d.Catalog.AddToBuildList(new CodeSceneSource("Menu", s => new SceneObject("menu-only")));
        Assert.True(d.LoadSceneNow("Splash"));
        var first = Keeper.Instance!;

        // Made after loading and without surviving scene changes, so it belongs to Splash and has
        // to go with it.
        var loader = new SceneObject("loader").AddComponent(new Loader { Target = "Menu" });
        host.Step();
        // The request was made during the frame; the change happened at its end.
        Assert.Equal(new[] { "Splash" }, ((Loader)loader).Seen);
        Assert.Equal("Menu", d.ActiveScene.Name);
        Assert.Equal(1, d.ActiveScene.BuildIndex);
        Assert.True(loader.IsDestroyed);
        Assert.NotNull(Find.Named("menu-only"));
        Assert.Null(Find.Named("splash-only"));
        Assert.Same(first, Find.ObjectOfType<Keeper>());

        // Back to position 0: the scene's own copy of the singleton destroys itself.
        d.LoadScene(0);
        host.Step();
        Assert.Equal("Splash", d.ActiveScene.Name);
        // The first step ends with the scene change, which creates a second Keeper. Its own
        // destruction waits for the end of a frame, so one more step is needed before counting.
        host.Step();
        var keepers = Find.ObjectsOfType<Keeper>();
        Assert.Single(keepers);
        Assert.Same(first, keepers[0]);
        Assert.Same(first, Keeper.Instance);
    }

    [Fact]
    public void An_unknown_scene_or_position_is_reported_and_the_current_scene_stays()
    {
        using var host = new HeadlessHost();
        var d = host.Director;
        // The build list has just position 0, so 7 is out of range.
        d.Catalog.AddToBuildList(new CodeSceneSource("Only", s => new SceneObject("x")));
        d.LoadSceneNow("Only");
        using var log = Log.Capture();
        d.LoadScene("Nowhere");
        d.LoadScene(7);
        host.Step();
        Assert.Equal("Only", d.ActiveScene.Name);
        Assert.True(log.Contains("no scene at build position 7"));
        Assert.Contains("Nowhere", d.LastError);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_old_scene_running()
    {
        using var host = new HeadlessHost();
        var d = host.Director;
        d.Catalog.Add(new CodeSceneSource("Good", s => new SceneObject("good")));
        // Creates an object before throwing, so that there is something half-built to clear away.
        d.Catalog.Add(new CodeSceneSource("Bad", s => { new SceneObject("half"); throw new FormatException("broken document"); }));
        d.LoadSceneNow("Good");
        // The builder's exception doesn't reach the caller: it becomes a false result and the text
        // in LastError.
        Assert.False(d.LoadSceneNow("Bad"));
        Assert.Equal("Good", d.ActiveScene.Name);
        Assert.NotNull(Find.Named("good"));
        Assert.Null(Find.Named("half"));
        Assert.Contains("broken document", d.LastError);
    }

    [Fact]
    public void Lookups_by_tag_name_path_and_type_see_active_objects_unless_asked()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("level");
        var a = new SceneObject("a", root.Transform) { Tag = "Bike" };
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform) { Tag = "Bike" };
        c.AddComponent<Marker>();
        // A path given to an object's own Find starts below that object and names every level, so
        // "a/c" finds nothing. Find.Named takes either a path from the root or a bare name.
        Assert.Same(c, root.Find("a/b/c"));
        Assert.Null(root.Find("a/c"));
        Assert.Same(c, Find.Named("level/a/b/c"));
        Assert.Same(b, Find.Named("b"));
        Assert.Equal(new[] { a, c }, Find.AllWithTag("Bike"));
        // c keeps its own active flag but is inactive through its parent, which is enough to hide
        // it from the default lookups.
        b.SetActive(false);
        Assert.Equal(new[] { a }, Find.AllWithTag("Bike"));
        Assert.Null(Find.ObjectOfType<Marker>());
        Assert.NotNull(Find.ObjectOfType<Marker>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    /// <summary>
    /// Its fields cover the kinds of reference a copy must handle: object, component, transform,
    /// list, nested plain object and a link to something outside the template.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public SceneObject? Friend;
        public Marker? Partner;
        public Transform? Anchor;
        public List<SceneObject> Group = new();
        public Settings Nested = new();
        public SceneObject? Outside;
        public int Value;
    }

    public sealed class Settings
    {
        public float Speed;
        public SceneObject? Target;
    }

    [Fact]
    public void A_template_copy_keeps_field_values_and_re_points_references_inside_the_copy()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("Bike") { Tag = "Bike", Layer = 3 };
        template.Transform.Position = new Vector3(1, 2, 3);
        var wheel = new SceneObject("wheel", template.Transform);
        var inactive = new SceneObject("spare", template.Transform);
        inactive.SetActive(false);
        var m = template.AddComponent<Marker>();
        var wm = wheel.AddComponent<Marker>();
        m.Friend = wheel;
        m.Partner = wm;
        m.Anchor = wheel.Transform;
        // Mixes an object inside the template with one outside it; in the copied list the first
        // must change and the second must stay.
        m.Group = new List<SceneObject> { wheel, outside };
        m.Nested = new Settings { Speed = 4.5f, Target = wheel };
        m.Outside = outside;
        m.Value = 42;
        // Closes a loop between the two markers, so neither can be copied completely before the
        // other is known.
        wm.Partner = m;
        wm.Enabled = false;

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The suffix goes on the copied root; children keep their names, so paths such as "wheel"
        // still work in the copy.
        Assert.Equal("Bike(Clone)", copy.Name);
        Assert.Equal(("Bike", 3), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        var copyWheel = copy.Find("wheel")!;
        Assert.Equal("wheel", copyWheel.Name);
        Assert.False(copy.Find("spare")!.ActiveSelf);
        var cm = copy.GetComponent<Marker>()!;
        var cwm = copyWheel.GetComponent<Marker>()!;
        Assert.Same(copyWheel, cm.Friend);
        Assert.Same(cwm, cm.Partner);
        Assert.Same(copyWheel.Transform, cm.Anchor);
        Assert.Equal(new[] { copyWheel, outside }, cm.Group);
        // The list and the nested settings must be new instances, or a change made through the
        // copy would show in the template.
        Assert.NotSame(m.Group, cm.Group);
        Assert.NotSame(m.Nested, cm.Nested);
        Assert.Equal(4.5f, cm.Nested.Speed);
        Assert.Same(copyWheel, cm.Nested.Target);
        Assert.Same(outside, cm.Outside);
        Assert.Equal(42, cm.Value);
        Assert.Same(cm, cwm.Partner);
        Assert.False(cwm.Enabled);
        // The template is untouched.
        Assert.Same(wheel, m.Friend);
    }

    [Fact]
    public void Delayed_destruction_counts_scaled_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var obj = new SceneObject("temp");
        SceneObject.Destroy(obj, 0.5f);
        host.Director.Clock.Scale = 0f;
        // 20 frames are 2 s of real frame time, four times the delay, but at scale 0 none of it
        // counts.
        host.RunFrames(20);
        Assert.False(obj.IsDestroyed);
        host.Director.Clock.Scale = 1f;
        // Four frames make 0.4 s, still short of 0.5. Two more make 0.6; the fifth frame lands
        // right on the limit, where float rounding could decide, so it isn't checked by itself.
        host.RunFrames(4);
        Assert.False(obj.IsDestroyed);
        host.RunFrames(2);
        Assert.True(obj.IsDestroyed);
    }
}
