using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// The rules both sound managers share: the saved switches mute their channels every frame, music
/// starts only while music is on, and a deferred play sets up a channel and plays it (<see cref="DeferredPlays"/>).
/// </summary>
internal static class SoundChannels
{
    /// <summary>Only exactly 1 means "on"; any other saved value silences the channel.</summary>
    public static bool MusicOn => Progress.GetInt(GameConstants.Music, 1) == 1;

    public static bool SoundOn => Progress.GetInt(GameConstants.Sound, 1) == 1;

    /// <summary>Music is not switched off (0); the rule that starts music reads it this way.</summary>
    public static bool MusicAllowed => Progress.GetInt(GameConstants.Music, 1) != 0;

    /// <summary>Sound is not switched off (0); the rule that plays a click reads it this way.</summary>
    public static bool SoundAllowed => Progress.GetInt(GameConstants.Sound, 1) != 0;

    public static void SetMute(AudioSource? channel, bool mute)
    {
        if (channel is not null) channel.Mute = mute;
    }

    /// <summary>
    /// The first steps of every PlayMusic: nothing while music is off, else the channel is unmuted.
    /// True when the caller may go on to set the clip.
    /// </summary>
    public static bool OpenMusic(AudioSource? channel)
    {
        if (!MusicAllowed || channel is null) return false;
        channel.Mute = false;
        return true;
    }

    /// <summary>Puts <paramref name="clip"/> on the music channel and plays it from its start.</summary>
    public static void PlayFromStart(AudioSource channel, AudioClip? clip, float volume, bool loop)
    {
        channel.Clip = clip;
        channel.Volume = volume;
        channel.Loop = loop;
        channel.Play();
    }

    /// <summary>Plays the clip on the channel from the start, unmuted, with these settings.</summary>
    public static void PlayOn(AudioSource channel, AudioClip? sound, bool looped, float pitch, float volume)
    {
        channel.Clip = sound;
        channel.Loop = looped;
        channel.Pitch = pitch;
        channel.Volume = volume;
        channel.Mute = false;
        channel.Play();
    }
}
