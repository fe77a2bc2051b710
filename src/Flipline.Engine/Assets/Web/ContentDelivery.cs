using System.Net;
using System.Net.Http;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// The network side of one director: text requests, downloads, bundle fetches through the
/// download cache, and the reachability of the asset server. Work runs on worker tasks; once per
/// frame, before physics, the results of finished work are handed to the main thread. Every
/// method is for the main thread.
/// </summary>
public sealed class ContentDelivery : IEngineSystem, IDisposable
{
    /// <summary>Where the game looks when no server was set: the asset server's default address.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:5080/";

    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        // Redirects are followed by hand, only within the server's own host.
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly Director _director;
    private readonly List<WebOperation> _pending = new();
    private Reachability? _reachability;
    private string _serverUrl = DefaultServerUrl;
    private bool _reachable = true;
    private bool _started;

    private ContentDelivery(Director director, BundleCache cache)
    {
        _director = director;
        Cache = cache;
        director.AddSystem(this, order: -100);
    }

    /// <summary>The director's delivery service, made on first use with its cache below the user's cache folder.</summary>
    public static ContentDelivery For(Director director) => director.GetOrCreateService(d =>
    {
        var paths = d.GetService<AppPaths>();
        string folder;
        if (paths is not null) folder = CacheFolder(paths);
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "flipline-cache", "bundles");
            Log.Warning($"no user folders are set; the bundle cache is in {folder}");
        }
        return new ContentDelivery(d, new BundleCache(folder));
    });

    public BundleCache Cache { get; }

    /// <summary>Where the download cache of a director with these folders is.</summary>
    public static string CacheFolder(AppPaths paths) => Path.Combine(paths.CacheDir, "bundles");

    public BundleRegistry Registry => BundleRegistry.For(_director);

    internal HttpClient Http => SharedHttp.Value;

    /// <summary>
    /// Asks <paramref name="url"/> for its headers once and drops the answer. A process's first
    /// request runs all of the client's and the server's code for the first time; begun the moment
    /// a server listens, that work overlaps what the program does before its first real request,
    /// which then also finds a connection open.
    /// </summary>
    public static async Task WarmUpAsync(Uri url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await SharedHttp.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            // Only time was to be saved; the real requests report their own faults.
        }
    }

    /// <summary>The stall timeout, overall deadline and minimum rate of every download.</summary>
    public DownloadPace Pace { get; set; } = new();

    public long MaxTextBytes { get; set; } = 1024 * 1024;

    /// <summary>The asset server's base address; it ends with "/". Setting it points the reachability test at its host.</summary>
    public string ServerUrl
    {
        get => _serverUrl;
        set
        {
            var uri = ToUri(value);
            var text = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
            if (text == _serverUrl && _reachability is not null) return;
            _serverUrl = text;
            if (_started) StartReachability();
        }
    }

    /// <summary>
    /// Whether the asset server's host answered the last reachability test (true until the first
    /// test ended). It changes only at the start of a frame.
    /// </summary>
    public bool IsReachable
    {
        get
        {
            EnsureStarted();
            return _reachable;
        }
    }

    public Reachability? ReachabilityMonitor => _reachability;

    /// <summary>Why there is no asset server to ask (set when the program's own could not start), or null.</summary>
    public string? NoServerReason { get; private set; }

    /// <summary>
    /// Says there is no server: nothing is asked of the network (not even the default address,
    /// where some other program may listen); only the cache can still serve bundles.
    /// </summary>
    public void SetNoServer(string reason)
    {
        NoServerReason = reason;
        _reachability?.Dispose();
        _reachability = null;
        _reachable = false;
    }

    /// <summary>Worker side: fails a request before it goes out when there is no server.</summary>
    internal void ThrowIfNoServer()
    {
        if (NoServerReason is { } reason) throw new WebRequestException(WebErrorKind.Unreachable, $"no asset server: {reason}");
    }

    public int PendingCount => _pending.Count;

    public TextRequest RequestText(string url) => Begin(new TextRequest(this, url));

    public DownloadRequest Download(string url, long maxBytes = 256L * 1024 * 1024) => Begin(new DownloadRequest(this, url, maxBytes));

    /// <summary>Downloads a bundle and loads it, without the cache.</summary>
    public BundleRequest DownloadBundle(string url) =>
        Begin(new BundleRequest(this, url, ContentHash.Zero, useCache: false, Registry.Options));

    /// <summary>
    /// The bundle at <paramref name="url"/> with content hash <paramref name="hash"/>: the cache's
    /// copy when it holds a sound one, else a download that is checked against the hash and kept.
    /// </summary>
    public BundleRequest FetchBundle(string url, ContentHash hash) =>
        Begin(new BundleRequest(this, url, hash, useCache: true, Registry.Options));

    private T Begin<T>(T operation) where T : WebOperation
    {
        EnsureStarted();
        ToUri(operation.Url);
        _pending.Add(operation);
        operation.Start(this);
        return operation;
    }

    internal void Forget(WebOperation operation) => _pending.Remove(operation);

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        StartReachability();
    }

    private void StartReachability()
    {
        if (NoServerReason is not null) return;
        _reachability?.Dispose();
        var uri = new Uri(_serverUrl);
        _reachability = new Reachability(uri.Host, uri.Port);
        _reachable = true;
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Input) return;
        if (_reachability?.IsReachable is { } now) _reachable = now;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var op = _pending[i];
            if (op.Publish()) _pending.RemoveAt(i);
        }
    }

    /// <summary>An absolute http or https address, or an <see cref="ArgumentException"/>.</summary>
    public static Uri ToUri(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"\"{url}\" is not an http or https address", nameof(url));
        return uri;
    }

    public void Dispose()
    {
        foreach (var op in _pending.ToArray()) op.Dispose();
        _pending.Clear();
        _reachability?.Dispose();
        _reachability = null;
        _director.RemoveSystem(this);
    }
}
