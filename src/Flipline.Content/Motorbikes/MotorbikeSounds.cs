/*
 * Builds the motorbikes' sounds in code as float sample buffers wrapped in AudioClip objects. Each
 * one-off or looping effect is a recipe held in a static Lazy field: it shapes noise and tones,
 * mixes them, and normalises last, because filtering and mixing change the peak. The public
 * properties read those fields, so the first read pays for the synthesis and later reads return
 * the same clip. Engine is the exception: it keeps nothing and synthesises three new clips on
 * every call.
 */
using Flipline.Content.Sounds;
using Flipline.Engine.Audio;

namespace Flipline.Content.Motorbikes;

/// <summary>
/// The motorbikes' synthesized clips: three engine layers per bike (idle, low, high), the booster's
/// hiss, the gear click, the crash thud, the explosion, the siren and the tyres on the ground.
/// Made once and shared; every recipe is deterministic.
/// </summary>
public static class MotorbikeSounds
{
    private static readonly Lazy<AudioClip> GearClick = Make("Motorbike Gear", () =>
    {
        // With zero sustain the burst dies in its decay, about 0.031 s in, well inside the 0.06 s
        // buffer, so the click ends in silence. The fixed seed 31 keeps the noise the same on
        // every run.
        var click = Synth.Envelope(Synth.Noise(NoiseColor.White, 0.06f, 31, 0.8f), new Adsr(0.001f, 0.03f, 0f, 0.01f));
        // The filter's result is not assigned: it alters the buffer in place, so it must run
        // before the mix.
        Synth.BandPass(click, 2400f, 1.5f);
        var clunk = Synth.Envelope(Synth.Tone(Waveform.Sine, 140f, 0.09f, 0.7f), new Adsr(0.002f, 0.07f, 0f, 0.01f));
        return Synth.Normalize(Synth.Mix(click, clunk), 0.8f);
    });

    private static readonly Lazy<AudioClip> Thud = Make("Motorbike Thud", () =>
    {
        // The falling pitch, 120 to 45 Hz, gives the weight; the knock below adds the short noisy
        // contact.
        var body = Synth.Envelope(Synth.Sweep(Waveform.Sine, 120f, 45f, 0.35f, 1f), new Adsr(0.002f, 0.3f, 0f, 0.03f));
        var knock = Synth.Envelope(Synth.Noise(NoiseColor.Pink, 0.25f, 57, 1f), new Adsr(0.001f, 0.18f, 0f, 0.02f));
        Synth.LowPass(knock, 900f);
        return Synth.Normalize(Synth.Mix(body, knock), 0.9f);
    });

    private static readonly Lazy<AudioClip> Blast = Make("Motorbike Explosion", () =>
    {
        var roar = Synth.Envelope(Synth.Noise(NoiseColor.Pink, 2.2f, 71, 1f), new Adsr(0.005f, 1.8f, 0f, 0.3f));
        Synth.LowPass(roar, 700f);
        var boom = Synth.Envelope(Synth.Sweep(Waveform.Sine, 90f, 28f, 1.2f, 1f), new Adsr(0.003f, 1.0f, 0f, 0.2f));
        var crackle = Synth.Envelope(Synth.Noise(NoiseColor.White, 0.9f, 73, 0.5f), new Adsr(0.001f, 0.6f, 0f, 0.2f));
        Synth.HighPass(crackle, 1800f);
        // Saturation acts on the finished mix, so the three layers distort together; normalising
        // afterwards sets the final peak.
        return Synth.Normalize(Synth.Saturate(Synth.Mix(roar, boom, crackle), 1.8f), 0.95f);
    });

    private static readonly Lazy<AudioClip> Nitro = Make("Motorbike Nitro", () =>
    {
        var hiss = Synth.Noise(NoiseColor.Pink, 2f, 83, 1f);
        Synth.BandPass(hiss, 1600f, 0.8f);
        var whine = Synth.Tone(Waveform.Saw, 620f, 2f, 0.25f);
        Synth.LowPass(whine, 2000f);
        // Noise ends at a different sample from where it began, so Seamless treats 0.1 s of the
        // mix to hide the loop point.
        return Synth.Normalize(Synth.RemoveDc(Synth.Seamless(Synth.Mix(hiss, whine), Synth.Frames(0.1f))), 0.8f);
    });

    private static readonly Lazy<AudioClip> Siren = Make("Police Siren", () =>
    {
        // Two tones, rising and falling, a second each: the loop joins where it started.
        var up = Synth.Sweep(Waveform.Square, 650f, 1300f, 1f, 0.5f, exponential: false);
        var down = Synth.Sweep(Waveform.Square, 1300f, 650f, 1f, 0.5f, exponential: false);
        // Played in sequence, not mixed: two one-second sweeps make a two-second loop.
        var wail = Synth.Concat(up, down);
        Synth.LowPass(wail, 3000f);
        return Synth.Normalize(Synth.RemoveDc(wail), 0.7f);
    });

    private static readonly Lazy<AudioClip> Rolling = Make("Tyre Rolling", () =>
    {
        var rumble = Synth.Noise(NoiseColor.Pink, 1.5f, 91, 1f);
        Synth.LowPass(rumble, 400f);
        return Synth.Normalize(Synth.RemoveDc(Synth.Seamless(rumble, Synth.Frames(0.1f))), 0.6f);
    });

    private static readonly Lazy<AudioClip> Skid = Make("Tyre Skid", () =>
    {
        var squeal = Synth.Noise(NoiseColor.White, 1.5f, 97, 1f);
        Synth.BandPass(squeal, 2100f, 3f);
        // Added after the band-pass, so the tone stays unfiltered; it starts at frame 0 and
        // matches the noise's 1.5 s.
        Synth.AddInto(squeal, Synth.Tone(Waveform.Triangle, 1900f, 1.5f, 0.2f), 0);
        return Synth.Normalize(Synth.RemoveDc(Synth.Seamless(squeal, Synth.Frames(0.1f))), 0.6f);
    });

    private static readonly Lazy<AudioClip> Gravel = Make("Tyre Gravel", () =>
    {
        var crunch = Synth.Noise(NoiseColor.Pink, 1.5f, 101, 1f);
        Synth.BandPass(crunch, 900f, 0.7f);
        // 23 Hz over 1.5 s is 34.5 cycles, so the pulsing ends mid-cycle and Seamless has to come
        // afterwards.
        Synth.Tremolo(crunch, 23f, 0.6f);
        return Synth.Normalize(Synth.RemoveDc(Synth.Seamless(crunch, Synth.Frames(0.1f))), 0.6f);
    });

    public static AudioClip GearChange => GearClick.Value;
    public static AudioClip CrashThud => Thud.Value;
    public static AudioClip Explosion => Blast.Value;
    public static AudioClip Booster => Nitro.Value;
    public static AudioClip PoliceSiren => Siren.Value;
    public static AudioClip TyreRolling => Rolling.Value;
    public static AudioClip TyreSkid => Skid.Value;
    public static AudioClip TyreGravel => Gravel.Value;

    /// <summary>The three engine layers of a bike whose engine fires at <paramref name="firingHz"/> when idling.</summary>
    public static (AudioClip Idle, AudioClip Low, AudioClip High) Engine(string bike, float firingHz, int seed) => (
        new AudioClip(bike + " Engine Idle", SoundKit.EngineLayer(firingHz, 1f, 0.1f, seed)),
        new AudioClip(bike + " Engine Low", SoundKit.EngineLayer(firingHz * 1.6f, 1f, 0.4f, seed + 1)),
        new AudioClip(bike + " Engine High", SoundKit.EngineLayer(firingHz * 2.2f, 1f, 0.85f, seed + 2)));

    /// <summary>
    /// Only wraps the recipe. On first use one thread runs it while others wait; an exception from
    /// it is cached and thrown again on later reads.
    /// </summary>
    private static Lazy<AudioClip> Make(string name, Func<float[]> make) =>
        new(() => new AudioClip(name, make()), LazyThreadSafetyMode.ExecutionAndPublication);
}
