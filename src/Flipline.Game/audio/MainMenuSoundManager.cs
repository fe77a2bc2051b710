using Flipline.Engine.Audio;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The main menu's sound object: the menu music and the click of its buttons on two channels,
/// muted every frame from the saved "Music" and "Sound" switches by the same rules as the
/// gameplay sound manager.
/// </summary>
public sealed class MainMenuSoundManager : Behaviour
{
    public AudioClip? buttonClickSound;
    public AudioClip? menuMusic;
    /// <summary>Scene data that no rule plays.</summary>
    public AudioClip? Bell;
    public AudioSource? SoundAudioSource;
    public AudioSource? MusicAudioSource;
    // Scene data that nothing reads; kept so scenes that set them still load.
    public int mSoundPreviousID;
    public int mSoundCurrentID;

    protected override void BeforeFirstFrame() => PlayMusic(0);

    protected override void OnFrame()
    {
        SoundChannels.SetMute(MusicAudioSource, !SoundChannels.MusicOn);
        SoundChannels.SetMute(SoundAudioSource, !SoundChannels.SoundOn);
    }

    /// <summary>0 starts the menu music from its start (looped); any other id only unmutes the channel.</summary>
    public void PlayMusic(int pMusicID)
    {
        var channel = MusicAudioSource;
        if (!SoundChannels.OpenMusic(channel) || pMusicID != 0) return;
        SoundChannels.PlayFromStart(channel!, menuMusic, 1f, true);
    }

    /// <summary>0 plays the button click; every other id plays nothing.</summary>
    public void PlaySound(int pSoundID)
    {
        if (pSoundID != 0 || !SoundChannels.SoundAllowed) return;
        PlaySoundWithDelay(buttonClickSound, 0f, false, 1f, 1f);
    }

    /// <summary>Plays <paramref name="pSound"/> on the effects channel after <paramref name="pDelay"/> seconds of scaled time.</summary>
    public void PlaySoundWithDelay(AudioClip? pSound, float pDelay, bool pLooped, float pPitch, float volum) =>
        (_plays ??= new DeferredPlays(this)).Add(SoundAudioSource, pSound, pDelay, pLooped, pPitch, volum, watchChain: false);

    private DeferredPlays? _plays;
}
