using System.Net.Sockets;

namespace Flipline.Engine.Assets;

/// <summary>
/// Whether the asset server's host can be reached: a TCP connect to its host and port, repeated a
/// few times per second on a worker task. Reading the state never waits.
/// </summary>
public sealed class Reachability : IDisposable
{
    private const int Unknown = 0, Reachable = 1, Unreachable = 2;

    private readonly CancellationTokenSource _stop = new();
    private volatile int _state;
    private long _probes;

    public Reachability(string host, int port, TimeSpan? interval = null, TimeSpan? connectTimeout = null)
    {
        Host = host;
        Port = port;
        Interval = interval ?? TimeSpan.FromMilliseconds(250);
        ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(1);
        _ = Task.Run(Loop);
    }

    public string Host { get; }
    public int Port { get; }
    public TimeSpan Interval { get; }
    public TimeSpan ConnectTimeout { get; }

    /// <summary>The last probe's answer, or null before the first one ended.</summary>
    public bool? IsReachable => _state switch { Reachable => true, Unreachable => false, _ => null };

    /// <summary>Probes finished so far (tests wait on it rather than on the clock).</summary>
    public long Probes => Interlocked.Read(ref _probes);

    private async Task Loop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            bool ok = await Probe(token).ConfigureAwait(false);
            if (token.IsCancellationRequested) break;
            _state = ok ? Reachable : Unreachable;
            Interlocked.Increment(ref _probes);
            try { await Task.Delay(Interval, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    private async Task<bool> Probe(CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(ConnectTimeout);
        using var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(Host, Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    // The source is only cancelled, never disposed: the probe loop may still be reading its token.
    public void Dispose() => _stop.Cancel();
}
