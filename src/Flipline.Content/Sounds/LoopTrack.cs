using Flipline.Engine.Audio;

namespace Flipline.Content.Sounds;

/// <summary>A note of a score: when it starts and how long it lasts in beats, and its MIDI pitch.</summary>
internal readonly record struct Note(float Beat, float Beats, int Midi);

/// <summary>
/// A stereo loop of whole bars being written: notes and hits are laid at beat positions, and
/// whatever rings past the end comes back in at the start, so the last sample leads into the first
/// exactly as the loop will play it. Echoes are laid the same way around the loop.
/// </summary>
internal sealed class LoopTrack
{
    private readonly float[] _left;
    private readonly float[] _right;

    public LoopTrack(float bpm, int bars, int beatsPerBar = 4)
    {
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        Bars = bars;
        // Whole frames per beat keep every bar the same length and the grid exact.
        BeatFrames = Synth.Frames(60f / bpm);
        Frames = BeatFrames * beatsPerBar * bars;
        _left = new float[Frames];
        _right = new float[Frames];
    }

    public float Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public int BeatFrames { get; }
    public int Frames { get; }
    public float BeatSeconds => BeatFrames / (float)Synth.SampleRate;
    public int Beats => Bars * BeatsPerBar;

    public int FrameAt(float beat) => (int)MathF.Round(beat * BeatFrames);

    /// <summary>Adds a mono sound at a beat, panned −1 (left) … 1 (right) with equal power.</summary>
    public void Add(float[] sound, float beat, float gain = 1f, float pan = 0f)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        int at = FrameAt(beat);
        Synth.AddInto(_left, sound, at, gain * MathF.Cos(angle) * MathF.Sqrt(2f), wrap: true);
        Synth.AddInto(_right, sound, at, gain * MathF.Sin(angle) * MathF.Sqrt(2f), wrap: true);
    }

    /// <summary>Plays every note of a line on <paramref name="voice"/> (pitch in Hz, length in seconds), each held a little past its length by <paramref name="ring"/> seconds.</summary>
    public void Line(IEnumerable<Note> notes, Func<float, float, float[]> voice, float gain, float pan = 0f, float ring = 0f, int transpose = 0)
    {
        foreach (var n in notes)
        {
            if (n.Midi < 0) continue;
            var sound = voice(Synth.NoteHz(n.Midi + transpose), n.Beats * BeatSeconds + ring);
            Add(sound, n.Beat, gain, pan);
        }
    }

    /// <summary>
    /// A drum part from a pattern of one character per step ("x" hit, "X" accent, "." rest), the
    /// steps spread evenly over <paramref name="beatsPerPattern"/> beats and repeated over the loop.
    /// </summary>
    public void Pattern(string steps, float beatsPerPattern, float[] hit, float gain, float pan = 0f, int fromBar = 0, int toBar = int.MaxValue)
    {
        float step = beatsPerPattern / steps.Length;
        float first = fromBar * BeatsPerBar, last = Math.Min(Bars, toBar) * BeatsPerBar;
        for (float start = first; start < last - 1e-3f; start += beatsPerPattern)
            for (int i = 0; i < steps.Length; i++)
            {
                char c = steps[i];
                if (c is not ('x' or 'X')) continue;
                Add(hit, start + i * step, c == 'X' ? gain : gain * 0.6f, pan);
            }
    }

    /// <summary>
    /// Ping-pong echo around the loop: each repeat <paramref name="delayBeats"/> later, on the other
    /// side, <paramref name="feedback"/> times as loud. Taken from the dry loop, so the seam stays whole.
    /// </summary>
    public void Echo(float delayBeats, float feedback, int repeats, float mix)
    {
        var dryL = (float[])_left.Clone();
        var dryR = (float[])_right.Clone();
        // Echoes are a little darker than the sound that made them.
        CircularLowPass(dryL, 3000f);
        CircularLowPass(dryR, 3000f);
        int delay = FrameAt(delayBeats);
        float g = mix;
        for (int k = 1; k <= repeats; k++)
        {
            var fromL = k % 2 == 1 ? dryR : dryL;
            var fromR = k % 2 == 1 ? dryL : dryR;
            Synth.AddInto(_left, fromL, delay * k, g, wrap: true);
            Synth.AddInto(_right, fromR, delay * k, g, wrap: true);
            g *= feedback;
        }
    }

    /// <summary>A one-pole low-pass over a loop, its state warmed up on the loop's end so the start carries on from it.</summary>
    private static void CircularLowPass(float[] s, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Synth.SampleRate), y = 0f;
        for (int i = Math.Max(0, s.Length - 2048); i < s.Length; i++) y += a * (s[i] - y);
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
    }

    /// <summary>Finishes the loop: gentle saturation, no offset, the loudest sample at <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak)
    {
        Synth.Saturate(_left, 1.1f);
        Synth.Saturate(_right, 1.1f);
        Synth.RemoveDc(_left);
        Synth.RemoveDc(_right);
        float max = MathF.Max(Synth.Peak(_left), Synth.Peak(_right));
        if (max > 0f)
        {
            Synth.Gain(_left, peak / max);
            Synth.Gain(_right, peak / max);
        }
        return AudioClip.Stereo(name, _left, _right);
    }
}
