/*
 * Runs the loading scene's download from button press to menu, with real HTTP on loopback and no
 * window. Each test starts a BundleServer or FaultServer, builds a LoadingRig pointed at it, and
 * pumps frames until a condition holds or the wall-clock limit passes; then it checks messages,
 * requests, cache and saved hash. Rigs of one test share one temporary folder, so a second rig is
 * a later start of the same installation: it finds the cache and saved progress the first left. A
 * rig that must be closed before the next start therefore sits in a using.
 */
using Flipline.AssetServer;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Delivery.Tests;

/// <summary>The loading scene's download, driven frame by frame against real servers on loopback.</summary>
public sealed class LoadingSceneTests : IDisposable
{
    private static readonly string NewVersion = APPCONSTANTS.DOWNLOADING_GAME_ASSETS_MSG_NEW_AS_BUNDLE;
    private static readonly string NoInternet = APPCONSTANTS.NO_INTERNET_CONNECTION_MSG;
    private static readonly string Failed = APPCONSTANTS.DOWNLOAD_FAILED_MSG;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a cache filled by one test
    /// is not seen by another.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly string _served;
    /// <summary>
    /// Servers and rigs in the order they were created; Dispose walks the list backwards.
    /// </summary>
    private readonly List<IDisposable> _cleanup = new();

    public LoadingSceneTests()
    {
        _served = _temp.Sub("served");
        // The built bundles are written out as plain files because BundleServer serves a folder,
        // whereas FaultServer takes the bytes directly.
        foreach (var (name, bytes) in Shared.Built.Files) File.WriteAllBytes(Path.Combine(_served, name), bytes);
    }

    public void Dispose()
    {
        // Last in, first out: a rig is closed before the server it was pointed at. The folder goes
        // after both, since the servers read from it and the rigs write to it.
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
        _temp.Dispose();
    }

    private static ContentHash Hash => Shared.Built.GameBundleHash;

    /// <summary>
    /// Port 0 lets the system pick a free port, which callers read back from BaseAddress. A fixed
    /// port brings a server up at an address a rig already uses.
    /// </summary>
    private BundleServer Serve(int port = 0, long? rate = null)
    {
        var server = BundleServer.Start(new BundleServerOptions { Root = _served, Urls = $"http://127.0.0.1:{port}", MaxBytesPerSecond = rate });
        _cleanup.Add(server);
        return server;
    }

    /// <summary>
    /// Passes the same folder on each call, so state carries over between rigs of one test. The rig
    /// lives until the test ends.
    /// </summary>
    private LoadingRig Rig(string url, bool withMainMenu = false)
    {
        var rig = new LoadingRig(_temp.Path, url, withMainMenu);
        _cleanup.Add(rig);
        return rig;
    }

    /// <summary>
    /// A file that was not requested has no entry in the dictionary and counts as 0.
    /// </summary>
    private static int Requests(BundleServer s, string name) => s.RequestsByName.TryGetValue(name, out var n) ? n : 0;

    /// <summary>A first run that downloads the bundle, then closes, leaving the cache and saved progress behind.</summary>
    private void DownloadOnce(BundleServer server)
    {
        // Closed on return instead of going through _cleanup, so the next rig opens the folder
        // after this one has let go of it.
        using var rig = new LoadingRig(_temp.Path, server.BaseAddress.AbsoluteUri);
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.Bundle is not null));
        rig.RunFor(0.1); // saved progress is written at the end of a frame
    }

    [Fact]
    public void First_start_online_announces_the_new_version_shows_progress_saves_the_hash_and_moves_on()
    {
        // The rate limit stretches the download over many frames; without it the bar could jump
        // from 0 to 1 with no value between to check.
        var server = Serve(rate: 4000);
        var rig = Rig(server.BaseAddress.AbsoluteUri, withMainMenu: true);

        // On a first start nothing happens until the button is pressed: half a second of game time
        // passes with no request and no message.
        rig.RunFor(0.5);
        Assert.Equal(0, server.RequestCount);
        Assert.Equal("", rig.Message);

        rig.PressDownload();
        Assert.False(rig.Script.downloadButton!.Owner.ActiveSelf);
        Assert.True(rig.Run(() => rig.Bundle is not null));
        // Game time of the first frame that sees the bundle, the start of the wait before the menu
        // measured below.
        double ready = rig.Director.Clock.Time;

        // The rig records a text when it differs from the last one, so a single entry means no
        // other message came up during the download.
        Assert.Equal(new[] { NewVersion }, rig.Messages.Select(m => m.Text));
        Assert.Equal(1, Requests(server, "Version.txt"));
        Assert.Equal(1, Requests(server, "gameplay"));
        Assert.Contains(rig.BarValues, v => v > 0f && v < 1f);
        // Each recorded bar value needs its matching label: a bar at 0.566 requires that "57%" was
        // shown at some frame.
        Assert.All(rig.BarValues, v => Assert.Contains($"{AssetsLoadingScript.Percent(v)}%", rig.Percentages));
        Assert.Equal(Hash.ToString(), rig.SavedHash);
        Assert.Equal(1, rig.Store.GetInt("IsFirsttime", 0));
        Assert.Equal(new[] { "scenes/GamePlay.scene" }, rig.Script.sceneNames);
        Assert.Equal(Hash, rig.Bundle!.Hash);

        Assert.True(rig.Run(() => rig.Director.ActiveScene.Name == LoadingRig.MainMenuStandIn));
        // The menu follows one second of game time after the bundle; the extra 0.2 s leaves room
        // for whole frames and the scene change.
        Assert.InRange(rig.Director.Clock.Time - ready, 1.0, 1.2);

        // The bundle outlives the loading scene: the gameplay scene loads by name from it.
        Assert.True(rig.Director.LoadSceneNow(GameConstants.GamePlayScene));
        var bike = rig.Director.ActiveScene.Roots.Single(r => r.Name == "Bike Placeholder");
        var renderer = bike.GetComponent<Flipline.Engine.Rendering.MeshRenderer>()!;
        // Same instance, not merely equal: the scene's references resolve to the very objects the
        // bundle hands out by name.
        Assert.Same(rig.Bundle.LoadAsset<Flipline.Engine.Rendering.Mesh>("Placeholder Bike"), renderer.Mesh);
        Assert.Same(rig.Bundle.LoadAsset<Flipline.Engine.Rendering.Material>("Placeholder Bike"), renderer.Material);
    }

    [Fact]
    public void Without_a_main_menu_the_scene_stays_and_five_tips_fill_the_bar_a_hundredth_at_a_time()
    {
        var server = Serve();
        var rig = Rig(server.BaseAddress.AbsoluteUri);
        Assert.Equal(5, rig.Script.Instructions.Count);
        // Capture starts before the press so that the log line about the missing scene, checked
        // further down, cannot be missed.
        using var log = Log.Capture();
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.Script.incrementvalue > 0));
        // The first step is caught at the moment the counter has moved but the bar still shows 0,
        // which fixes the starting point for the timing below.
        Assert.Equal(0.01f, rig.Script.incrementvalue);
        var bar = rig.Script.FillBar!;
        Assert.Equal(0f, bar.Value);
        Assert.Equal("0%", rig.Script.percentage!.Text);

        // One step of 0.01 each tenth of a second gives ten steps, 0.10, in 1.05 s. The odd 0.05 s
        // keeps the check away from the moment of a step.
        rig.RunFor(1.05);
        Assert.Equal(0.10f, bar.Value, 0.0015f);
        Assert.Equal("10%", rig.Script.percentage.Text);
        // Drops the values recorded during the download by starting at the last 0. The 0 and ten
        // steps make 11 entries, with one either way allowed for frame timing.
        var steps = rig.BarValues.Skip(rig.BarValues.LastIndexOf(0f)).ToList();
        Assert.InRange(steps.Count, 10, 12);
        // Pairs each value with its successor, so a skipped or doubled step fails even if the
        // final value is right.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.Equal(0.01f, p.Second - p.First, 0.0001f));

        // The rig lists two scenes, Splash at 0 and Loading at 1, so position 2 is where the menu
        // would have been.
        Assert.True(log.Contains("no scene at build position 2"));
        rig.RunFor(3);
        Assert.Equal("Loading", rig.Director.ActiveScene.Name);
    }

    /// <summary>
    /// The same server handles both starts, so its counts add up. The first start asks once for
    /// each file; the second asks again just for AssetBundles, which makes 2 there and leaves the
    /// others at 1. The button is not pressed the second time: with progress saved, the scene
    /// starts by itself.
    /// </summary>
    [Fact]
    public void An_unchanged_bundle_comes_from_the_cache_with_no_message_and_no_version_request()
    {
        var server = Serve();
        DownloadOnce(server);
        var rig = Rig(server.BaseAddress.AbsoluteUri);
        Assert.True(rig.Run(() => rig.Bundle is not null), "a later start begins at once");
        Assert.Empty(rig.Messages);
        Assert.Equal(1, Requests(server, "Version.txt"));
        Assert.Equal(1, Requests(server, "gameplay"));
        Assert.Equal(2, Requests(server, "AssetBundles"));
    }

    [Fact]
    public void Offline_after_an_earlier_download_the_cached_bundle_is_used_without_a_message()
    {
        DownloadOnce(Serve());
        // The first server is still up, but this rig is pointed at a port where nothing listens,
        // so the bundle can come only from the cache.
        var rig = Rig($"http://127.0.0.1:{Shared.ClosedPort()}/");
        Assert.True(rig.Run(() => rig.Bundle is not null));
        Assert.Empty(rig.Messages);
        Assert.Equal(Hash, rig.Bundle!.Hash);
    }

    [Fact]
    public void Offline_on_a_fresh_install_says_so_and_tries_again_every_two_seconds()
    {
        var rig = Rig($"http://127.0.0.1:{Shared.ClosedPort()}/");
        using var log = Log.Capture();
        rig.PressDownload();
        var attempts = new List<double>();
        for (int n = 1; n <= 4; n++)
        {
            // Waits for the n-th log line, then notes the game time of that frame; four attempts
            // give three gaps to compare.
            Assert.True(rig.Run(() => log.Count("no cached game bundle") >= n));
            attempts.Add(rig.Director.Clock.Time);
        }
        Assert.Equal(new[] { NoInternet }, rig.Messages.Select(m => m.Text).Distinct());
        Assert.All(attempts.Zip(attempts.Skip(1)), p => Assert.InRange(p.Second - p.First, 2.0, 2.5));
        Assert.Null(rig.Bundle);
        // With no manifest received there is no hash to save, so the next start still counts as
        // having nothing.
        Assert.Equal("", rig.SavedHash);
    }

    [Fact]
    public void A_connection_dropped_mid_download_is_retried_and_finishes_without_the_new_version_message_again()
    {
        // The port is chosen up front because the second server must come back at the address the
        // rig was given.
        int port = Shared.ClosedPort();
        var slow = BundleServer.Start(new BundleServerOptions { Root = _served, Urls = $"http://127.0.0.1:{port}", MaxBytesPerSecond = 1500 });
        var rig = Rig(slow.BaseAddress.AbsoluteUri);
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.BarValues.Any(v => v > 0f)), "the download never started");
        slow.Stop(TimeSpan.Zero);

        // Either text will do: the break can show up as a failed download or, on the next try, as
        // a missing connection.
        Assert.True(rig.Run(() => rig.Message is var m && (m == NoInternet || m == Failed)));
        // The announced hash is saved before the bundle is complete. The retry therefore meets a
        // known version, which fits the absence of a second announcement below.
        Assert.Equal(Hash.ToString(), rig.SavedHash);
        // Messages from this index on belong to the time after the break; the earlier ones rightly
        // include the announcement.
        int mark = rig.Messages.Count;
        rig.RunFor(5); // a couple of offline retries
        Assert.Null(rig.Bundle);

        var again = Serve(port);
        Assert.True(rig.Run(() => rig.Bundle is not null, seconds: 30));
        Assert.DoesNotContain(rig.Messages.Skip(mark), m => m.Text == NewVersion);
        // The new server's counts start at 0, so this covers the whole time since it came up.
        Assert.Equal(0, Requests(again, "Version.txt"));
        Assert.Equal(Hash, rig.Bundle!.Hash);
    }

    [Fact]
    public void An_unwritable_cache_folder_is_named_on_screen_instead_of_blaming_the_internet()
    {
        // A path below a plain file cannot be created, whatever the user's rights, so the check
        // fails the same way even for an administrator.
        var blocked = Path.Combine(_temp.Path, "not-a-folder");
        File.WriteAllText(blocked, "a file where the cache folder should be");
        var rig = Rig($"http://127.0.0.1:{Shared.ClosedPort()}/");
        var folder = Path.Combine(blocked, "cache");
        // The failed check goes through the director's own FolderCheck, from which the scene can
        // learn the folder to name. The rig's real cache folder is a different one and stays
        // usable.
        Assert.False(FolderCheck.For(rig.Director).Check(folder, "cache"));
        ContentDelivery.For(rig.Director).SetNoServer("the bundles cannot be built");
        rig.PressDownload();

        Assert.True(rig.Run(() => rig.Message.Contains(folder, StringComparison.Ordinal)), $"shown: {rig.Message}");
        // Compared up to the opening bracket; the reason that follows is left open.
        Assert.StartsWith("GAME FILES CANNOT BE WRITTEN TO " + folder + " (", rig.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Messages, m => m.Text == NoInternet);
        Assert.Null(rig.Bundle);
    }

    [Fact]
    public void Offline_after_a_broken_update_the_last_complete_bundle_is_played()
    {
        DownloadOnce(Serve());

        // The server announces another bundle, whose download breaks off; then the server goes away.
        var newer = ContentHash.Of(Zips.Utf8("a newer game bundle"));
        // A valid manifest naming a hash that belongs to no bundle on the server. Its download is
        // cut short, so the newer bundle can never be completed.
        var manifest = new BundleManifest(APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING);
        manifest.SetHash(APPCONSTANTS.AS_BUNDLE_NAME, newer);
        var writer = new BundleWriter(APPCONSTANTS.AS_BUNDLE_STRING);
        writer.AddAsset(manifest);
        var server = new FaultServer(Shared.Built.Files);
        server.Files[APPCONSTANTS.AS_BUNDLE_STRING] = writer.ToBytes();
        server.Faults[APPCONSTANTS.AS_BUNDLE_NAME] = Fault.Truncated;
        // The block closes this rig before the offline start opens the same folder.
        using (var broken = new LoadingRig(_temp.Path, server.BaseAddress.AbsoluteUri))
        {
            broken.PressDownload();
            // The server answered but its bundle broke off: the last complete bundle is played at once.
            Assert.True(broken.Run(() => broken.Bundle is not null || broken.Message == Failed), "the broken update did nothing");
            Assert.Equal(Hash, broken.Bundle?.Hash);
            // The saved hash has already moved on to the newer bundle, for which the cache holds
            // nothing. The offline start below must therefore fall back to an older copy instead
            // of looking up the saved hash alone.
            Assert.Equal(newer.ToString(), broken.SavedHash);
        }
        server.Dispose();

        var rig = Rig($"http://127.0.0.1:{Shared.ClosedPort()}/");
        rig.PressDownload();
        // Also stops at the no-internet message, so a failure shows at once instead of after the
        // full time limit.
        Assert.True(rig.Run(() => rig.Bundle is not null || rig.Message == NoInternet), "the offline start did nothing");
        Assert.NotNull(rig.Bundle);
        Assert.Equal(Hash, rig.Bundle!.Hash);
    }

    /// <summary>
    /// Here the manifest request fails, after an earlier start has filled the cache. The cached
    /// bundle must load and the menu follow, with no failure message on the way.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles", Fault.ServerError)]
    [InlineData("AssetBundles", Fault.NotFound)]
    [InlineData("AssetBundles", Fault.Truncated)]
    public void A_server_error_after_a_download_plays_the_cached_bundle_instead_of_retrying(string file, Fault fault)
    {
        DownloadOnce(Serve());
        var server = new FaultServer(Shared.Built.Files);
        _cleanup.Add(server);
        server.Faults[file] = fault;
        var rig = Rig(server.BaseAddress.AbsoluteUri, withMainMenu: true);
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.Bundle is not null || rig.Messages.Count > 0), "the start did nothing");
        Assert.Equal(Hash, rig.Bundle?.Hash);
        Assert.True(rig.Run(() => rig.Director.ActiveScene.Name == LoadingRig.MainMenuStandIn), "the menu did not follow");
        Assert.DoesNotContain(rig.Messages, m => m.Text == Failed);
    }

    /// <summary>
    /// The folder is fresh, so there is no cached bundle to fall back on and the scene has to keep
    /// retrying.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles", Fault.NotFound)]
    [InlineData("AssetBundles", Fault.Truncated)]
    [InlineData("gameplay", Fault.NotFound)]
    [InlineData("gameplay", Fault.ServerError)]
    [InlineData("gameplay", Fault.Truncated)]
    public void A_failing_server_gives_a_message_and_retries_until_it_works_again(string file, Fault fault)
    {
        var server = new FaultServer(Shared.Built.Files);
        _cleanup.Add(server);
        server.Faults[file] = fault;
        var rig = Rig(server.BaseAddress.AbsoluteUri);
        using var log = Log.Capture();
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.Message == Failed));
        // The log must name the cause: "ended" for a body cut short, otherwise the status code.
        Assert.True(log.Contains(fault == Fault.Truncated ? "ended" : fault == Fault.NotFound ? "HTTP 404" : "HTTP 500"));
        // Three requests are the first one and at least two retries, made without another press.
        Assert.True(rig.Run(() => server.RequestsFor(file) >= 3), "it keeps trying");
        Assert.Null(rig.Bundle);

        // Clearing the fault is enough; the retry already under way picks up the working server.
        server.Faults[file] = Fault.None;
        Assert.True(rig.Run(() => rig.Bundle is not null));
        Assert.Equal(Hash, rig.Bundle!.Hash);
    }

    /// <summary>
    /// Each row holds a label, a factory for the bytes and a text the log must contain. Factories
    /// put off the building until the test runs. The 2 GB case changes just the declared size,
    /// 0x80000000 or 2,147,483,648 bytes, while the stored data stays small.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> HostileGameBundles() => new()
    {
        { "an entry named ../x", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("gameplay"))), ("../x", new byte[1])), "leaves its folder" },
        { "a 2 GB declared entry", () => Zips.PatchSizes(Shared.Built.GameBundle, "bundle.json", uncompressed: 0x80000000u), "over the limit" },
        { "an unknown component", () => Zips.Make(
            ("bundle.json", Zips.Utf8(Zips.Index("gameplay", "[{\"name\":\"GamePlay\",\"path\":\"scenes/g.scene\"}]"))),
            ("scenes/g.scene", Zips.Utf8("""{"format": 1, "name": "GamePlay", "objects": [{"id": 1, "name": "R", "components": [{"id": 2, "type": "ShellRunner"}]}]}"""))),
            "ShellRunner" },
    };

    [Theory]
    [MemberData(nameof(HostileGameBundles))]
    public void A_hostile_game_bundle_is_refused_with_a_message_and_not_kept(string what, Func<byte[]> make, string reason)
    {
        // The label serves to tell the cases apart in the test results.
        _ = what;
        var hostile = make();
        var manifest = new BundleManifest(APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING);
        // The manifest carries the true hash of the hostile bytes, so the hash comparison passes
        // and the refusal has to come from reading the bundle's contents.
        manifest.SetHash(APPCONSTANTS.AS_BUNDLE_NAME, ContentHash.Of(hostile));
        var writer = new BundleWriter(APPCONSTANTS.AS_BUNDLE_STRING);
        writer.AddAsset(manifest);
        var server = new FaultServer(new[] { ("gameplay", hostile), ("AssetBundles", writer.ToBytes()), ("Version.txt", Zips.Utf8("x")) });
        _cleanup.Add(server);

        var rig = Rig(server.BaseAddress.AbsoluteUri);
        using var log = Log.Capture();
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.Message == Failed));
        Assert.True(log.Contains(reason), string.Join(" | ", log.Messages));
        Assert.Null(rig.Bundle);
        Assert.Empty(BundleRegistry.For(rig.Director).Loaded);
        // GetFiles throws when the folder is missing, so existence is tested first; a missing
        // folder and one without bundles both pass.
        Assert.False(Directory.Exists(rig.Delivery.Cache.Folder)
            && Directory.GetFiles(rig.Delivery.Cache.Folder, "*.bundle", SearchOption.AllDirectories).Length > 0);
    }

    [Fact]
    public void Running_the_download_again_unloads_the_first_bundle_before_fetching()
    {
        var server = Serve();
        var rig = Rig(server.BaseAddress.AbsoluteUri);
        rig.PressDownload();
        Assert.True(rig.Run(() => rig.Bundle is not null));
        var first = rig.Bundle!;

        // The button was hidden by the first press, so the handler is called directly, with the
        // director made current first as PressDownload does.
        rig.Director.MakeCurrent();
        rig.Script.LoadDLCButton();
        // No frame has run since the call: the old bundle is unloaded and the scene names are
        // cleared inside LoadDLCButton itself.
        Assert.False(first.IsLoaded);
        Assert.Null(rig.Bundle);
        Assert.Empty(rig.Script.sceneNames);

        Assert.True(rig.Run(() => rig.Bundle is not null));
        Assert.NotSame(first, rig.Bundle);
        Assert.Same(rig.Bundle, Assert.Single(BundleRegistry.For(rig.Director).Loaded));
        // The second bundle is a new object, yet the server saw one request in all: it was loaded
        // from the cache.
        Assert.Equal(1, Requests(server, "gameplay"));
    }

    /// <summary>
    /// 0.625 and 0.875 are exact in binary, so times 100 they are true halves: 62.5 goes down to 62
    /// and 87.5 up to 88. 0.566 gives 56.6, which rounds to 57 in the ordinary way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.566f, 57)]
    [InlineData(0.625f, 62)]
    [InlineData(0.875f, 88)]
    [InlineData(1f, 100)]
    public void Percentages_round_halves_to_the_even_neighbour(float progress, int shown) =>
        Assert.Equal(shown, AssetsLoadingScript.Percent(progress));
}
