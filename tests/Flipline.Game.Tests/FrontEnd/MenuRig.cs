using System.Numerics;
using Flipline.Content;
using Flipline.Content.Menu;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Input;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>
/// The main menu scene as the program builds it, in a headless director with saved progress in
/// memory, a settable day, a recording browser and stand-ins for the other scenes of the build
/// list. A stand-in "GamePlay" counts how often it was loaded.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const float FrameTime = 1f / 30f;

    public MenuRig(Action<SavedProgress>? before = null, bool withGamePlay = true, int rideableBikes = 4)
    {
        Host = new HeadlessHost(frameTime: FrameTime);
        var d = Director;
        Saved = SavedProgress.Attach(d, SavedProgress.InMemory());
        DayClock.Install(d, () => Today);
        Browser = new RecordingAddressLauncher();
        AddressOpener.Install(d, Browser);
        d.Catalog.AddToBuildList(new CodeSceneSource("Splash", s => _ = new SceneObject("splash", s)));
        d.Catalog.AddToBuildList(new CodeSceneSource(LoadingScene.Name, s => _ = new SceneObject("loading", s)));
        d.Catalog.AddToBuildList(MainMenuScene.Source);
        if (withGamePlay)
            d.Catalog.Add(new CodeSceneSource(GameConstants.GamePlayScene, s => { GamePlayLoads++; _ = new SceneObject("level", s); }));
        _rideable = rideableBikes;
        d.MakeCurrent();
        before?.Invoke(Saved);
        Load();
    }

    private readonly int _rideable;

    public HeadlessHost Host { get; }
    public Director Director => Host.Director;
    public SavedProgress Saved { get; }
    public RecordingAddressLauncher Browser { get; }
    public DateOnly Today { get; set; } = new(2026, 12, 24);
    public int GamePlayLoads { get; private set; }

    public MainMenu Menu => MainMenu.mainMenuInstance!;
    public string Scene => Director.ActiveScene.Name;

    /// <summary>Loads the menu scene again (as coming back from a level does) and runs its first frame.</summary>
    public void Load()
    {
        Assert.True(Director.LoadSceneNow(GameConstants.MainMenuScene), Director.LastError);
        Menu.rideableBikes = _rideable;
        Host.Step();
    }

    public SceneObject Card(int k) => Menu.allLevels[k];
    public bool Locked(int k) => Card(k).Transform.GetChild(1).Owner.ActiveSelf;
    public bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };
    public int Transition => Menu.animator!.GetInteger(MainMenu.TransitionParameter);

    public UiButton Button(string name) =>
        Director.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<UiButton>(includeInactive: true)).First(b => b.Owner.Name == name);

    /// <summary>Taps a key and lets two frames run.</summary>
    public void Tap(Key key, int frames = 2)
    {
        Host.Script.Tap(Host.Frame, key);
        Host.RunFrames(frames);
    }

    /// <summary>Clicks a button with the pointer where it is drawn.</summary>
    public void Click(UiButton button)
    {
        var at = button.Rect!.ScreenRect.Center;
        Host.Script.Click(Host.Frame, new Vector2(at.X, Director.Input.ScreenSize.Y - at.Y));
        Host.RunFrames(3);
    }

    public IEnumerable<string> Events => AnalyticsJournal.For(Director).Recent.Select(e => e.Name);

    public void Dispose() => Host.Dispose();
}
