namespace Flipline.Engine.Audio;

/// <summary>
/// Mixes the published voices into interleaved stereo floats. Runs on the audio thread: it keeps
/// its own read position per slot, resamples by pitch with linear interpolation, ramps gain changes
/// across a buffer, fades stopped voices out briefly (no clicks) and soft-clips the sum. It never
/// allocates.
/// </summary>
internal sealed class VoiceRenderer
{
    /// <summary>Frames over which a stopped voice fades out.</summary>
    public const int FadeFrames = 256;

    /// <summary>Below this level the sum passes unchanged; above it bends smoothly towards 1.</summary>
    public const float Knee = 0.8f;

    private struct Cursor
    {
        public long Generation;
        public double Position;
        public float Gain;
        public bool Live;
        public bool Done;
        public float[]? Samples;
        public int Channels;
        public int Frames;
        public float Pitch;
        public bool Loop;
    }

    private readonly Cursor[] _cursors;
    private float _master = -1f;

    public VoiceRenderer(int voices) => _cursors = new Cursor[voices];

    /// <summary>Fills <paramref name="output"/> (left, right, left, right …) from the snapshot.</summary>
    public void Render(MixSnapshot? snapshot, Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (snapshot is null || frames == 0) return;
        if (snapshot.Paused) return;

        var voices = snapshot.Voices;
        int count = Math.Min(voices.Length, _cursors.Length);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref voices[i];
            ref var c = ref _cursors[i];
            if (p.Active && p.Samples is not null && p.Frames > 0)
            {
                bool restart = !c.Live || p.Generation != c.Generation;
                c.Samples = p.Samples;
                c.Channels = p.Channels;
                c.Frames = p.Frames;
                c.Pitch = p.Pitch;
                c.Loop = p.Loop;
                if (restart)
                {
                    c.Generation = p.Generation;
                    c.Position = Math.Clamp(p.StartFrame, 0, p.Frames);
                    c.Gain = p.Gain;
                    c.Done = false;
                    c.Live = true;
                }
                if (c.Done || p.Held) continue;
                Mix(ref c, output, frames, p.Gain);
            }
            else if (c.Live)
            {
                c.Live = false;
                if (!c.Done && c.Samples is not null) Mix(ref c, output, Math.Min(FadeFrames, frames), 0f);
                c.Samples = null;
            }
        }

        float target = Math.Clamp(snapshot.MasterVolume, 0f, 1f);
        if (_master < 0f) _master = target;
        float g = _master, dg = (target - _master) / frames;
        for (int f = 0; f < frames; f++)
        {
            output[2 * f] = SoftClip(output[2 * f] * g);
            output[2 * f + 1] = SoftClip(output[2 * f + 1] * g);
            g += dg;
        }
        _master = target;
    }

    /// <summary>Adds one voice into the first <paramref name="frames"/> frames, ramping its gain to <paramref name="targetGain"/>.</summary>
    private static void Mix(ref Cursor c, Span<float> output, int frames, float targetGain)
    {
        var data = c.Samples!;
        int len = c.Frames;
        double pos = c.Position;
        double step = c.Pitch;
        float g = c.Gain, dg = (targetGain - c.Gain) / frames;
        bool stereo = c.Channels == 2;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            if (i0 >= len) i0 = len - 1;
            int i1 = i0 + 1;
            if (i1 >= len) i1 = c.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l, r;
            if (stereo)
            {
                float a = data[2 * i0], b = data[2 * i1];
                l = a + (b - a) * t;
                a = data[2 * i0 + 1];
                b = data[2 * i1 + 1];
                r = a + (b - a) * t;
            }
            else
            {
                float a = data[i0], b = data[i1];
                l = r = a + (b - a) * t;
            }
            output[2 * f] += l * g;
            output[2 * f + 1] += r * g;
            g += dg;
            pos += step;
            if (pos >= len)
            {
                if (!c.Loop)
                {
                    c.Done = true;
                    break;
                }
                pos %= len;
            }
        }
        c.Position = pos;
        c.Gain = targetGain;
    }

    /// <summary>Linear up to the knee, then a rational curve with the same slope there that never passes 1.</summary>
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        float over = a - Knee;
        const float room = 1f - Knee;
        float y = Knee + room * over / (over + room);
        return x < 0 ? -y : y;
    }
}
