using Flipline.Engine.Core;

namespace Flipline.Engine.Audio;

/// <summary>
/// A sound held in memory: mono or stereo float samples (interleaved for stereo) at 44,100 frames
/// per second. Clips are made by code (the synthesizer) and never change once made, because the
/// audio thread reads their samples while the game runs.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Frames per second of every clip and of the mix.</summary>
    public const int SampleRate = 44100;

    private readonly float[] _samples;

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Makes a clip from samples; the array is copied so later changes to it cannot reach the mix.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", nameof(samples));
        Name = name;
        Channels = channels;
        Frames = samples.Length / channels;
        _samples = samples.ToArray();
        for (int i = 0; i < _samples.Length; i++)
            if (!float.IsFinite(_samples[i])) _samples[i] = 0f;
    }

    /// <summary>A stereo clip from two mono halves of the same length.</summary>
    public static AudioClip Stereo(string name, ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        if (left.Length != right.Length) throw new ArgumentException("both channels need the same length", nameof(right));
        var interleaved = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            interleaved[2 * i] = left[i];
            interleaved[2 * i + 1] = right[i];
        }
        return new AudioClip(name, interleaved, 2);
    }

    /// <summary>The sample of one channel at a frame (a mono clip answers for both channels).</summary>
    public float Sample(int frame, int channel = 0) => _samples[frame * Channels + (Channels == 1 ? 0 : channel)];

    /// <summary>The raw array for the mixer; never written.</summary>
    internal float[] Data => _samples;
}
