/*
 * Plays scripted key and pad input into a headless rig and checks what it does to the on-screen
 * buttons, the hub and the dialogs. Input is queued on Host.Script for a frame number, usually the
 * current one, and acts only when the frames are run, so the tests go in rounds of queueing,
 * running and asserting. A table covers the held controls; the other tests follow short stretches
 * of play through the objective, the ride, the pause and the level list.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>The keyboard and the gamepad press the same on-screen buttons the mouse does, and nothing while an advert holds the input.</summary>
public sealed class KeyMapTests
{
    /// <summary>
    /// Read and ButtonOf both switch on this and treat anything they do not name as Right, so a new
    /// member needs an arm in each.
    /// </summary>
    public enum Control { Throttle, Brake, Left, Right }

    /// <summary>
    /// Puts the controls on one scale, where 0 is released and a positive number is held. The brake
    /// flag becomes 1 or 0, and Left flips the sign, so a Horizontal of -1 reads as 1.
    /// </summary>
    private static float Read(GamePlayRig rig, Control control) => control switch
    {
        Control.Throttle => rig.Hub.Vertical,
        Control.Brake => rig.Gameplay.brakePressed ? 1f : 0f,
        Control.Left => -rig.Hub.Horizontal,
        _ => rig.Hub.Horizontal,
    };

    /// <summary>
    /// The press is a delegate because keys, pad buttons and pad axes are scripted by different
    /// calls. The expected values are not all 1: a held throttle button gives 0.89928, while a
    /// stick at 0.9 still steers with the full 1.
    /// </summary>
    public static TheoryData<string, Action<Engine.Hosting.InputScript, int, bool>, Control, float> Holds => new()
    {
        { "Up", (s, f, down) => s.At(f, i => i.SetKey(Key.Up, down)), Control.Throttle, 0.89928f },
        { "W", (s, f, down) => s.At(f, i => i.SetKey(Key.W, down)), Control.Throttle, 0.89928f },
        { "right trigger", (s, f, down) => s.Pad(f, PadAxis.RightTrigger, down ? 1f : 0f), Control.Throttle, 0.89928f },
        { "Down", (s, f, down) => s.At(f, i => i.SetKey(Key.Down, down)), Control.Brake, 1f },
        { "pad X", (s, f, down) => s.Pad(f, PadButton.West, down), Control.Brake, 1f },
        { "Left", (s, f, down) => s.At(f, i => i.SetKey(Key.Left, down)), Control.Left, 1f },
        { "A", (s, f, down) => s.At(f, i => i.SetKey(Key.A, down)), Control.Left, 1f },
        { "Right", (s, f, down) => s.At(f, i => i.SetKey(Key.Right, down)), Control.Right, 1f },
        { "left stick", (s, f, down) => s.Pad(f, PadAxis.LeftX, down ? 0.9f : 0f), Control.Right, 1f },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_key_holds_its_button_and_letting_go_releases_it(string name, Action<Engine.Hosting.InputScript, int, bool> press, Control control, float held)
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        rig.Go();
        press(rig.Host.Script, rig.Host.Frame, true);
        rig.Host.RunFrames(2);
        Assert.True(MathF.Abs(Read(rig, control) - held) < 1e-4f, $"{name}: {Read(rig, control)} while held");
        // The hub's value alone would not show that the input went through the on-screen button.
        Assert.True(ButtonOf(rig, control).IsHeld, $"{name}: the button is not held down");
        press(rig.Host.Script, rig.Host.Frame, false);
        rig.Host.RunFrames(2);
        Assert.Equal(0f, Read(rig, control));
        Assert.False(ButtonOf(rig, control).IsHeld);
    }

    private static UiButton ButtonOf(GamePlayRig rig, Control control) => control switch
    {
        Control.Throttle => rig.Keys.throttle!,
        Control.Brake => rig.Keys.brake!,
        Control.Left => rig.Keys.left!,
        _ => rig.Keys.right!,
    };

    [Fact]
    public void Enter_closes_the_objective_left_shift_boosts_and_escape_pauses_and_resumes()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        var script = rig.Host.Script;
        script.Tap(rig.Host.Frame, Key.Enter);
        rig.Host.RunFrames(2);
        Assert.False(rig.Gameplay.dialogs.levelObjective!.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);

        script.Tap(rig.Host.Frame, Key.LeftShift);
        rig.Host.RunFrames(2);
        Assert.True(rig.Gameplay.boosterPressed);
        // A boost gives the full 1 with no throttle key down, above the 0.899 of a held throttle.
        Assert.Equal(1f, rig.Hub.Vertical);

        script.Tap(rig.Host.Frame, Key.Escape);
        rig.Host.RunFrames(2);
        Assert.True(rig.Gameplay.dialogs.PauseMenu!.ActiveSelf);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        Assert.False(rig.Gameplay.BikeButtons!.ActiveSelf);

        // The pad's Start closes the pause that Esc opened, so both belong to one action that
        // toggles. The release is scripted a frame after the press, and three frames are run to
        // cover it.
        script.Pad(rig.Host.Frame, PadButton.Start, true).Pad(rig.Host.Frame + 1, PadButton.Start, false);
        rig.Host.RunFrames(3);
        Assert.False(rig.Gameplay.dialogs.PauseMenu.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(rig.Gameplay.BikeButtons.ActiveSelf);
    }

    [Fact]
    public void A_throttle_let_go_during_the_pause_does_not_drive_after_it_and_the_stunt_keys_wait_for_the_ride()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        var script = rig.Host.Script;
        script.Tap(rig.Host.Frame, Key.Enter);
        rig.Host.RunFrames(2);
        // The key stays down until the KeyUp scripted during the pause.
        script.KeyDown(rig.Host.Frame, Key.Up);
        rig.Host.RunFrames(10);
        Assert.True(rig.Hub.Vertical > 0.8f);

        script.Tap(rig.Host.Frame, Key.Escape);
        rig.Host.RunFrames(2);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        // The release arrives while the pause menu is open. If the throttle button missed it,
        // Vertical would still be above 0.8 after the pause.
        script.KeyUp(rig.Host.Frame, Key.Up);
        rig.Host.RunFrames(2);
        // The hop key under the pause: nothing happens, and the time stays stopped.
        script.Tap(rig.Host.Frame, Key.Space);
        rig.Host.RunFrames(2);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);

        script.Tap(rig.Host.Frame, Key.Escape);
        // Twenty frames leave room for a throttle that is still held to build up again and be
        // noticed.
        rig.Host.RunFrames(20);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(0f, rig.Hub.Vertical);

        // Riding, the hop key hops: the stunt buttons slow time and the hop brings it back.
        script.Tap(rig.Host.Frame, Key.Space);
        rig.Host.RunFrames(2);
        Assert.Equal(pedalControls.StuntTimeScale, GameTime.Scale);
        rig.Host.RunFrames(30);
        Assert.Equal(1f, GameTime.Scale);
        rig.Host.RunFrames(60);
        // One hop, not two: the Space pressed during the pause was not saved up and carried out
        // afterwards.
        Assert.Equal(1, rig.Gameplay.BunnyHopCount);
    }

    [Fact]
    public void After_a_completed_level_enter_twice_opens_the_level_list_and_plays_the_next_level()
    {
        using var rig = new GamePlayRig();
        Assert.True(rig.Load(0).Session.Run().Completed);
        var script = rig.Host.Script;
        // The first Enter leaves the complete dialog for the level list, which gets 20 frames to
        // open; the second then plays the next level's card.
        script.Tap(rig.Host.Frame, Key.Enter);
        rig.Host.RunFrames(20);
        Assert.True(rig.Gameplay.dialogs.levelSelection.levelSelectionObj!.ActiveSelf);
        script.Tap(rig.Host.Frame, Key.Enter);
        rig.Host.RunFrames(2);
        Assert.Equal(1, rig.Gameplay.currentLevel);
        // The choice has to be saved as well as played, and the default of 0 cannot pass for level
        // 1.
        Assert.Equal(1, Engine.Storage.Progress.GetInt(GameConstants.LevelSelected, 0));
    }

    [Fact]
    public void Keys_press_nothing_while_an_advert_holds_the_input()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        rig.Go();
        // Modal is what makes the canvas take the input. A frame is run so that the UI system
        // notices it, and InputBlocked is checked so that the keys below are tried under a real
        // block.
        var advert = Ui.CreateCanvas("Advert", 500);
        advert.Modal = true;
        Ui.CreateRect("Card", advert);
        rig.Host.Step();
        Assert.True(UiSystem.Find(rig.Director)!.InputBlocked);

        rig.Host.Script.KeyDown(rig.Host.Frame, Key.Up).Tap(rig.Host.Frame, Key.Escape);
        rig.Host.RunFrames(3);
        Assert.Equal(0f, rig.Hub.Vertical);
        Assert.False(rig.Gameplay.dialogs.PauseMenu!.ActiveSelf);

        advert.Owner.SetActive(false);
        rig.Host.RunFrames(2);
        // Up was never released, so the held key drives as soon as the canvas is hidden, without a
        // new press. 0.8993 is the 0.89928 of the table above, rounded to four places.
        Assert.Equal(0.8993f, rig.Hub.Vertical, 4);
    }
}
