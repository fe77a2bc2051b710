/*
 * Checks the sound manager that lives in the menu scene, with one source for music and one for
 * clicks. The saved music and sound switches are set before the scene loads, because they decide
 * at the start whether music plays and whether each source is muted. The tests then read the
 * sources' clip, playing and mute states.
 */
using Flipline.Content;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>The main menu's sound manager in the menu scene: its music, the clicks and the two switches.</summary>
public sealed class MenuSoundTests
{
    /// <summary>
    /// A null switch leaves its key out of the save, so the manager's own default applies.
    /// </summary>
    private static MenuRig Menu(int? music = null, int? sound = null) => new(s =>
    {
        s.SetString(MainMenu.DailyRewardDayKey, "2026-12-24");
        if (music is { } m) s.SetInt(GameConstants.Music, m);
        if (sound is { } n) s.SetInt(GameConstants.Sound, n);
    });

    private static MainMenuSoundManager Manager => Engine.Core.Find.ObjectOfType<MainMenuSoundManager>()!;

    [Fact]
    public void The_menu_music_starts_looped_and_every_button_clicks()
    {
        using var rig = Menu();
        var music = Manager.MusicAudioSource!;
        // Compares the clip object itself, so the manager must use the shared clip from
        // GameSounds.
        Assert.Same(GameSounds.Get(Content.Sounds.Music.Menu.Name), music.Clip);
        Assert.True(music.IsPlaying && music.Loop && !music.Mute);

        rig.Click(rig.Button("Button_RateUs"));
        Assert.Same(GameSounds.Get(GameSounds.ButtonClick), Manager.SoundAudioSource!.Clip);
    }

    [Fact]
    public void Other_ids_do_nothing_but_unmute_the_music()
    {
        using var rig = Menu();
        var music = Manager.MusicAudioSource!;
        // Stopped and muted first, so each effect of the call can be seen: the mute is lifted, but
        // id 1 starts nothing.
        music.Stop();
        music.Mute = true;
        Manager.PlayMusic(1);
        Assert.False(music.Mute);
        Assert.False(music.IsPlaying);
        Manager.PlaySound(2);
        rig.Host.RunFrames(2);
        Assert.Null(Manager.SoundAudioSource!.Clip);
    }

    /// <summary>
    /// Only 0 prevents a start, while only 1 leaves a source unmuted. Music saved as 2 therefore
    /// plays but stays muted.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true)]
    [InlineData(2, 1, true, true)]
    [InlineData(1, 0, true, false)]
    public void The_switches_keep_the_channels_muted_and_off_stops_the_start(int music, int sound, bool musicStarted, bool clicks)
    {
        using var rig = Menu(music, sound);
        var channel = Manager.MusicAudioSource!;
        Assert.Equal(musicStarted, channel.IsPlaying);
        Assert.Equal(music != 1, channel.Mute);
        Manager.PlaySound(0);
        rig.Host.RunFrames(2);
        // With the sound off the click is not even assigned to the source, so the clip stays null.
        Assert.Equal(clicks, Manager.SoundAudioSource!.Clip is not null);
        Assert.Equal(sound != 1, Manager.SoundAudioSource.Mute);
    }
}
