using Flipline.Engine.Core;

namespace Flipline.Engine.Audio;

/// <summary>
/// The director's audio system. After every frame's updates it starts the sources that were shown
/// with play-on-start, moves every sounding source on by the real frame time × its pitch (ending or
/// looping clips), and hands the voices' volume, pitch and mute to the backend. One mixer per
/// director: <see cref="For"/> finds or makes it (silent until a host installs a device).
/// </summary>
public sealed class AudioMixer : IEngineSystem, IDisposable
{
    /// <summary>How many clips can sound at once; more still keep time but are not heard.</summary>
    public const int DefaultVoices = 64;

    /// <summary>How long a clip that ended on time is still handed to the backend, which runs a little behind.</summary>
    public const float DrainSeconds = 0.5f;

    /// <summary>Order among the systems of <see cref="FrameStage.AfterLateUpdate"/>: after the others.</summary>
    public const int SystemOrder = 900;

    // Sized for every slot at once when the mixer is made, so that a crowd of sounds in play
    // (a crash, a finish) does not grow them.
    private readonly List<AudioSource> _sounding;
    private readonly List<AudioSource> _starts;
    private readonly List<(int Slot, VoiceParams Voice, float Left)> _draining;
    // A queue, so a freed slot is taken last and its voice has time to fade out first.
    private readonly Queue<int> _freeSlots;
    private readonly MixSnapshot _snapshot;
    private Director? _director;
    private long _generation;
    private float _master = 1f;
    private bool _warnedFull;

    public IAudioBackend Backend { get; private set; }

    /// <summary>Voice slots the backend renders.</summary>
    public int Capacity { get; }

    public AudioMixer(IAudioBackend? backend = null, int voices = DefaultVoices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voices, 1);
        Backend = backend ?? new SilentAudioBackend();
        Capacity = voices;
        _snapshot = new MixSnapshot(voices);
        _sounding = new List<AudioSource>(voices);
        _starts = new List<AudioSource>(voices);
        _draining = new List<(int, VoiceParams, float)>(voices);
        _freeSlots = new Queue<int>(voices);
        for (int i = 0; i < voices; i++) _freeSlots.Enqueue(i);
    }

    /// <summary>The mixer of <paramref name="director"/>, made (with the silent backend) and added as a system on first use.</summary>
    public static AudioMixer For(Director director) =>
        director.GetService<AudioMixer>() ?? new AudioMixer().Attach(director);

    /// <summary>Makes <paramref name="backend"/> the director's output (the old backend is closed).</summary>
    public static AudioMixer Install(Director director, IAudioBackend backend)
    {
        var mixer = For(director);
        mixer.SetBackend(backend);
        return mixer;
    }

    public void SetBackend(IAudioBackend backend)
    {
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        Backend = backend;
        old.Dispose();
        Log.Info($"audio output: {backend.Name}");
    }

    /// <summary>Makes this the director's mixer: its service, run as a system after each frame's updates.</summary>
    public AudioMixer Attach(Director director)
    {
        if (_director is not null && _director != director) throw new InvalidOperationException("a mixer serves one director");
        var existing = director.GetService<AudioMixer>();
        if (existing is not null && existing != this) throw new InvalidOperationException("the director already has a mixer; give it another backend instead");
        _director = director;
        director.SetService(this);
        director.AddSystem(this, SystemOrder);
        return this;
    }

    /// <summary>0…1, applied to the whole mix.</summary>
    /// <summary>Volume of the sources in <see cref="AudioGroup.Music"/>, 0…1.</summary>
    public float MusicVolume { get => _music; set { if (float.IsFinite(value)) _music = Math.Clamp(value, 0f, 1f); } }

    /// <summary>Volume of the sources in <see cref="AudioGroup.Sound"/>, 0…1.</summary>
    public float SoundVolume { get => _sound; set { if (float.IsFinite(value)) _sound = Math.Clamp(value, 0f, 1f); } }

    private float _music = 1f, _sound = 1f;

    public float MasterVolume
    {
        get => _master;
        set { if (!float.IsNaN(value)) _master = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Holds every source where it is and silences the output (the listener's pause).</summary>
    public bool Paused { get; set; }

    /// <summary>Sources with a main clip or a one-shot sounding.</summary>
    public int SoundingSources => _sounding.Count;

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.AfterLateUpdate) Update(_director?.Clock.RealDelta ?? 0f);
    }

    /// <summary>One frame of <paramref name="realDelta"/> seconds.</summary>
    public void Update(float realDelta)
    {
        RunStarts();
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        if (!Paused)
        {
            double frames = (double)realDelta * AudioClip.SampleRate;
            for (int i = _sounding.Count - 1; i >= 0; i--)
            {
                var source = _sounding[i];
                if (!source.Advance(frames)) MarkQuiet(source);
            }
        }

        var voices = _snapshot.Voices;
        Array.Clear(voices);
        for (int i = _draining.Count - 1; i >= 0; i--)
        {
            var (slot, voice, left) = _draining[i];
            if (left <= 0f)
            {
                _draining.RemoveAt(i);
                ReleaseSlot(slot);
                continue;
            }
            voices[slot] = voice;
            _draining[i] = (slot, voice, Paused ? left : left - realDelta);
        }
        for (int i = 0; i < _sounding.Count; i++)
        {
            var source = _sounding[i];
            source.Publish(voices, source.Group == AudioGroup.Music ? MusicVolume : SoundVolume);
        }
        _snapshot.MasterVolume = _master;
        _snapshot.Paused = Paused;
        _snapshot.Delta = realDelta;
        Backend.Submit(_snapshot);
    }

    private void RunStarts()
    {
        if (_starts.Count == 0) return;
        for (int i = 0; i < _starts.Count; i++)
        {
            var s = _starts[i];
            if (!s.StartPending) continue;
            s.StartPending = false;
            if (s.PlayOnStart && s.Clip is not null && s.IsActiveAndEnabled) s.Play();
        }
        _starts.Clear();
    }

    // ---- bookkeeping for the sources -------------------------------------------------------------

    internal void RequestStart(AudioSource source)
    {
        if (source.StartPending) return;
        source.StartPending = true;
        _starts.Add(source);
    }

    internal long NextGeneration() => ++_generation;

    internal int AcquireSlot()
    {
        if (_freeSlots.Count > 0) return _freeSlots.Dequeue();
        if (!_warnedFull)
        {
            _warnedFull = true;
            Log.Warning($"more than {Capacity} sounds at once; the newest are not heard");
        }
        return -1;
    }

    /// <summary>Keeps publishing a finished voice for a while before its slot is free again.</summary>
    internal void Drain(int slot, VoiceParams voice)
    {
        if (slot >= 0 && slot < Capacity) _draining.Add((slot, voice, DrainSeconds));
    }

    internal void ReleaseSlot(int slot)
    {
        if (slot >= 0 && slot < Capacity) _freeSlots.Enqueue(slot);
    }

    internal void MarkSounding(AudioSource source)
    {
        if (source.ActiveIndex >= 0) return;
        source.ActiveIndex = _sounding.Count;
        _sounding.Add(source);
    }

    internal void MarkQuiet(AudioSource source)
    {
        int at = source.ActiveIndex;
        if (at < 0 || at >= _sounding.Count || _sounding[at] != source) return;
        int last = _sounding.Count - 1;
        if (at != last)
        {
            _sounding[at] = _sounding[last];
            _sounding[at].ActiveIndex = at;
        }
        _sounding.RemoveAt(last);
        source.ActiveIndex = -1;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Backend = new SilentAudioBackend();
    }
}
