using Flipline.Engine.Core;

namespace Flipline.Engine.Audio;

/// <summary>
/// Plays clips on an object: one main clip (<see cref="Play"/>, looped or not) and up to eight
/// overlapping one-shots (the oldest gives way). Volume, pitch, mute and loop apply live. The source stops when its object
/// is hidden or destroyed; a source with <see cref="PlayOnStart"/> starts each time its object is
/// shown. Time runs on the real frame time, so sounds go on while the game's time is stopped.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Highest pitch accepted (10 × the clip's speed).</summary>
    public const float MaxPitch = 10f;

    private const int MaxOneShots = 8;

    private enum PlayState : byte { Stopped, Playing, Paused }

    internal struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public double StartFrame;
        public long Generation;
        public float Scale;
        public int Slot;
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _enabled = true;
    private bool _shown;
    private bool _warnedHidden;
    private PlayState _state;
    private Voice _main;
    // Made when the source joins its object, not at its first one-shot (a landing, a hit), which is in play.
    private Voice[]? _shots;
    private int _shotCount;
    private AudioMixer? _mixer;

    /// <summary>Index in the mixer's list of sounding sources, or -1.</summary>
    internal int ActiveIndex = -1;

    internal bool StartPending;

    /// <summary>The main clip. Giving a different clip stops what the source was playing.</summary>
    [SceneField]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_state != PlayState.Stopped) StopMain();
        }
    }

    /// <summary>Which of the mixer's volume controls this source follows: sound effects or music.</summary>
    [SceneField]
    public AudioGroup Group { get; set; }

    /// <summary>0…1; values outside are limited, non-numbers ignored.</summary>
    [SceneField]
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed: 1 plays the clip as made, 2 an octave higher in half the time. 0…<see cref="MaxPitch"/>.</summary>
    [SceneField]
    public float Pitch
    {
        get => _pitch;
        set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, MaxPitch); }
    }

    /// <summary>The main clip starts again from its beginning when it ends.</summary>
    [SceneField]
    public bool Loop { get; set; }

    /// <summary>Silent but still playing: time goes on and <see cref="IsPlaying"/> stays true.</summary>
    [SceneField]
    public bool Mute { get; set; }

    /// <summary>Plays the main clip each time the object is shown (checked at the end of that frame).</summary>
    [SceneField]
    public bool PlayOnStart { get; set; }

    /// <summary>A disabled source is silent and stopped, like one on a hidden object.</summary>
    [SceneField]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) ActiveChanged(IsActiveAndEnabled);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>The main clip is playing (a paused or stopped source is not; a muted one is).</summary>
    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _shotCount;

    /// <summary>Position of the main clip in seconds (0 when stopped); setting it jumps there.</summary>
    public float Time
    {
        get => _state == PlayState.Stopped ? 0f : (float)(_main.Position / AudioClip.SampleRate);
        set
        {
            if (_state == PlayState.Stopped || _main.Clip is null || !float.IsFinite(value)) return;
            double frame = Math.Clamp((double)value * AudioClip.SampleRate, 0, Math.Max(0, _main.Clip.Frames - 1));
            _main.Position = frame;
            _main.StartFrame = frame;
            _main.Generation = _mixer!.NextGeneration();
        }
    }

    /// <summary>Plays the main clip from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!CanSound()) return;
        var mixer = Mixer();
        if (mixer is null) return;
        if (_state == PlayState.Stopped || _main.Slot < 0) _main.Slot = mixer.AcquireSlot();
        _main.Clip = _clip;
        _main.Position = 0;
        _main.StartFrame = 0;
        _main.Scale = 1f;
        _main.Generation = mixer.NextGeneration();
        _state = PlayState.Playing;
        mixer.MarkSounding(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.Frames == 0) return;
        if (!CanSound()) return;
        var mixer = Mixer();
        if (mixer is null) return;
        _shots ??= new Voice[MaxOneShots];
        if (_shotCount == MaxOneShots) RemoveShot(0); // the oldest gives way
        _shots[_shotCount++] = new Voice
        {
            Clip = clip,
            Scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f,
            Slot = mixer.AcquireSlot(),
            Generation = mixer.NextGeneration(),
        };
        mixer.MarkSounding(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        while (_shotCount > 0) RemoveShot(_shotCount - 1);
        _mixer?.MarkQuiet(this);
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    public void UnPause()
    {
        if (_state == PlayState.Paused) _state = PlayState.Playing;
    }

    // ---- object lifecycle ---------------------------------------------------------------------

    protected internal override void OnAttached()
    {
        _shots ??= new Voice[MaxOneShots];
        if (IsActiveAndEnabled) ActiveChanged(true);
    }

    protected internal override void OnActiveChanged(bool active) => ActiveChanged(active && IsActiveAndEnabled);

    protected internal override void OnDetached()
    {
        Stop();
        _shown = false;
        StartPending = false;
    }

    private void ActiveChanged(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        if (shown)
        {
            _warnedHidden = false;
            Mixer()?.RequestStart(this);
        }
        else
        {
            StartPending = false;
            Stop();
        }
    }

    private bool CanSound()
    {
        if (IsActiveAndEnabled) return true;
        if (!_warnedHidden && IsAttached)
        {
            _warnedHidden = true;
            Log.Warning($"audio source on '{Owner.Name}' cannot play while it is hidden or disabled");
        }
        return false;
    }

    private AudioMixer? Mixer()
    {
        if (_mixer is not null) return _mixer;
        var director = (IsAttached ? Owner.Director : null) ?? Director.Current;
        if (director is null) return null;
        _mixer = AudioMixer.For(director);
        return _mixer;
    }

    // ---- called by the mixer each frame ---------------------------------------------------------

    /// <summary>Moves every voice on by <paramref name="frames"/> frames at pitch 1; false once nothing sounds.</summary>
    internal bool Advance(double frames)
    {
        double step = frames * _pitch;
        float gain = Mute ? 0f : _volume;
        if (_state == PlayState.Playing)
        {
            int len = _main.Clip!.Frames;
            _main.Position += step;
            if (_main.Position >= len - 1e-3)
            {
                if (Loop && len > 0)
                {
                    _main.Position %= len;
                }
                else
                {
                    // The audio thread runs a little behind; let it play the clip out.
                    _mixer!.Drain(_main.Slot, Params(in _main, gain, false, false));
                    _main.Slot = -1;
                    StopMain();
                }
            }
        }
        for (int i = _shotCount - 1; i >= 0; i--)
        {
            ref var shot = ref _shots![i];
            shot.Position += step;
            if (shot.Position < shot.Clip!.Frames - 1e-3) continue;
            _mixer!.Drain(shot.Slot, Params(in shot, gain * shot.Scale, false, false));
            shot.Slot = -1;
            RemoveShot(i);
        }
        return _state != PlayState.Stopped || _shotCount > 0;
    }

    /// <summary>Writes this source's voices into their slots of the snapshot.</summary>
    internal void Publish(VoiceParams[] voices, float groupGain = 1f)
    {
        float gain = Mute ? 0f : _volume * groupGain;
        if (_state != PlayState.Stopped) Write(voices, in _main, gain, Loop, _state == PlayState.Paused);
        for (int i = 0; i < _shotCount; i++) Write(voices, in _shots![i], gain * _shots[i].Scale, false, false);
    }

    private void Write(VoiceParams[] voices, in Voice v, float gain, bool loop, bool held)
    {
        if ((uint)v.Slot < (uint)voices.Length) voices[v.Slot] = Params(in v, gain, loop, held);
    }

    private VoiceParams Params(in Voice v, float gain, bool loop, bool held)
    {
        var clip = v.Clip!;
        return new VoiceParams
        {
            Samples = clip.Data,
            Channels = clip.Channels,
            Frames = clip.Frames,
            Generation = v.Generation,
            StartFrame = v.StartFrame,
            Pitch = _pitch,
            Gain = gain,
            Loop = loop,
            Held = held,
            Active = true,
        };
    }

    private void StopMain()
    {
        if (_state == PlayState.Stopped) return;
        _state = PlayState.Stopped;
        _mixer?.ReleaseSlot(_main.Slot);
        _main = default;
        _main.Slot = -1;
    }

    private void RemoveShot(int index)
    {
        _mixer?.ReleaseSlot(_shots![index].Slot);
        _shotCount--;
        for (int i = index; i < _shotCount; i++) _shots![i] = _shots[i + 1];
        _shots![_shotCount] = default;
    }
}
