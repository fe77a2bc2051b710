/*
 * Starts a private Xvfb and puts a second Unix socket in front of it, under the next display
 * number, which the tested program gets as its DISPLAY. StartAsync launches the server and waits
 * for its socket; the constructor then binds the front socket and starts the accept loop. The loop
 * pairs each admitted client with a new connection to Xvfb, and two pumps copy bytes, one in each
 * direction. Cut and Dispose break the pairs by disposing the sockets the pumps are using.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Flipline.SmokeTests;

/// <summary>
/// An X display that fails on cue: a private Xvfb behind a forwarding socket that passes the first
/// <c>forwarded</c> connections through and shuts later ones at once (the display "goes away"
/// between the program's check and its window), and can cut the live ones (lost mid-run).
/// </summary>
internal sealed class FlakyDisplay : IDisposable
{
    private readonly Process _xvfb;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly string _xvfbSocket;
    private readonly int _forwarded;
    /// <summary>
    /// Holds both ends of each forwarded pair and is its own lock, as the accept loop adds while
    /// Cut empties it. A finished pump leaves its sockets listed; disposing them again does no
    /// harm.
    /// </summary>
    private readonly List<Socket> _live = new();
    private readonly CancellationTokenSource _stop = new();
    private int _accepted;

    private FlakyDisplay(Process xvfb, int xvfbNumber, int number, int forwarded)
    {
        _xvfb = xvfb;
        _forwarded = forwarded;
        Number = number;
        _xvfbSocket = $"/tmp/.X11-unix/X{xvfbNumber}";
        _socketPath = $"/tmp/.X11-unix/X{number}";
        // Bind fails when the path already exists, so a leftover socket file has to go first.
        File.Delete(_socketPath);
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(8);
        // Started last, because the loop uses the listener and the paths set above.
        _ = Task.Run(AcceptLoop);
    }

    public int Number { get; }

    public string Display => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public static bool Available => OperatingSystem.IsLinux() && AppProcess.OnPath("Xvfb") is not null;

    public static async Task<FlakyDisplay> StartAsync(int forwarded)
    {
        int xvfbNumber = Random.Shared.Next(2000, 30000);
        var xvfb = Process.Start(new ProcessStartInfo(AppProcess.OnPath("Xvfb")!)
        {
            ArgumentList = { $":{xvfbNumber}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Both redirected pipes are drained, or Xvfb could block once one is full.
        xvfb.BeginErrorReadLine();
        xvfb.BeginOutputReadLine();
        // Polls for the socket file for up to about 20 seconds (400 × 50 ms).
        for (int i = 0; i < 400 && !File.Exists($"/tmp/.X11-unix/X{xvfbNumber}"); i++) await Task.Delay(50);
        return new FlakyDisplay(xvfb, xvfbNumber, xvfbNumber + 1, forwarded);
    }

    /// <summary>Breaks every forwarded connection, as a display that is switched off.</summary>
    public void Cut()
    {
        lock (_live)
        {
            foreach (var s in _live) s.Dispose();
            _live.Clear();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception) { return; }
            // With a limit of 1, the first connection counts 1 and passes; the second counts 2 and
            // is closed at once.
            if (Interlocked.Increment(ref _accepted) > _forwarded)
            {
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { await server.ConnectAsync(new UnixDomainSocketEndPoint(_xvfbSocket)); }
            catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
            lock (_live) { _live.Add(client); _live.Add(server); }
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                // Zero bytes means the sender closed. Disposing both sockets below then ends the
                // opposite pump too.
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        Cut();
        try { File.Delete(_socketPath); } catch (IOException) { }
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
