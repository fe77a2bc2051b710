/*
 * Checks the synthesiser by measuring the sample arrays it returns rather than comparing them with
 * stored audio. Most tests build a buffer with Tone, Sweep or Noise, pass it through a filter,
 * envelope or mixer where needed, and read it back with Peak, Rms or ToneLevel. The bounds come
 * from wave theory or from sums small enough to do by hand. The tests share just the sample rate,
 * so they can run in any order.
 */
using Flipline.Engine.Audio;

namespace Flipline.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = Synth.SampleRate;

    [Theory]
    // wave, amplitude, expected RMS as a share of the amplitude
    [InlineData(Waveform.Sine, 0.5f, 0.7071f)]
    [InlineData(Waveform.Square, 0.8f, 1f)]
    [InlineData(Waveform.Saw, 0.6f, 0.5774f)]
    [InlineData(Waveform.Triangle, 1f, 0.5774f)]
    public void Tones_have_their_length_peak_and_level(Waveform wave, float amplitude, float rmsShare)
    {
        var s = Synth.Tone(wave, 441f, 0.5f, amplitude);
        Assert.Equal(Rate / 2, s.Length);
        Assert.InRange(Synth.Peak(s), amplitude * 0.97f, amplitude * 1.03f);
        // Band-limited edges take a little off square and saw.
        Assert.InRange(Synth.Rms(s), amplitude * rmsShare * 0.97f, amplitude * rmsShare * 1.01f);
        // The range covers the fundamental of each wave at amplitude 1: sine 1, square 4/π ≈ 1.27,
        // saw 2/π ≈ 0.64, triangle 8/π² ≈ 0.81.
        Assert.InRange(Synth.ToneLevel(s, 441f) / amplitude, 0.6f, 1.3f);
        Assert.True(Synth.ToneLevel(s, 300f) < 0.05f * amplitude, "no energy off the tone's harmonics");
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]   // attack
    [InlineData(1.0f, 1.0f)]   // peak
    [InlineData(1.5f, 0.75f)]  // half-way down the decay
    [InlineData(2.5f, 0.5f)]   // sustain
    [InlineData(3.5f, 0.25f)]  // half-way through the release
    [InlineData(4.0f, 0f)]     // the note is over
    public void Envelope_shape_at_points(float t, float level)
    {
        // With a 4 s note the release starts at 3 s. At 1.5 s the decay from 1 to 0.5 is half
        // done, giving 0.75; at 3.5 s half of the sustain level is left, giving 0.25.
        var env = new Adsr(1f, 1f, 0.5f, 1f);
        Assert.Equal(level, env.At(t, 4f), 4);
        // The same shape written into samples.
        var s = Synth.Envelope(Enumerable.Repeat(1f, 4 * Rate).ToArray(), env);
        // At t = 4 the index would be 4 * Rate, one past the end, so the last sample is checked
        // instead.
        if (t < 4f) Assert.Equal(level, s[(int)(t * Rate)], 3);
        else Assert.True(s[^1] < 1e-4f);
    }

    [Fact]
    public void A_short_note_releases_from_where_its_attack_got_to()
    {
        var env = new Adsr(1f, 1f, 0.5f, 0.5f);
        // 0.8 s long: the release starts at 0.3 s, at level 0.3, and falls to 0 by the end.
        Assert.Equal(0.3f, env.At(0.3f, 0.8f), 4);
        // 0.25 s into a 0.5 s release, half of the 0.3 is left.
        Assert.Equal(0.15f, env.At(0.55f, 0.8f), 4);
    }

    [Theory]
    // filter, frequency in, passes (share kept above 0.7) or blocks (share below 0.3)
    [InlineData("low", 100f, true)]
    [InlineData("low", 8000f, false)]
    [InlineData("high", 100f, false)]
    [InlineData("high", 8000f, true)]
    [InlineData("band", 1000f, true)]
    [InlineData("band", 150f, false)]
    [InlineData("band", 7000f, false)]
    public void Filters_pass_and_block_by_frequency(string filter, float hz, bool passes)
    {
        var s = Synth.Tone(Waveform.Sine, hz, 0.5f, 1f);
        // The return value is dropped because the level is measured on s afterwards: the filters
        // must change the buffer in place.
        _ = filter switch
        {
            "low" => Synth.LowPass(s, 800f),
            "high" => Synth.HighPass(s, 1200f),
            _ => Synth.BandPass(s, 1000f, 4f),
        };
        float kept = Synth.Rms(s.AsSpan(Rate / 10)) / 0.7071f; // past the filter's settling
        if (passes) Assert.True(kept > 0.7f, $"{filter} kept {kept} of {hz} Hz");
        else Assert.True(kept < 0.3f, $"{filter} kept {kept} of {hz} Hz");
    }

    [Fact]
    public void A_sweep_glides_between_its_frequencies()
    {
        var s = Synth.Sweep(Waveform.Sine, 200f, 800f, 1f);
        var start = s.AsSpan(0, Rate / 20);
        var end = s.AsSpan(s.Length - Rate / 20);
        Assert.True(Synth.ToneLevel(start, 205f) > 3 * Synth.ToneLevel(start, 780f));
        Assert.True(Synth.ToneLevel(end, 780f) > 3 * Synth.ToneLevel(end, 205f));
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_pink_is_darker_than_white()
    {
        Assert.Equal(Synth.Noise(NoiseColor.Pink, 0.2f, 5), Synth.Noise(NoiseColor.Pink, 0.2f, 5));
        Assert.NotEqual(Synth.Noise(NoiseColor.White, 0.2f, 5), Synth.Noise(NoiseColor.White, 0.2f, 6));
        // LowPass overwrites its input, so it gets a clone; otherwise the divisor would be the
        // filtered noise too and the share would come out as 1.
        float LowShare(float[] n) => Synth.Rms(Synth.LowPass((float[])n.Clone(), 300f)) / Synth.Rms(n);
        Assert.True(LowShare(Synth.Noise(NoiseColor.Pink, 1f, 3)) > 2 * LowShare(Synth.Noise(NoiseColor.White, 1f, 3)));
        Assert.Equal(0.5f, Synth.Peak(Synth.Noise(NoiseColor.White, 0.1f, 1, 0.5f)), 4);
    }

    [Fact]
    public void Mixing_adds_and_concatenation_appends()
    {
        var a = Synth.Tone(Waveform.Sine, 440f, 0.1f, 0.25f);
        var b = Synth.Tone(Waveform.Sine, 440f, 0.2f, 0.25f);
        var mix = Synth.Mix(a, b);
        Assert.Equal(b.Length, mix.Length);
        // Both tones start in phase, so the overlap adds to 0.25 + 0.25; past the end of a, b is
        // alone at 0.25.
        Assert.Equal(0.5f, Synth.Peak(mix.AsSpan(0, a.Length)), 2);
        Assert.Equal(0.25f, Synth.Peak(mix.AsSpan(a.Length)), 2);
        var both = Synth.Concat(a, b);
        Assert.Equal(a.Length + b.Length, both.Length);
        Assert.Equal(b[10], both[a.Length + 10]);

        var ring = new float[10];
        // Starting at 8 in a ring of 10, the values land at 8, 9 and, wrapped, 0.
        Synth.AddInto(ring, new float[] { 1, 2, 3 }, 8, wrap: true);
        Assert.Equal(new float[] { 3, 0, 0, 0, 0, 0, 0, 0, 1, 2 }, ring);
    }
}
