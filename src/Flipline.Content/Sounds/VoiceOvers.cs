using Flipline.Engine.Audio;

namespace Flipline.Content.Sounds;

/// <summary>
/// The cheers that follow a stunt: short sung phrases on vowel sounds (a buzzing source through
/// three moving resonances, the way a throat shapes vowels), each with a little bell sparkle, so they
/// read as "Awesome!", "Great!" and so on without being speech.
/// </summary>
internal static class VoiceOvers
{
    private const int Rate = Synth.SampleRate;

    /// <summary>A sung syllable: its vowel, length, the pitch it glides between, and an optional consonant before or after it.</summary>
    private readonly record struct Syllable(char Vowel, float Seconds, float FromMidi, float ToMidi, char Onset = ' ', char Coda = ' ');

    /// <summary>Resonance frequencies (Hz) and levels of each vowel; 'm' and 'n' are humming nasals.</summary>
    private static (float F1, float F2, float F3, float G1, float G2, float G3) Formants(char vowel) => vowel switch
    {
        'a' => (800f, 1200f, 2800f, 1f, 0.55f, 0.25f),
        'o' => (560f, 880f, 2600f, 1f, 0.5f, 0.18f),
        'e' => (500f, 1850f, 2500f, 1f, 0.45f, 0.3f),
        'i' => (310f, 2250f, 3000f, 1f, 0.3f, 0.25f),
        'u' => (330f, 750f, 2400f, 1f, 0.3f, 0.1f),
        'r' => (480f, 1300f, 1700f, 1f, 0.5f, 0.35f),
        'A' => (650f, 1150f, 2600f, 1f, 0.5f, 0.2f),
        _ => (260f, 1100f, 2300f, 0.6f, 0.12f, 0.06f), // m, n
    };

    public static readonly (string Name, Func<float[]> Make)[] All =
    [
        ("VoiceOverAwesome", () => Phrase([new('o', 0.22f, 67, 69), new('A', 0.17f, 72, 74, Onset: 's'), new('m', 0.24f, 74, 72)], [67, 72, 79], 1)),
        ("VoiceOverGreat", () => Phrase([new('e', 0.3f, 69, 74, Onset: 'g'), new('i', 0.12f, 74, 74, Coda: 't')], [69, 74, 81], 2)),
        ("VoiceOverWow", () => Phrase([new('u', 0.09f, 62, 66), new('a', 0.32f, 67, 71), new('u', 0.18f, 71, 66)], [66, 71, 78], 3)),
        ("VoiceOverSuper", () => Phrase([new('u', 0.18f, 67, 67, Onset: 's'), new('r', 0.34f, 72, 76, Onset: 'p')], [72, 76, 79], 4)),
        ("VoiceOverNice", () => Phrase([new('n', 0.06f, 69, 69), new('a', 0.2f, 69, 72), new('i', 0.14f, 72, 76, Coda: 's')], [69, 76, 81], 5)),
        ("VoiceOverAmazing", () => Phrase([new('A', 0.1f, 64, 64), new('m', 0.05f, 64, 67), new('e', 0.2f, 67, 69), new('i', 0.15f, 72, 72, Onset: 's'), new('n', 0.16f, 72, 71)], [64, 71, 76], 6)),
    ];

    private static float[] Phrase(Syllable[] syllables, int[] sparkle, int seed)
    {
        const float lead = 0.1f; // room for a consonant before the first vowel
        float sung = 0f;
        foreach (var sy in syllables) sung += sy.Seconds;
        var s = new float[Synth.Frames(lead + sung + 0.45f)];
        var voice = Sing(syllables, seed);
        int start = Synth.Frames(lead);
        Synth.AddInto(s, voice, start);

        // Consonants: bursts of shaped noise just before or after their syllable.
        float at = lead;
        foreach (var sy in syllables)
        {
            if (sy.Onset != ' ') Synth.AddInto(s, Consonant(sy.Onset, seed), Synth.Frames(at) - Synth.Frames(ConsonantSeconds(sy.Onset)) + Synth.Frames(0.01f));
            at += sy.Seconds;
            if (sy.Coda != ' ') Synth.AddInto(s, Consonant(sy.Coda, seed + 1), Synth.Frames(at - 0.01f));
        }

        // A quick rising bell figure on the phrase's notes.
        for (int i = 0; i < sparkle.Length; i++)
            Synth.AddInto(s, Instruments.Bell(Synth.NoteHz(sparkle[i] + 12), 0.4f, 0.12f), Synth.Frames(lead + 0.07f * i + sung * 0.5f));
        return Synth.Normalize(s, 0.75f);
    }

    private static float ConsonantSeconds(char c) => c == 's' ? 0.09f : 0.025f;

    private static float[] Consonant(char c, int seed)
    {
        var s = Synth.Noise(NoiseColor.White, ConsonantSeconds(c), seed * 7 + c, 0.35f);
        switch (c)
        {
            case 's':
                Synth.HighPass(s, 4500f);
                Synth.BandPass(s, 6500f, 1.5f);
                return Synth.Envelope(s, new Adsr(0.03f, 0.02f, 0.8f, 0.03f));
            case 't':
                Synth.BandPass(s, 4000f, 1.2f);
                return Synth.Envelope(s, Adsr.Pluck(0.02f));
            default: // g, p: a soft low puff
                Synth.BandPass(s, c == 'p' ? 900f : 1800f, 1.2f);
                return Synth.Envelope(s, Adsr.Pluck(0.02f));
        }
    }

    /// <summary>The voiced part: a saw with vibrato and a breath of noise, shaped by three resonances that glide from vowel to vowel.</summary>
    private static float[] Sing(Syllable[] syllables, int seed)
    {
        float total = 0f;
        foreach (var sy in syllables) total += sy.Seconds;
        var s = new float[Synth.Frames(total)];
        var rng = new Synth.Noise32(seed);
        var bands = new Resonator[3];
        double phase = 0;
        float pitch = syllables[0].FromMidi, tilt = 0f;
        int index = 0;
        float syllableStart = 0f;
        var current = Formants(syllables[0].Vowel);
        var previous = current;
        const float glide = 0.05f;

        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            while (index < syllables.Length - 1 && t >= syllableStart + syllables[index].Seconds)
            {
                syllableStart += syllables[index].Seconds;
                index++;
                previous = current;
                current = Formants(syllables[index].Vowel);
            }
            var sy = syllables[index];
            float u = Math.Clamp((t - syllableStart) / sy.Seconds, 0f, 1f);

            // Pitch slides smoothly towards the syllable's line, with vibrato once a note is held.
            float target = sy.FromMidi + (sy.ToMidi - sy.FromMidi) * u;
            pitch += (target - pitch) * 0.004f;
            float vibrato = t > 0.15f ? 0.25f * MathF.Sin(2f * MathF.PI * 5.6f * t) : 0f;
            double dt = Synth.NoteHz(pitch + vibrato) / Rate;
            float source = Instruments.Saw(phase, dt) + 0.08f * rng.NextSigned();
            phase += dt;
            phase -= Math.Floor(phase);
            tilt += 0.25f * (source - tilt); // the throat's softening of high partials

            float w = MathF.Min(1f, (t - syllableStart) / glide);
            float Mix(float a, float b) => a + (b - a) * w;
            float y = bands[0].Next(tilt, Mix(previous.F1, current.F1), 8f) * Mix(previous.G1, current.G1)
                    + bands[1].Next(tilt, Mix(previous.F2, current.F2), 12f) * Mix(previous.G2, current.G2)
                    + bands[2].Next(tilt, Mix(previous.F3, current.F3), 16f) * Mix(previous.G3, current.G3);

            // Loudness: swell in, dip a little between syllables, fall away at the end.
            float swell = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (total - t) / 0.07f);
            float dip = index > 0 && t - syllableStart < 0.03f ? 0.75f + 0.25f * (t - syllableStart) / 0.03f : 1f;
            s[i] = y * swell * dip;
        }
        return Synth.Normalize(s, 0.9f);
    }

    /// <summary>A two-pole band-pass whose centre can move every sample.</summary>
    private struct Resonator
    {
        private float _x1, _x2, _y1, _y2;

        public float Next(float x, float hz, float q)
        {
            float w0 = 2f * MathF.PI * hz / Rate;
            float alpha = MathF.Sin(w0) / (2f * q);
            float a0 = 1f + alpha;
            float y = (alpha * (x - _x2) + 2f * MathF.Cos(w0) * _y1 - (1f - alpha) * _y2) / a0;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
