/*
 * Runs the bundle server as a console command. Main turns the arguments into BundleServerOptions,
 * starts a BundleServer, then waits on one TaskCompletionSource that Ctrl+C, process exit or the
 * server's own Stopping token can complete. Only then does it stop the server, so answers in
 * progress get the default grace time. The exit code is 0 after a normal stop or --help, 1 when
 * the start fails with one of the caught exceptions, and 2 for a rejected command line.
 */
using System.Globalization;

namespace Flipline.AssetServer;

/// <summary>Serves a folder of bundles: <c>Flipline.AssetServer --root DIR [--urls URLS] [--rate BYTES_PER_SECOND]</c>.</summary>
internal static class Program
{
    private const string Usage = "Usage: Flipline.AssetServer --root DIR [--urls URLS] [--rate BYTES_PER_SECOND]\n\n" +
        "  --root DIR     the folder whose files are served (plain file names directly inside it)\n" +
        "  --urls URLS    where to listen, separated by ';' (default " + BundleServerOptions.DefaultUrls + ")\n" +
        "  --rate N       send at most N bytes per second per answer (to see a slow connection)\n";

    private static async Task<int> Main(string[] args)
    {
        string? root = null, urls = null;
        long? rate = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option; gives
            // null when the option is the last argument.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--root": root = Value(); break;
                case "--urls": urls = Value(); break;
                case "--rate":
                    // NumberStyles.None accepts digits only, so "-5" and "1,000" fail, as does a
                    // missing value, since TryParse returns false for null. "0" parses but is
                    // caught by r < 1.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var r) || r < 1) return Fail("--rate needs a whole number of bytes per second");
                    rate = r;
                    break;
                case "--help": Console.Out.Write(Usage); return 0;
                default: return Fail($"unknown option '{args[i]}'");
            }
        }
        if (string.IsNullOrEmpty(root)) return Fail("--root DIR is required");
        if (urls is not null && urls.Length == 0) return Fail("--urls needs a value");

        BundleServer server;
        try
        {
            server = await BundleServer.StartAsync(new BundleServerOptions
            {
                Root = root,
                Urls = urls ?? BundleServerOptions.DefaultUrls,
                MaxBytesPerSecond = rate,
                HandleSignals = true,
                RequestLog = line => Console.Out.WriteLine(line),
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException or UriFormatException)
        {
            Console.Error.WriteLine($"Flipline.AssetServer: {e.Message}");
            return 1;
        }

        // Several triggers may fire for one shutdown, so each uses TrySetResult, which ignores all
        // but the first.
        var stop = new TaskCompletionSource();
        // Without Cancel the runtime would end the process before StopAsync below could run.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        // The server takes SIGTERM for itself and begins to stop; follow it.
        server.Stopping.Register(() => stop.TrySetResult());
        Console.Out.WriteLine($"serving {server.Root} at {string.Join(", ", server.Addresses)} (Ctrl+C stops)");
        await stop.Task.ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"Flipline.AssetServer: {message}\n");
        Console.Error.Write(Usage);
        return 2;
    }
}
