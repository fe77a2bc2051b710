/*
 * Tests how the sound manager turns ids, saved switches and bike speed into what its four channels
 * play. Each test builds a SoundRig, steps one frame so that the manager has started, makes
 * requests, and then advances frames or seconds before reading the channels. Effects and
 * voice-overs are deferred and wait in scaled time, while music changes inside the call. Two rules
 * write the mute flag: starting a play clears it, and the saved switches set it again on every
 * frame. Many assertions therefore depend on exactly how many frames have passed since a request.
 */
using Flipline.Engine.Audio;
using Flipline.Engine.Core;

namespace Flipline.Game.Tests.Audio;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The outcome expected on the effects channel. Hit stands for whichever clip of the hit list
    /// was picked, since the choice varies.
    /// </summary>
    public enum Heard { Nothing, Click, Hit }

    [Theory]
    // id, saved "Sound" (null: never saved), what the effects channel plays
    [InlineData(-1, 1, Heard.Nothing)]
    [InlineData(0, 1, Heard.Click)]
    [InlineData(0, null, Heard.Click)]
    [InlineData(1, 1, Heard.Nothing)]
    [InlineData(2, 1, Heard.Hit)]
    [InlineData(3, 1, Heard.Nothing)]
    [InlineData(4, 1, Heard.Nothing)]
    [InlineData(5, 1, Heard.Nothing)]
    [InlineData(6, 1, Heard.Nothing)]
    [InlineData(0, 0, Heard.Nothing)]
    [InlineData(2, 0, Heard.Nothing)]
    [InlineData(0, 2, Heard.Click)] // not off, so it plays; the frame rule then mutes it
    public void Sound_ids_and_the_sound_switch(int id, int? sound, Heard heard)
    {
        using var rig = new SoundRig(sound: sound);
        rig.Step();
        var fx = rig.Effects;
        // Left-overs of an earlier play that the effect must replace.
        fx.Pitch = 2f;
        fx.Volume = 0.3f;
        fx.Loop = true;

        rig.Manager.PlaySound(id);
        // The request only queues the play, so the channel is still idle until the next step
        // serves it.
        Assert.False(fx.IsPlaying); // never inside the call, even with no delay
        rig.Step();

        if (heard == Heard.Nothing)
        {
            Assert.False(fx.IsPlaying);
            // A null clip shows that the request was dropped before it reached the channel, and
            // not merely started and stopped.
            Assert.Null(fx.Clip);
            return;
        }
        Assert.True(fx.IsPlaying);
        if (heard == Heard.Click) Assert.Same(rig.Click, fx.Clip);
        else Assert.Contains(fx.Clip!, rig.Hits);
        // The play resets what was left over and also clears the mute, so even a saved value of 2
        // is unmuted in the frame where the sound starts.
        Assert.Equal((1f, 1f, false, false), (fx.Pitch, fx.Volume, fx.Loop, fx.Mute));
        Assert.False(rig.Voice.IsPlaying || rig.Bike.IsPlaying);

        rig.Step();
        // One frame later the switch rule has run again. A missing key and 1 both count as on, so
        // of the rows that get this far only the saved 2 is muted.
        Assert.Equal(sound is not null and not 1, fx.Mute);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Hits_and_voice_overs_pick_every_clip_of_their_list_and_an_empty_list_plays_nothing()
    {
        using var rig = new SoundRig();
        rig.Step();
        var hits = new HashSet<AudioClip>();
        var voices = new HashSet<AudioClip>();
        // The picks vary, so the test repeats until a missing clip is very unlikely. If they are
        // even and independent, 40 rounds miss one of three hits in fewer than one run in a
        // million.
        for (int i = 0; i < 40; i++)
        {
            rig.Manager.PlaySound(2);
            rig.Manager.PlayVoiceOverSound();
            rig.Step();
            hits.Add(rig.Effects.Clip!);
            // The step above has already used one frame of the delay, so this wait carries the
            // voice-over past its start before the next round asks for another.
            rig.Seconds(SoundManager.VoiceOverDelay);
            voices.Add(rig.Voice.Clip!);
        }
        // Comparing whole sets fails on a clip that was never picked and also on one from outside
        // the list.
        Assert.Equal(rig.Hits.ToHashSet(), hits);
        Assert.Equal(rig.Voices.ToHashSet(), voices);

        // The rig's clips last five seconds, so the last picks would still be playing and hide the
        // result for empty lists.
        rig.Effects.Stop();
        rig.Voice.Stop();
        rig.Manager.gotHitSounds.Clear();
        rig.Manager.voiceOverSounds.Clear();
        rig.Manager.PlaySound(2);
        rig.Manager.PlayVoiceOverSound();
        // Longer than the voice-over delay, so a late start would show up too.
        rig.Seconds(2f);
        Assert.False(rig.Effects.IsPlaying || rig.Voice.IsPlaying);
    }

    [Theory]
    // id, saved "Music", clip expected afterwards ("-" the gameplay music left as it was), volume, looped
    [InlineData(0, 1, "menu", 1f, true)]
    [InlineData(1, 1, "gameplay", 0.65f, true)]
    [InlineData(2, 1, "fail", 1f, false)]
    [InlineData(3, 1, "success", 1f, false)]
    [InlineData(4, 1, "-", 0.65f, true)]
    [InlineData(-1, 1, "-", 0.65f, true)]
    [InlineData(3, 2, "success", 1f, false)]
    public void Music_ids_take_effect_at_once_even_while_time_is_nearly_stopped(int id, int music, string clip, float volume, bool looped)
    {
        using var rig = new SoundRig(music: music);
        rig.Step(); // the level music starts before the first frame
        var channel = rig.MusicChannel;
        Assert.Same(rig.GamePlay, channel.Clip);
        Assert.True(channel.IsPlaying);
        // Moves the level music well past its beginning, so that a restart can be told from a
        // piece left running.
        rig.Seconds(0.5f);
        // The outcome dialogs all but stop time right after changing the music.
        GameTime.Scale = 0.00001f;
        // Set by hand to show that PlayMusic lifts the mute itself. The unknown ids 4 and -1 must
        // do so as well, though they change nothing else.
        channel.Mute = true;

        rig.Manager.PlayMusic(id);

        Assert.False(channel.Mute);
        Assert.True(channel.IsPlaying);
        // No frame runs between the call and these checks, so the change must happen inside
        // PlayMusic. Id 1 asks for the piece already playing and still sends it back to time 0.
        Assert.Equal(clip == "-" ? "gameplay" : clip, channel.Clip!.Name);
        Assert.Equal((volume, looped), (channel.Volume, channel.Loop));
        // A new piece starts from its beginning; an unknown id leaves the old one where it was.
        if (clip == "-") Assert.True(channel.Time > 0.4f);
        else Assert.Equal(0f, channel.Time);

        rig.Step();
        // A saved 2 is not off, so the piece starts, but it is not 1 either, so the frame rule
        // mutes it again.
        Assert.Equal(music != 1, channel.Mute);
    }

    [Fact]
    public void With_music_off_nothing_starts_and_the_music_channel_stays_muted()
    {
        using var rig = new SoundRig(music: 0);
        rig.Step(2);
        var channel = rig.MusicChannel;
        Assert.Null(channel.Clip);
        Assert.True(channel.Mute);

        // Covers the four known ids and an unknown one on either side. PlayMusic acts at once, so
        // no step is needed before checking.
        for (int id = -1; id <= 4; id++) rig.Manager.PlayMusic(id);
        Assert.Null(channel.Clip);
        Assert.False(channel.IsPlaying);
        // With the switch off, the call must return without the unmute it does otherwise.
        Assert.True(channel.Mute);
    }

    [Theory]
    // saved "Music" and "Sound" (null: never saved); only exactly 1 means on
    [InlineData(1, 1)]
    [InlineData(null, null)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(1, -1)]
    [InlineData(0, 0)]
    public void Every_frame_the_switches_mute_or_unmute_all_four_channels(int? music, int? sound)
    {
        using var rig = new SoundRig(music, sound);
        rig.Step();
        // The first step left each channel as the switches ask, so flipping makes every one wrong
        // and the next frame has to correct it in either direction.
        foreach (var channel in rig.SoundChannels.Append(rig.MusicChannel)) channel.Mute = !channel.Mute;
        rig.Step();
        Assert.Equal(music is not (null or 1), rig.MusicChannel.Mute);
        foreach (var channel in rig.SoundChannels) Assert.Equal(sound is not (null or 1), channel.Mute);
    }

    [Fact]
    public void A_switch_changed_during_play_reaches_sounds_already_playing_on_the_next_frame()
    {
        using var rig = new SoundRig();
        rig.Step();
        rig.Manager.PlayVoiceOverSound();
        rig.Seconds(1.3f);
        Assert.True(rig.Voice.IsPlaying);
        Assert.True(rig.MusicChannel.IsPlaying);

        // Only the saved values change here. The manager is not told, so it has to read them again
        // during the next frame.
        rig.SetSwitches(music: 0, sound: 0);
        rig.Step();
        Assert.True(rig.Voice.Mute && rig.MusicChannel.Mute);
        // Switching off mutes without stopping, so playback runs on silently and can be heard
        // again from wherever it has got to.
        Assert.True(rig.Voice.IsPlaying && rig.MusicChannel.IsPlaying);

        rig.SetSwitches(music: 1, sound: 1);
        rig.Step();
        Assert.False(rig.Voice.Mute || rig.MusicChannel.Mute);
    }

    [Fact]
    public void A_voice_over_waits_its_delay_in_scaled_time_and_plays_softly_on_its_own_channel()
    {
        using var rig = new SoundRig();
        rig.Step();
        rig.Manager.PlayVoiceOverSound();
        rig.Seconds(1.2f);
        Assert.False(rig.Voice.IsPlaying);
        // Silent after 1.2 seconds and playing after 1.3, which pins the delay between the two.
        rig.Seconds(0.1f);
        Assert.True(rig.Voice.IsPlaying);
        Assert.Contains(rig.Voice.Clip!, rig.Voices);
        Assert.Equal((0.6f, 1f, false), (rig.Voice.Volume, rig.Voice.Pitch, rig.Voice.Loop));
        Assert.False(rig.Effects.IsPlaying);

        // Started under an outcome dialog, delayed sounds do not play while time stands nearly still.
        rig.Voice.Stop();
        GameTime.Scale = 0.00001f;
        rig.Manager.PlayVoiceOverSound();
        rig.Manager.PlaySoundWithDelay(rig.Click, 0.5f, false, 1f, 1f);
        // At this scale three seconds of frames add about 3 × 0.00001 = 0.00003 seconds of scaled
        // time, far below either delay.
        rig.Seconds(3f);
        Assert.False(rig.Voice.IsPlaying || rig.Effects.IsPlaying);
        GameTime.Scale = 1f;
        // The waiting requests were kept, not dropped. Once time runs normally, 1.3 seconds is
        // enough for both the 0.5 second effect and the longer voice-over.
        rig.Seconds(1.3f);
        Assert.True(rig.Voice.IsPlaying && rig.Effects.IsPlaying);
    }

    [Fact]
    public void With_sound_off_a_stunt_voice_over_still_plays_but_its_channel_is_muted()
    {
        using var rig = new SoundRig(sound: 0);
        rig.Step();
        // Unlike PlaySound, which starts nothing when the saved value is 0, a voice-over starts
        // regardless and relies on the mute to keep it silent.
        rig.Manager.PlayVoiceOverSound();
        rig.Seconds(1.3f);
        Assert.True(rig.Voice.IsPlaying);
        // Starting a play can clear the mute for that frame, so one more step lets the switch rule
        // have the last word.
        rig.Step();
        Assert.True(rig.Voice.Mute);
    }

    [Fact]
    public void Delayed_plays_share_a_channel_and_the_last_to_start_playing_wins()
    {
        using var rig = new SoundRig();
        rig.Step();
        var early = SoundRig.Clip("early");
        var late = SoundRig.Clip("late");
        // The clip asked for first has the longer delay, so the order of requests and the order of
        // starts differ.
        rig.Manager.PlaySoundWithDelay(late, 0.3f, false, 1f, 1f);
        rig.Manager.PlaySoundWithDelay(early, 0.1f, true, 1.5f, 0.8f);
        rig.Seconds(0.2f);
        Assert.Same(early, rig.Effects.Clip);
        Assert.Equal((true, 1.5f, 0.8f), (rig.Effects.Loop, rig.Effects.Pitch, rig.Effects.Volume));
        // Now 0.4 seconds after the requests, past the 0.3 second delay. The later start takes
        // over the channel although the earlier clip was looping, and brings its own loop, pitch
        // and volume.
        rig.Seconds(0.2f);
        Assert.Same(late, rig.Effects.Clip);
        Assert.Equal((false, 1f, 1f), (rig.Effects.Loop, rig.Effects.Pitch, rig.Effects.Volume));

        // The bike channel has its own variant; the given-channel one plays where it is told.
        rig.Manager.PlayBrakeSoundWithDelay(early, 0f, false, 1f, 1f);
        rig.Manager.PlaySoundWithDelay(rig.Voice, late, 0f, false, 1f, 0.5f);
        rig.Step();
        Assert.Same(early, rig.Bike.Clip);
        Assert.Same(late, rig.Voice.Clip);
        Assert.Equal(0.5f, rig.Voice.Volume);
    }

    /// <summary>
    /// Names the three ways to ask for a delayed play: on the effects channel, on a channel passed
    /// in, or on the bike channel.
    /// </summary>
    public enum Variant { Effects, GivenChannel, Brake }

    [Theory]
    // which delayed play, the clip ("chain" or another), bike speed when it starts, muted after that frame
    [InlineData(Variant.Effects, "chain", 0f, true)]
    [InlineData(Variant.Effects, "chain", 5f, true)]
    [InlineData(Variant.Effects, "chain", 5.1f, false)]
    [InlineData(Variant.Effects, "other", 0f, false)]
    [InlineData(Variant.GivenChannel, "chain", 0f, true)]
    [InlineData(Variant.Brake, "chain", 0f, false)]
    public void The_chain_is_muted_as_soon_as_the_bike_is_slow(Variant variant, string clipName, float speed, bool muted)
    {
        using var rig = new SoundRig();
        rig.Step();
        var clip = clipName == "chain" ? rig.Chain : SoundRig.Clip(clipName);
        // The given channel is the voice channel, which shows that the chain rule follows the
        // channel being played on and is not tied to the effects channel.
        var channel = variant switch { Variant.Effects => rig.Effects, Variant.GivenChannel => rig.Voice, _ => rig.Bike };
        // Set before the request, because the speed is judged in the frame where the play starts.
        // The chain is muted at 5 and left audible at 5.1.
        rig.Hub.bikeSpeed = speed;
        switch (variant)
        {
            case Variant.Effects: rig.Manager.PlaySoundWithDelay(clip, 0f, true, 1f, 1f); break;
            case Variant.GivenChannel: rig.Manager.PlaySoundWithDelay(channel, clip, 0f, true, 1f, 1f); break;
            default: rig.Manager.PlayBrakeSoundWithDelay(clip, 0f, true, 1f, 1f); break;
        }
        rig.Step();
        Assert.Same(clip, channel.Clip);
        Assert.True(channel.IsPlaying);
        // One step both starts the clip and applies the chain rule. The brake variant has no such
        // rule, so its chain stays audible at speed 0.
        Assert.Equal(muted, channel.Mute);
    }

    [Fact]
    public void A_looped_chain_rattles_while_the_bike_is_fast_and_its_mute_on_slowing_lasts_one_frame()
    {
        using var rig = new SoundRig();
        rig.Step();
        rig.Hub.bikeSpeed = 20f;
        rig.Manager.PlaySoundWithDelay(rig.Chain, 0f, true, 1f, 1f);
        rig.Step(30);
        Assert.False(rig.Effects.Mute);

        rig.Hub.bikeSpeed = 3f;
        rig.Step();
        Assert.True(rig.Effects.Mute);
        // The switches' rule unmutes it on the next frame, and the routine has ended.
        rig.Step();
        Assert.False(rig.Effects.Mute);
        // Slower still, yet no new mute over five frames, which shows that nothing watches the
        // speed any more.
        rig.Hub.bikeSpeed = 2f;
        rig.Step(5);
        Assert.False(rig.Effects.Mute);
        Assert.True(rig.Effects.IsPlaying);
        Assert.Same(rig.Chain, rig.Effects.Clip);
    }
    [Fact]
    public void Plays_after_a_finished_one_wait_their_own_delay_and_a_second_chain_is_watched_again()
    {
        using var rig = new SoundRig();
        rig.Step();
        rig.Hub.bikeSpeed = 20f;
        rig.Manager.PlaySoundWithDelay(rig.Chain, 0f, true, 1f, 1f);
        rig.Step(3);
        rig.Hub.bikeSpeed = 3f;
        // The first frame mutes the chain and ends its watch, and the second lets the switch rule
        // unmute it.
        rig.Step(2);

        // A voice-over after the chain's play has ended keeps its own delay and settings.
        rig.Manager.PlayVoiceOverSound();
        rig.Seconds(1.2f);
        Assert.False(rig.Voice.IsPlaying);
        rig.Seconds(0.1f);
        Assert.True(rig.Voice.IsPlaying);
        Assert.Equal((0.6f, 1f, false), (rig.Voice.Volume, rig.Voice.Pitch, rig.Voice.Loop));

        // The chain asked again rattles while fast and is muted again on slowing.
        rig.Hub.bikeSpeed = 20f;
        // The speed is raised before this request, since a chain started at 5 or below would be
        // muted in its first frame.
        rig.Manager.PlaySoundWithDelay(rig.Chain, 0f, true, 1f, 1f);
        rig.Step(5);
        Assert.False(rig.Effects.Mute);
        Assert.Same(rig.Chain, rig.Effects.Clip);
        rig.Hub.bikeSpeed = 3f;
        rig.Step();
        Assert.True(rig.Effects.Mute);
    }

    [Fact]
    public void Asking_for_a_play_once_the_first_has_been_served_allocates_nothing_and_it_still_plays_in_the_next_routine_stage()
    {
        using var rig = new SoundRig();
        rig.Step();
        rig.Manager.PlaySound(0);
        // Serves the first request to its end, so that one-off allocations fall outside the
        // measured stretch.
        rig.Step();
        // Without the stop, the first click would still be playing and the final checks would
        // prove nothing about the new requests.
        rig.Effects.Stop();

        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Manager.PlaySound(0);
        // A second request while the first is still waiting: both must be free of allocation,
        // though only one was made beforehand.
        rig.Manager.PlaySoundWithDelay(rig.Click, 0f, false, 1f, 1f);
        // Taken before any assertion, since the assertions may allocate on this thread themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.False(rig.Effects.IsPlaying);
        rig.Step();
        Assert.True(rig.Effects.IsPlaying);
        Assert.Same(rig.Click, rig.Effects.Clip);
    }
}
