using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flipline.Delivery.Tests;

public enum Fault { None, NotFound, ServerError, Truncated, Huge }

/// <summary>
/// A tiny HTTP/1.1 server on loopback whose answers can be made to fail on purpose: a status
/// error, a body cut short (announced length, half the bytes, then a clean close) or an announced
/// length far over any limit. One request per connection.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public FaultServer(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        foreach (var (name, bytes) in files) Files[name] = bytes;
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri BaseAddress { get; }
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    public int RequestsFor(string name) => Requests.TryGetValue(name, out var n) ? n : 0;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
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
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
                {
                    if (await socket.ReceiveAsync(one, SocketFlags.None) == 0) return;
                    head.Append((char)one[0]);
                }
                var path = head.ToString().Split(' ')[1];
                var name = path.TrimStart('/');
                Requests.AddOrUpdate(name, 1, (_, n) => n + 1);
                var fault = Faults.TryGetValue(name, out var f) ? f : Fault.None;
                if (!Files.TryGetValue(name, out var body)) fault = Fault.NotFound;
                switch (fault)
                {
                    case Fault.NotFound: await Send(socket, "404 Not Found", "0", Array.Empty<byte>()); break;
                    case Fault.ServerError: await Send(socket, "500 Internal Server Error", "0", Array.Empty<byte>()); break;
                    case Fault.Truncated: await Send(socket, "200 OK", body!.Length.ToString(), body.AsSpan(0, body.Length / 2).ToArray()); break;
                    case Fault.Huge: await Send(socket, "200 OK", "3000000000", body!); break;
                    default: await Send(socket, "200 OK", body!.Length.ToString(), body!); break;
                }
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

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
