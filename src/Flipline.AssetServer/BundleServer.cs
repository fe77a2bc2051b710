using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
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
    private readonly WebApplication _app;
    private readonly string _root;
    private readonly BundleServerOptions _options;
    private readonly ConcurrentDictionary<string, (long Length, DateTime Time, string Tag)> _tags = new(StringComparer.Ordinal);
    private long _requests;
    private int _stopped;

    private BundleServer(WebApplication app, string root, BundleServerOptions options)
    {
        _app = app;
        _root = root;
        _options = options;
    }

    public string Root => _root;

    /// <summary>Where the server listens, each ending with "/".</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = Array.Empty<Uri>();

    /// <summary>The first address, for example http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress => Addresses[0];

    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>Cancelled when the host begins to stop (for example on SIGTERM).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Requests by file name (tests ask how often a file was fetched).</summary>
    public ConcurrentDictionary<string, int> RequestsByName { get; } = new(StringComparer.Ordinal);

    public static async Task<BundleServer> StartAsync(BundleServerOptions options, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the folder to serve does not exist: {root}");
        root = Path.TrimEndingDirectorySeparator(root);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Services.AddLogging();
        if (!options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrelCore().UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBodySize = 0;
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new BundleServer(app, root, options);
        app.Run(server.HandleAsync);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();
        server.Addresses = addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToArray();
        if (server.Addresses.Count == 0) throw new InvalidOperationException("the asset server listens nowhere");
        return server;
    }

    /// <summary>Starts and waits until the server listens.</summary>
    public static BundleServer Start(BundleServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context)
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
        using var quick = new CancellationTokenSource(grace ?? TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(quick.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Stop(TimeSpan? grace = null) => StopAsync(grace).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}

/// <summary>A host lifetime that takes no signals: the program around the server decides when it stops.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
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
