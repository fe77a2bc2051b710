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
        d.SetService(new AppPaths(_temp.Sub("data"), _temp.Sub("cache"), _temp.Sub("state"), _temp.Sub("pictures")));
        BundleRegistry.For(d).Options = Shared.Options;
        _delivery = ContentDelivery.For(d);
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    private T Finish<T>(T op) where T : WebOperation
    {
        Assert.True(Frames.Pump(_host, () => op.IsDone), $"{op.Url} did not finish");
        return op;
    }

    [Fact]
    public async Task A_download_reports_rising_progress_and_hands_over_the_bytes_at_a_frame()
    {
        var root = _temp.Sub("root");
        var body = Enumerable.Range(0, 6000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(Path.Combine(root, "data.bin"), body);
        File.WriteAllText(Path.Combine(root, "Version.txt"), "version 7\n");
        await using var server = await BundleServer.StartAsync(new BundleServerOptions { Root = root, Urls = "http://127.0.0.1:0", MaxBytesPerSecond = 20_000 });

        var download = _delivery.Download(new Uri(server.BaseAddress, "data.bin").AbsoluteUri);
        Assert.False(download.IsDone);
        var seen = new List<float>();
        Assert.True(Frames.Pump(_host, () => download.IsDone, eachFrame: () => seen.Add(download.Progress)));
        Assert.Null(download.Error);
        Assert.Equal(body, download.Bytes);
        Assert.Equal(1f, download.Progress);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(seen.Order(), seen);

        var text = Finish(_delivery.RequestText(new Uri(server.BaseAddress, "Version.txt").AbsoluteUri));
        Assert.Equal("version 7\n", text.Text);
        Assert.Equal(200, text.StatusCode);
    }

    [Theory]
    [InlineData(Fault.NotFound, WebErrorKind.Http, "HTTP 404")]
    [InlineData(Fault.ServerError, WebErrorKind.Http, "HTTP 500")]
    [InlineData(Fault.Truncated, WebErrorKind.Truncated, "ended")]
    [InlineData(Fault.Huge, WebErrorKind.TooLarge, "over the limit")]
    public void A_failing_server_gives_an_error_of_the_right_kind(Fault fault, WebErrorKind kind, string text)
    {
        using var server = new FaultServer(new[] { ("f", new byte[4000]) });
        server.Faults["f"] = fault;
        var op = Finish(_delivery.Download(new Uri(server.BaseAddress, "f").AbsoluteUri, maxBytes: 1_000_000));
        Assert.Equal(kind, op.ErrorKind);
        Assert.Contains(text, op.Error);
        Assert.Null(op.Bytes);
        Assert.False(op.IsNetworkError);
    }

    [Fact]
    public void A_host_that_cannot_be_reached_is_a_network_error_and_the_reachability_test_says_so()
    {
        var url = $"http://127.0.0.1:{Shared.ClosedPort()}/";
        var op = Finish(_delivery.RequestText(url + "Version.txt"));
        Assert.Equal(WebErrorKind.Unreachable, op.ErrorKind);
        Assert.True(op.IsNetworkError);

        _delivery.ServerUrl = url;
        Assert.True(Frames.Pump(_host, () => _delivery.ReachabilityMonitor!.Probes > 0 && !_delivery.IsReachable));
        using var open = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        open.Start();
        _delivery.ServerUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)open.LocalEndpoint).Port}/";
        Assert.True(Frames.Pump(_host, () => _delivery.ReachabilityMonitor!.Probes > 0 && _delivery.IsReachable));
    }

    [Fact]
    public async Task A_preloaded_copy_is_taken_once_by_the_fetch_of_its_hash_and_a_damaged_one_is_fetched_again()
    {
        var built = Shared.Built;
        using var server = new FaultServer(built.Files);
        var url = new Uri(server.BaseAddress, "gameplay");
        Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash)).Bundle!.Unload(true);
        var file = _delivery.Cache.PathFor(url, built.GameBundleHash);

        // Read ahead, then the file goes: the fetch can only have the copy that was read ahead.
        var options = BundleRegistry.For(_host.Director).Options;
        var read = _delivery.Cache.Preload("gameplay", built.GameBundleHash, options);
        Assert.NotNull(read);
        Assert.Null(_delivery.Cache.Preload("gameplay", ContentHash.Zero, options));
        Assert.Null(_delivery.Cache.Preload("gameplay", built.GameBundleHash, options));
        await read.WaitAsync(TimeSpan.FromSeconds(30));
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        var preloaded = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.Null(preloaded.Error);
        Assert.True(preloaded.FromCache);
        Assert.Equal(1, server.RequestsFor("gameplay"));
        preloaded.Bundle!.Unload(true);

        // A damaged copy read ahead is thrown away and the bundle comes from the server again.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        Assert.NotNull(_delivery.Cache.Preload("gameplay", built.GameBundleHash, options));
        var fetched = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.Null(fetched.Error);
        Assert.False(fetched.FromCache);
        Assert.Equal(2, server.RequestsFor("gameplay"));
        Assert.Equal(built.GameBundle, File.ReadAllBytes(file));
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
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
        first.Bundle!.Unload(true);

        var second = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.True(second.FromCache);
        Assert.Equal(1, server.RequestsFor("gameplay"));
        second.Bundle!.Unload(true);

        // One flipped byte: the entry is thrown away and the bundle comes from the server again.
        var damaged = File.ReadAllBytes(file);
        damaged[damaged.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, damaged);
        var third = Finish(_delivery.FetchBundle(url.AbsoluteUri, built.GameBundleHash));
        Assert.Null(third.Error);
        Assert.False(third.FromCache);
        Assert.Equal(2, server.RequestsFor("gameplay"));
        Assert.Equal(built.GameBundle, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_download_whose_hash_does_not_match_is_refused_and_not_kept()
    {
        var built = Shared.Built;
        using var server = new FaultServer(built.Files);
        var url = new Uri(server.BaseAddress, "gameplay");
        var wrong = ContentHash.Of(new byte[] { 9 });
        var op = Finish(_delivery.FetchBundle(url.AbsoluteUri, wrong));
        Assert.Equal(WebErrorKind.BadContent, op.ErrorKind);
        Assert.Contains("not the expected", op.Error);
        Assert.False(File.Exists(_delivery.Cache.PathFor(url, wrong)));
        Assert.Empty(BundleRegistry.For(_host.Director).Loaded);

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
        op.Dispose();
        Frames.Pump(_host, () => false, seconds: 0.3);
        Assert.False(op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Empty(BundleRegistry.For(_host.Director).Loaded);
        Assert.Equal(0, _delivery.PendingCount);
    }
}
