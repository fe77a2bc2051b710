using System.Net.Http;
using System.Text;

namespace Flipline.Engine.Assets;

/// <summary>Downloads a body into memory with progress, a size cap and a stall timeout.</summary>
internal static class HttpFetch
{
    private const int Chunk = 64 * 1024;

    public static async Task<byte[]> GetBytesAsync(HttpClient http, Uri url, long maxBytes, TimeSpan stall,
        Action<float> progress, Action<int> status, CancellationToken cancel)
    {
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        watchdog.CancelAfter(stall);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            status((int)response.StatusCode);
            if (!response.IsSuccessStatusCode) throw WebRequestException.ForStatus(response.StatusCode, response.ReasonPhrase);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes)
                throw new WebRequestException(WebErrorKind.TooLarge, $"the answer is {length} bytes, over the limit of {maxBytes}");

            await using var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
            var buffer = new byte[length is { } known ? (int)known : Chunk];
            int received = 0;
            while (true)
            {
                if (received == buffer.Length)
                {
                    if (length is not null)
                    {
                        // All announced bytes are here; anything more is a server that lied.
                        if (await body.ReadAsync(new byte[1], watchdog.Token).ConfigureAwait(false) != 0)
                            throw new WebRequestException(WebErrorKind.BadContent, $"the answer is longer than the {length} bytes announced");
                        break;
                    }
                    if (buffer.Length >= maxBytes)
                        throw new WebRequestException(WebErrorKind.TooLarge, $"the answer is over the limit of {maxBytes} bytes");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes, (long)buffer.Length * 2));
                }
                int n = await body.ReadAsync(buffer.AsMemory(received, Math.Min(Chunk, buffer.Length - received)), watchdog.Token).ConfigureAwait(false);
                if (n == 0) break;
                received += n;
                watchdog.CancelAfter(stall);
                if (length is > 0) progress((float)((double)received / length.Value));
            }
            if (length is not null && received != length)
                throw new WebRequestException(WebErrorKind.Truncated, $"the answer ended after {received} of {length} bytes");
            if (buffer.Length != received) Array.Resize(ref buffer, received);
            return buffer;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested && watchdog.IsCancellationRequested)
        {
            throw new WebRequestException(WebErrorKind.Timeout, $"nothing arrived for {stall.TotalSeconds:0} s");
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
        var bytes = await HttpFetch.GetBytesAsync(_delivery.Http, ContentDelivery.ToUri(Url), _delivery.MaxTextBytes, _delivery.StallTimeout,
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
        _bytes = await HttpFetch.GetBytesAsync(_delivery.Http, ContentDelivery.ToUri(Url), _maxBytes, _delivery.StallTimeout,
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
        var bytes = await HttpFetch.GetBytesAsync(_delivery.Http, uri, _options.Limits.MaxBundleBytes, _delivery.StallTimeout,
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
