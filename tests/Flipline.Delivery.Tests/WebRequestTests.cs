/*
 * Exercises ContentDelivery and its cache directly, with a headless host but no scene. An
 * operation is started against a loopback server and completes while frames are stepped, so tests
 * wait through Finish or Frames.Pump and then read its result or error. BundleServer serves a
 * folder at a chosen rate; FaultServer serves bytes from memory and misbehaves per file name. Its
 * request counts show whether a bundle came from the network or from the cache.
 */
using Flipline.AssetServer;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Delivery.Tests;

/// <summary>Requests, downloads, the download cache and reachability, polled from frames.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host = new();
    private readonly ContentDelivery _delivery;

    public WebRequestTests()
    {
        var d = _host.Director;
        // Paths and bundle options are in place before the delivery is obtained, the same order
        // LoadingRig keeps. Without the registry in the options, the bundles' components could not
        // be resolved.
        d.SetService(new AppPaths(_temp.Sub("data"), _temp.Sub("cache"), _temp.Sub("state"), _temp.Sub("pictures")));
        BundleRegistry.For(d).Options = Shared.Options;
        _delivery = ContentDelivery.For(d);
    }

    public void Dispose()
    {
        // The host closes before its folders are deleted, since the cache lies inside them.
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Steps frames until the operation is done, by default for at most 20 seconds of real time.
    /// Done covers failure too, so callers still check Error. Returning the operation in its own
    /// type lets a test start it and read the result in one expression.
    /// </summary>
    private T Finish<T>(T op) where T : WebOperation
    {
        Assert.True(Frames.Pump(_host, () => op.IsDone), $"{op.Url} did not finish");
        return op;
    }

    [Fact]
    public async Task A_download_reports_rising_progress_and_hands_over_the_bytes_at_a_frame()
    {
        var root = _temp.Sub("root");
        // The cast wraps, so i = 9 gives 279 - 256 = 23. The pattern repeats every 256 bytes, and
        // lost or shifted bytes would show in the comparison.
        var body = Enumerable.Range(0, 6000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(Path.Combine(root, "data.bin"), body);
        File.WriteAllText(Path.Combine(root, "Version.txt"), "version 7\n");
        // 6000 bytes at 20,000 per second take about 0.3 s, enough frames to see progress between
        // 0 and 1.
        await using var server = await BundleServer.StartAsync(new BundleServerOptions { Root = root, Urls = "http://127.0.0.1:0", MaxBytesPerSecond = 20_000 });

        var download = _delivery.Download(new Uri(server.BaseAddress, "data.bin").AbsoluteUri);
        Assert.False(download.IsDone);
        var seen = new List<float>();
        // The callback runs after each step and before the done test, so the last value recorded
        // is the one at completion.
        Assert.True(Frames.Pump(_host, () => download.IsDone, eachFrame: () => seen.Add(download.Progress)));
        Assert.Null(download.Error);
        Assert.Equal(body, download.Bytes);
        Assert.Equal(1f, download.Progress);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        // A sequence equal to its own sorted copy never falls; equal neighbours are allowed, as
        // many frames bring no new bytes.
        Assert.Equal(seen.Order(), seen);

        var text = Finish(_delivery.RequestText(new Uri(server.BaseAddress, "Version.txt").AbsoluteUri));
        // The text arrives as sent, with its line end; any trimming is up to the caller.
        Assert.Equal("version 7\n", text.Text);
        Assert.Equal(200, text.StatusCode);
    }

    /// <summary>
    /// Each row pairs a fault with the error kind and a piece of the error text. The file has 4000
    /// bytes and the limit is 1,000,000, so only the faults that announce or send too much run over
    /// it.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound, WebErrorKind.Http, "HTTP 404")]
    [InlineData(Fault.ServerError, WebErrorKind.Http, "HTTP 500")]
    [InlineData(Fault.Truncated, WebErrorKind.Truncated, "ended")]
    [InlineData(Fault.Huge, WebErrorKind.TooLarge, "over the limit")]
    [InlineData(Fault.Endless, WebErrorKind.TooLarge, "over the limit")]
    [InlineData(Fault.RedirectAway, WebErrorKind.BadContent, "another host")]
    public void A_failing_server_gives_an_error_of_the_right_kind(Fault fault, WebErrorKind kind, string text)
    {
        using var server = new FaultServer(new[] { ("f", new byte[4000]) });
        server.Faults["f"] = fault;
        var op = Finish(_delivery.Download(new Uri(server.BaseAddress, "f").AbsoluteUri, maxBytes: 1_000_000));
        Assert.Equal(kind, op.ErrorKind);
        Assert.Contains(text, op.Error);
        Assert.Null(op.Bytes);
        // The server was reached in all these cases, so they must not count as network errors,
        // which are kept for a host that cannot be contacted.
        Assert.False(op.IsNetworkError);
    }

    /// <summary>
    /// Each row isolates one rule. The first demands 1000 bytes per second over a window of one
    /// second; the second sets that floor to 0, which no rate can fall below, and leaves the
    /// one-second deadline to end the download.
    /// </summary>
    public static TheoryData<string, DownloadPace, string> Paces => new()
    {
        { "too slow", new DownloadPace { MinBytesPerSecond = 1000, RateWindow = TimeSpan.FromSeconds(1) }, "too slow" },
        { "past the deadline", new DownloadPace { MinBytesPerSecond = 0, Deadline = TimeSpan.FromSeconds(1) }, "did not finish within 1 s" },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_trickling_server_fails_the_download_as_a_timeout(string what, DownloadPace pace, string text)
    {
        using var server = new FaultServer(new[] { ("f", new byte[4000]) });
        server.Faults["f"] = Fault.Slow;
        // Set before the download starts, so that the operation runs under this pace from its
        // first byte.
        _delivery.Pace = pace;
        var op = Finish(_delivery.Download(new Uri(server.BaseAddress, "f").AbsoluteUri));
        // Assert.True is used for its message, which shows the case, the kind and the error text
        // together.
        Assert.True(op.ErrorKind == WebErrorKind.Timeout, $"{what}: {op.ErrorKind} {op.Error}");
        Assert.Contains(text, op.Error);
    }

    [Fact]
    public void Memory_grows_with_the_bytes_that_arrive_not_with_the_length_announced()
    {
        using var server = new FaultServer(new[] { ("f", new byte[10]) });
        server.Faults["f"] = Fault.LongThenClose;
        // This counter covers the whole process and does not go down when memory is freed, so a
        // large buffer counts even if it was released before the second reading. Work on other
        // threads counts too, which is why the bound, 134,217,728 bytes, is generous.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var op = Finish(_delivery.Download(new Uri(server.BaseAddress, "f").AbsoluteUri));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebErrorKind.Truncated, op.ErrorKind);
        // The answer announced 268 MB; taking that at its word allocated all of it up front.
        Assert.True(allocated < 128L * 1024 * 1024, $"{allocated / (1024 * 1024)} MB allocated for 1000 bytes");
    }

    [Fact]
    public void A_redirect_within_the_host_is_followed_and_one_to_another_host_is_logged()
    {
        var body = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        using var server = new FaultServer(new[] { ("f", body), ("g", body) });
        server.Faults["f"] = Fault.RedirectHere;
        var here = Finish(_delivery.Download(new Uri(server.BaseAddress, "f").AbsoluteUri));
        Assert.Null(here.Error);
        Assert.Equal(body, here.Bytes);

        server.Faults["g"] = Fault.RedirectAway;
        var messages = new List<string>();
        // The log may be written from network threads while the test thread reads, so both sides
        // lock the list.
        void Listen(LogEntry e) { lock (messages) messages.Add(e.Message); }
        Log.Written += Listen;
        // Log.Written is static and outlives the test; the finally removes the handler even when
        // an assertion throws.
        try
        {
            var away = Finish(_delivery.Download(new Uri(server.BaseAddress, "g").AbsoluteUri));
            Assert.Null(away.Bytes);
        }
        finally { Log.Written -= Listen; }
        // The log line has to name the refused host, so that a wrongly set up server can be
        // recognised.
        lock (messages) Assert.Contains(messages, m => m.Contains("refused a redirect", StringComparison.Ordinal) && m.Contains("localhost", StringComparison.Ordinal));
        // One request: the refused redirect is not tried again.
        Assert.Equal(1, server.RequestsFor("g"));
    }

    [Fact]
    public void Temporary_files_of_killed_writes_are_removed_when_the_cache_opens()
    {
        // The bundle's files lie one level below the cache folder, in a folder with the bundle's
        // name, so the clean-up has to look into subfolders.
        var folder = Path.Combine(_temp.Sub("other-cache"), "gameplay");
        Directory.CreateDirectory(folder);
        // Takes the first id from 4,000,000 to 4,000,999 without an entry under /proc. Where there
        // is no /proc, the first id is taken.
        int dead = Enumerable.Range(4_000_000, 1000).First(p => !Directory.Exists($"/proc/{p}"));
        var stale = Path.Combine(folder, $".0123abcd.{dead}.tmp");
        // The same name pattern with this process's own id, which is certainly running: such a
        // file may be a write still in progress and must stay.
        var live = Path.Combine(folder, $".0123abcd.{Environment.ProcessId}.tmp");
        var kept = Path.Combine(folder, "0123abcd.bundle");
        foreach (var f in new[] { stale, live, kept }) File.WriteAllText(f, "x");

        // Constructing the cache is what removes the stale files; the object itself is not needed.
        _ = new BundleCache(Path.GetDirectoryName(folder)!);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live), "a write of a running process was removed");
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void A_host_that_cannot_be_reached_is_a_network_error_and_the_reachability_test_says_so()
    {
        var url = $"http://127.0.0.1:{Shared.ClosedPort()}/";
        var op = Finish(_delivery.RequestText(url + "Version.txt"));
        Assert.Equal(WebErrorKind.Unreachable, op.ErrorKind);
        Assert.True(op.IsNetworkError);

        _delivery.ServerUrl = url;
        // Waits for at least one probe, so the answer rests on a test that was made and not on the
        // value before it.
        Assert.True(Frames.Pump(_host, () => _delivery.ReachabilityMonitor!.Probes > 0 && !_delivery.IsReachable));
        // A bare listener that speaks no HTTP. It is enough for the reachability test, which thus
        // asks only whether a connection can be made.
        using var open = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        open.Start();
        _delivery.ServerUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)open.LocalEndpoint).Port}/";
        Assert.True(Frames.Pump(_host, () => _delivery.ReachabilityMonitor!.Probes > 0 && _delivery.IsReachable));
    }

    /// <summary>
    /// Goes through the ways a cached bundle can be read before it is fetched. Most stages delete
    /// the file after the reading, so a later success proves that the copy in memory was used. A
    /// fetch uses up that copy, so each stage reads again.
    /// </summary>
    [Fact]
    public async Task A_preloaded_copy_is_taken_once_by_the_fetch_of_its_hash_and_a_damaged_one_is_fetched_again()
    {
        var built = Shared.Built;
        using var server = new FaultServer(built.Files);
        var url = new Uri(server.BaseAddress, "gameplay");
        // The first fetch fills the cache and is request number 1. The bundle is unloaded so that
        // the next fetch of the same hash has to load it anew.
        Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash)).Bundle!.Unload(true);
        var file = _delivery.Cache.PathFor(url, built.GameBundleHash);

        // Read ahead, then the file goes: the fetch can only have the copy that was read ahead.
        var options = BundleRegistry.For(_host.Director).Options;
        var read = _delivery.Cache.Preload("gameplay", built.GameBundleHash, options);
        // A task means a reading was started. The two calls below return null: the zero hash names
        // no bundle, and a copy of this hash is already being read or held.
        Assert.NotNull(read);
        Assert.Null(_delivery.Cache.Preload("gameplay", ContentHash.Zero, options));
        Assert.Null(_delivery.Cache.Preload("gameplay", built.GameBundleHash, options));
        // The reading must be finished before the file is deleted, or it could fail for want of
        // the file.
        await read.WaitAsync(TimeSpan.FromSeconds(30));
        // Keeps the good bytes in hand, to put the file back for the next stage.
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        FetchedFromCache(requestsSoFar: 1);

        // Bytes read ahead before anything can decode them: the preload goes on from them, even
        // once the file is gone.
        File.WriteAllBytes(file, bytes);
        // ReadAhead is given size limits but no load options, so it can run before the component
        // registry exists. Preload later decodes from the bytes it holds.
        var reading = _delivery.Cache.ReadAhead("gameplay", built.GameBundleHash, new BundleLimits());
        Assert.NotNull(reading);
        await reading.WaitAsync(TimeSpan.FromSeconds(30));
        File.Delete(file);
        Assert.NotNull(_delivery.Cache.Preload("gameplay", built.GameBundleHash, options));
        FetchedFromCache(requestsSoFar: 1);

        // A damaged copy read ahead is thrown away and the bundle comes from the server again.
        bytes[bytes.Length / 2] ^= 0x40;
        // The bytes now differ from the good copy by one bit in the middle, so the file no longer
        // matches the hash it is stored under.
        File.WriteAllBytes(file, bytes);
        Assert.NotNull(_delivery.Cache.ReadAhead("gameplay", built.GameBundleHash, new BundleLimits()));
        Assert.NotNull(_delivery.Cache.Preload("gameplay", built.GameBundleHash, options));
        var fetched = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.Null(fetched.Error);
        Assert.False(fetched.FromCache);
        // The first fetch and this one; the stages between were served from memory.
        Assert.Equal(2, server.RequestsFor("gameplay"));
        // The new download replaces the damaged file, which also gives the next stage a good copy
        // to read.
        Assert.Equal(built.GameBundle, File.ReadAllBytes(file));
        fetched.Bundle!.Unload(true);

        // A reading begun before the cache is opened (a start's first moment) finds the cache's own
        // copy, and the cache takes it over: the file can go once it is read.
        Assert.Null(BundleCache.StartReading(_delivery.Cache.Folder, "gameplay", ContentHash.Zero, new BundleLimits()));
        // The zero hash above and a name without a cached copy here both give null instead of a
        // task that fails later.
        Assert.Null(BundleCache.StartReading(_delivery.Cache.Folder, "other", built.GameBundleHash, new BundleLimits()));
        var early = BundleCache.StartReading(_delivery.Cache.Folder, "gameplay", built.GameBundleHash, new BundleLimits());
        Assert.NotNull(early);
        await early.WaitAsync(TimeSpan.FromSeconds(30));
        File.Delete(file);
        // The early task is passed in and comes back as the same object: the cache adopts the
        // running reading and does not begin a second one, which the deleted file would no longer
        // allow.
        Assert.Same(early, _delivery.Cache.ReadAhead("gameplay", built.GameBundleHash, new BundleLimits(), early));
        Assert.NotNull(_delivery.Cache.Preload("gameplay", built.GameBundleHash, options));
        FetchedFromCache(requestsSoFar: 2);

        // The fetch of the bundle's hash takes the cache's copy; the server saw no new request.
        void FetchedFromCache(int requestsSoFar)
        {
            // Asks with the same address and hash as the first fetch. FromCache and the unchanged
            // request count together show that the server was not involved.
            var fetch = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
            Assert.Null(fetch.Error);
            Assert.True(fetch.FromCache);
            Assert.Equal(requestsSoFar, server.RequestsFor("gameplay"));
            // Unloaded so that the following stage can load the same bundle again.
            fetch.Bundle!.Unload(true);
        }
    }

    [Fact]
    public void The_cache_keeps_a_checked_copy_and_fetches_a_damaged_one_again()
    {
        var built = Shared.Built;
        using var server = new FaultServer(built.Files);
        var url = new Uri(server.BaseAddress, "gameplay");

        var first = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        var file = _delivery.Cache.PathFor(url, built.GameBundleHash);
        Assert.Equal(built.GameBundle, File.ReadAllBytes(file));
        // A finished write leaves no temporary file beside the bundle.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
        first.Bundle!.Unload(true);

        var second = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        // The file is still on disk and intact, so the second fetch leaves the request count at 1.
        Assert.True(second.FromCache);
        Assert.Equal(1, server.RequestsFor("gameplay"));
        second.Bundle!.Unload(true);

        // One flipped byte: the entry is thrown away and the bundle comes from the server again.
        var damaged = File.ReadAllBytes(file);
        // XOR with a non-zero value changes the byte whatever it was, and the length stays the
        // same, so a size check alone would not notice.
        damaged[damaged.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, damaged);
        var third = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.Null(third.Error);
        Assert.False(third.FromCache);
        Assert.Equal(2, server.RequestsFor("gameplay"));
        // The cache has been repaired: the damaged file is replaced by the good bytes.
        Assert.Equal(built.GameBundle, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_download_whose_hash_does_not_match_is_refused_and_not_kept()
    {
        var built = Shared.Built;
        using var server = new FaultServer(built.Files);
        var url = new Uri(server.BaseAddress, "gameplay");
        // A well-formed hash of some other data, so the download itself succeeds and fails only at
        // the comparison.
        var wrong = ContentHash.Of(new byte[] { 9 });
        var op = Finish(_delivery.FetchBundle(url.AbsoluteUri, wrong));
        Assert.Equal(WebErrorKind.BadContent, op.ErrorKind);
        Assert.Contains("not the expected", op.Error);
        // Neither the disk nor the registry keeps anything: no file under the wrong hash and no
        // loaded bundle.
        Assert.False(File.Exists(_delivery.Cache.PathFor(url, wrong)));
        Assert.Empty(BundleRegistry.For(_host.Director).Loaded);

        // With the zero hash a fetch does not go to the server: it ends as NotCached, and the
        // count stays at the 1 request of the mismatch above.
        var none = Finish(_delivery.FetchBundle(url.AbsoluteUri, ContentHash.Zero));
        Assert.Equal(WebErrorKind.NotCached, none.ErrorKind);
        Assert.Equal(1, server.RequestsFor("gameplay"));
    }

    [Fact]
    public void A_disposed_request_never_hands_over_its_bundle()
    {
        var built = Shared.Built;
        using var server = new FaultServer(built.Files);
        var op = _delivery.DownloadBundle(new Uri(server.BaseAddress, "gameplay").AbsoluteUri);
        // Disposed before a single frame has run, while the request may already be on its way.
        op.Dispose();
        // The condition is never true, so this simply runs frames for 0.3 s of real time and gives
        // a late answer the chance to arrive. The false it returns is expected.
        Frames.Pump(_host, () => false, seconds: 0.3);
        // A disposed operation does not become done, so code that polls IsDone must stop polling
        // once it has disposed it.
        Assert.False(op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Empty(BundleRegistry.For(_host.Director).Loaded);
        // Disposal also takes the operation off the pending count, which Frames.Pump uses to
        // decide whether to keep to real time.
        Assert.Equal(0, _delivery.PendingCount);
    }
}
