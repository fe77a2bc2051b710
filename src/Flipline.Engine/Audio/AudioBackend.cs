namespace Flipline.Engine.Audio;

/// <summary>
/// Where the mix goes. The mixer keeps every source's timing itself (real frame time × pitch), so
/// all backends agree on what is playing; a backend only turns the published voices into sound.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log ("silent", "device").</summary>
    string Name { get; }

    /// <summary>True when the mix reaches a real output device.</summary>
    bool IsDevice { get; }

    /// <summary>Takes this frame's voices; called once per frame on the main thread.</summary>
    void Submit(MixSnapshot snapshot);
}

/// <summary>No output: sources still play, advance and end exactly as with a device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsDevice => false;
    public void Submit(MixSnapshot snapshot) { }
    public void Dispose() { }
}

/// <summary>One playing clip as the audio thread sees it: a slot of the snapshot.</summary>
internal struct VoiceParams
{
    public float[]? Samples;
    public int Channels;
    public int Frames;

    /// <summary>Changes whenever the voice starts again (play, seek); the renderer then jumps to <see cref="StartFrame"/>.</summary>
    public long Generation;
    public double StartFrame;
    public float Pitch;

    /// <summary>Source volume × one-shot scale, 0 when muted; the master volume is applied after.</summary>
    public float Gain;
    public bool Loop;

    /// <summary>Paused: keep the place, make no sound.</summary>
    public bool Held;
    public bool Active;
}

/// <summary>Everything the renderer needs for one frame: the voice slots, the master volume and the global pause.</summary>
public sealed class MixSnapshot
{
    internal readonly VoiceParams[] Voices;

    internal MixSnapshot(int voices) => Voices = new VoiceParams[voices];

    public int Capacity => Voices.Length;
    public float MasterVolume { get; internal set; } = 1f;
    public bool Paused { get; internal set; }

    /// <summary>Real seconds of the frame that produced this snapshot.</summary>
    public float Delta { get; internal set; }

    internal void CopyFrom(MixSnapshot other)
    {
        Array.Copy(other.Voices, Voices, Math.Min(Voices.Length, other.Voices.Length));
        MasterVolume = other.MasterVolume;
        Paused = other.Paused;
        Delta = other.Delta;
    }
}
