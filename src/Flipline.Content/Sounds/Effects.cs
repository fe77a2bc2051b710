using Flipline.Engine.Audio;

namespace Flipline.Content.Sounds;

/// <summary>The game's short sounds: the button click, hits, the chain, the coin, the outcome stings, the start beeps and a bell.</summary>
internal static class Effects
{
    private static float Hz(int midi) => Synth.NoteHz(midi);

    /// <summary>A soft, short tick: a falling blip over a breath of noise.</summary>
    public static float[] ButtonClick()
    {
        var blip = Synth.Sweep(Waveform.Sine, 1500f, 900f, 0.04f, 0.8f);
        Synth.Envelope(blip, new Adsr(0.0008f, 0.035f, 0f, 0.004f));
        var tick = Synth.Noise(NoiseColor.White, 0.006f, 3, 0.35f);
        Synth.HighPass(tick, 2500f);
        Synth.Envelope(tick, Adsr.Pluck(0.005f));
        return Synth.Normalize(Synth.Mix(blip, tick), 0.6f);
    }

    /// <summary>Three different knocks the rider can take.</summary>
    public static float[] GotHit(int variant)
    {
        switch (variant)
        {
            case 0:
                return Synth.Normalize(SoundKit.Hit(11), 0.85f);
            case 1:
            {
                // A dull thud with a metal clank ringing over it.
                var thud = Synth.Sweep(Waveform.Sine, 95f, 38f, 0.3f, 1f);
                Synth.Envelope(thud, new Adsr(0.002f, 0.26f, 0f, 0.03f));
                var clank = new float[Synth.Frames(0.5f)];
                ReadOnlySpan<float> partials = [540f, 1230f, 2150f, 3380f];
                for (int k = 0; k < partials.Length; k++)
                {
                    var ring = Synth.Tone(Waveform.Sine, partials[k], 0.5f, 0.3f / (k + 1));
                    Synth.Envelope(ring, new Adsr(0.001f, 0.45f - 0.08f * k, 0f, 0.04f));
                    Synth.AddInto(clank, ring, 0);
                }
                var scrape = Synth.Noise(NoiseColor.White, 0.08f, 12, 0.5f);
                Synth.BandPass(scrape, 3000f, 2f);
                Synth.Envelope(scrape, Adsr.Pluck(0.07f));
                return Synth.Normalize(Synth.Saturate(Synth.Mix(thud, clank, scrape), 1.5f), 0.85f);
            }
            default:
            {
                // A crunch and a smaller bounce after it.
                var crunch = Synth.Noise(NoiseColor.Pink, 0.18f, 13, 1f);
                Synth.LowPass(crunch, 2200f);
                Synth.Envelope(crunch, new Adsr(0.001f, 0.16f, 0f, 0.02f));
                var body = Synth.Sweep(Waveform.Triangle, 160f, 60f, 0.2f, 0.8f);
                Synth.Envelope(body, Adsr.Pluck(0.18f));
                var first = Synth.Mix(crunch, body);
                var s = new float[Synth.Frames(0.45f)];
                Synth.AddInto(s, first, 0);
                Synth.AddInto(s, first, Synth.Frames(0.11f), 0.35f);
                // Bent peaks leave a slight offset behind; a gentle high-pass takes it out.
                return Synth.Normalize(Synth.HighPass(Synth.Saturate(s, 2f), 30f), 0.85f);
            }
        }
    }

    /// <summary>The chain running over its sprockets: a looping rattle of small ticks.</summary>
    public static float[] Chain() => SoundKit.Chain(1.2f, 30f, 5);

    /// <summary>Two quick, bright notes; the second rings.</summary>
    public static float[] Coin()
    {
        var s = new float[Synth.Frames(0.5f)];
        var first = Instruments.Lead(Hz(83), 0.08f, 0.5f, 0f);
        Synth.AddInto(first, Instruments.Bell(Hz(90), 0.08f, 0.2f), 0);
        var second = Instruments.Lead(Hz(88), 0.42f, 0.5f, 0f);
        Synth.Envelope(second, new Adsr(0.002f, 0.1f, 0.5f, 0.3f));
        Synth.AddInto(second, Instruments.Bell(Hz(95), 0.42f, 0.2f), 0);
        Synth.AddInto(s, first, 0);
        Synth.AddInto(s, second, Synth.Frames(0.075f));
        return Synth.Normalize(s, 0.7f);
    }

    /// <summary>A short fanfare: a rising B-flat arpeggio on brass into a held chord with bells.</summary>
    public static float[] LevelCompleteSting()
    {
        var s = new float[Synth.Frames(1.9f)];
        int[] run = [70, 74, 77];
        for (int i = 0; i < run.Length; i++)
            Synth.AddInto(s, Instruments.Brass(Hz(run[i]), 0.16f, 0.5f, 0f, 0f), Synth.Frames(0.11f * i));
        int hold = Synth.Frames(0.33f);
        foreach (int m in new[] { 70, 74, 77, 82 })
        {
            Synth.AddInto(s, Instruments.Brass(Hz(m), 1.3f, 0.3f), hold);
            Synth.AddInto(s, Instruments.Bell(Hz(m + 12), 1.5f, 0.08f), hold);
        }
        var shimmer = Instruments.Crash(31);
        Synth.AddInto(s, shimmer, hold, 0.25f);
        Synth.AddInto(s, Instruments.Kick(), hold, 0.5f);
        return Synth.Normalize(Synth.Saturate(s, 1.1f), 0.8f);
    }

    /// <summary>A falling three-step on a sagging horn, the last note held and wobbling, over a low drum.</summary>
    public static float[] LevelFailSting()
    {
        var s = new float[Synth.Frames(2.3f)];
        int[] steps = [67, 66, 65];
        for (int i = 0; i < steps.Length; i++)
            Synth.AddInto(s, Instruments.Brass(Hz(steps[i]), 0.38f, 0.6f, -0.3f, 0.1f), Synth.Frames(0.4f * i));
        int last = Synth.Frames(1.2f);
        Synth.AddInto(s, Instruments.Brass(Hz(64), 1.05f, 0.7f, -1f, 0.6f), last);
        Synth.AddInto(s, Instruments.Brass(Hz(52), 1.05f, 0.3f, -1f, 0.3f), last);
        Synth.AddInto(s, Instruments.Tom(70f), last, 0.6f);
        return Synth.Normalize(s, 0.8f);
    }

    /// <summary>Ready, steady, go: three short beeps and a long high one.</summary>
    public static float[] RaceStart()
    {
        var s = new float[Synth.Frames(2.8f)];
        for (int i = 0; i < 3; i++) Synth.AddInto(s, Instruments.Lead(Hz(81), 0.16f, 0.6f, 0f), Synth.Frames(0.7f * i));
        Synth.AddInto(s, Instruments.Lead(Hz(93), 0.6f, 0.6f, 0f), Synth.Frames(2.1f));
        return Synth.Normalize(s, 0.7f);
    }

    /// <summary>A single struck bell with a lower hum under it.</summary>
    public static float[] Bell()
    {
        var s = Instruments.Bell(Hz(76), 2.5f, 0.7f);
        Synth.AddInto(s, Instruments.Bell(Hz(64), 2.5f, 0.3f), 0);
        return Synth.Normalize(s, 0.7f);
    }

    /// <summary>A tyre scrubbing over the ground, looping.</summary>
    public static float[] Skid() => SoundKit.Skid(1.5f, 41);

    /// <summary>Tyres rolling: a low, looping rumble whose volume follows the speed.</summary>
    public static float[] Rolling()
    {
        int overrun = Synth.Frames(0.2f);
        var rumble = Synth.Noise(NoiseColor.Pink, 2f + overrun / (float)Synth.SampleRate, 43, 1f);
        Synth.LowPass(rumble, 420f);
        var grit = Synth.Noise(NoiseColor.Pink, 2f + overrun / (float)Synth.SampleRate, 44, 0.25f);
        Synth.BandPass(grit, 1400f, 1.2f);
        return Synth.Normalize(Synth.Seamless(Synth.Mix(rumble, grit), overrun), 0.7f);
    }

    /// <summary>Wind at speed: a soft, looping rush of air.</summary>
    public static float[] Wind()
    {
        int overrun = Synth.Frames(0.3f);
        var air = Synth.Noise(NoiseColor.Pink, 3f + overrun / (float)Synth.SampleRate, 45, 1f);
        Synth.BandPass(air, 700f, 0.8f);
        Synth.Tremolo(air, 0.7f, 0.35f);
        return Synth.Normalize(Synth.Seamless(air, overrun), 0.6f);
    }

    /// <summary>The bike landing or knocking into something: a dull thump with a rattle of the frame.</summary>
    public static float[] Thud()
    {
        var thump = Synth.Sweep(Waveform.Sine, 110f, 42f, 0.22f, 1f);
        Synth.Envelope(thump, new Adsr(0.002f, 0.2f, 0f, 0.02f));
        var rattle = Synth.Noise(NoiseColor.Pink, 0.12f, 46, 0.45f);
        Synth.BandPass(rattle, 2400f, 2f);
        Synth.Envelope(rattle, Adsr.Pluck(0.1f));
        return Synth.Normalize(Synth.Mix(thump, rattle), 0.8f);
    }
}
