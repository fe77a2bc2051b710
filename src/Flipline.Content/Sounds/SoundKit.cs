using Flipline.Engine.Audio;

namespace Flipline.Content.Sounds;

/// <summary>
/// The game's ready-made sounds, built with <see cref="Synth"/>: a looping engine layer, a chain, a
/// skid and a siren, drum hits and effects. Loops join end to start without a seam; every recipe is
/// deterministic for its arguments.
/// </summary>
public static class SoundKit
{
    private const float LoopOverrun = 0.05f;

    /// <summary>
    /// One layer of an engine at a steady speed, to be pitched by the game: a firing rumble at
    /// <paramref name="firingHz"/> with its harmonics, a sub tone and rough, band-passed noise.
    /// The length is rounded so a whole number of firing cycles fits, then the noise is crossfaded
    /// across the seam. <paramref name="brightness"/> 0…1 moves it from a low idle to a high whine.
    /// </summary>
    public static float[] EngineLayer(float firingHz, float seconds, float brightness, int seed)
    {
        int cycles = Math.Max(1, (int)MathF.Round(firingHz * seconds));
        float f0 = cycles / seconds; // exact period over the loop
        int overrun = Synth.Frames(LoopOverrun);
        float total = seconds + overrun / (float)Synth.SampleRate;
        brightness = Math.Clamp(brightness, 0f, 1f);

        var body = Synth.Tone(Waveform.Saw, f0, total, 0.5f);
        Synth.AddInto(body, Synth.Tone(Waveform.Square, f0 * 0.5f, total, 0.3f), 0);
        Synth.AddInto(body, Synth.Tone(Waveform.Sine, f0 * 2f, total, 0.25f + 0.2f * brightness), 0);
        Synth.AddInto(body, Synth.Tone(Waveform.Saw, f0 * 3f, total, 0.1f + 0.25f * brightness), 0);
        Synth.LowPass(body, 300f + 2500f * brightness);
        Synth.LowPass(body, 600f + 4000f * brightness);
        // Each firing pulse swells the body a little.
        Synth.Tremolo(body, f0, 0.35f);

        var rasp = Synth.Noise(NoiseColor.Pink, total, seed, 1f);
        Synth.BandPass(rasp, f0 * 4f + 400f * brightness, 1.2f);
        Synth.Tremolo(rasp, f0, 0.8f);
        Synth.AddInto(body, rasp, 0, 0.12f + 0.12f * brightness);

        Synth.Saturate(body, 1.5f);
        var loop = Synth.RemoveDc(Synth.Seamless(body, overrun));
        return Synth.Normalize(loop, 0.85f);
    }

    // ---- drums -------------------------------------------------------------------------------

    public static float[] Snare(int seed)
    {
        var noise = Synth.Noise(NoiseColor.White, 0.18f, seed, 0.6f);
        Synth.BandPass(noise, 2500f, 0.8f);
        Synth.Envelope(noise, Adsr.Pluck(0.16f));
        var body = Synth.Sweep(Waveform.Triangle, 260f, 180f, 0.12f, 0.4f);
        Synth.Envelope(body, Adsr.Pluck(0.1f));
        return Synth.Normalize(Synth.Mix(noise, body), 0.7f);
    }

    public static float[] Hat(int seed)
    {
        var s = Synth.Noise(NoiseColor.White, 0.05f, seed, 0.3f);
        Synth.HighPass(s, 7000f);
        return Synth.Envelope(s, Adsr.Pluck(0.045f));
    }

    // ---- effects -----------------------------------------------------------------------------

    /// <summary>A blunt impact: a falling low thump under a short burst of dark noise.</summary>
    public static float[] Hit(int seed)
    {
        var thump = Synth.Sweep(Waveform.Sine, 110f, 40f, 0.35f, 1f);
        Synth.Envelope(thump, new Adsr(0.002f, 0.3f, 0f, 0.04f));
        var crack = Synth.Noise(NoiseColor.Pink, 0.2f, seed, 0.8f);
        Synth.LowPass(crack, 1500f);
        Synth.Envelope(crack, Adsr.Pluck(0.15f));
        return Synth.Normalize(Synth.Saturate(Synth.Mix(thump, crack), 2f), 0.9f);
    }

    /// <summary>A bike chain running: a looping rattle of small metallic ticks, <paramref name="ticksPerSecond"/> of them.</summary>
    public static float[] Chain(float seconds, float ticksPerSecond, int seed)
    {
        int length = Synth.Frames(seconds);
        int ticks = Math.Max(1, (int)MathF.Round(ticksPerSecond * seconds));
        var s = new float[length];
        var rng = new Synth.Noise32(seed);
        for (int i = 0; i < ticks; i++)
        {
            var tick = Synth.Noise(NoiseColor.White, 0.012f, seed + 31 * i, 0.5f + 0.4f * rng.NextUnit());
            Synth.BandPass(tick, 3000f + 2500f * rng.NextUnit(), 4f);
            Synth.Envelope(tick, Adsr.Pluck(0.01f));
            int at = (int)((i + 0.3f * (rng.NextUnit() - 0.5f)) * length / ticks);
            Synth.AddInto(s, tick, at, 1f, wrap: true);
        }
        return Synth.Normalize(s, 0.6f);
    }

    /// <summary>Air rushing past: noise through a band-pass that sweeps up and back down, swelling in the middle.</summary>
    public static float[] Whoosh(float seconds, int seed)
    {
        var s = Synth.Noise(NoiseColor.Pink, seconds, seed, 1f);
        int half = s.Length / 2;
        var up = s.AsSpan(0, half).ToArray();
        var down = s.AsSpan(half).ToArray();
        Synth.BandPassSweep(up, 300f, 2200f, 1.5f);
        Synth.BandPassSweep(down, 2200f, 400f, 1.5f);
        var joined = Synth.Concat(up, down);
        Synth.Envelope(joined, new Adsr(seconds * 0.45f, seconds * 0.1f, 0.8f, seconds * 0.45f));
        return Synth.Normalize(joined, 0.8f);
    }

    /// <summary>A tyre scrubbing: a looping, unsteady squeal over hiss.</summary>
    public static float[] Skid(float seconds, int seed)
    {
        int overrun = Synth.Frames(LoopOverrun);
        float total = seconds + overrun / (float)Synth.SampleRate;
        var hiss = Synth.Noise(NoiseColor.White, total, seed, 1f);
        Synth.BandPass(hiss, 1800f, 1.5f);
        var squeal = Synth.Noise(NoiseColor.White, total, seed + 1, 1f);
        Synth.BandPass(squeal, 2600f, 25f);
        Synth.Tremolo(squeal, 7f, 0.6f);
        var s = Synth.Mix(Synth.Gain(hiss, 0.5f), Synth.Normalize(squeal, 0.8f));
        return Synth.Normalize(Synth.Seamless(s, overrun), 0.7f);
    }

    /// <summary>A two-tone siren that loops: <paramref name="cycleSeconds"/> per high–low cycle.</summary>
    public static float[] Siren(float cycleSeconds, float lowHz = 650f, float highHz = 950f)
    {
        int length = Math.Max(1, Synth.Frames(cycleSeconds));
        // The pitch follows a smooth cycle; the frequencies are scaled a hair so that a whole number
        // of waves fits, and the loop's seam is just another point on the curve.
        double Hz(int i) => lowHz + (highHz - lowHz) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length));
        double waves = 0;
        for (int i = 0; i < length; i++) waves += Hz(i) / Synth.SampleRate;
        double fit = Math.Max(1, Math.Round(waves)) / waves;
        var s = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            s[i] = (float)(0.6 * Math.Sin(2 * Math.PI * phase) + 0.2 * Math.Sin(4 * Math.PI * phase));
            phase += Hz(i) * fit / Synth.SampleRate;
        }
        return Synth.Normalize(s, 0.7f);
    }
}
