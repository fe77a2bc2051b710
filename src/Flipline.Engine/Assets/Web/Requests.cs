using System.Net.Http;
using System.Text;

namespace Flipline.Engine.Assets;

/// <summary>How long a download may take and how slowly it may come in.</summary>
public sealed record DownloadPace
{
    /// <summary>No byte for this long fails the download.</summary>
    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The whole answer must be in by then.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Fewer bytes a second than this, averaged over <see cref="RateWindow"/>, fail the download.</summary>
    public long MinBytesPerSecond { get; init; } = 4096;

    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// Downloads a body into memory with progress, a size cap, a stall timeout, an overall deadline
/// and a minimum rate. Memory grows only as bytes arrive, whatever length the server announces;
/// redirects are followed only within the same host.
/// </summary>
internal static class HttpFetch
{
    private const int Chunk = 64 * 1024;
    private const int MaxRedirects = 3;

    public static async Task<byte[]> GetBytesAsync(HttpClient http, Uri url, long maxBytes, DownloadPace pace,
        Action<float> progress, Action<int> status, CancellationToken cancel)
    {
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(watchdog.Token);
        watchdog.CancelAfter(pace.Stall);
        deadline.CancelAfter(pace.Deadline);
        var token = deadline.Token;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            using var response = await SendFollowingSameHost(http, url, status, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw WebRequestException.ForStatus(response.StatusCode, response.ReasonPhrase);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes)
                throw new WebRequestException(WebErrorKind.TooLarge, $"the answer is {length} bytes, over the limit of {maxBytes}");

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var chunks = new List<byte[]>();
            var chunk = new byte[Chunk];
            int inChunk = 0;
            long received = 0;
            // Bytes received at the start of the current rate window.
            long windowBytes = 0;
            var windowStart = TimeSpan.Zero;
            while (true)
            {
                if (inChunk == chunk.Length)
                {
                    chunks.Add(chunk);
                    chunk = new byte[Chunk];
                    inChunk = 0;
                }
                int n = await body.ReadAsync(chunk.AsMemory(inChunk), token).ConfigureAwait(false);
                if (n == 0) break;
                inChunk += n;
                received += n;
                if (received > maxBytes)
                    throw new WebRequestException(WebErrorKind.TooLarge, $"the answer is over the limit of {maxBytes} bytes");
                if (length is not null && received > length)
                    throw new WebRequestException(WebErrorKind.BadContent, $"the answer is longer than the {length} bytes announced");
                watchdog.CancelAfter(pace.Stall);
                var now = clock.Elapsed;
                if (now - windowStart >= pace.RateWindow)
                {
                    double rate = (received - windowBytes) / (now - windowStart).TotalSeconds;
                    if (rate < pace.MinBytesPerSecond)
                        throw new WebRequestException(WebErrorKind.Timeout,
                            $"the download is too slow: {rate:0} bytes a second over {(now - windowStart).TotalSeconds:0} s, at least {pace.MinBytesPerSecond} needed");
                    windowStart = now;
                    windowBytes = received;
                }
                if (length is > 0) progress((float)((double)received / length.Value));
            }
            if (length is not null && received != length)
                throw new WebRequestException(WebErrorKind.Truncated, $"the answer ended after {received} of {length} bytes");
            var result = new byte[received];
            int at = 0;
            foreach (var c in chunks)
            {
                c.CopyTo(result, at);
                at += c.Length;
            }
            chunk.AsSpan(0, inChunk).CopyTo(result.AsSpan(at));
            return result;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested && watchdog.IsCancellationRequested)
        {
            throw new WebRequestException(WebErrorKind.Timeout, $"nothing arrived for {pace.Stall.TotalSeconds:0} s");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested && deadline.IsCancellationRequested)
        {
            throw new WebRequestException(WebErrorKind.Timeout, $"the download did not finish within {pace.Deadline.TotalSeconds:0} s");
        }
    }

    /// <summary>
    /// Sends the request and follows redirects that stay on the same scheme, host and port; a
    /// redirect anywhere else is refused with a log line, since the game trusts only its server.
    /// </summary>
    private static async Task<HttpResponseMessage> SendFollowingSameHost(HttpClient http, Uri url, Action<int> status, CancellationToken token)
    {
        var current = url;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status((int)response.StatusCode);
            int code = (int)response.StatusCode;
            if (code is < 300 or > 399 || code == 304) return response;
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null) throw new WebRequestException(WebErrorKind.Http, $"HTTP {code} without a Location to go to", code);
            var target = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!string.Equals(target.Scheme, url.Scheme, StringComparison.OrdinalIgnoreCase)
                || !string.Equals(target.IdnHost, url.IdnHost, StringComparison.OrdinalIgnoreCase) || target.Port != url.Port)
            {
                Flipline.Engine.Core.Log.Warning($"refused a redirect from {current} to another host: {target}");
                throw new WebRequestException(WebErrorKind.BadContent, $"the server redirected to another host ({target.GetLeftPart(UriPartial.Authority)}), which is not followed", code);
            }
            if (hop >= MaxRedirects) throw new WebRequestException(WebErrorKind.Http, $"more than {MaxRedirects} redirects", code);
            current = target;
        }
    }
}

/// <summary>A plain request for a text file.</summary>
public sealed class TextRequest : WebOperation
{
    private readonly ContentDelivery _delivery;
    private string? _text;

    internal TextRequest(ContentDelivery delivery, string url) : base(url) => _delivery = delivery;

    /// <summary>The body as UTF-8 text, once done without error.</summary>
    public string? Text { get; private set; }

    protected override async Task RunAsync(CancellationToken cancel)
    {
        _delivery.ThrowIfNoServer();
        var bytes = await HttpFetch.GetBytesAsync(_delivery.Http, ContentDelivery.ToUri(Url), _delivery.MaxTextBytes, _delivery.Pace,
            ReportProgress, ReportStatus, cancel).ConfigureAwait(false);
        _text = Encoding.UTF8.GetString(bytes);
    }

    protected override void Complete() => Text = _text;
}

/// <summary>A download of a file's bytes with progress.</summary>
public sealed class DownloadRequest : WebOperation
{
    private readonly ContentDelivery _delivery;
    private readonly long _maxBytes;
    private byte[]? _bytes;

    internal DownloadRequest(ContentDelivery delivery, string url, long maxBytes) : base(url)
    {
        _delivery = delivery;
        _maxBytes = maxBytes;
    }

    public byte[]? Bytes { get; private set; }

    protected override async Task RunAsync(CancellationToken cancel)
    {
        _delivery.ThrowIfNoServer();
        _bytes = await HttpFetch.GetBytesAsync(_delivery.Http, ContentDelivery.ToUri(Url), _maxBytes, _delivery.Pace,
            ReportProgress, ReportStatus, cancel).ConfigureAwait(false);
    }

    protected override void Complete() => Bytes = _bytes;

    protected override void OnDisposed() => Bytes = _bytes = null;
}

/// <summary>
/// A bundle fetched from the network, or from the download cache when a content hash is given.
/// The bytes are read and checked on a worker; the bundle is loaded into the director on the main
/// thread when the operation is published.
/// </summary>
public sealed class BundleRequest : WebOperation
{
    private readonly ContentDelivery _delivery;
    private readonly ContentHash _hash;
    private readonly bool _useCache;
    private readonly BundleLoadOptions _options;
    private Bundle? _read;

    internal BundleRequest(ContentDelivery delivery, string url, ContentHash hash, bool useCache, BundleLoadOptions options) : base(url)
    {
        _delivery = delivery;
        _hash = hash;
        _useCache = useCache;
        _options = options;
    }

    /// <summary>The content hash asked for (zero for a plain download).</summary>
    public ContentHash Hash => _hash;

    /// <summary>The loaded bundle, once done without error.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Whether the bundle came from the download cache.</summary>
    public bool FromCache { get; private set; }

    private volatile bool _fromCache;

    protected override async Task RunAsync(CancellationToken cancel)
    {
        var uri = ContentDelivery.ToUri(Url);
        var source = uri.Segments.Length > 0 ? Uri.UnescapeDataString(uri.Segments[^1]) : Url;
        if (_useCache)
        {
            if (_hash.IsZero) throw new WebRequestException(WebErrorKind.NotCached, $"no content hash to fetch {source} with");
            if (_delivery.Cache.TakePreloaded(uri, _hash, _options) is { } preloaded)
            {
                try
                {
                    _read = await preloaded.ConfigureAwait(false);
                    _fromCache = true;
                    return;
                }
                catch (BundleException e)
                {
                    _delivery.Cache.Discard(uri, _hash, e.Reason);
                }
            }
            var cached = _delivery.Cache.TryLoad(uri, _hash, _options.Limits);
            if (cached is not null)
            {
                try
                {
                    _read = Bundle.Read(cached, source, _hash, _options);
                    _fromCache = true;
                    return;
                }
                catch (BundleException e)
                {
                    // A damaged entry is thrown away and fetched again.
                    _delivery.Cache.Discard(uri, _hash, e.Reason);
                }
            }
        }
        _delivery.ThrowIfNoServer();
        var bytes = await HttpFetch.GetBytesAsync(_delivery.Http, uri, _options.Limits.MaxBundleBytes, _delivery.Pace,
            ReportProgress, ReportStatus, cancel).ConfigureAwait(false);
        _read = Bundle.Read(bytes, source, _hash, _options);
        cancel.ThrowIfCancellationRequested();
        if (_useCache) _delivery.Cache.Store(uri, _hash, bytes);
    }

    protected override void Complete()
    {
        var bundle = _read!;
        _read = null;
        try
        {
            _delivery.Registry.Add(bundle);
        }
        catch (BundleException e)
        {
            throw new WebRequestException(WebErrorKind.BadContent, e.Message);
        }
        Bundle = bundle;
        FromCache = _fromCache;
    }

    protected override void OnDisposed() => _read = null;
}
