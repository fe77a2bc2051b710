/*
 * Renders the mix into memory and measures the samples: tone levels, RMS, peaks and single values.
 * Rig joins a host, a mixer, a RecordingBackend and one source; a test then sets the source up,
 * plays it, steps the host and reads what was recorded. A step of 1/60 s yields 735 sample frames.
 * Clearing the recording between phases lets each phase be judged by itself. The soft-clip curve
 * is also called directly, and the snapshot exchange is driven from two threads without a host.
 */
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Audio;

/// <summary>What the software mix sounds like, rendered offline through the same code the audio thread runs.</summary>
public sealed class RenderTests
{
    /// <summary>
    /// The source is returned without being started, so a test can change its settings before the
    /// first sample. The host is handed over undisposed, and the caller has to dispose of it.
    /// </summary>
    private static (HeadlessHost Host, RecordingBackend Rec, AudioSource Source) Rig(AudioClip clip)
    {
        var host = new HeadlessHost();
        var rec = new RecordingBackend();
        AudioMixer.Install(host.Director, rec);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (host, rec, source);
    }

    private static readonly AudioClip A440 = Synth.Clip("a440", Synth.Tone(Waveform.Sine, 440f, 1f, 0.5f));

    /// <summary>
    /// The expected tone is 440 Hz × pitch, and its amplitude is 0.5 × volume × master, or 0 when
    /// muted. Pitch 1.5 at volume 0.5 thus gives 660 Hz at 0.25.
    /// </summary>
    [Theory]
    // pitch, volume, mute, master: the tone expected in the mix and its amplitude
    [InlineData(1f, 1f, false, 1f, 440f, 0.5f)]
    [InlineData(2f, 1f, false, 1f, 880f, 0.5f)]
    [InlineData(0.5f, 1f, false, 1f, 220f, 0.5f)]
    [InlineData(1.5f, 0.5f, false, 1f, 660f, 0.25f)]
    [InlineData(1f, 1f, false, 0.25f, 440f, 0.125f)]
    [InlineData(1f, 1f, true, 1f, 440f, 0f)]
    public void The_mix_resamples_by_pitch_and_scales_by_volume(float pitch, float volume, bool mute, float master, float hz, float amplitude)
    {
        var (host, rec, source) = Rig(A440);
        using var _ = host;
        source.Pitch = pitch;
        source.Volume = volume;
        source.Mute = mute;
        AudioMixer.For(host.Director).MasterVolume = master;
        source.Play();
        // Even at pitch 2 this uses only 0.4 s of the one-second clip, so its end stays out of the
        // measurement.
        host.RunFrames(12); // 0.2 s
        var left = rec.Left.ToArray();
        Assert.Equal(left, rec.Right.ToArray()); // a mono clip lands on both sides
        // The first quarter, 0.05 s, is left out so that the start of the voice does not affect
        // the levels.
        var steady = left.AsSpan(left.Length / 4);
        Assert.Equal(amplitude, Synth.ToneLevel(steady, hz), 2);
        // A pure sine has an RMS of its amplitude over √2, or 0.354 for 0.5. Matching that as well
        // as the tone level leaves little room for anything else in the mix.
        Assert.Equal(amplitude / MathF.Sqrt(2f), Synth.Rms(steady), 2);
        if (pitch != 1f) Assert.True(Synth.ToneLevel(steady, 440f) < 0.02f, "the original pitch is gone");
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides()
    {
        // The right side is all zeros, so a peak of exactly 0 there shows that nothing crosses
        // over. The 0.4 sine on the left has an RMS of about 0.28, above the limit of 0.2.
        var clip = AudioClip.Stereo("lr", Synth.Tone(Waveform.Sine, 300f, 1f, 0.4f), new float[Synth.Frames(1f)]);
        var (host, rec, source) = Rig(clip);
        using var _ = host;
        source.Play();
        host.RunFrames(6);
        Assert.True(Synth.Rms(rec.Left.ToArray()) > 0.2f);
        Assert.Equal(0f, Synth.Peak(rec.Right.ToArray()));
    }

    [Fact]
    public void The_renderer_ends_clips_loops_them_and_fades_out_stopped_voices()
    {
        // A constant clip makes the envelope visible, since any change in the output comes from
        // the renderer and not from the sound.
        var (host, rec, source) = Rig(Synth.Clip("dc", Enumerable.Repeat(0.5f, 1000).ToArray()));
        using var _ = host;
        source.Play();
        host.Step(); // 735 frames of 1000
        host.Step();
        var once = rec.Left.ToArray();
        // Two steps render 1470 frames, of which exactly 1000 carry the clip's value. The clip
        // therefore starts at full level and is followed by silence.
        Assert.Equal(1000, once.Count(v => v > 0.49f));

        rec.Left.Clear();
        source.Loop = true;
        source.Play();
        // Four steps render 2940 frames, so the 1000-sample clip comes round twice, at 1000 and at
        // 2000.
        host.RunFrames(4);
        Assert.All(rec.Left, v => Assert.Equal(0.5f, v, 4)); // no gap where the loop comes round

        rec.Left.Clear();
        source.Stop();
        host.Step();
        var fade = rec.Left.ToArray();
        Assert.True(fade[0] > 0.4f, "a stopped voice does not cut off at once");
        Assert.True(fade[0] > fade[VoiceRenderer.FadeFrames / 2] && fade[VoiceRenderer.FadeFrames / 2] > 0f);
        // The fade is over after FadeFrames. That count has to stay below the 735 frames of one
        // step, or this slice would have nothing to check.
        Assert.All(fade[VoiceRenderer.FadeFrames..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Interpolation_between_samples_is_linear()
    {
        // A ramp 0, 1, 2, … scaled: at pitch 0.25 every output sample lands a quarter of the way on.
        var ramp = Enumerable.Range(0, 4000).Select(i => i * 1e-4f).ToArray();
        var (host, rec, source) = Rig(Synth.Clip("ramp", ramp));
        using var _ = host;
        source.Pitch = 0.25f;
        source.Play();
        host.Step();
        // Output 2 lies halfway between ramp values 0 and 0.0001, so 0.00005 is expected. Output
        // 699 reaches ramp position 174.75, far from the clip's end.
        for (int i = 0; i < 700; i++) Assert.Equal(i * 0.25e-4f, rec.Left[i], 6);
    }

    [Fact]
    public void The_listener_pause_silences_the_mix_and_resumes_in_place()
    {
        var (host, rec, source) = Rig(A440);
        using var _ = host;
        var mixer = AudioMixer.For(host.Director);
        source.Play();
        host.RunFrames(3);
        mixer.Paused = true;
        rec.Left.Clear();
        host.RunFrames(3);
        // The peak is exactly 0 from the first paused frame on, so the pause has no fade like the
        // one that follows a Stop.
        Assert.Equal(0f, Synth.Peak(rec.Left.ToArray()));
        mixer.Paused = false;
        host.RunFrames(3);
        Assert.True(Synth.Rms(rec.Left.ToArray()) > 0.1f);
        // Three frames before the pause and three after it make 0.1 s; the three paused frames in
        // between do not count.
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void Soft_clip_is_linear_to_the_knee_then_bends_below_one()
    {
        // The comparison is exact: up to 0.8, on either side of zero, the input passes through
        // unchanged.
        Assert.Equal(0.5f, VoiceRenderer.SoftClip(0.5f));
        Assert.Equal(-0.8f, VoiceRenderer.SoftClip(-0.8f));
        float previous = 0f;
        for (float x = 0f; x < 20f; x += 0.01f)
        {
            float y = VoiceRenderer.SoftClip(x);
            Assert.True(y >= previous && y < 1f, $"at {x}");
            // The input rises by 0.01 a step, and the extra 0.0001 leaves room for rounding.
            Assert.True(y - previous <= 0.0101f, $"no kink at {x}"); // the slope never exceeds 1
            previous = y;
        }
        // The sweep covers only positive input, so this checks that the curve is mirrored for
        // negative input.
        Assert.Equal(-VoiceRenderer.SoftClip(3f), VoiceRenderer.SoftClip(-3f));

        // Three full-scale voices together stay inside ±1.
        var (host, rec, _) = Rig(A440);
        using var __ = host;
        // Together the square waves reach ±3, far beyond the knee. The lower limit of 0.95 below
        // shows that it is the bend that holds the mix under 1, and not a mix that is simply too
        // quiet.
        for (int i = 0; i < 3; i++)
        {
            var s = new SceneObject("loud").AddComponent<AudioSource>();
            s.Clip = Synth.Clip("full", Synth.Tone(Waveform.Square, 200f, 1f, 1f));
            s.Play();
        }
        host.RunFrames(5);
        Assert.InRange(Synth.Peak(rec.Left.ToArray()), 0.95f, 1f);
    }

    [Fact]
    public void The_exchange_hands_over_whole_snapshots_only()
    {
        var exchange = new SnapshotExchange(32);
        Assert.Null(exchange.Acquire());
        // Each round writes its own number into the gain of all 32 voices. Two different gains in
        // one snapshot thus reveal a half-written one, and a falling number reveals an old one.
        // The numbers stay small enough for a float to hold them exactly.
        var source = new MixSnapshot(32);
        const int rounds = 200_000;
        // An exception that escaped the reader thread would end the whole process, so it is kept
        // here and checked after the join.
        Exception? failure = null;
        var readerThread = new Thread(() =>
        {
            try
            {
                float last = -1f;
                // The reader may skip rounds or see one twice; it only has to end up with the
                // last.
                while (last < rounds - 1)
                {
                    var snap = exchange.Acquire();
                    if (snap is null) continue;
                    float first = snap.Voices[0].Gain;
                    for (int i = 1; i < snap.Voices.Length; i++)
                        if (snap.Voices[i].Gain != first) throw new InvalidOperationException($"torn snapshot at {first}");
                    if (first < last) throw new InvalidOperationException("an older snapshot came back");
                    last = first;
                }
            }
            catch (Exception e) { failure = e; }
        });
        readerThread.Start();
        for (int k = 0; k < rounds; k++)
        {
            for (int i = 0; i < source.Voices.Length; i++) source.Voices[i].Gain = k;
            exchange.Publish(source);
        }
        // The time limit turns a final snapshot that never arrives into a failed assertion instead
        // of an endless wait.
        Assert.True(readerThread.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
        // The reader has already taken the last snapshot, and Acquire still returns it when
        // nothing newer has been published.
        Assert.Equal(rounds - 1, exchange.Acquire()!.Voices[5].Gain);
    }
}
