using Flipline.Engine.Audio;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The gameplay scene's one sound object. It owns four channels (bike, effects, music,
/// voice-over), picks the level's music and the music of its outcome, plays short effects and the
/// stunt voice-overs, and every frame mutes or unmutes the channels from the saved "Music" and
/// "Sound" switches, so a change of a switch reaches sounds that are already playing.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Above this bike speed (km/h) the chain clip keeps sounding; at or below it the channel is muted.</summary>
    public const float ChainSpeedLimit = 5f;

    /// <summary>Seconds between the start of a stunt and its voice-over.</summary>
    public const float VoiceOverDelay = 1.25f;

    public const float VoiceOverVolume = 0.6f;

    // Clips and channels are all set in the scene.
    public AudioClip? buttonClickSound;
    public AudioClip? chainSound;
    public AudioClip? raceSound;
    public AudioClip? levelSuccessMusic;
    public AudioClip? levelFailMusic;
    public AudioClip? menuMusic;
    public AudioClip? gamePlayMusic;
    public List<AudioClip> gotHitSounds = new();
    public List<AudioClip> voiceOverSounds = new();
    public AudioSource? biCycleAudioSource;
    public AudioSource? SoundAudioSource;
    public AudioSource? MusicAudioSource;
    public AudioSource? VoiceOverAudioSource;
    // Scene data that nothing reads; kept so scenes that set them still load.
    public int mSoundPreviousID;
    public int mSoundCurrentID;

    // Seeded, so a scripted run picks the same clips every time.
    private readonly Random _random = new(6101);

    protected override void BeforeFirstFrame() => PlayMusic(1);

    protected override void OnFrame()
    {
        bool musicOff = !SoundChannels.MusicOn, soundOff = !SoundChannels.SoundOn;
        SoundChannels.SetMute(MusicAudioSource, musicOff);
        SoundChannels.SetMute(biCycleAudioSource, soundOff);
        SoundChannels.SetMute(SoundAudioSource, soundOff);
        SoundChannels.SetMute(VoiceOverAudioSource, soundOff);
    }

    /// <summary>
    /// Puts music on the music channel and plays it from its start: 0 menu, 1 gameplay (both
    /// looped), 2 level failed, 3 level completed (once). Does nothing while music is switched off;
    /// an unknown id only unmutes the channel.
    /// </summary>
    public void PlayMusic(int pMusicID)
    {
        var channel = MusicAudioSource;
        if (!SoundChannels.OpenMusic(channel) || pMusicID is < 0 or > 3) return;
        var (clip, volume, loop) = pMusicID switch
        {
            0 => (menuMusic, 1f, true),
            1 => (gamePlayMusic, 0.65f, true),
            2 => (levelFailMusic, 1f, false),
            _ => (levelSuccessMusic, 1f, false),
        };
        SoundChannels.PlayFromStart(channel!, clip, volume, loop);
    }

    /// <summary>Plays an effect on the effects channel: 0 the button click, 2 a random hit; 1 and 3…5 play nothing.</summary>
    public void PlaySound(int pSoundID)
    {
        if (pSoundID is < 0 or > 5 || !SoundChannels.SoundAllowed) return;
        AudioClip? clip;
        switch (pSoundID)
        {
            case 0:
                clip = buttonClickSound;
                break;
            case 2:
                if (gotHitSounds is not { Count: > 0 }) return;
                clip = gotHitSounds[_random.Next(0, 10000) % gotHitSounds.Count];
                break;
            default:
                return;
        }
        PlaySoundWithDelay(clip, 0f, false, 1f, 1f);
    }

    /// <summary>
    /// One random voice-over on its channel, 1.25 s later in scaled time. The switches are not read
    /// here: the per-frame rule keeps the channel muted while sounds are off.
    /// </summary>
    public void PlayVoiceOverSound()
    {
        if (voiceOverSounds is not { Count: > 0 }) return;
        var clip = voiceOverSounds[_random.Next(0, voiceOverSounds.Count)];
        PlaySoundWithDelay(VoiceOverAudioSource, clip, VoiceOverDelay, false, 1f, VoiceOverVolume);
    }

    /// <summary>Plays <paramref name="pSound"/> on the effects channel after <paramref name="pDelay"/> seconds of scaled time.</summary>
    public void PlaySoundWithDelay(AudioClip? pSound, float pDelay, bool pLooped, float pPitch, float volum) =>
        DeferredPlay(SoundAudioSource, pSound, pDelay, pLooped, pPitch, volum, watchChain: true);

    /// <summary>The same on <paramref name="pAudioSource"/>.</summary>
    public void PlaySoundWithDelay(AudioSource? pAudioSource, AudioClip? pSound, float pDelay, bool pLooped, float pPitch, float volum) =>
        DeferredPlay(pAudioSource, pSound, pDelay, pLooped, pPitch, volum, watchChain: true);

    /// <summary>The same on the bike channel, without the chain rule.</summary>
    public void PlayBrakeSoundWithDelay(AudioClip? pSound, float pDelay, bool pLooped, float pPitch, float volum) =>
        DeferredPlay(biCycleAudioSource, pSound, pDelay, pLooped, pPitch, volum, watchChain: false);

    private DeferredPlays? _plays;

    private void DeferredPlay(AudioSource? channel, AudioClip? sound, float delay, bool looped, float pitch, float volume, bool watchChain) =>
        (_plays ??= new DeferredPlays(this, ChainHubFor)).Add(channel, sound, delay, looped, pitch, volume, watchChain);

    // Only the chain clip is watched; the hub is looked up once rather than by a scene walk at every chain play.
    private controlHub? ChainHubFor(AudioClip? sound) => ReferenceEquals(sound, chainSound) ? Hub() : null;

    private controlHub? _hub;

    private controlHub? Hub()
    {
        if (_hub is { IsDestroyed: false, IsActiveAndEnabled: true }) return _hub;
        return _hub = Find.ObjectOfType<controlHub>();
    }
}
