using Flipline.Engine.Audio;

namespace Flipline.Engine.Tests.Audio;

/// <summary>
/// A backend that renders each frame's snapshot through the real voice renderer into memory, as a
/// device would have played it, so tests can listen to the mix without a sound card.
/// </summary>
internal sealed class RecordingBackend : IAudioBackend
{
    private readonly VoiceRenderer _renderer;
    private float[] _buffer = Array.Empty<float>();
    private double _owed;

    public List<float> Left { get; } = new();
    public List<float> Right { get; } = new();
    public MixSnapshot? Last { get; private set; }

    public RecordingBackend(int voices = AudioMixer.DefaultVoices) => _renderer = new VoiceRenderer(voices);

    public string Name => "recording";
    public bool IsDevice => false;

    public void Submit(MixSnapshot snapshot)
    {
        Last = snapshot;
        _owed += snapshot.Delta * AudioClip.SampleRate;
        int frames = (int)_owed;
        _owed -= frames;
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var span = _buffer.AsSpan(0, frames * 2);
        _renderer.Render(snapshot, span);
        for (int f = 0; f < frames; f++)
        {
            Left.Add(span[2 * f]);
            Right.Add(span[2 * f + 1]);
        }
    }

    public void Dispose() { }
}
