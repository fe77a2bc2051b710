using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Flipline.Engine.Assets;

/// <summary>Why a web operation failed.</summary>
public enum WebErrorKind
{
    None,
    /// <summary>The server's host could not be reached (no route, refused, name not found).</summary>
    Unreachable,
    /// <summary>The connection broke while the answer was coming in.</summary>
    ConnectionLost,
    /// <summary>The server answered with an error status.</summary>
    Http,
    /// <summary>The body ended before the length the server announced.</summary>
    Truncated,
    TooLarge,
    /// <summary>The bytes arrived but are not what was asked for (hash, format).</summary>
    BadContent,
    /// <summary>Nothing arrived for too long.</summary>
    Timeout,
    /// <summary>Nothing to fetch: the cache has no entry and there is no way to check a download.</summary>
    NotCached,
    Cancelled,
}

/// <summary>
/// Network work that runs on worker tasks while the frame loop polls it. What the game sees
/// (<see cref="IsDone"/>, <see cref="Progress"/>, <see cref="Error"/>, the result) changes only at
/// the start of a frame, on the main thread, so a frame never sees half a result.
/// </summary>
public abstract class WebOperation : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile float _workerProgress;
    private volatile bool _finished;
    private string? _workerError;
    private WebErrorKind _workerKind;
    private int _workerStatus;
    private ContentDelivery? _owner;

    protected WebOperation(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1: the share of the body that arrived (0 while the length is unknown).</summary>
    public float Progress { get; private set; }

    /// <summary>Null on success, else what went wrong, in words.</summary>
    public string? Error { get; private set; }

    public WebErrorKind ErrorKind { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when the failure was the network itself rather than what the server sent.</summary>
    public bool IsNetworkError => ErrorKind is WebErrorKind.Unreachable or WebErrorKind.ConnectionLost or WebErrorKind.Timeout;

    public bool IsDisposed { get; private set; }

    protected CancellationToken Cancellation => _cancel.Token;

    internal void Start(ContentDelivery owner)
    {
        _owner = owner;
        _ = Task.Run(RunGuarded);
    }

    private async Task RunGuarded()
    {
        try
        {
            await RunAsync(_cancel.Token).ConfigureAwait(false);
            _workerProgress = 1f;
        }
        catch (WebRequestException f)
        {
            Fail(f.Kind, f.Message, f.Status);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Fail(WebErrorKind.Cancelled, "the request was cancelled", 0);
        }
        catch (Exception e)
        {
            var (kind, message) = Classify(e);
            Fail(kind, message, _workerStatus);
        }
        finally
        {
            _finished = true;
        }
    }

    private void Fail(WebErrorKind kind, string message, int status)
    {
        _workerKind = kind;
        _workerError = message;
        _workerStatus = status;
    }

    /// <summary>The work, on a worker task. Throw <see cref="WebRequestException"/> to fail with a reason.</summary>
    protected abstract Task RunAsync(CancellationToken cancel);

    protected void ReportProgress(float progress) => _workerProgress = Math.Clamp(progress, 0f, 1f);

    protected void ReportStatus(int status) => _workerStatus = status;

    /// <summary>Main thread: takes over what the worker finished. True once the operation is done.</summary>
    internal bool Publish()
    {
        if (IsDone) return true;
        if (!_finished)
        {
            Progress = _workerProgress;
            return false;
        }
        StatusCode = _workerStatus;
        if (_workerError is null)
        {
            try { Complete(); }
            catch (WebRequestException f) { _workerKind = f.Kind; _workerError = f.Message; }
        }
        Error = _workerError;
        ErrorKind = _workerError is null ? WebErrorKind.None : _workerKind;
        Progress = _workerError is null ? 1f : _workerProgress;
        IsDone = true;
        return true;
    }

    /// <summary>Main thread, once, when the work succeeded: hand the result over (load a bundle, for example).</summary>
    protected virtual void Complete() { }

    /// <summary>Cancels the work if it still runs and lets go of the result.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (!_finished) _cancel.Cancel();
        _owner?.Forget(this);
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDisposed() { }

    /// <summary>Puts an exception from the network stack into words and a kind.</summary>
    internal static (WebErrorKind Kind, string Message) Classify(Exception e)
    {
        switch (e)
        {
            case WebRequestException f: return (f.Kind, f.Message);
            case HttpIOException io when io.HttpRequestError == HttpRequestError.ResponseEnded:
                return (WebErrorKind.Truncated, "the answer ended before all of it arrived");
            case HttpRequestException h when h.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError:
                return (WebErrorKind.Unreachable, $"cannot connect: {Inner(h)}");
            case HttpRequestException h when h.InnerException is IOException { InnerException: SocketException }:
                return (WebErrorKind.ConnectionLost, $"the connection was lost: {Inner(h)}");
            case HttpRequestException h:
                return (WebErrorKind.ConnectionLost, $"the request failed: {Inner(h)}");
            case IOException { InnerException: SocketException s }:
                return (WebErrorKind.ConnectionLost, $"the connection was lost: {s.Message}");
            case IOException io:
                return (WebErrorKind.ConnectionLost, $"the connection was lost: {io.Message}");
            case SocketException s:
                return (WebErrorKind.Unreachable, $"cannot connect: {s.Message}");
            case BundleException b:
                return (WebErrorKind.BadContent, b.Message);
            default:
                // Not a failure of the network or the data: keep the trace for whoever fixes it.
                Flipline.Engine.Core.Log.Exception("a web request failed unexpectedly", e);
                return (WebErrorKind.BadContent, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private static string Inner(Exception e)
    {
        var x = e;
        while (x.InnerException is not null) x = x.InnerException;
        return x.Message;
    }
}

/// <summary>A failure with a reason; thrown inside an operation's work.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(WebErrorKind kind, string message, int status = 0) : base(message)
    {
        Kind = kind;
        Status = status;
    }

    public WebRequestException() : this(WebErrorKind.BadContent, "the request failed") { }
    public WebRequestException(string message) : this(WebErrorKind.BadContent, message) { }
    public WebRequestException(string message, Exception inner) : base(message, inner) => Kind = WebErrorKind.BadContent;

    public WebErrorKind Kind { get; }
    public int Status { get; }

    internal static WebRequestException ForStatus(HttpStatusCode code, string? reason) =>
        new(WebErrorKind.Http, $"HTTP {(int)code} {(string.IsNullOrEmpty(reason) ? code.ToString() : reason)}", (int)code);
}
