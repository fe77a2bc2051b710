/*
 * Follows the consent question across several starts of the game, then checks which addresses may
 * be opened. Launch builds a new host on the same folder, loads the splash and runs one frame;
 * Close quits it, and the next Launch reads what was saved. While the question is open the clock
 * stands at 0, which holds back the splash's two-second wait, and the advert networks stay off
 * until there is an answer. A Start gathers the host, browser and log of one launch for the
 * checks.
 */
using System.Numerics;
using Flipline.Content;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Input;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>
/// The splash scene as the program builds it, started again and again on one "device": a folder
/// that keeps the saved progress between starts, as the player's data folder does.
/// </summary>
public sealed class SplashConsentTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, twenty frames make one second; the timing checks below allow for the
    /// frames already run by Launch and Click.
    /// </summary>
    private const float FrameTime = 0.05f;
    private const string NextScene = "AfterSplash";

    /// <summary>
    /// The random name gives each test its own folder, so no answer leaks from one test into
    /// another.
    /// </summary>
    private readonly string _device = Path.Combine(Path.GetTempPath(), "flipline-consent-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hosts and captures are kept until the end, because a test still reads an earlier start after
    /// closing it or launching the next.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = new();
    private readonly List<Log.LogCapture> _logs = new();

    public void Dispose()
    {
        // Captures nest on the thread, so they end in the reverse order.
        for (int i = _logs.Count - 1; i >= 0; i--) _logs[i].Dispose();
        // The hosts go before the folder, so nothing is still using the save when it is deleted.
        foreach (var host in _hosts) host.Dispose();
        if (Directory.Exists(_device)) Directory.Delete(_device, recursive: true);
    }

    /// <summary>One start of the game: the splash scene loaded and its first frame run.</summary>
    private sealed class Start
    {
        public required HeadlessHost Host { get; init; }
        public required RecordingAddressLauncher Browser { get; init; }
        public required Log.LogCapture Logged { get; init; }

        public Director Director => Host.Director;
        public SavedProgress Saved => Director.GetService<SavedProgress>()!;
        /// <summary>
        /// Searched from the active scene each time, so it works only while the splash is loaded;
        /// after the move to the next scene First would throw.
        /// </summary>
        public SceneObject Dialog => Director.ActiveScene.Roots.First(r => r.Name == "ConsentCanvas").Find(SplashScene.DialogName)!;
        public bool DialogShown => Dialog.ActiveInHierarchy;
        public float TimeScale => Director.Clock.Scale;
        public string Scene => Director.ActiveScene.Name;
        public SimulatedIronsource Ironsource => AdNetworks.Find(Director)!.Ironsource;
        public bool NetworksStarted => Ironsource.IsInitialized;
        /// <summary>
        /// Matches the whole message exactly, including its spelling, so a changed log text fails
        /// the test.
        /// </summary>
        public bool Said(string line) => Logged.Entries.Exists(e => e.Message == line);

        /// <summary>
        /// Inactive buttons are included, and Single fails if a name is missing or used twice.
        /// </summary>
        public UiButton Button(string name) => Dialog.GetComponentsInChildren<UiButton>(includeInactive: true).Single(b => b.Owner.Name == name);

        public void Click(string name)
        {
            // Y is turned round because the pointer counts it from the opposite edge of the
            // screen.
            var at = Button(name).GetComponent<UiRect>()!.ScreenRect.Center;
            Host.Script.Click(Host.Frame, new Vector2(at.X, Director.Input.ScreenSize.Y - at.Y));
            Host.RunFrames(2);
        }
    }

    private Start Launch(Action<SavedProgress>? before = null)
    {
        var host = new HeadlessHost(frameTime: FrameTime);
        _hosts.Add(host);
        var director = host.Director;
        // Opened on the shared folder, so it starts from whatever the previous launch saved. The
        // fixed clock keeps real time out of the save.
        var saved = SavedProgress.Attach(director, SavedProgress.Open(_device, () => DateTime.UnixEpoch));
        // Has to run before the scene loads, since the splash reads its saved values when it
        // starts.
        before?.Invoke(saved);
        var browser = new RecordingAddressLauncher();
        AddressOpener.Install(director, browser);
        director.Catalog.AddToBuildList(SplashScene.Source);
        director.Catalog.AddToBuildList(new CodeSceneSource(NextScene, scene => new SceneObject("Something", scene)));
        // Capturing starts before the load, so lines written during the scene's start are caught
        // as well.
        var logged = Log.Capture();
        _logs.Add(logged);
        Assert.True(director.LoadSceneNow(SplashScene.Name));
        host.Step();
        return new Start { Host = host, Browser = browser, Logged = logged };
    }

    /// <summary>The game ends; its saved progress is already on disk (it is written at the end of every frame).</summary>
    private static void Close(Start run) => run.Director.Quit();

    /// <summary>
    /// No and Decline both refuse consent, but No saves showConsent as 1 and so settles the
    /// question, while Decline saves 0 and is asked again.
    /// </summary>
    public static TheoryData<string, int, int, bool, string, bool> Answers => new()
    {
        // button, saved showConsent, saved setConsent, networks' consent, log line, asked again at the next start
        { SplashScene.YesName, 1, 1, true, "Consent: Yes pressed Consent Given 1", false },
        { SplashScene.NoName, 1, 0, false, "Consent: No pressed Consent Given 0", false },
        { SplashScene.DeclineName, 0, 0, false, "Consent: Decline pressed Consent Given 0", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_fresh_install_asks_with_time_stopped_and_the_answer_is_saved_and_starts_the_networks(
        string button, int showConsent, int setConsent, bool consent, string line, bool askedAgain)
    {
        var first = Launch();
        Assert.True(first.DialogShown);
        Assert.Equal(0f, first.TimeScale);
        // Nothing may start before an answer, although the log shows that the initializing step
        // was already reached.
        Assert.False(first.NetworksStarted);
        Assert.True(first.Said("Initailizing start called..."));
        Assert.True(ConsentScript.showConsent());

        first.Click(button);
        Assert.False(first.DialogShown);
        Assert.Equal(1f, first.TimeScale);
        Assert.Equal(showConsent, first.Saved.GetInt("showConsent", 0));
        // Read with a default of -1, so a refusal saved as 0 is not confused with no answer saved.
        Assert.Equal(setConsent, first.Saved.GetInt("setConsent", -1));
        Assert.True(first.Said(line));
        Assert.True(first.NetworksStarted);
        Assert.Equal(consent, first.Ironsource.Consent);
        // The answer must reach the game's own flag as well as the network.
        Assert.Equal(consent, AdsManager.userConsent);
        Close(first);

        // A second start on the same folder sees only what the first one saved.
        var next = Launch();
        Assert.Equal(askedAgain, next.DialogShown);
        Assert.Equal(askedAgain ? 0f : 1f, next.TimeScale);
        Assert.Equal(!askedAgain, next.NetworksStarted);
        // After Decline the question is open again and the networks wait, so there is no consent
        // value to compare.
        if (!askedAgain)
        {
            Assert.Equal(consent, next.Ironsource.Consent);
            Assert.True(next.Said(consent ? "Consent Given as True" : "Consent Given as False"));
        }
    }

    [Fact]
    public void Reading_the_privacy_policy_and_quitting_counts_as_answered_without_consent()
    {
        var first = Launch();
        // P on the keyboard presses the policy link, as a click would.
        first.Host.Script.Tap(first.Host.Frame, Key.P);
        // One more frame lets the scripted key be read and the link be pressed.
        first.Host.Step();
        Assert.Equal(new[] { SplashScene.PrivacyPolicyAddress }, first.Browser.Opened);
        // Reading the policy does not answer the question in this start: the dialog stays and time
        // stands still. Only the next start treats it as answered.
        Assert.True(first.DialogShown);
        Assert.Equal(0f, first.TimeScale);
        Assert.False(first.NetworksStarted);
        Close(first);

        var next = Launch();
        Assert.False(next.DialogShown);
        Assert.Equal(1f, next.TimeScale);
        Assert.True(next.NetworksStarted);
        Assert.False(next.Ironsource.Consent);
        Assert.True(next.Said("Consent Given as False"));
    }

    [Fact]
    public void The_splash_moves_on_two_seconds_after_the_question_is_answered()
    {
        var first = Launch();
        // Five seconds is well over the two-second wait, but with the clock at 0 none of it
        // counts.
        first.Host.RunSeconds(5f);
        Assert.Equal(SplashScene.Name, first.Scene);

        first.Click(SplashScene.YesName);
        // Click has already run two frames, 0.1 s at most. So this checks about 1.9 s after the
        // answer, and the next run about 2.2 s.
        first.Host.RunSeconds(1.8f);
        Assert.Equal(SplashScene.Name, first.Scene);
        first.Host.RunSeconds(0.3f);
        Assert.Equal(NextScene, first.Scene);
        Close(first);

        // Answered before: two seconds from the start.
        var next = Launch();
        // Launch ran one frame, so this is 1.95 s after the start and the next check 2.15 s.
        next.Host.RunSeconds(1.9f);
        Assert.Equal(SplashScene.Name, next.Scene);
        next.Host.RunSeconds(0.2f);
        Assert.Equal(NextScene, next.Scene);
        // The adverts object has to outlive the splash, because later scenes use the same
        // instance.
        Assert.NotNull(AdsManager.Instance);
    }

    [Fact]
    public void Coming_from_another_scene_skips_the_consent_step_once()
    {
        // The question is already settled here, so only the flag can explain why the networks stay
        // off.
        var run = Launch(saved =>
        {
            saved.SetInt("showConsent", 1);
            saved.SetInt("Coming_From_OtherScene", 1);
        });
        Assert.False(run.NetworksStarted);
        Assert.False(run.Said("Initailizing start called..."));
        Assert.Equal(1f, run.TimeScale);
        // The flag is set back to 0 in the save, and the -1 default shows that the key was written
        // and not removed.
        Assert.Equal(0, run.Saved.GetInt("Coming_From_OtherScene", -1));
        Close(run);

        // With the flag used up, the same save goes through the consent step and starts the
        // networks.
        var next = Launch();
        Assert.True(next.NetworksStarted);
        Assert.True(next.Said("Initailizing start called..."));
    }
}

/// <summary>Only web addresses reach the system, and they reach it as one argument, never as a command line.</summary>
public sealed class AddressOpenerTests
{
    /// <summary>
    /// The refused rows cover an empty text, other schemes, a bare path, an option-like text, a
    /// space, a line break and a missing host. A query with &amp; in it is still accepted.
    /// </summary>
    [Theory]
    [InlineData("https://flipline.example/privacy", true)]
    [InlineData("http://flipline.example/a?b=c&d=e", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://flipline.example/x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://flipline.example/a b", false)]
    [InlineData("https://flipline.example/\n--new-window", false)]
    [InlineData("https:///nohost", false)]
    public void Only_http_and_https_addresses_are_handed_on(string address, bool opened)
    {
        using var director = new Director();
        director.MakeCurrent();
        var browser = new RecordingAddressLauncher();
        var opener = AddressOpener.Install(director, browser);
        using var log = Log.Capture();

        Assert.Equal(opened, opener.Open(address));
        // The return value and the launcher must agree: a refused address never gets as far as the
        // browser.
        Assert.Equal(opened ? 1 : 0, browser.Opened.Count);
        // A refusal leaves a warning, so a dead link can be found in the log.
        if (!opened) Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("not opening", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_opener_gets_the_address_as_a_single_argument()
    {
        // The & and $(id) would have a meaning to a shell; passed as one argument they remain
        // plain text.
        Assert.True(AddressOpener.TryParse("https://flipline.example/privacy?x=1&y=$(id)", out var uri, out _));
        var start = DesktopAddressLauncher.StartInfo(uri);
        // The expected start depends on the system running the test. Windows opens the address
        // itself through the shell, the others run a helper program.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(start.UseShellExecute);
            Assert.Equal(uri.AbsoluteUri, start.FileName);
        }
        else
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
            // One list entry means the address is not split or quoted again on its way to the
            // program.
            Assert.Equal(new[] { uri.AbsoluteUri }, start.ArgumentList);
            // ArgumentList and Arguments are alternatives, and .NET refuses to start a process
            // that has both filled.
            Assert.Empty(start.Arguments);
        }
    }
}
