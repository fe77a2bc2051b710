/*
 * Checks how the mixer keeps time and hands out voices, using silent clips and a host that is
 * stepped by hand, so results depend on frame counts and not on the wall clock. A frame lasts 1/60
 * s, so 60 steps play one second at pitch 1. Tests of timing read the source itself, while tests
 * of gain and voices install a RecordingBackend and read its last snapshot. That snapshot is
 * replaced only when a step submits a new one, so those tests change a source, step the host and
 * then look.
 */
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Zeros are enough here, because these tests look at time, gains and voice counts and not at
    /// samples.
    /// </summary>
    private static AudioClip Blank(float seconds) => new("blank", new float[Synth.Frames(seconds)]);

    /// <summary>
    /// The new object is not told which host it belongs to; the tests create their host before they
    /// call this.
    /// </summary>
    private static AudioSource NewSource(AudioClip clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Several rows come in pairs around the end of the clip: the last frame that still plays and
    /// the frame that ends it. A clip lasts seconds × 60 / pitch frames, so 1 s at pitch 0.5 ends
    /// on frame 120. A source that has ended is expected back at position 0.
    /// </summary>
    [Theory]
    // clip s, pitch, loop, mute, time scale, global pause, frames at 1/60 s, playing after, position after (s)
    [InlineData(1f, 1f, false, false, 1f, false, 59, true, 59 / 60f)]
    [InlineData(1f, 1f, false, false, 1f, false, 60, false, 0f)]
    [InlineData(1f, 2f, false, false, 1f, false, 29, true, 58 / 60f)]   // pitch 2: a 1 s clip lasts 0.5 s
    [InlineData(1f, 2f, false, false, 1f, false, 30, false, 0f)]
    [InlineData(1f, 0.5f, false, false, 1f, false, 119, true, 119 / 120f)]
    [InlineData(1f, 0.5f, false, false, 1f, false, 120, false, 0f)]
    [InlineData(1f, 1f, false, true, 1f, false, 59, true, 59 / 60f)]    // muted: silent, but time runs
    [InlineData(1f, 1f, false, true, 1f, false, 60, false, 0f)]
    [InlineData(1f, 1f, true, false, 1f, false, 90, true, 0.5f)]        // a loop comes round again
    [InlineData(0.5f, 1.5f, true, false, 1f, false, 100, true, 0.5f)]   // 2.5 s of clip time: five loops, back at 0 (+rounding)
    [InlineData(1f, 1f, false, false, 0f, false, 60, false, 0f)]        // stopped game time: sound still runs on real time
    [InlineData(1f, 1f, false, false, 1f, true, 600, true, 0f)]         // the listener's pause holds everything
    [InlineData(1f, 0f, false, false, 1f, false, 600, true, 0f)]        // pitch 0 stands still
    public void Sources_keep_time_by_real_frame_time_and_pitch(float clipSeconds, float pitch, bool loop, bool mute,
        float timeScale, bool paused, int frames, bool playing, float position)
    {
        using var host = new HeadlessHost();
        var source = NewSource(Blank(clipSeconds));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Mute = mute;
        host.Director.Clock.Scale = timeScale;
        AudioMixer.For(host.Director).Paused = paused;

        source.Play();
        host.RunFrames(frames);

        Assert.Equal(playing, source.IsPlaying);
        // Both positions are brought into one pass of the clip, so the expected 0.5 s in a 0.5 s
        // clip becomes 0.
        float wrapped = position % clipSeconds;
        float got = source.Time % clipSeconds;
        // Within a frame's worth of clip time, modulo the loop.
        float diff = MathF.Abs(got - wrapped);
        // The distance is measured round the loop: 0.4999 against 0 in a 0.5 s clip is 0.0001
        // apart, not 0.4999. The tolerance of 0.002 s is far below one frame at pitch 1, about
        // 0.0167 s, so a source that is one frame off fails.
        Assert.True(MathF.Min(diff, clipSeconds - diff) < 0.002f, $"position {source.Time}, expected {position}");
    }

    [Fact]
    public void Pitch_changes_apply_live_to_the_time_left()
    {
        using var host = new HeadlessHost();
        var source = NewSource(Blank(1f));
        source.Play();
        host.RunFrames(30);               // half the clip at pitch 1
        source.Pitch = 2f;
        // Fourteen frames at pitch 2 use 28/60 s of the remaining 30/60 s. The 2/60 s left over is
        // exactly what the next frame consumes.
        host.RunFrames(14);
        Assert.True(source.IsPlaying);
        host.Step();                      // the other half at pitch 2 takes 15 frames
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_mute_and_master_reach_the_backend_every_frame()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        var mixer = AudioMixer.Install(host.Director, backend);
        var source = NewSource(Blank(5f));
        source.Volume = 0.4f;
        source.Play();
        host.Step();
        var voice = Assert.Single(backend.Last!.Voices, v => v.Active);
        Assert.Equal(0.4f, voice.Gain, 5);

        source.Mute = true;
        mixer.MasterVolume = 0.5f;
        host.Step();
        // A muted source keeps its active voice and just has its gain set to 0. The voice is
        // fetched again because the step has submitted a new snapshot.
        voice = Assert.Single(backend.Last!.Voices, v => v.Active);
        Assert.Equal(0f, voice.Gain);
        Assert.Equal(0.5f, backend.Last.MasterVolume);

        source.Mute = false;
        source.Volume = 7f;                // limited to 1
        host.Step();
        // The master volume is still 0.5 here and yet the gain is 1: the master travels in the
        // snapshot by itself and is not multiplied into each voice.
        Assert.Equal(1f, Assert.Single(backend.Last!.Voices, v => v.Active).Gain);

        source.Stop();
        host.Step();
        Assert.DoesNotContain(backend.Last!.Voices, v => v.Active);
        Assert.Equal(0, mixer.SoundingSources);
    }

    [Fact]
    public void One_shots_overlap_with_the_main_clip_and_end_on_their_own()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        AudioMixer.Install(host.Director, backend);
        var source = NewSource(Blank(2f));
        source.Volume = 0.5f;
        source.Play();
        // A one-shot's gain is its own scale times the source's volume, here 0.5 × 0.5 = 0.25, the
        // value looked for below.
        source.PlayOneShot(Blank(0.25f), 0.5f);
        source.PlayOneShot(Blank(0.5f));
        host.Step();
        // The main clip and the two one-shots each take a voice of their own.
        Assert.Equal(3, backend.Last!.Voices.Count(v => v.Active));
        Assert.Contains(backend.Last.Voices, v => v.Active && MathF.Abs(v.Gain - 0.25f) < 1e-6f);
        Assert.True(source.IsPlaying);      // one-shots do not count as the main clip
        Assert.Equal(2, source.OneShotCount);

        host.RunFrames(15);                 // 16 frames > 0.25 s
        Assert.Equal(1, source.OneShotCount);
        // This makes 31 frames, or 0.517 s: past the 0.5 s one-shot but well inside the 2 s main
        // clip.
        host.RunFrames(15);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(Blank(1f));
        source.Stop();                      // stops one-shots too
        Assert.Equal(0, source.OneShotCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_play_starts_over()
    {
        using var host = new HeadlessHost();
        var source = NewSource(Blank(1f));
        source.Play();
        host.RunFrames(30);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The pause lasts longer than the whole clip, so a source that went on counting could not
        // still be at 0.5 s.
        host.RunFrames(100);
        Assert.Equal(0.5f, source.Time, 3);
        source.UnPause();
        // Half a second is left, which is 30 frames. Playing after 29 and ending on the next shows
        // that the pause neither lost nor added a frame.
        host.RunFrames(29);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);

        source.Play();
        host.RunFrames(30);
        // From 0.9 s the remaining 0.1 s takes six frames. Without the jump the source would be at
        // 0.6 s by then and still playing.
        source.Time = 0.9f;                 // a jump goes on from there
        host.RunFrames(6);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one()
    {
        using var host = new HeadlessHost();
        var source = NewSource(Blank(1f));
        source.Play();
        host.Step();
        // The new clip has the same name and length as the old one, yet as a different object it
        // still counts as a change.
        source.Clip = Blank(1f);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        source.Clip = source.Clip;          // the same clip changes nothing
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Voices_beyond_the_capacity_keep_time_but_are_not_heard()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var backend = new RecordingBackend(voices: 2);
        // The mixer and the backend's renderer are given the same capacity of two, so three
        // playing sources leave one without a voice.
        new AudioMixer(backend, voices: 2).Attach(host.Director);
        var sources = Enumerable.Range(0, 3).Select(_ => NewSource(Blank(1f))).ToArray();
        foreach (var s in sources) s.Play();
        host.Step();
        Assert.Equal(2, backend.Last!.Voices.Count(v => v.Active));
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        // The shortage is logged once.
        Assert.Equal(1, log.Count("sounds at once"));

        sources[0].Stop();
        sources[1].Play();                   // restarting a playing source keeps its slot
        sources[2].Stop();
        sources[2].Play();                   // takes the freed slot
        host.Step();
        Assert.Equal(2, backend.Last!.Voices.Count(v => v.Active));
    }
}
