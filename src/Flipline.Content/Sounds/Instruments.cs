using Flipline.Engine.Audio;

namespace Flipline.Content.Sounds;

/// <summary>
/// The voices the game's music and effects are played on, each a function from a pitch and a
/// length to mono samples. Notes start at zero and fade to zero, so they can be laid anywhere in a
/// loop without clicks. Everything is deterministic for its arguments.
/// </summary>
internal static class Instruments
{
    private const int Rate = Synth.SampleRate;
    private const double TwoPi = 2 * Math.PI;

    // ---- oscillator pieces ---------------------------------------------------------------------

    /// <summary>A band-limited saw at a phase 0…1 with phase step <paramref name="dt"/>.</summary>
    public static float Saw(double phase, double dt)
    {
        float p = (float)phase;
        return 2f * p - 1f - Synth.Blep(p, (float)dt);
    }

    /// <summary>Vibrato that eases in after <paramref name="delay"/> seconds: a pitch factor near 1.</summary>
    private static double Vibrato(float t, float delay, float rate, float depthSemitones)
    {
        if (t < delay || depthSemitones <= 0f) return 1.0;
        float ease = MathF.Min(1f, (t - delay) / 0.25f);
        return Math.Pow(2, depthSemitones * ease * MathF.Sin(2f * MathF.PI * rate * (t - delay)) / 12.0);
    }

    // ---- pitched voices --------------------------------------------------------------------------

    /// <summary>A plucked string (a noise burst ringing in a tuned, lossy delay line): harp, guitar, pizzicato.</summary>
    public static float[] Pluck(float hz, float seconds, float brightness, int seed, float amplitude = 1f)
    {
        var s = new float[Synth.Frames(seconds)];
        int period = Math.Max(2, (int)MathF.Round(Rate / hz - 0.5f));
        var line = new float[period];
        var rng = new Synth.Noise32(seed);
        float smooth = 0f, soften = 0.2f + 0.8f * Math.Clamp(brightness, 0f, 1f);
        for (int i = 0; i < period; i++)
        {
            smooth += soften * (rng.NextSigned() - smooth);
            line[i] = smooth;
        }
        // Higher notes lose energy faster per cycle in a real string; keep the ring time similar instead.
        float loss = MathF.Pow(0.001f, 1f / (hz * (1.2f + 1.5f * brightness)));
        int at = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int next = at + 1 == period ? 0 : at + 1;
            float v = line[at];
            s[i] = v;
            line[at] = loss * 0.5f * (v + line[next]);
            at = next;
        }
        Synth.RemoveDc(s);
        Synth.Envelope(s, new Adsr(0.002f, 0f, 1f, MathF.Min(0.08f, seconds * 0.3f)));
        return Synth.Normalize(s, amplitude);
    }

    /// <summary>
    /// Two-operator FM: a sine carrier whose phase a sine at <paramref name="ratio"/> × the pitch
    /// modulates, the modulation fading by <paramref name="indexDecay"/> per second. A ratio of 1
    /// gives an electric piano, 3.5 a bell, 4 a marimba-like knock.
    /// </summary>
    public static float[] Fm(float hz, float seconds, float ratio, float index, float indexDecay, Adsr env, float amplitude = 1f)
    {
        var s = new float[Synth.Frames(seconds)];
        float carrier = 0f, modulator = 0f, dc = hz / Rate, dm = hz * ratio / Rate;
        // The modulation depth falls by a constant factor each sample.
        float depth = index, fall = MathF.Exp(-indexDecay / Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(2f * MathF.PI * carrier + depth * MathF.Sin(2f * MathF.PI * modulator)) * env.At(t, seconds) * amplitude;
            depth *= fall;
            carrier += dc;
            modulator += dm;
            if (carrier >= 1f) carrier -= 1f;
            if (modulator >= 1f) modulator -= MathF.Floor(modulator);
        }
        return s;
    }

    public static float[] EPiano(float hz, float seconds, float amplitude = 1f) =>
        Fm(hz, seconds, 1f, 1.6f, 3.5f, new Adsr(0.003f, 1.2f, 0.25f, MathF.Min(0.25f, seconds * 0.4f)), amplitude);

    public static float[] Bell(float hz, float seconds, float amplitude = 1f) =>
        Fm(hz, seconds, 3.5f, 2.2f, 1.5f, new Adsr(0.002f, seconds * 0.9f, 0f, seconds * 0.1f), amplitude);

    public static float[] Marimba(float hz, float seconds, float amplitude = 1f) =>
        Fm(hz, seconds, 4f, 1.2f, 18f, new Adsr(0.002f, MathF.Min(0.6f, seconds), 0f, 0.02f), amplitude);

    /// <summary>Three detuned saws, darkened, swelling in and out: a pad or a string section.</summary>
    public static float[] Pad(float hz, float seconds, float cutoffHz, float attack, float release, float amplitude = 1f)
    {
        var s = new float[Synth.Frames(seconds)];
        ReadOnlySpan<double> detune = [1.0, 1.0045, 0.9956];
        ReadOnlySpan<double> start = [0.0, 0.37, 0.71];
        for (int v = 0; v < detune.Length; v++)
        {
            double phase = start[v], dt = hz * detune[v] / Rate;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] += Saw(phase, dt) / 3f;
                phase += dt;
                phase -= Math.Floor(phase);
            }
        }
        Synth.LowPass(s, cutoffHz);
        Synth.LowPass(s, cutoffHz * 1.5f);
        Synth.Envelope(s, new Adsr(attack, 0.3f, 0.85f, MathF.Min(release, seconds * 0.5f)));
        return Synth.Gain(s, amplitude * 1.6f);
    }

    /// <summary>A bass: a darkened saw over a sine an octave below, short and punchy or round and held.</summary>
    public static float[] Bass(float hz, float seconds, float cutoffHz, float sub, float amplitude = 1f)
    {
        var s = new float[Synth.Frames(seconds)];
        double phase = 0, subPhase = 0, dt = hz / (double)Rate;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = 0.6f * Saw(phase, dt) + sub * (float)Math.Sin(TwoPi * subPhase);
            phase += dt;
            phase -= Math.Floor(phase);
            subPhase += dt * 0.5;
            subPhase -= Math.Floor(subPhase);
        }
        Synth.LowPass(s, cutoffHz);
        Synth.LowPass(s, cutoffHz);
        Synth.Envelope(s, new Adsr(0.004f, 0.2f, 0.7f, MathF.Min(0.05f, seconds * 0.3f)));
        return Synth.Gain(s, amplitude);
    }

    /// <summary>A round, soft bass: sine with a touch of its second harmonic.</summary>
    public static float[] RoundBass(float hz, float seconds, float amplitude = 1f)
    {
        var s = new float[Synth.Frames(seconds)];
        double phase = 0, dt = hz / (double)Rate;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (float)(Math.Sin(TwoPi * phase) + 0.3 * Math.Sin(2 * TwoPi * phase) + 0.1 * Math.Sin(3 * TwoPi * phase));
            phase += dt;
            phase -= Math.Floor(phase);
        }
        Synth.Envelope(s, new Adsr(0.006f, 0.35f, 0.6f, MathF.Min(0.08f, seconds * 0.3f)));
        return Synth.Gain(s, amplitude * 0.75f);
    }

    /// <summary>A hollow lead: the first odd harmonics of a square, with delayed vibrato.</summary>
    public static float[] Lead(float hz, float seconds, float amplitude = 1f, float vibrato = 0.25f)
    {
        var s = new float[Synth.Frames(seconds)];
        double phase = 0;
        int harmonics = Math.Max(1, Math.Min(5, (int)(9000f / hz)));
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            double v = 0;
            for (int k = 0; k < harmonics; k++)
            {
                int n = 2 * k + 1;
                v += Math.Sin(TwoPi * n * phase) / n;
            }
            s[i] = (float)v;
            phase += hz * Vibrato(t, 0.18f, 5.5f, vibrato) / Rate;
            phase -= Math.Floor(phase);
        }
        Synth.LowPass(s, 4500f);
        Synth.Envelope(s, new Adsr(0.01f, 0.15f, 0.75f, MathF.Min(0.06f, seconds * 0.3f)));
        return Synth.Gain(s, amplitude * 0.8f);
    }

    /// <summary>A brass voice: a saw whose brightness opens with each note's attack and settles.</summary>
    public static float[] Brass(float hz, float seconds, float amplitude = 1f, float glideSemitones = 0f, float vibrato = 0.15f)
    {
        var s = new float[Synth.Frames(seconds)];
        double phase = 0;
        float y1 = 0f, y2 = 0f;
        var env = new Adsr(0.03f, 0.25f, 0.7f, MathF.Min(0.1f, seconds * 0.3f));
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float level = env.At(t, seconds);
            double bend = glideSemitones == 0f ? 1.0 : Math.Pow(2, glideSemitones * (t / seconds) / 12.0);
            double dt = hz * bend * Vibrato(t, 0.2f, 5f, vibrato) / Rate;
            float x = Saw(phase, dt);
            phase += dt;
            phase -= Math.Floor(phase);
            // The filter opens with loudness, as a player blowing harder does.
            float cutoff = hz * (1.5f + 6f * level);
            float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, Rate * 0.45f) / Rate);
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            s[i] = y2 * level;
        }
        return Synth.Gain(s, amplitude);
    }

    /// <summary>An organ: a few drawbar sines, with a little key click.</summary>
    public static float[] Organ(float hz, float seconds, float amplitude = 1f)
    {
        var s = new float[Synth.Frames(seconds)];
        ReadOnlySpan<float> mult = [0.5f, 1f, 2f, 3f, 4f];
        ReadOnlySpan<float> level = [0.5f, 1f, 0.6f, 0.3f, 0.2f];
        for (int k = 0; k < mult.Length; k++)
        {
            if (hz * mult[k] > 12000f) continue;
            double phase = 0, dt = hz * mult[k] / Rate;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] += level[k] * (float)Math.Sin(TwoPi * phase);
                phase += dt;
            }
        }
        Synth.Envelope(s, new Adsr(0.005f, 0.1f, 0.9f, MathF.Min(0.06f, seconds * 0.3f)));
        return Synth.Gain(s, amplitude * 0.35f);
    }

    // ---- drums ---------------------------------------------------------------------------------

    public static float[] Kick(float punch = 1f)
    {
        var body = Synth.Sweep(Waveform.Sine, 125f * punch, 44f, 0.32f, 1f);
        Synth.Envelope(body, new Adsr(0.001f, 0.3f, 0f, 0.02f));
        var click = Synth.Noise(NoiseColor.White, 0.008f, 91, 0.25f);
        Synth.LowPass(click, 3500f);
        Synth.Envelope(click, Adsr.Pluck(0.006f));
        return Synth.Mix(body, click);
    }

    public static float[] Snare(int seed) => SoundKit.Snare(seed);

    public static float[] Hat(int seed) => SoundKit.Hat(seed);

    public static float[] OpenHat(int seed)
    {
        var s = Synth.Noise(NoiseColor.White, 0.3f, seed, 0.25f);
        Synth.HighPass(s, 6500f);
        Synth.HighPass(s, 6500f);
        return Synth.Envelope(s, new Adsr(0.001f, 0.28f, 0f, 0.02f));
    }

    public static float[] Shaker(int seed)
    {
        var s = Synth.Noise(NoiseColor.White, 0.07f, seed, 0.3f);
        Synth.BandPass(s, 6500f, 1.2f);
        return Synth.Envelope(s, new Adsr(0.012f, 0.05f, 0f, 0.008f));
    }

    /// <summary>A hand clap: three quick bursts of band-passed noise and a short tail.</summary>
    public static float[] Clap(int seed)
    {
        var s = new float[Synth.Frames(0.2f)];
        for (int k = 0; k < 3; k++)
        {
            var burst = Synth.Noise(NoiseColor.White, 0.012f, seed + k, 0.6f);
            Synth.Envelope(burst, Adsr.Pluck(0.01f));
            Synth.AddInto(s, burst, Synth.Frames(0.011f * k));
        }
        var tail = Synth.Noise(NoiseColor.White, 0.16f, seed + 7, 0.35f);
        Synth.Envelope(tail, Adsr.Pluck(0.14f));
        Synth.AddInto(s, tail, Synth.Frames(0.03f));
        return Synth.BandPass(s, 1300f, 1.1f);
    }

    public static float[] Rim()
    {
        var tone = Synth.Tone(Waveform.Triangle, 820f, 0.04f, 0.5f);
        Synth.Envelope(tone, Adsr.Pluck(0.035f));
        var tick = Synth.Noise(NoiseColor.White, 0.015f, 23, 0.4f);
        Synth.BandPass(tick, 2000f, 2f);
        Synth.Envelope(tick, Adsr.Pluck(0.012f));
        return Synth.Mix(tone, tick);
    }

    public static float[] Tom(float hz)
    {
        var s = Synth.Sweep(Waveform.Sine, hz * 1.4f, hz, 0.35f, 0.8f);
        return Synth.Envelope(s, new Adsr(0.002f, 0.33f, 0f, 0.02f));
    }

    public static float[] Crash(int seed)
    {
        var s = Synth.Noise(NoiseColor.White, 1.6f, seed, 0.35f);
        Synth.HighPass(s, 3500f);
        var ring = Synth.Noise(NoiseColor.White, 1.6f, seed + 1, 0.35f);
        Synth.BandPass(ring, 5200f, 6f);
        Synth.AddInto(s, ring, 0, 0.6f);
        return Synth.Envelope(s, new Adsr(0.002f, 1.55f, 0f, 0.05f));
    }
}
