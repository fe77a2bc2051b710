/*
 * Checks when sources start and stop as their objects are shown, hidden, disabled, destroyed,
 * copied or left behind by a scene change. SceneWith loads a scene whose build callback creates
 * the sources with Speaker and stores them in the test's locals. Automatic starts are looked at
 * after a host step, because they happen as a frame runs. Voices held in the mixer are counted
 * through SoundingSources.
 */
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Audio;

public sealed class SourceLifecycleTests
{
    /// <summary>
    /// Ten seconds outlast the single step that the unlooped child source plays, so it cannot have
    /// stopped merely because its clip ran out.
    /// </summary>
    private static readonly AudioClip Music = new("music", new float[Synth.Frames(10f)]);

    /// <summary>Turns play-on-start off before its first frame, as a behaviour taking over its source would.</summary>
    private sealed class Silencer : Behaviour
    {
        protected override void BeforeFirstFrame() => GetComponent<AudioSource>()!.PlayOnStart = false;
    }

    /// <summary>
    /// The callback runs inside LoadSceneNow, so the locals it fills are ready when this returns.
    /// "Other" is an empty scene that serves as the target of a scene change. The caller disposes
    /// of the host.
    /// </summary>
    private static HeadlessHost SceneWith(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.Director.Catalog.AddToBuildList(new CodeSceneSource("Stage", build));
        host.Director.Catalog.Add(new CodeSceneSource("Other", _ => { }));
        Assert.True(host.Director.LoadSceneNow("Stage"));
        return host;
    }

    private static AudioSource Speaker(string name, bool playOnStart, bool active = true, bool silenced = false)
    {
        var obj = new SceneObject(name);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Music;
        source.Loop = true;
        source.PlayOnStart = playOnStart;
        // The silencer is added after the source, and the test still expects it to act before the
        // source would start.
        if (silenced) obj.AddComponent<Silencer>();
        // Visibility is set last, when the source is fully configured, so an object meant to be
        // hidden is already hidden before its first frame.
        obj.SetActive(active);
        return source;
    }

    [Fact]
    public void Play_on_start_begins_when_the_object_is_first_shown_and_again_each_time_it_is_shown()
    {
        AudioSource on = null!, off = null!, late = null!, silenced = null!;
        using var host = SceneWith(_ =>
        {
            on = Speaker("on", playOnStart: true);
            off = Speaker("off", playOnStart: false);
            late = Speaker("late", playOnStart: true, active: false);
            silenced = Speaker("silenced", playOnStart: true, silenced: true);
        });
        host.Step();
        Assert.True(on.IsPlaying);
        Assert.False(off.IsPlaying);
        Assert.False(late.IsPlaying);
        Assert.False(silenced.IsPlaying);

        // This object missed the scene's first frame, so its automatic start is expected when it
        // is first shown.
        late.Owner.SetActive(true);
        host.Step();
        Assert.True(late.IsPlaying);

        host.RunFrames(60);
        // Hiding stops the source at once, with no step in between. It has played for about a
        // second by now, so the limit of 0.05 s below tells a restart, about 0.017 s in, from a
        // resumed clip.
        on.Owner.SetActive(false);
        Assert.False(on.IsPlaying);
        on.Owner.SetActive(true);
        host.Step();
        Assert.True(on.IsPlaying);
        Assert.True(on.Time < 0.05f, "a shown source starts from the beginning");
    }

    [Fact]
    public void Hiding_disabling_or_destroying_stops_a_source_and_frees_its_voice()
    {
        AudioSource child = null!, disabled = null!, destroyed = null!;
        using var host = SceneWith(_ =>
        {
            var parent = new SceneObject("parent");
            var obj = new SceneObject("child", parent.Transform);
            child = obj.AddComponent<AudioSource>();
            child.Clip = Music;
            disabled = Speaker("disabled", playOnStart: false);
            destroyed = Speaker("destroyed", playOnStart: false);
        });
        var mixer = AudioMixer.For(host.Director);
        // All three are started by hand, so that each holds a voice before it is taken away in a
        // different way.
        foreach (var s in new[] { child, disabled, destroyed }) s.Play();
        host.Step();
        Assert.Equal(3, mixer.SoundingSources);

        child.Owner.Transform.Parent!.Owner.SetActive(false);   // hidden through its parent
        disabled.Enabled = false;
        SceneObject.Destroy(destroyed.Owner);
        host.Step();
        Assert.False(child.IsPlaying);
        Assert.False(disabled.IsPlaying);
        Assert.False(destroyed.IsPlaying);
        Assert.Equal(0, mixer.SoundingSources);

        // Capturing starts here so that only the two refused calls are counted; together they log
        // a single message.
        using var log = Log.Capture();
        disabled.Play();
        disabled.Play();
        Assert.False(disabled.IsPlaying);
        Assert.Equal(1, log.Count("cannot play"));
        disabled.Enabled = true;
        disabled.Play();
        Assert.True(disabled.IsPlaying);
    }

    [Fact]
    public void A_scene_change_silences_the_old_scene_but_not_the_survivors()
    {
        AudioSource local = null!, kept = null!;
        using var host = SceneWith(_ =>
        {
            local = Speaker("local", playOnStart: true);
            kept = Speaker("kept", playOnStart: true);
            kept.Owner.SurviveSceneChanges();
        });
        host.Step();
        host.Director.LoadScene("Other");
        host.Step();
        Assert.False(local.IsPlaying);
        Assert.True(kept.IsPlaying);
        // The count of one shows that the old scene's voice was released while the survivor kept
        // its own.
        Assert.Equal(1, AudioMixer.For(host.Director).SoundingSources);
    }

    [Fact]
    public void Copies_of_a_template_carry_the_source_settings_and_start_on_their_own()
    {
        using var host = new HeadlessHost();
        // The template stays hidden, so its own play-on-start does not fire and only the copy,
        // shown below, is heard.
        var template = Speaker("template", playOnStart: true, active: false);
        template.Volume = 0.3f;
        template.Pitch = 1.5f;
        var copy = SceneObject.Instantiate(template.Owner);
        copy.SetActive(true);
        host.Step();
        var source = copy.GetComponent<AudioSource>()!;
        Assert.NotSame(template, source);
        Assert.True(source.IsPlaying);
        // Speaker switched the loop on, so all three values come from the template.
        Assert.Equal((0.3f, 1.5f, true), (source.Volume, source.Pitch, source.Loop));
        Assert.False(template.IsPlaying);
    }
}
