/*
 * Follows the player's settings from disk to the ride. GameSettings is saved and loaded through
 * files in a temporary folder, KeyBindings is checked for conflicts, and a GamePlayRig plays the
 * gameplay scene to show rebinding, the restart keys and the settings screen at work. xUnit
 * creates a new instance for each test case, so every case has a folder of its own, which Dispose
 * deletes.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>The settings file, rebinding and the restart keys.</summary>
public sealed class ComfortTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("flipline-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Settings_come_back_as_they_were_saved_and_the_file_is_replaced_whole()
    {
        // The config subfolder does not exist yet: Load has to accept the missing file and
        // remember its path, and Save, which takes no path, has to create the folder.
        var path = Path.Combine(_folder, "config", GameSettings.FileName);
        var s = new GameSettings();
        s.Load(path);
        s.MusicVolume = 0.35f;
        s.SoundVolume = 0.6f;
        s.Graphics = "low";
        s.Fullscreen = true;
        s.VSync = false;
        s.FrameCap = 144;
        s.InterfaceScale = 1.25f;
        s.AdvertInterval = 120f;
        // Replace swaps the bindings of one kind of device only. Key.T pushes out the throttle's
        // keys and leaves its pad button and trigger; the pad axis on the next line leaves the
        // brake's Down and S. The two lists compared below depend on this.
        s.Bindings.Replace(KeyBindings.Throttle, InputBinding.Of(Key.T));
        s.Bindings.Replace(KeyBindings.Brake, InputBinding.Minus(PadAxis.RightY));
        s.Save();

        var back = new GameSettings();
        back.Load(path);
        Assert.Equal((0.35f, 0.6f, "low", true, false, 144, 1.25f, 120f),
            (back.MusicVolume, back.SoundVolume, back.Graphics, back.Fullscreen, back.VSync, back.FrameCap, back.InterfaceScale, back.AdvertInterval));
        Assert.Equal(new[] { InputBinding.Of(Key.T), InputBinding.Of(PadButton.South), InputBinding.Plus(PadAxis.RightTrigger) }, back.Bindings.Get(KeyBindings.Throttle));
        Assert.Equal(new[] { InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Minus(PadAxis.RightY) }, back.Bindings.Get(KeyBindings.Brake));
        // A single name in the folder means that saving leaves no temporary or backup file beside
        // the settings.
        Assert.Equal(new[] { GameSettings.FileName }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The second case is valid JSON with an array at its root, so a successful parse is not enough
    /// for a file to be accepted.
    /// </summary>
    [Theory]
    [InlineData("{ \"music_volume\": 0.3, ")] // cut short
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001 not json")]
    public void A_damaged_settings_file_gives_the_defaults_with_a_log_line(string content)
    {
        var path = Path.Combine(_folder, GameSettings.FileName);
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        var s = new GameSettings();
        s.Load(path);
        Assert.True(log.Contains("is damaged"), string.Join("\n", log.Messages));
        Assert.Equal((1f, "medium", 60), (s.MusicVolume, s.Graphics, s.FrameCap));
        Assert.Equal(KeyBindings.Actions.First(a => a.Id == KeyBindings.Throttle).Defaults, s.Bindings.Get(KeyBindings.Throttle));
    }

    [Fact]
    public void Values_of_the_wrong_kind_and_unknown_controls_fall_back_one_by_one()
    {
        var path = Path.Combine(_folder, GameSettings.FileName);
        // Only the bad entries are lost. The text "loud" and the number 7 both end as volume 1,
        // and "ultra" becomes "medium", while frame_cap keeps its 30. In key_map the unknown key
        // is dropped but T beside it stays, and the unknown action "jump" is logged.
        File.WriteAllText(path, """{ "music_volume": "loud", "sound_volume": 7, "graphics": "ultra", "frame_cap": 30, "key_map": { "throttle": ["key:Nope", "key:T"], "jump": ["key:J"] } }""");
        using var log = Log.Capture();
        var s = new GameSettings();
        s.Load(path);
        Assert.Equal((1f, 1f, "medium", 30), (s.MusicVolume, s.SoundVolume, s.Graphics, s.FrameCap));
        Assert.Equal(new[] { InputBinding.Of(Key.T) }, s.Bindings.Get(KeyBindings.Throttle));
        Assert.True(log.Contains("\"key:Nope\"") && log.Contains("\"jump\""), string.Join("\n", log.Messages));
    }

    [Fact]
    public void A_control_taken_by_another_action_in_the_same_context_is_a_conflict_and_reset_clears_it()
    {
        var map = new KeyBindings();
        // The pad's A throttles while riding and confirms in dialogs: no conflict.
        Assert.Empty(map.ConflictsOf(KeyBindings.Throttle));
        // Down is one of the brake's default keys and both actions belong to riding, so each now
        // reports the other.
        map.Replace(KeyBindings.Throttle, InputBinding.Of(Key.Down));
        Assert.Equal(new[] { KeyBindings.Brake }, map.ConflictsOf(KeyBindings.Throttle));
        Assert.Equal(new[] { KeyBindings.Throttle }, map.ConflictsOf(KeyBindings.Brake));
        // Pause works everywhere, so Esc on the OK action collides with it.
        map.Replace(KeyBindings.Confirm, InputBinding.Of(Key.Escape));
        Assert.Equal(new[] { KeyBindings.Pause }, map.ConflictsOf(KeyBindings.Confirm));
        map.ResetToDefaults();
        // This also holds the default table itself to having no conflicts, so a new default that
        // clashes with another action in its context fails here.
        Assert.All(KeyBindings.Actions, a => Assert.Empty(map.ConflictsOf(a.Id)));
    }

    [Fact]
    public void A_rebound_throttle_drives_the_bike_from_the_new_key_and_no_longer_from_the_old()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        rig.Go();
        // The change is made on the director's own bindings while the scene is already running, so
        // the key map has to follow it without a reload.
        KeyBindings.For(rig.Director).Replace(KeyBindings.Throttle, InputBinding.Of(Key.T));
        var input = rig.Director.Input;
        input.SetKey(Key.Up, true);
        rig.Host.RunSeconds(0.5f);
        // The old key has been down for half a second by now, so even a throttle that rises slowly
        // would show.
        Assert.Equal(0f, rig.Hub.Vertical);
        input.SetKey(Key.Up, false);
        input.SetKey(Key.T, true);
        rig.Host.RunSeconds(0.5f);
        // A held throttle gives Gameplay.ReverseThrottle, whatever its name suggests, and that is
        // less than the 1 a boost gives.
        Assert.Equal(Gameplay.ReverseThrottle, rig.Hub.Vertical, 4);
        Assert.True(rig.Keys.throttle!.IsHeld);
    }

    [Fact]
    public void The_restart_keys_start_over_at_once_from_the_start_or_from_the_last_checkpoint_pose()
    {
        using var rig = new GamePlayRig();
        rig.Load(1);
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.currentCheckPoint >= 2, 60 * 90), "two checkpoints were never passed");
        var first = rig.Gameplay;
        var pose = first.savedTransform!.Position;
        // The bike has to be more than 6 units from the saved pose before the restart; otherwise
        // the later check that it is within 0.5 of it could pass without any restart.
        Assert.True(rig.Host.RunUntil(() => Vector3.Distance(first.Bike!.Transform.Position, pose) > 6f, 600));

        // Home: back at the pose of the last checkpoint, with the checkpoint count kept and the full time.
        rig.Director.Input.TapKey(Key.Home);
        rig.Host.Step();
        rig.Host.Step();
        // The restart replaces the static gameplay instance, so the rig is asked again; the
        // variable first still refers to the old controller.
        var resumed = rig.Gameplay;
        Assert.NotSame(first, resumed);
        Assert.Equal(2, resumed.currentCheckPoint);
        Assert.Equal(2, Progress.GetInt(GameConstants.CheckpointCounter, 0));
        Assert.True(Vector3.Distance(pose, resumed.Bike!.Transform.Position) < 0.5f, $"bike at {resumed.Bike.Transform.Position}, pose {pose}");
        Assert.Equal(1f, GameTime.Scale);
        // Unlike a start from the beginning, this restart shows neither the objective dialog nor
        // an advert, and time already runs at 1.
        Assert.False(resumed.dialogs.levelObjective!.ActiveSelf);
        Assert.False(Engine.Platform.AdNetworks.For(rig.Director).Screen.IsOpen);
        Assert.Equal(resumed.CurrentLevelEntry!.levelTime, Game.Timer.timerInstance!.remaningTime);

        // Backspace: the level from its start, no checkpoint passed.
        rig.Director.Input.TapKey(Key.Backspace);
        rig.Host.Step();
        rig.Host.Step();
        var again = rig.Gameplay;
        Assert.NotSame(resumed, again);
        Assert.Equal(0, again.currentCheckPoint);
        // The flag is static and outlives the scene, so a true left over from the Home restart
        // would carry into this load.
        Assert.False(Gameplay.loadFromCheckpoint);
        var start = Flipline.Content.GamePlay.GamePlayScene.LayoutOf(1).Points[0];
        // The bike's height is set to 0, so its ride height does not count against the 0.5 limit.
        Assert.True(Vector3.Distance(start, again.Bike!.Transform.Position with { Y = 0 }) < 0.5f, $"bike at {again.Bike.Transform.Position}");
        // The intro plays again (skippable) before the objective.
        Assert.True(rig.Host.RunUntil(() => again.dialogs.levelObjective!.ActiveSelf, 60 * 30), "the restarted level never showed its objective");
    }

    [Fact]
    public void The_volume_sliders_follow_the_saved_switches_and_Esc_closes_the_settings_without_resuming()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        rig.Go();
        // The settings are opened on top of the pause menu because the end of the test needs that
        // menu to be there when they close.
        rig.Keys.pause!.Press();
        rig.Host.Step();
        var screen = rig.Find<SettingsScreen>();
        screen.Open();
        rig.Host.Step();
        Assert.True(SettingsScreen.IsOpen(rig.Director));

        // The switch and the volume are separate values. Slider 0 saves the Music switch as 0 and
        // shows OFF; 0.5 saves it as 1 and puts the volume in GameSettings. The defaults given to
        // GetInt are the opposite of what is expected, so a missing key would fail.
        screen.musicSlider!.Value = 0f;
        Assert.Equal(0, Progress.GetInt(GameConstants.Music, 1));
        Assert.Equal("OFF", screen.musicValue!.Text);
        screen.musicSlider.Value = 0.5f;
        Assert.Equal(1, Progress.GetInt(GameConstants.Music, 0));
        Assert.Equal(0.5f, GameSettings.For(rig.Director).MusicVolume);
        // The saved switch turned off elsewhere shows the slider at 0; on again, the volume is back.
        Progress.SetInt(GameConstants.Sound, 0);
        screen.Refresh();
        // Showing 0 must not write 0 to the sound volume, or switching the sound on again would
        // bring back 0 instead of 1.
        Assert.Equal(0f, screen.soundSlider!.Value);
        Progress.SetInt(GameConstants.Sound, 1);
        screen.Refresh();
        Assert.Equal(1f, screen.soundSlider.Value);

        rig.Director.Input.TapKey(Key.Escape);
        rig.Host.Step();
        rig.Host.Step();
        // Esc is also the pause key, so it may close only the topmost layer: the pause menu stays
        // open and time stays at DialogTimeScale.
        Assert.False(screen.Owner.ActiveSelf);
        Assert.True(rig.Gameplay.dialogs.PauseMenu!.ActiveSelf);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        rig.Host.Step();
        // The slider's 0.5 has to reach the mixer that plays the music, not just the settings
        // object; one more frame is run before it is read.
        Assert.Equal(0.5f, Engine.Audio.AudioMixer.For(rig.Director).MusicVolume);
    }
}
