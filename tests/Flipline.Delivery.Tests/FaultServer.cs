/*
 * Serves byte arrays from memory over loopback HTTP and lets a test choose, per file name, how the
 * answer goes wrong. The constructor starts the listener and leaves an accept loop running in the
 * background; the loop gives each connection its own task, which reads the request head, counts
 * the request, looks up fault and body and picks a sender. The dictionaries are concurrent because
 * tests and connection tasks use them at the same time, so a changed fault applies from the next
 * request. Dispose cancels the token that the loop and the two long-running senders watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flipline.Delivery.Tests;

public enum Fault
{
    None, NotFound, ServerError, Truncated, Huge,
    /// <summary>The body trickles at 20 bytes a second.</summary>
    Slow,
    /// <summary>A chunked body that never ends.</summary>
    Endless,
    /// <summary>Announces 268,435,000 bytes, sends a thousand and closes.</summary>
    LongThenClose,
    /// <summary>302 to the same file on "localhost", another host name for the same server.</summary>
    RedirectAway,
    /// <summary>302 to "/moved/NAME" on this host, which serves NAME.</summary>
    RedirectHere,
}

/// <summary>
/// A tiny HTTP/1.1 server on loopback whose answers can be made to fail on purpose: a status
/// error, a body cut short (announced length, half the bytes, then a clean close) or an announced
/// length far over any limit. One request per connection.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public FaultServer(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        foreach (var (name, bytes) in files) Files[name] = bytes;
        // The listener must start before its port is read, since the real number exists only once
        // it is bound. BaseAddress is set before the accept loop runs because redirects use it.
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri BaseAddress { get; }
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts by name without the "moved/" prefix, so a followed RedirectHere adds two to the same
    /// entry.
    /// </summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    public int RequestsFor(string name) => Requests.TryGetValue(name, out var n) ? n : 0;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            // Cancelling the token makes the pending accept throw, which is how the loop ends.
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow or endless answer does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        {
            try
            {
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the head, or 8192 characters.
                // Receiving zero bytes means the client closed early, and it gets no answer.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
                {
                    if (await socket.ReceiveAsync(one, SocketFlags.None) == 0) return;
                    head.Append((char)one[0]);
                }
                // "GET /a.bin HTTP/1.1" split at spaces gives "/a.bin" at index 1.
                var path = head.ToString().Split(' ')[1];
                var name = path.TrimStart('/');
                if (name.StartsWith("moved/", StringComparison.Ordinal)) name = name["moved/".Length..];
                Requests.AddOrUpdate(name, 1, (_, n) => n + 1);
                var fault = Faults.TryGetValue(name, out var f) ? f : Fault.None;
                // A missing file overrides the configured fault, so the cases below that use the
                // body can rely on it being non-null.
                if (!Files.TryGetValue(name, out var body)) fault = Fault.NotFound;
                switch (fault)
                {
                    case Fault.NotFound: await Send(socket, "404 Not Found", "0", Array.Empty<byte>()); break;
                    case Fault.ServerError: await Send(socket, "500 Internal Server Error", "0", Array.Empty<byte>()); break;
                    // A body of 1001 bytes is announced as 1001, but only 500 are sent.
                    case Fault.Truncated: await Send(socket, "200 OK", body!.Length.ToString(), body.AsSpan(0, body.Length / 2).ToArray()); break;
                    case Fault.Huge: await Send(socket, "200 OK", "3000000000", body!); break;
                    case Fault.Slow: await SendSlowly(socket, body!); break;
                    case Fault.Endless: await SendEndless(socket); break;
                    case Fault.LongThenClose: await Send(socket, "200 OK", "268435000", new byte[1000]); break;
                    case Fault.RedirectAway: await Redirect(socket, $"http://localhost:{BaseAddress.Port}/{name}"); break;
                    // The guard stops a redirect loop: "/a.bin" is sent to "/moved/a.bin", whose
                    // path fails the guard and falls to the default answer.
                    case Fault.RedirectHere when !path.StartsWith("/moved/", StringComparison.Ordinal): await Redirect(socket, $"/moved/{name}"); break;
                    default: await Send(socket, "200 OK", body!.Length.ToString(), body!); break;
                }
                // Ends the sending side in order, so the client sees the stream finish after the
                // bytes already sent.
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
    }

    private static async Task Send(Socket socket, string status, string length, byte[] body)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(head, SocketFlags.None);
        if (body.Length > 0) await socket.SendAsync(body, SocketFlags.None);
    }

    private async Task SendSlowly(Socket socket, byte[] body)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(head, SocketFlags.None);
        for (int i = 0; i < body.Length && !_stop.IsCancellationRequested; i++)
        {
            await socket.SendAsync(body.AsMemory(i, 1), SocketFlags.None);
            // One byte per 50 ms makes the 20 bytes a second. Cancellation throws out of the wait,
            // and the using block in Serve closes the socket.
            await Task.Delay(50, _stop.Token);
        }
    }

    private async Task SendEndless(Socket socket)
    {
        await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), SocketFlags.None);
        var chunk = new byte[64 * 1024];
        // A chunk's size line is in hexadecimal: 65536 bytes gives "10000".
        var frame = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
        var end = Encoding.ASCII.GetBytes("\r\n");
        // The zero-length chunk that would finish the body is not sent, so the loop ends on
        // Dispose or when a send fails because the client has gone.
        while (!_stop.IsCancellationRequested)
        {
            await socket.SendAsync(frame, SocketFlags.None);
            await socket.SendAsync(chunk, SocketFlags.None);
            await socket.SendAsync(end, SocketFlags.None);
        }
    }

    private static async Task Redirect(Socket socket, string location) =>
        await socket.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), SocketFlags.None);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
