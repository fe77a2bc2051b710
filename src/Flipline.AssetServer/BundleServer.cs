using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Flipline.AssetServer;

/// <summary>How the server runs.</summary>
public sealed record BundleServerOptions
{
    /// <summary>The folder whose files are served; only plain file names directly inside it.</summary>
    public required string Root { get; init; }

    /// <summary>Addresses to listen on, separated by ';' (port 0 picks a free port).</summary>
    public string Urls { get; init; } = DefaultUrls;

    /// <summary>Caps the bytes per second of each answer, to see a slow connection; null for no cap.</summary>
    public long? MaxBytesPerSecond { get; init; }

    /// <summary>
    /// Whether the server stops on Ctrl+C and SIGTERM by itself. Off for a server inside another
    /// program, which keeps those signals for its own shutdown.
    /// </summary>
    public bool HandleSignals { get; init; }

    /// <summary>Gets one line per request, when set.</summary>
    public Action<string>? RequestLog { get; init; }

    public const string DefaultUrls = "http://127.0.0.1:5080";
}

/// <summary>
/// Serves the files of one folder over HTTP: GET and HEAD of a plain file name that exists directly
/// in the root, with its length, byte ranges, an ETag (the file's content hash) and its time.
/// There is no listing, no sub-folder and no way out of the root: anything else is 404.
/// </summary>
public sealed class BundleServer : IAsyncDisposable, IDisposable
{
    private readonly KestrelServer _server;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly string _root;
    private readonly BundleServerOptions _options;
    private readonly ConcurrentDictionary<string, (long Length, DateTime Time, string Tag)> _tags = new(StringComparer.Ordinal);
    private long _requests;
    private int _stopped;

    private BundleServer(KestrelServer server, string root, BundleServerOptions options)
    {
        _server = server;
        _root = root;
        _options = options;
    }

    public string Root => _root;

    /// <summary>Where the server listens, each ending with "/".</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = Array.Empty<Uri>();

    /// <summary>The first address, for example http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress => Addresses[0];

    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>Cancelled when the server begins to stop (and, with <see cref="BundleServerOptions.HandleSignals"/>, on SIGTERM or Ctrl+C).</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>Requests by file name (tests ask how often a file was fetched).</summary>
    public ConcurrentDictionary<string, int> RequestsByName { get; } = new(StringComparer.Ordinal);

    public static async Task<BundleServer> StartAsync(BundleServerOptions options, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the folder to serve does not exist: {root}");
        root = Path.TrimEndingDirectorySeparator(root);

        // Kestrel on its own, without a host, a service container or configuration: those took most
        // of a start (a program's start waits for its own server) and are not needed for one handler.
        var services = new QuietServices();
        var kestrel = new KestrelServerOptions { AddServerHeader = false, ApplicationServices = services };
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        kestrel.Limits.MaxRequestBodySize = 0;
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance);
        var kestrelServer = new KestrelServer(Options.Create(kestrel), transport, NullLoggerFactory.Instance);
        var server = new BundleServer(kestrelServer, root, options);
        var addresses = kestrelServer.Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("the asset server cannot be given addresses");
        foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            addresses.Addresses.Add(url);
        try
        {
            await kestrelServer.StartAsync(new Handler(server, services), cancel).ConfigureAwait(false);
        }
        catch (FormatException e)
        {
            // An address that is not one ("nonsense") is the caller's mistake, said as such.
            kestrelServer.Dispose();
            throw new InvalidOperationException($"the address cannot be listened on: {e.Message}", e);
        }
        catch
        {
            kestrelServer.Dispose();
            throw;
        }
        server.Addresses = addresses.Addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToArray();
        if (server.Addresses.Count == 0)
        {
            await server.StopAsync().ConfigureAwait(false);
            throw new InvalidOperationException("the asset server listens nowhere");
        }
        if (options.HandleSignals) server.TakeSignals();
        return server;
    }

    /// <summary>Starts and waits until the server listens.</summary>
    public static BundleServer Start(BundleServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    internal async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        var request = context.Request;
        var response = context.Response;
        var path = request.Path.Value ?? "";
        var name = path.StartsWith('/') ? path[1..] : path;
        int status = await ServeAsync(context, request, response, name).ConfigureAwait(false);
        _options.RequestLog?.Invoke($"{request.Method} /{name} -> {status}");
    }

    private async Task<int> ServeAsync(HttpContext context, HttpRequest request, HttpResponse response, string name)
    {
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return response.StatusCode;
        }
        var file = Resolve(name);
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return response.StatusCode;
        }
        RequestsByName.AddOrUpdate(name, 1, (_, n) => n + 1);
        var tag = EntityTag(file);
        if (_options.MaxBytesPerSecond is > 0 and var rate && HttpMethods.IsGet(request.Method))
            response.Body = new ThrottledStream(response.Body, rate);
        response.Headers.CacheControl = "no-cache";
        var contentType = name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8" : "application/octet-stream";
        var result = Results.File(file.FullName, contentType, fileDownloadName: null,
            lastModified: file.LastWriteTimeUtc, entityTag: new EntityTagHeaderValue(tag), enableRangeProcessing: true);
        try
        {
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away or the file changed under us; nothing more to say to it.
            context.Abort();
        }
        return response.StatusCode;
    }

    /// <summary>The file for a request name, or null unless it is a plain name of a regular file directly in the root.</summary>
    private FileInfo? Resolve(string name)
    {
        if (!IsPlainName(name)) return null;
        var full = Path.Combine(_root, name);
        if (!string.Equals(Path.GetDirectoryName(full), _root, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget is not null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Hidden)) != 0) return null;
        return info;
    }

    /// <summary>Letters, digits, '.', '-' and '_', not starting with a dot: nothing that names a folder or leaves one.</summary>
    public static bool IsPlainName(string name)
    {
        if (name.Length is 0 or > 200 || name[0] == '.') return false;
        foreach (var c in name)
            if (!(c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>A strong tag from the file's content hash, computed again only when its size or time changes.</summary>
    private string EntityTag(FileInfo file)
    {
        var time = file.LastWriteTimeUtc;
        if (_tags.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Time == time) return known.Tag;
        string tag;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024))
        {
            var sha = SHA256.HashData(stream);
            tag = "\"" + Convert.ToHexStringLower(sha, 0, 16) + "\"";
        }
        _tags[file.FullName] = (file.Length, time, tag);
        return tag;
    }

    /// <summary>Stops listening; answers still being sent get <paramref name="grace"/> (2 s by default) before their connections are cut.</summary>
    public async Task StopAsync(TimeSpan? grace = null)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        foreach (var signal in _signals) signal.Dispose();
        try { _stopping.Cancel(); }
        catch (AggregateException) { }
        using var quick = new CancellationTokenSource(grace ?? TimeSpan.FromSeconds(2));
        try { await _server.StopAsync(quick.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _server.Dispose();
    }

    /// <summary>SIGTERM, SIGINT and SIGQUIT begin the stop instead of ending the process at once; the program waits on <see cref="Stopping"/>.</summary>
    private void TakeSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                try { _stopping.Cancel(); }
                catch (AggregateException) { }
            }));
    }

    public void Stop(TimeSpan? grace = null) => StopAsync(grace).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}

/// <summary>The one service the file answers ask a request for: a logger factory that drops everything.</summary>
internal sealed class QuietServices : IServiceProvider
{
    public object? GetService(Type serviceType) => serviceType == typeof(ILoggerFactory) ? NullLoggerFactory.Instance : null;
}

/// <summary>Kestrel's view of the server: one context per request, handed to the server's handler.</summary>
internal sealed class Handler(BundleServer server, IServiceProvider services) : IHttpApplication<HttpContext>
{
    public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures) { RequestServices = services };

    public Task ProcessRequestAsync(HttpContext context) => server.HandleAsync(context);

    public void DisposeContext(HttpContext context, Exception? exception) { }
}

/// <summary>Writes through at no more than a set number of bytes per second, flushing each slice.</summary>
internal sealed class ThrottledStream : Stream
{
    private const int SlicesPerSecond = 20;
    private readonly Stream _inner;
    private readonly int _slice;

    public ThrottledStream(Stream inner, long bytesPerSecond)
    {
        _inner = inner;
        _slice = (int)Math.Clamp(bytesPerSecond / SlicesPerSecond, 1, 1 << 20);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => _inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            int n = Math.Min(_slice, buffer.Length);
            await _inner.WriteAsync(buffer[..n], cancellationToken).ConfigureAwait(false);
            await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            buffer = buffer[n..];
            await Task.Delay(1000 / SlicesPerSecond, cancellationToken).ConfigureAwait(false);
        }
    }
}
