namespace Flipline.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor { White, Pink }

/// <summary>
/// Attack, decay, sustain level and release of a note, in seconds (sustain is a level 0…1). The
/// release takes the last <see cref="Release"/> seconds of the note, starting from wherever the
/// envelope had got to.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Sharp start, no sustain: a pluck or a hit.</summary>
    public static Adsr Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float releaseStart = MathF.Max(0f, length - Release);
        if (t < releaseStart || Release <= 0f) return Held(t);
        float from = Held(releaseStart);
        return from * (1f - (t - releaseStart) / Release);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// Sound made from numbers: tones, noise, envelopes, filters, sweeps, mixing and loops, written to
/// plain sample arrays (mono, 44,100 per second) and then to clips. Everything is deterministic:
/// noise comes from a seeded generator of our own. Operations named like verbs change the array
/// they are given and return it, so they chain.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.SampleRate;

    public static int Frames(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static AudioClip Clip(string name, float[] samples) => new(name, samples);

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    // ---- oscillators -------------------------------------------------------------------------

    /// <summary>A steady tone; every waveform starts at zero phase and rises.</summary>
    public static float[] Tone(Waveform wave, float hz, float seconds, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        double phase = 0, step = hz / (double)SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = amplitude * Wave(wave, phase, step);
            phase += step;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>A tone gliding from one frequency to another (exponentially, as the ear hears pitch, or linearly).</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1f, bool exponential = true)
    {
        var s = new float[Frames(seconds)];
        double phase = 0;
        double ratio = fromHz > 0 && toHz > 0 ? Math.Log(toHz / (double)fromHz) : 0;
        exponential &= ratio != 0;
        for (int i = 0; i < s.Length; i++)
        {
            double u = s.Length > 1 ? i / (double)(s.Length - 1) : 0;
            double hz = exponential ? fromHz * Math.Exp(ratio * u) : fromHz + (toHz - fromHz) * u;
            double step = hz / SampleRate;
            s[i] = amplitude * Wave(wave, phase, step);
            phase += step;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>One sample of a waveform at a phase (0…1); square and saw are band-limited at the jumps.</summary>
    private static float Wave(Waveform wave, double phase, double step)
    {
        float p = (float)phase, dt = (float)step;
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Saw:
            {
                // Shifted half a cycle so it starts at zero like the others.
                float q = p + 0.5f;
                if (q >= 1f) q -= 1f;
                return 2f * q - 1f - Blep(q, dt);
            }
            case Waveform.Square:
            {
                float q = p + 0.5f;
                if (q >= 1f) q -= 1f;
                float v = p < 0.5f ? 1f : -1f;
                return v + Blep(p, dt) - Blep(q, dt);
            }
            default:
            {
                float q = p + 0.25f;
                if (q >= 1f) q -= 1f;
                return 1f - 4f * MathF.Abs(q - 0.5f);
            }
        }
    }

    /// <summary>
    /// The polynomial correction that takes the aliasing edge off a jump at phase 0, for a phase
    /// <paramref name="t"/> in 0…1 advancing <paramref name="dt"/> per sample.
    /// </summary>
    public static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    // ---- noise -------------------------------------------------------------------------------

    /// <summary>Noise with peaks at <paramref name="amplitude"/>; the same seed always gives the same samples.</summary>
    public static float[] Noise(NoiseColor color, float seconds, int seed, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        var rng = new Noise32(seed);
        if (color == NoiseColor.White)
        {
            for (int i = 0; i < s.Length; i++) s[i] = rng.NextSigned();
        }
        else
        {
            // Three leaky integrators of white noise at spread corner frequencies: close to -3 dB per octave.
            float b0 = 0, b1 = 0, b2 = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float w = rng.NextSigned();
                b0 = 0.99765f * b0 + w * 0.0990460f;
                b1 = 0.96300f * b1 + w * 0.2965164f;
                b2 = 0.57000f * b2 + w * 1.0526913f;
                s[i] = b0 + b1 + b2 + w * 0.1848f;
            }
        }
        return Normalize(s, amplitude);
    }

    /// <summary>A small, fast xorshift generator, so sounds never depend on the runtime's random numbers.</summary>
    public struct Noise32
    {
        private uint _state;

        public Noise32(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u | 1u;

        public uint NextUInt()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return x;
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public float NextSigned() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

        /// <summary>Uniform in [0, 1).</summary>
        public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);
    }

    // ---- shaping -----------------------------------------------------------------------------

    /// <summary>Multiplies by the envelope of a note as long as the array.</summary>
    public static float[] Envelope(float[] s, Adsr env)
    {
        float length = s.Length / (float)SampleRate;
        for (int i = 0; i < s.Length; i++) s[i] *= env.At(i / (float)SampleRate, length);
        return s;
    }

    /// <summary>Fades in over the first and out over the last seconds given.</summary>
    public static float[] Fade(float[] s, float inSeconds, float outSeconds)
    {
        int a = Math.Min(Frames(inSeconds), s.Length), b = Math.Min(Frames(outSeconds), s.Length);
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so that the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] s, float peak = 1f)
    {
        float max = Peak(s);
        return max > 0f ? Gain(s, peak / max) : s;
    }

    /// <summary>Takes out any constant offset (for loops, whose mean is the same on every pass).</summary>
    public static float[] RemoveDc(float[] s)
    {
        if (s.Length == 0) return s;
        double sum = 0;
        foreach (var v in s) sum += v;
        float mean = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
        return s;
    }

    /// <summary>Bends peaks smoothly (tanh), for grit or to keep a mix in range.</summary>
    public static float[] Saturate(float[] s, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) / norm;
        return s;
    }

    /// <summary>Multiplies by a sine between 1 − depth and 1 at <paramref name="hz"/> (tremolo, engine firing).</summary>
    public static float[] Tremolo(float[] s, float hz, float depth)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float m = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * i / SampleRate);
            s[i] *= 1f - depth * m;
        }
        return s;
    }

    // ---- filters -----------------------------------------------------------------------------

    /// <summary>One-pole low-pass: −6 dB per octave above <paramref name="cutoffHz"/>.</summary>
    public static float[] LowPass(float[] s, float cutoffHz)
    {
        float a = OnePole(cutoffHz), y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    /// <summary>One-pole high-pass: what the matching low-pass takes away.</summary>
    public static float[] HighPass(float[] s, float cutoffHz)
    {
        float a = OnePole(cutoffHz), y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] -= y;
        }
        return s;
    }

    private static float OnePole(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, SampleRate * 0.49f) / SampleRate);

    /// <summary>Two-pole resonant band-pass with unit gain at <paramref name="centreHz"/>; higher <paramref name="q"/> is narrower.</summary>
    public static float[] BandPass(float[] s, float centreHz, float q) => BandPassSweep(s, centreHz, centreHz, q);

    /// <summary>A band-pass whose centre glides (exponentially) across the array: whooshes and wind.</summary>
    public static float[] BandPassSweep(float[] s, float fromHz, float toHz, float q)
    {
        q = MathF.Max(0.1f, q);
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        double ratio = Math.Log(Math.Max(1f, toHz) / (double)Math.Max(1f, fromHz));
        for (int i = 0; i < s.Length; i++)
        {
            double u = s.Length > 1 ? i / (double)(s.Length - 1) : 0;
            float hz = (float)(Math.Max(1f, fromHz) * Math.Exp(ratio * u));
            float w0 = 2f * MathF.PI * Math.Clamp(hz, 1f, SampleRate * 0.45f) / SampleRate;
            float alpha = MathF.Sin(w0) / (2f * q);
            float a0 = 1f + alpha;
            float b0 = alpha / a0, a1 = -2f * MathF.Cos(w0) / a0, a2 = (1f - alpha) / a0;
            float x = s[i];
            float y = b0 * (x - x2) - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            s[i] = y;
        }
        return s;
    }

    // ---- putting pieces together -------------------------------------------------------------

    /// <summary>A new array as long as the longest part, holding their sum.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int length = 0;
        foreach (var p in parts) length = Math.Max(length, p.Length);
        var s = new float[length];
        foreach (var p in parts) AddInto(s, p, 0);
        return s;
    }

    /// <summary>Adds <paramref name="part"/> × gain at a frame offset; with <paramref name="wrap"/> what runs past the end comes in at the start (for loops).</summary>
    public static void AddInto(float[] into, ReadOnlySpan<float> part, int offset, float gain = 1f, bool wrap = false)
    {
        if (into.Length == 0) return;
        for (int i = 0; i < part.Length; i++)
        {
            int at = offset + i;
            if (wrap) at = ((at % into.Length) + into.Length) % into.Length;
            else if (at < 0) continue;
            else if (at >= into.Length) break;
            into[at] += part[i] * gain;
        }
    }

    /// <summary>The parts one after the other.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int length = 0;
        foreach (var p in parts) length += p.Length;
        var s = new float[length];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    /// <summary>
    /// Makes a seamless loop from material that runs <paramref name="crossfadeFrames"/> past the loop's
    /// end: that overrun is faded into the start, so the last sample leads straight into the first.
    /// The result is shorter than the input by the overrun.
    /// </summary>
    public static float[] Seamless(float[] s, int crossfadeFrames)
    {
        int x = Math.Clamp(crossfadeFrames, 0, s.Length / 2);
        int length = s.Length - x;
        var loop = new float[length];
        Array.Copy(s, loop, length);
        for (int i = 0; i < x; i++)
        {
            // Equal-power weights: the tail (which follows the loop's end) fades out as the head fades in.
            float u = (i + 0.5f) / x;
            float head = MathF.Sin(0.5f * MathF.PI * u), tail = MathF.Cos(0.5f * MathF.PI * u);
            loop[i] = s[i] * head + s[length + i] * tail;
        }
        return loop;
    }

    // ---- measuring ---------------------------------------------------------------------------

    public static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>The largest step between neighbouring samples (a loop's seam should be no bigger).</summary>
    public static float LargestStep(ReadOnlySpan<float> s)
    {
        float max = 0f;
        for (int i = 1; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>Strength of one frequency in the samples (Goertzel), as the amplitude of a sine there.</summary>
    public static float ToneLevel(ReadOnlySpan<float> s, float hz, int sampleRate = SampleRate)
    {
        if (s.Length == 0) return 0f;
        double w = 2 * Math.PI * hz / sampleRate, coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            double s0 = v + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        return (float)(2 * Math.Sqrt(Math.Max(0, power)) / s.Length);
    }
}
