/*
 * Runs a repeating light pattern and a siren from OnFrame, both gated by activeLight. While it is
 * on, timer counts down from 1 to 0, each arrival at 0 moves lightNum one step on, and Pattern
 * turns that step into an order for both light lists. While it is off, the siren is muted and the
 * lights are put out, but timer and lightNum keep their values, so the pattern resumes where it
 * stopped.
 */
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>
/// A police bike's flashing lights and siren: red twice, blue twice, then a pause, twelve steps
/// of 1/<see cref="time"/> seconds each. The bike camera switches them.
/// </summary>
public sealed class PoliceLights : Behaviour
{
    public const int Steps = 12;

    public bool activeLight = true;

    /// <summary>Flash steps per second.</summary>
    public float time = 20f;

    public AudioSource? policeAudioSource;
    public List<AudioClip?> policeAudioClips = new();
    public List<Light?> RedLights = new();
    public List<Light?> BlueLights = new();
    [RuntimeOnly] public float timer;

    /// <summary>Flash step, 1 … 12.</summary>
    [RuntimeOnly] public int lightNum;

    protected override void OnCreate()
    {
        if (policeAudioClips.Count == 0 || policeAudioSource is null) return;
        policeAudioSource.Clip = RandomClip();
        policeAudioSource.Play();
    }

    private AudioClip? RandomClip() => policeAudioClips[PlayRandom.Range(0, policeAudioClips.Count)];

    protected override void OnFrame()
    {
        var siren = policeAudioSource;
        if (!activeLight)
        {
            // The mute flag also records that switching off was already handled, so a new clip is
            // drawn once and not on every dark frame.
            if (siren is not null && !siren.Mute)
            {
                if (policeAudioClips.Count > 0) siren.Clip = RandomClip();
                siren.Mute = true;
            }
            Switch(RedLights, false);
            Switch(BlueLights, false);
            return;
        }

        // MoveTowards stops at exactly 0, which makes the equality test below valid. A frame takes
        // one step at most: 0.1 s at 20 steps a second still advances by one, not two.
        timer = MathTools.MoveTowards(timer, 0f, Director.Clock.FrameDelta * time);
        if (timer == 0f)
        {
            lightNum = lightNum >= Steps ? 1 : lightNum + 1;
            timer = 1f;
        }
        if (siren is not null)
        {
            siren.Mute = false;
            if (!siren.IsPlaying) siren.Play();
        }
        // Steps 9 to 12 give Keep, which has no case here, so the lights stay out as step 8 left
        // them.
        switch (Pattern(lightNum))
        {
            case Flash.Red: Switch(RedLights, true); Switch(BlueLights, false); break;
            case Flash.Blue: Switch(BlueLights, true); Switch(RedLights, false); break;
            case Flash.Off: Switch(RedLights, false); Switch(BlueLights, false); break;
        }
    }

    public enum Flash { Red, Blue, Off, Keep }

    /// <summary>What step <paramref name="step"/> of the pattern does to the lights.</summary>
    public static Flash Pattern(int step) => step switch
    {
        1 or 3 => Flash.Red,
        5 or 7 => Flash.Blue,
        2 or 4 or 6 or 8 => Flash.Off,
        _ => Flash.Keep,
    };

    private static void Switch(List<Light?> lights, bool on)
    {
        foreach (var l in lights)
            if (l is not null && l.Enabled != on) l.Enabled = on;
    }
}
