using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Flipline.Bundler;
using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;

namespace Flipline.Delivery.Tests;

/// <summary>A fresh folder under the temporary directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("flipline-delivery-").FullName;

    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Things built once per test run and shared read-only.</summary>
internal static class Shared
{
    private static readonly Lazy<ComponentRegistry> LazyRegistry = new(ContentComponents.CreateRegistry);
    private static readonly Lazy<BuiltBundles> LazyBuilt = new(() => GameBundles.Build(GamePlayPlaceholderScene.Source, Registry));

    public static ComponentRegistry Registry => LazyRegistry.Value;

    /// <summary>The real game bundle, manifest and version file, built from the content.</summary>
    public static BuiltBundles Built => LazyBuilt.Value;

    public static BundleLoadOptions Options => new() { Registry = Registry };

    /// <summary>A loopback port that nothing listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>Zip archives written by hand, for bundles the writer would never make.</summary>
internal static class Zips
{
    public static byte[] Make(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static string Index(string name, string scenes = "[]", string assets = "[]") =>
        $"{{\"format\":1,\"name\":\"{name}\",\"scenes\":{scenes},\"assets\":{assets}}}";

    /// <summary>Overwrites the sizes an entry declares, in its local header and in the central directory.</summary>
    public static byte[] PatchSizes(byte[] zip, string entryName, uint? uncompressed = null, uint? compressed = null)
    {
        var data = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        bool found = false;
        for (int at = 0; at + 46 <= data.Length; at++)
        {
            uint sig = BitConverter.ToUInt32(data, at);
            int nameAt, sizeAt;
            if (sig == 0x04034B50) { nameAt = at + 30; sizeAt = at + 18; }
            else if (sig == 0x02014B50) { nameAt = at + 46; sizeAt = at + 20; }
            else continue;
            int nameLength = BitConverter.ToUInt16(data, sig == 0x04034B50 ? at + 26 : at + 28);
            if (nameLength != name.Length || !data.AsSpan(nameAt, nameLength).SequenceEqual(name)) continue;
            if (compressed is { } c) BitConverter.TryWriteBytes(data.AsSpan(sizeAt), c);
            if (uncompressed is { } u) BitConverter.TryWriteBytes(data.AsSpan(sizeAt + 4), u);
            found = true;
        }
        Assert.True(found, $"entry {entryName} not found to patch");
        return data;
    }
}

/// <summary>Steps frames while real network work completes, bounded by a generous wall-clock limit.</summary>
internal static class Frames
{
    public static bool Pump(Flipline.Engine.Hosting.HeadlessHost host, Func<bool> done, double seconds = 20, Action? eachFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            eachFrame?.Invoke();
            if (done()) return true;
            // While something is in flight, frames keep to real time, so network delays cost game
            // time as they would in the window; otherwise they run flat out.
            if (ContentDelivery.For(host.Director).PendingCount > 0) Thread.Sleep(TimeSpan.FromSeconds(host.FrameTime));
        }
        return false;
    }
}
