/*
 * Starts a real BundleServer on a small folder and checks its answers through HttpClient. xUnit
 * makes a new instance for every test case and calls InitializeAsync before it and DisposeAsync
 * after it, so each case has its own folder, port and server and may change the files freely. The
 * folder holds what should be served next to things that should not: a dot file, a subfolder and a
 * link that leads out.
 */
using System.Net;
using System.Net.Http.Headers;
using Flipline.AssetServer;
using Flipline.Engine.Assets;

namespace Flipline.Delivery.Tests;

/// <summary>The asset server over real HTTP on loopback.</summary>
public sealed class AssetServerTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly HttpClient _http = new();
    private BundleServer _server = null!;
    private string _root = "";
    /// <summary>
    /// Multiplying by 7 makes neighbouring bytes differ, so a range cut at the wrong place shows:
    /// byte 0 is 0, while byte 100 is 700 mod 256 = 188.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        _root = _temp.Sub("root");
        File.WriteAllBytes(Path.Combine(_root, "gameplay"), _bundle);
        File.WriteAllText(Path.Combine(_root, "Version.txt"), "v1\n");
        File.WriteAllText(Path.Combine(_root, ".hidden"), "secret");
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "sub", "inner"), "inner");
        // This file lies beside the root, not in it; both the parent-path cases and the symbolic
        // link aim at it.
        File.WriteAllText(Path.Combine(_temp.Path, "outside"), "outside");
        File.CreateSymbolicLink(Path.Combine(_root, "link"), Path.Combine(_temp.Path, "outside"));
        // Port 0 lets the system pick a free port, so cases can run side by side. The files are
        // written before the start, and the tests read the real port from BaseAddress.
        _server = await BundleServer.StartAsync(new BundleServerOptions { Root = _root, Urls = "http://127.0.0.1:0" });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it no longer serves from the folder when that is disposed.
        await _server.StopAsync();
        _http.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [InlineData("gameplay", HttpStatusCode.OK)]
    [InlineData("Version.txt", HttpStatusCode.OK)]
    [InlineData("", HttpStatusCode.NotFound)]
    [InlineData("missing", HttpStatusCode.NotFound)]
    [InlineData("sub", HttpStatusCode.NotFound)]
    [InlineData("sub/inner", HttpStatusCode.NotFound)]
    [InlineData("sub%2Finner", HttpStatusCode.NotFound)]
    [InlineData("..%2Foutside", HttpStatusCode.NotFound)]
    [InlineData("%2E%2E/outside", HttpStatusCode.NotFound)]
    [InlineData(".hidden", HttpStatusCode.NotFound)]
    [InlineData("link", HttpStatusCode.NotFound)]
    public async Task Only_plain_files_directly_in_the_root_are_served(string path, HttpStatusCode expected)
    {
        // An escaped slash stays escaped in the Uri, so it is the server that has to deal with it.
        using var response = await _http.GetAsync(new Uri(_server.BaseAddress, path));
        Assert.Equal(expected, response.StatusCode);
        // The status alone is not enough: a 404 page that listed the subfolder would give away the
        // name inner.
        if (expected == HttpStatusCode.NotFound) Assert.DoesNotContain("inner", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Answers_carry_length_tag_and_ranges_and_refuse_other_methods()
    {
        var url = new Uri(_server.BaseAddress, "gameplay");
        using var whole = await _http.GetAsync(url);
        Assert.Equal(_bundle.Length, whole.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await whole.Content.ReadAsByteArrayAsync());
        var tag = whole.Headers.ETag!;
        // The tag is the content hash in quotes, so a client can work out the expected tag from
        // the bytes it holds.
        Assert.Equal($"\"{ContentHash.Of(_bundle)}\"", tag.Tag);
        Assert.False(tag.IsWeak);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        ranged.Headers.Range = new RangeHeaderValue(100, 199);
        using var part = await _http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // An HTTP range includes both ends while a C# range leaves out its end, so 100–199 matches
        // [100..200], 100 bytes.
        Assert.Equal(_bundle[100..200], await part.Content.ReadAsByteArrayAsync());

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(_bundle.Length, head.Content.Headers.ContentLength);

        using var post = await _http.PostAsync(url, new ByteArrayContent(new byte[1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task An_address_that_is_not_one_or_is_taken_is_refused_with_the_reason()
    {
        var bad = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            BundleServer.StartAsync(new BundleServerOptions { Root = _root, Urls = "nonsense" }));
        Assert.Contains("nonsense", bad.Message);
        // The second server is given the running one's own address, which makes the clash certain.
        // ThrowsAnyAsync also accepts types derived from IOException.
        var taken = await Assert.ThrowsAnyAsync<IOException>(() =>
            BundleServer.StartAsync(new BundleServerOptions { Root = _root, Urls = _server.BaseAddress.AbsoluteUri }));
        Assert.Contains("address already in use", taken.Message);
        // The running server is untouched.
        using var answer = await _http.GetAsync(new Uri(_server.BaseAddress, "Version.txt"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task A_changed_file_gets_a_new_tag()
    {
        var url = new Uri(_server.BaseAddress, "Version.txt");
        using var first = await _http.GetAsync(url);
        var path = Path.Combine(_root, "Version.txt");
        File.WriteAllText(path, "v2 changed\n");
        // The write time is pushed five seconds on, so it differs even where file times are
        // coarse. The length changes too, from 3 bytes to 11.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        using var second = await _http.GetAsync(url);
        Assert.Equal("v2 changed\n", await second.Content.ReadAsStringAsync());
        Assert.NotEqual(first.Headers.ETag!.Tag, second.Headers.ETag!.Tag);
    }
}
