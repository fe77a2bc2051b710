/*
 * Steps the authored gameplay scene through GamePlayRig and checks what surrounds a ride: intro,
 * settings, pause, focus loss, sounds and free mode. Loaded hands over a scene that has not yet
 * stepped, for tests that watch the intro or the level choice; Riding goes on past the objective
 * dialog to running time. Saved values, the time scale and the timer are reached through static
 * members, so a test builds its own rig, sets the values it needs and disposes the rig at the end.
 */
using System.Numerics;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>The level's intro, pause and settings, and the focus-loss pause, on the authored gameplay scene.</summary>
public sealed class LevelPlayTests
{
    /// <summary>
    /// The level is saved before the scene loads because the scene takes its level from that value.
    /// No frame has run on return, so the caller sees the intro from its first step. The caller
    /// owns the rig and must dispose it.
    /// </summary>
    internal static GamePlayRig Loaded(int level)
    {
        var rig = new GamePlayRig();
        rig.Director.MakeCurrent();
        Progress.SetInt(GameConstants.LevelSelected, level);
        Assert.True(rig.Director.LoadSceneNow(GameConstants.GamePlayScene));
        return rig;
    }

    /// <summary>A level being ridden: intro skipped, objective closed, time running.</summary>
    internal static GamePlayRig Riding(int level)
    {
        // The closing check on the time scale makes a test stop here if a dialog still holds time,
        // rather than fail later for an unrelated reason.
        var rig = new GamePlayRig().LoadToObjective(level);
        rig.Go();
        rig.Host.RunFrames(3);
        Assert.Equal(1f, GameTime.Scale);
        return rig;
    }

    [Fact]
    public void The_intro_flies_over_the_level_to_the_start_then_opens_it_once_even_when_skipped_at_its_end()
    {
        using var rig = Loaded(12);
        var flight = rig.Find<CutsceneFlight>();
        var manager = rig.Find<CutsceneManager>();
        rig.Host.Step();
        Assert.Equal(CutsceneManager.CutsceneTimeScale, GameTime.Scale);
        Assert.False(rig.Gameplay.BikeButtons!.ActiveInHierarchy);
        var first = flight.Transform.Position;
        var gates = rig.Gameplay.CurrentLevelEntry!.checkPoints!.Transform;
        var finish = gates.GetChild(gates.ChildCount - 1).Position;
        // Height is dropped from both points so that 5 is a distance over the ground; the flight's
        // height has its own check below.
        Assert.True(Vector3.Distance(first with { Y = 0 }, finish with { Y = 0 }) < 5f, $"starts at {first}, the finish is at {finish}");
        Assert.True(first.Y > 15f);

        Assert.True(rig.Host.RunUntil(() => !manager.Owner.ActiveSelf, 60 * 10), "the flight never ended");
        // The flight advances a frame at a time, so its clock may pass the planned length by a
        // little, but never stop short of it.
        Assert.InRange(flight.elapsed, flight.seconds, flight.seconds + 0.1f);
        var start = rig.Gameplay.CurrentLevelEntry.startingLocation!.Position;
        Assert.True(Vector3.Distance(flight.Transform.Position, start) < 8f, $"ends at {flight.Transform.Position}, the start is at {start}");
        // A late skip press does nothing: one objective, one countdown at a second a second.
        manager.DisbaleCutsceneCamera();
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.dialogs.levelObjective!.ActiveSelf, 120));
        rig.Go();
        var timer = Timer.timerInstance!;
        // One countdown takes about 5 off in five seconds. A second one started by the late skip
        // would take about 10, outside the 4 to 6 allowed.
        float before = timer.remaningTime;
        rig.Host.RunSeconds(5f);
        Assert.InRange(before - timer.remaningTime, 4f, 6f);
    }

    /// <summary>
    /// With nothing saved the value reads as 1. A toggle turns any value but 0 into 0, and 0 into
    /// 1: a saved 2 becomes 0 after one toggle, not 1. The "on" picture belongs to 1 alone, so an
    /// untouched 2 shows the "off" picture.
    /// </summary>
    public static TheoryData<int?, int, int, bool> Toggles => new()
    {
        // saved value, toggles, stored after, picture on
        { null, 0, 1, true },
        { null, 1, 0, false },
        { null, 2, 1, true },
        { 2, 0, 2, false },
        { 2, 1, 0, false },
        { 0, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void The_music_and_sound_switches_flip_the_saved_values_and_show_their_pictures(int? saved, int toggles, int stored, bool on)
    {
        using var rig = Riding(0);
        var g = rig.Gameplay;
        var s = g.dialogs.settings;
        // Both keys start from the same value, so one expected number serves music and sound. A
        // null row writes nothing and leaves the default to be used.
        foreach (var key in new[] { GameConstants.Music, GameConstants.Sound })
            if (saved is { } value) Progress.SetInt(key, value);
        g.SettingsClicked();
        for (int i = 0; i < toggles; i++)
        {
            g.toggleMusic();
            g.toggleSound();
        }
        Assert.True(s.Settings!.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(stored, Progress.GetInt(GameConstants.Music, 1));
        Assert.Equal(stored, Progress.GetInt(GameConstants.Sound, 1));
        Assert.Same(on ? s.ON : s.OFF, s.musicImage!.Sprite);
        Assert.Same(on ? s.ON : s.OFF, s.soundImage!.Sprite);
        g.HideSettings();
        Assert.False(s.Settings.ActiveSelf);
    }

    [Fact]
    public void Pause_holds_the_level_and_resume_gives_full_speed_even_after_a_slow_down()
    {
        using var rig = Riding(0);
        var g = rig.Gameplay;
        // A resume that put back the scale from before the pause would give 0.75 here and fail the
        // check for 1.
        GameTime.Scale = 0.75f;
        Assert.True(rig.Keys.pause!.Press());
        Assert.True(g.IsPaused);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        rig.Host.Step();
        Assert.False(g.BikeButtons!.ActiveSelf);
        Assert.True(rig.Keys.resume!.Press());
        Assert.False(g.IsPaused);
        Assert.Equal(1f, GameTime.Scale);
        rig.Host.Step();
        Assert.True(g.BikeButtons.ActiveSelf);
    }

    [Fact]
    public void Losing_focus_pauses_a_ridden_level_but_never_under_a_dialog_that_holds_time()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        var g = rig.Gameplay;
        rig.Director.SetFocus(false);
        rig.Director.SetFocus(true);
        // The objective dialog already holds time, so losing focus must not add a pause on top of
        // it.
        Assert.False(g.IsPaused);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);

        rig.Go();
        rig.Host.RunFrames(3);
        rig.Director.SetFocus(false);
        Assert.True(g.IsPaused);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        rig.Director.SetFocus(true);
        g.ResumeButtonPressed();

        g.ShowRevivePanel();
        // Zero differs from DialogTimeScale, which a pause would write, so an unchanged 0 at the
        // end proves that focus loss left the time scale alone.
        GameTime.Scale = 0f;
        rig.Director.SetFocus(false);
        Assert.False(g.IsPaused);
        Assert.Equal(0f, GameTime.Scale);
    }

    [Fact]
    public void Buttons_click_through_the_sound_manager_and_every_gate_sounds_when_passed()
    {
        using var rig = new GamePlayRig();
        rig.Load(0);
        // The wait ends on the step that counts the second checkpoint, while its sound is still
        // playing.
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.currentCheckPoint >= 2, 60 * 60), "two checkpoints were never passed");
        var gateSound = rig.Find<Checkpoint>().checkpointSound!;
        Assert.True(gateSound.IsPlaying);
        Assert.All(rig.Gameplay.CurrentLevelEntry!.checkPoints!.GetComponentsInChildren<Checkpoint>(includeInactive: true),
            c => Assert.Same(gateSound, c.checkpointSound));

        var sounds = rig.Find<SoundManager>();
        var effects = sounds.SoundAudioSource!;
        // Silenced first, so that whatever plays afterwards must come from the button press.
        effects.Stop();
        Assert.True(rig.Keys.pause!.Press());
        rig.Host.RunFrames(2);
        Assert.True(effects.IsPlaying);
        Assert.Same(sounds.buttonClickSound, effects.Clip);
    }

    [Fact]
    public void A_level_past_the_table_or_below_it_is_free_mode()
    {
        // Valid levels run from 0 to Count - 1. The saved values cover the named free mode number,
        // one below the table and the first index past it.
        foreach (int saved in new[] { GameConstants.FreeModeLevel, -3, GamePlayScene.Levels.Count })
        {
            using var rig = Loaded(saved);
            Assert.False(rig.Gameplay.IsLevelMode);
            Assert.True(rig.Gameplay.coinsObj.CoinObject!.ActiveSelf);
            Assert.All(rig.Gameplay.levels, l => Assert.False(l.levelObject!.ActiveSelf));
        }
    }
}
