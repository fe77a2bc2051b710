/*
 * Checks the one BackButton dialog that outlives scene loads, reached through its static instance.
 * Opening it stops the clock (scale 0) and asks for an advert; No drops PanelShowed at once, but
 * the panel object stays active for another half second before the earlier time scale returns. The
 * tests therefore look at the flag, the panel object and the clock separately, on both sides of
 * that half second. Most use the menu rig, one a level rig, and the splash test builds its own
 * host.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Game.Tests.GamePlay;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>The exit dialog: the back key in the menus, the pause dialog's quit in a level, closing and reopening.</summary>
public sealed class ExitDialogTests
{
    /// <summary>
    /// Marks the reward as taken on the rig's own day; otherwise its open panel would take the
    /// Escape presses these tests need.
    /// </summary>
    private static MenuRig Menu() => new(s => s.SetString(MainMenu.DailyRewardDayKey, "2026-12-24"));

    /// <summary>
    /// Looked up at each use rather than kept, so a test sees whichever copy is the instance at
    /// that moment.
    /// </summary>
    private static BackButton Dialog => BackButton.instance!;

    [Fact]
    public void Esc_opens_one_dialog_and_asks_for_one_advert_however_often_it_is_pressed()
    {
        using var log = Log.Capture();
        using var rig = Menu();
        rig.Tap(Key.Escape);
        rig.Tap(Key.Escape);
        // The third press comes from the gamepad: down in this frame, up in the next, so three
        // frames cover the press and what follows it.
        rig.Host.Script.Pad(rig.Host.Frame, PadButton.Back, true).Pad(rig.Host.Frame + 1, PadButton.Back, false);
        rig.Host.RunFrames(3);
        Assert.True(Dialog.PanelShowed);
        Assert.True(Dialog.PanelBg!.ActiveInHierarchy);
        Assert.Equal(0f, rig.Director.Clock.Scale);
        // Three presses on two devices must leave a single log line, since a press on an open
        // dialog asks for no further advert.
        Assert.Equal(1, log.Count("Exit Ads"));
    }

    [Fact]
    public void No_closes_after_half_a_second_and_gives_back_the_time_scale_it_found()
    {
        using var rig = Menu();
        // Puts a scale in force before the dialog opens, because No has to hand back the value it
        // found and not a fixed one.
        rig.Director.Clock.Scale = Gameplay.DialogTimeScale;
        rig.Menu.ExitGame();
        rig.Host.Step();
        Assert.Equal(0f, rig.Director.Clock.Scale);
        rig.Tap(Key.Enter); // NO has the focus
        Assert.False(Dialog.PanelShowed);
        // The flag is already false while the panel object is still active; 0.6 s then carries the
        // run past the half-second close.
        Assert.True(Dialog.PanelBg!.ActiveSelf);
        rig.Host.RunSeconds(0.6f);
        Assert.False(Dialog.PanelBg.ActiveSelf);
        Assert.Equal(Gameplay.DialogTimeScale, rig.Director.Clock.Scale);
    }

    [Fact]
    public void Esc_during_the_close_keeps_the_dialog_open_and_the_back_key_alive()
    {
        using var rig = Menu();
        rig.Tap(Key.Escape);
        Dialog.Btn_No();
        // 0.2 s lies inside the half-second close, so this Escape arrives while the panel is still
        // on screen.
        rig.Host.RunSeconds(0.2f);
        rig.Tap(Key.Escape);
        // Long enough for the interrupted close to have run out; if it were still pending it would
        // hide the panel and restart the clock here.
        rig.Host.RunSeconds(1f);
        Assert.True(Dialog.PanelShowed);
        Assert.True(Dialog.PanelBg!.ActiveSelf);
        Assert.Equal(0f, rig.Director.Clock.Scale);

        Dialog.Btn_No();
        rig.Host.RunSeconds(0.6f);
        Assert.False(Dialog.PanelBg.ActiveSelf);
        // The reopening happened while the clock stood at 0, yet the scale given back is 1, the
        // one from before the first opening.
        Assert.Equal(1f, rig.Director.Clock.Scale);
        rig.Tap(Key.Escape);
        Assert.True(Dialog.PanelShowed);
    }

    [Fact]
    public void The_copy_a_later_scene_carries_removes_itself_before_it_can_take_the_key()
    {
        using var log = Log.Capture();
        using var rig = Menu();
        var first = Dialog;
        // Scripted before the load, because Load also runs the new scene's first frame and the key
        // must go down in exactly that frame.
        rig.Host.Script.Tap(rig.Host.Frame, Key.Escape);
        rig.Load(); // the new copy's first frame is the frame Esc goes down in
        Assert.Same(first, Dialog);
        // Inactive objects are counted too, so a copy that was only switched off would still fail
        // the test.
        Assert.Single(Find.ObjectsOfType<BackButton>(includeInactive: true));
        rig.Host.RunFrames(2);
        Assert.True(first.PanelShowed);
        Assert.Equal(1, log.Count("Exit Ads"));
    }

    [Fact]
    public void Yes_quits()
    {
        using var rig = Menu();
        rig.Tap(Key.Escape);
        // The focus starts on NO, so one step left reaches YES before Enter presses it.
        rig.Tap(Key.Left);
        rig.Tap(Key.Enter);
        Assert.True(rig.Director.QuitRequested);
    }

    [Fact]
    public void In_a_level_Esc_pauses_and_the_pause_dialogs_quit_opens_the_dialog_over_it()
    {
        using var rig = new GamePlayRig().LoadToObjective(0);
        rig.Go();
        var host = rig.Host;
        host.Script.Tap(host.Frame, Key.Escape);
        host.RunFrames(2);
        Assert.True(rig.Gameplay.dialogs.PauseMenu!.ActiveSelf);
        Assert.False(Dialog.PanelShowed);

        // Single also checks that the pause dialog holds just one button of that name.
        var quit = rig.Gameplay.dialogs.PauseMenu.GetComponentsInChildren<Engine.UI.UiButton>().Single(b => b.Owner.Name == "Button_Quit");
        Assert.True(quit.Press());
        host.Step();
        Assert.True(Dialog.PanelShowed);
        Assert.Equal(0f, rig.Director.Clock.Scale);

        // The open dialog holds the keys: Esc neither resumes the level nor opens a second dialog.
        host.Script.Tap(host.Frame, Key.Escape);
        host.RunFrames(2);
        Assert.True(rig.Gameplay.dialogs.PauseMenu.ActiveSelf);

        Dialog.Btn_No();
        host.RunSeconds(0.6f);
        Assert.False(Dialog.PanelBg!.ActiveSelf);
        Assert.True(rig.Gameplay.dialogs.PauseMenu.ActiveSelf);
        // The level was already slowed by the pause dialog, so closing the exit dialog returns to
        // that scale and leaves the level paused.
        Assert.Equal(Gameplay.DialogTimeScale, rig.Director.Clock.Scale);
    }

    [Fact]
    public void In_the_splash_the_consent_question_takes_Esc_and_a_dialog_closed_over_it_leaves_time_stopped()
    {
        using var host = new Engine.Hosting.HeadlessHost(frameTime: MenuRig.FrameTime);
        var d = host.Director;
        // Done by hand because MenuRig loads the menu; the splash needs saved progress, itself and
        // a following scene in the build list.
        Engine.Storage.SavedProgress.Attach(d, Engine.Storage.SavedProgress.InMemory());
        d.Catalog.AddToBuildList(Content.SplashScene.Source);
        d.Catalog.AddToBuildList(new CodeSceneSource("Next", s => _ = new SceneObject("next", s)));
        Assert.True(d.LoadSceneNow(Content.SplashScene.Name));
        host.Step();
        Assert.Equal(0f, d.Clock.Scale);

        // Opened by code under the unanswered question, No must not start the splash's timer.
        BackButton.OpenDialog();
        Dialog.Btn_No();
        // Three seconds outlast both the half-second close and the splash's two-second wait, so a
        // clock wrongly restarted would show as a scene change.
        host.RunSeconds(3f);
        Assert.Equal(0f, d.Clock.Scale);
        Assert.Equal(Content.SplashScene.Name, d.ActiveScene.Name);

        // Y answers the consent question and lets time run; only after that does Escape open the
        // exit dialog.
        host.Script.Tap(host.Frame, Key.Y);
        host.RunFrames(2);
        host.Script.Tap(host.Frame, Key.Escape);
        host.RunFrames(2);
        Assert.True(Dialog.PanelShowed);
        Dialog.Btn_No();
        host.RunSeconds(0.6f);
        Assert.Equal(1f, d.Clock.Scale);
        // The splash's wait stood still under the dialog. The 2.1 s after the close are enough to
        // finish it whatever part had already passed.
        host.RunSeconds(2.1f);
        Assert.Equal("Next", d.ActiveScene.Name);
    }
}
