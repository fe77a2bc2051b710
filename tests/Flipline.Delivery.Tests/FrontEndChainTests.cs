using Flipline.AssetServer;
using Flipline.Bundler;
using Flipline.Content;
using Flipline.Content.GamePlay;
using Flipline.Engine.Assets;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Input;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Delivery.Tests;

/// <summary>
/// The program's whole scene chain, headless, driven with the keys as a newcomer would: from a
/// fresh data folder through the splash, the consent question, the download, the menu, a level
/// card and a bike into the level, and back to the menu by Home and by Next; then a second start.
/// The asset server serves the real game bundle built from the content. Adverts that the ad
/// networks put up are closed as a player would close them.
/// </summary>
public sealed class FrontEndChainTests : IDisposable
{
    private static readonly Lazy<BuiltBundles> RealBundles = new(() => GameBundles.BuildFromContent());

    private readonly TempFolder _temp = new();
    private readonly BundleServer _server;
    private readonly List<IDisposable> _cleanup = new();

    public FrontEndChainTests()
    {
        var served = _temp.Sub("served");
        foreach (var (name, bytes) in RealBundles.Value.Files) File.WriteAllBytes(Path.Combine(served, name), bytes);
        _server = BundleServer.Start(new BundleServerOptions { Root = served, Urls = "http://127.0.0.1:0" });
    }

    public void Dispose()
    {
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>One start of the program on the same data folder.</summary>
    private sealed class Start : IDisposable
    {
        public Start(string folder, Uri server)
        {
            var paths = new AppPaths(Path.Combine(folder, "data"), Path.Combine(folder, "cache"), Path.Combine(folder, "state"), Path.Combine(folder, "pictures"));
            Host = new HeadlessHost();
            var d = Host.Director;
            d.SetService(paths);
            SavedProgress.Attach(d, paths);
            BundleRegistry.For(d).Options = Shared.Options;
            ContentDelivery.For(d).ServerUrl = server.AbsoluteUri;
            DayClock.Install(d, () => new DateOnly(2026, 12, 24));
            UiSystem.For(d);
            AudioMixer.For(d);
            ContentCatalog.Register(d);
            Assert.True(d.LoadSceneNow(SplashScene.Name), d.LastError);
        }

        public HeadlessHost Host { get; }
        public Director Director => Host.Director;
        public string Scene => Director.ActiveScene.Name;
        public int Adverts { get; private set; }

        /// <summary>Runs frames until <paramref name="done"/>, closing any advert that comes up.</summary>
        public void RunUntil(Func<bool> done, string what, double seconds = 60)
        {
            bool ok = Frames.Pump(Host, done, seconds, () =>
            {
                var screen = AdNetworks.Find(Director)?.Screen;
                if (screen is { IsOpen: true } && (screen.Close() || screen.Skip())) Adverts++;
            });
            Assert.True(ok, $"{what} did not happen; the scene is \"{Scene}\"");
        }

        /// <summary>Runs until <paramref name="scene"/> is active and has had its first frame.</summary>
        public void Reach(string scene, string what, double seconds = 60)
        {
            RunUntil(() => Scene == scene, what, seconds);
            Host.RunFrames(2);
        }

        public void Tap(Key key)
        {
            RunUntil(() => AdNetworks.Find(Director)?.Screen.BlocksInput != true, "the advert closing");
            Host.Script.Tap(Host.Frame, key);
            Host.RunFrames(3);
        }

        public T Only<T>() where T : class => Director.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First();

        public int SavedInt(string key, int fallback) => Director.GetService<SavedProgress>()!.GetInt(key, fallback);

        public void Dispose()
        {
            Director.Quit();
            Host.Dispose();
        }
    }

    private Start Launch()
    {
        var start = new Start(_temp.Path, _server.BaseAddress);
        _cleanup.Add(start);
        return start;
    }

    private static void IntoLevelZero(Start s)
    {
        var menu = MainMenu.mainMenuInstance!;
        if (!menu.levelSelectionObj!.ActiveInHierarchy) s.Tap(Key.Enter); // PLAY
        Assert.True(menu.levelSelectionObj.ActiveInHierarchy);
        s.Tap(Key.Enter); // card 1
        Assert.True(menu.vehicleSelectionObj!.ActiveInHierarchy);
        Assert.Equal(0, s.SavedInt(GameConstants.LevelSelected, -1));
        s.Tap(Key.Enter); // RIDE
        s.RunUntil(() => Gameplay.gameplayInstance is { } g && g.dialogs.levelObjective is { ActiveSelf: true }, "the level's objective");
    }

    [Fact]
    public void A_newcomer_goes_from_the_splash_to_a_level_and_back_by_home_and_by_next_and_a_second_start_skips_the_questions()
    {
        var s = Launch();
        s.Host.Step();
        Assert.True(ConsentScript.showConsent());
        s.Tap(Key.Y);
        s.Reach(LoadingScene.Name, "the loading scene");

        // A fresh install waits for its download button.
        s.Host.RunSeconds(1.5f);
        Assert.Null(AssetsLoadingScript.assetBundle);
        Assert.Equal(LoadingScene.Name, s.Scene);
        s.Tap(Key.Enter);
        s.Reach(GameConstants.MainMenuScene, "the main menu");

        var menu = MainMenu.mainMenuInstance!;
        Assert.Equal(MainMenu.BikesInGamePlay(s.Director), menu.rideableBikes);
        Assert.True(menu.dailyRewardPanel!.ActiveInHierarchy);
        s.Tap(Key.Enter); // CLAIM
        Assert.Equal(MainMenu.DailyReward, s.SavedInt(GameConstants.Coins, 0));

        IntoLevelZero(s);
        var game = Gameplay.gameplayInstance!;
        Assert.Equal(menu.rideableBikes, game.Bikes.Count);
        s.Tap(Key.Enter); // GO!
        s.Tap(Key.Escape); // pause
        Assert.True(game.dialogs.PauseMenu!.ActiveSelf);
        Assert.False(BackButton.instance!.PanelShowed);
        var home = game.dialogs.PauseMenu.GetComponentsInChildren<UiButton>().Single(b => b.Owner.Name == "Button_Home");
        Assert.True(home.Press());
        s.Reach(GameConstants.MainMenuScene, "the menu after Home");
        Assert.True(MainMenu.mainMenuInstance!.mainMenuObj!.ActiveInHierarchy);
        Assert.False(MainMenu.mainMenuInstance.dailyRewardPanel!.ActiveInHierarchy);
        Assert.Equal(1f, s.Director.Clock.Scale);

        // Ride level 1 to its end with the autopilot, then leave by the complete dialog's menu button.
        IntoLevelZero(s);
        // The autopilot presses GO! itself, as Enter would.
        var pilot = AutopilotSession.AddTo(s.Director.ActiveScene, GamePlayScene.RouteOf);
        s.RunUntil(() => pilot.result is not null, "the autopilot's ride", 300);
        Assert.True(pilot.result!.Completed, pilot.result.ToString());
        game = Gameplay.gameplayInstance!;
        s.RunUntil(() => game.dialogs.levelComplete is { ActiveSelf: true }, "the complete dialog");
        var next = game.dialogs.levelComplete!.GetComponentsInChildren<UiButton>().Single(b => b.Owner.Name == "Button_Menu");
        Assert.True(next.Press());
        s.RunUntil(() => s.Scene == SplashScene.Name, "the splash after Next");
        s.Reach(GameConstants.MainMenuScene, "the menu after Next");
        menu = MainMenu.mainMenuInstance!;
        Assert.True(menu.levelSelectionObj!.ActiveInHierarchy);
        Assert.False(menu.allLevels[1].Transform.GetChild(1).Owner.ActiveSelf);
        Assert.Equal(MainMenu.DailyReward + Gameplay.CoinsPerLevel, s.SavedInt(GameConstants.Coins, 0));
        s.Dispose();
        _cleanup.Remove(s);

        // The second start: no consent question, no download button, straight to the menu.
        var again = Launch();
        again.Host.Step();
        Assert.False(ConsentScript.showConsent());
        Assert.False(again.Only<ConsentScript>().dialog!.ActiveSelf);
        again.Reach(GameConstants.MainMenuScene, "the menu on the second start");
        menu = MainMenu.mainMenuInstance!;
        Assert.False(menu.dailyRewardPanel!.ActiveInHierarchy);

        // With the coins of eighteen more levels, bike 1 is bought and ridden, all with the keys.
        Progress.SetInt(GameConstants.Coins, Progress.GetInt(GameConstants.Coins, 0) + 18 * Gameplay.CoinsPerLevel);
        again.Tap(Key.Enter); // PLAY
        again.Tap(Key.Enter); // card 1
        again.Tap(Key.Right); // bike 1: RIDE goes, the focus moves to BUY
        Assert.Equal(1, menu.bikeVisible);
        again.Tap(Key.Enter); // BUY
        Assert.Equal(1, again.SavedInt(GameConstants.Vehicle01, 0));
        Assert.Equal(0, again.SavedInt(GameConstants.Coins, -1));
        Assert.True(menu.IsRideable(1), "the gameplay scene holds bike 1");
        again.Tap(Key.Enter); // RIDE, which took BUY's place
        again.RunUntil(() => Gameplay.gameplayInstance is { } g && g.dialogs.levelObjective is { ActiveSelf: true }, "the level on bike 1");
        Assert.Equal(1, again.SavedInt(GameConstants.VehicleSelected, 0));
        Assert.Same(Gameplay.gameplayInstance!.Bikes[1], Gameplay.gameplayInstance.Bike);
    }
}
