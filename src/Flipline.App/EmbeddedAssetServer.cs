using Flipline.AssetServer;
using Flipline.Bundler;
using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.App;

/// <summary>
/// Where the game gets its bundles. By default the program builds them into its cache folder
/// (when missing or built from other content) and serves them itself on 127.0.0.1 at a free port;
/// with --asset-server it points the game at that server instead.
/// </summary>
internal sealed class EmbeddedAssetServer : IDisposable
{
    public const string ServedFolder = "served";
    private const string StampFile = "build.stamp";

    private readonly Task<BundleServer> _starting;
    private readonly ContentDelivery _delivery;
    private readonly string _folder;
    private bool _waited;

    private EmbeddedAssetServer(Task<BundleServer> starting, ContentDelivery delivery, string folder)
    {
        _starting = starting;
        _delivery = delivery;
        _folder = folder;
    }

    /// <summary>
    /// The server starting on its folder from the first moment of a run, before the program knows
    /// whether the bundles there are current: its start takes as long as the bundle's decoding,
    /// so the two go side by side. Nothing asks it for a file before <see cref="Attach"/> has made
    /// sure of the bundles. Null with --asset-server.
    /// </summary>
    public sealed class EarlyStart : IDisposable
    {
        private Task<BundleServer>? _starting;

        internal EarlyStart(string folder, ContentHash? served, Task<CachedBytes>? reading, Task<BundleServer> starting)
        {
            Folder = folder;
            _starting = starting;
            Served = served;
            Reading = reading;
        }

        internal string Folder { get; }

        /// <summary>The hash of the game bundle the folder served last time, and the reading of the cache's copy of it.</summary>
        internal ContentHash? Served { get; }

        internal Task<CachedBytes>? Reading { get; }

        /// <summary>The start, handed over once; after that this no longer stops the server.</summary>
        internal Task<BundleServer>? Take()
        {
            var starting = _starting;
            _starting = null;
            return starting;
        }

        public void Dispose()
        {
            if (Take() is { } starting) Stop(starting);
        }
    }

    public static EarlyStart? StartEarly(AppPaths paths, string? remoteServer)
    {
        if (remoteServer is not null) return null;
        var folder = Path.Combine(paths.CacheDir, ServedFolder);
        // The bytes first: their reading is the head of the longest path of a start.
        var served = ServedHash(folder);
        var reading = served is { } hash
            ? BundleCache.StartReading(ContentDelivery.CacheFolder(paths), APPCONSTANTS.AS_BUNDLE_NAME, hash, new BundleLimits())
            : null;
        return new EarlyStart(folder, served, reading, Task.Run(() =>
        {
            Directory.CreateDirectory(folder);
            return StartServer(folder);
        }));
    }

    /// <summary>Starts the server on <paramref name="folder"/> and warms its request path at once (<see cref="ContentDelivery.WarmUpAsync"/>).</summary>
    private static BundleServer StartServer(string folder)
    {
        var server = BundleServer.Start(new BundleServerOptions { Root = folder, Urls = "http://127.0.0.1:0" });
        _ = ContentDelivery.WarmUpAsync(new Uri(server.BaseAddress, APPCONSTANTS.AS_BUNDLE_VERSION_FILE_NAME));
        return server;
    }

    /// <summary>Sets up bundle loading and the server address for <paramref name="director"/>; <paramref name="early"/> is the server's start begun with <see cref="StartEarly"/>.</summary>
    public static void Attach(Director director, AppPaths paths, string? remoteServer, EarlyStart? early = null)
    {
        try
        {
            ContentComponents.Register(ComponentRegistry.Default);
        }
        catch (ArgumentException e)
        {
            // Two component types with one name: documents naming it cannot be read, the rest still can.
            Log.Error($"component types cannot all be registered for scene documents: {e.Message}");
        }
        BundleRegistry.For(director).Options = new BundleLoadOptions { Registry = ComponentRegistry.Default };
        var delivery = ContentDelivery.For(director);
        if (remoteServer is not null)
        {
            delivery.ServerUrl = remoteServer;
            Log.Info($"asset server: {delivery.ServerUrl}");
            return;
        }
        var folder = Path.Combine(paths.CacheDir, ServedFolder);
        var begun = early is not null && early.Folder == folder ? early.Take() : null;
        TemporaryFiles.RemoveStale(folder, recursive: false);
        if (EnsureBuilt(folder) is { } problem)
        {
            // Serving a folder without the bundles would only answer "not found"; say why instead.
            if (begun is not null) Stop(begun);
            delivery.SetNoServer(problem);
            return;
        }
        // Without an early start the server starts now, on a worker (it takes a good part of a
        // start); the first scene waits for it in StartScene.
        var starting = begun ?? Task.Run(() => StartServer(folder));
        director.SetService(new EmbeddedAssetServer(starting, delivery, folder));
        PreloadServedBundle(folder, delivery);
    }

    /// <summary>Waits until the server serves and points the downloads at it (once).</summary>
    private void WaitUntilServing()
    {
        if (_waited) return;
        _waited = true;
        try
        {
            var server = _starting.GetAwaiter().GetResult();
            _delivery.ServerUrl = server.BaseAddress.AbsoluteUri;
            Log.Info($"asset server: serving {_folder} at {_delivery.ServerUrl}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            Log.Error($"the embedded asset server cannot start: {e.Message}; the game bundle cannot be downloaded");
            _delivery.SetNoServer($"the program's own server cannot start ({e.Message})");
        }
    }

    /// <summary>
    /// Builds the bundles into <paramref name="folder"/> unless they were built there from this very
    /// content (the stamp names the content's assemblies by their build ids). Returns why the
    /// bundles are not there when they cannot be built, else null.
    /// </summary>
    public static string? EnsureBuilt(string folder)
    {
        var stamp = Stamp();
        var stampPath = Path.Combine(folder, "." + StampFile);
        try
        {
            if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp
                && File.Exists(Path.Combine(folder, APPCONSTANTS.AS_BUNDLE_NAME))
                && File.Exists(Path.Combine(folder, APPCONSTANTS.AS_BUNDLE_STRING))
                && File.Exists(Path.Combine(folder, APPCONSTANTS.AS_BUNDLE_VERSION_FILE_NAME)))
                return null;
            var built = GameBundles.BuildFromContent();
            var written = GameBundles.WriteTo(folder, built);
            File.WriteAllText(stampPath, stamp);
            Log.Info($"bundles built in {folder}: gameplay {built.GameBundleHash} ({built.GameBundle.Length} bytes)" +
                (written.Count == 0 ? ", unchanged" : ""));
            return null;
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"the bundles cannot be built in {folder}: {e.Message}");
            return $"the bundles cannot be built in {folder} ({e.Message})";
        }
    }

    /// <summary>
    /// The game bundle this program serves is most likely the one its download cache already
    /// holds: that copy is read and checked on a worker while the server starts and the manifest
    /// is fetched, and the loading scene takes it if the manifest names the same hash.
    /// </summary>
    private static void PreloadServedBundle(string folder, ContentDelivery delivery)
    {
        if (ServedHash(folder) is { } hash) delivery.Cache.Preload(APPCONSTANTS.AS_BUNDLE_NAME, hash, delivery.Registry.Options);
    }

    /// <summary>
    /// Hands the cache the reading of its copy of the bundle the program served last time (begun by
    /// <paramref name="early"/>, or started now); the preload goes on from those bytes.
    /// </summary>
    public static void ReadAhead(Director director, AppPaths paths, string? remoteServer, EarlyStart? early = null)
    {
        if (remoteServer is not null) return;
        var folder = Path.Combine(paths.CacheDir, ServedFolder);
        bool begun = early is not null && early.Folder == folder;
        if ((begun ? early!.Served : ServedHash(folder)) is { } hash)
            ContentDelivery.For(director).Cache.ReadAhead(APPCONSTANTS.AS_BUNDLE_NAME, hash, new BundleLimits(), begun ? early!.Reading : null);
    }

    /// <summary>The game bundle's hash in the served folder's version file, or null.</summary>
    private static ContentHash? ServedHash(string folder)
    {
        try
        {
            var line = File.ReadAllText(Path.Combine(folder, APPCONSTANTS.AS_BUNDLE_VERSION_FILE_NAME)).Trim();
            var parts = line.Split(' ');
            return parts.Length == 2 && parts[0] == APPCONSTANTS.AS_BUNDLE_NAME && ContentHash.TryParse(parts[1], out var hash) ? hash : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to read ahead; the loading scene reads the cache itself.
            return null;
        }
    }

    private static string Stamp()
    {
        var ids = new[] { typeof(Director), typeof(GameConstants), typeof(ContentCatalog), typeof(GameBundles) }
            .Select(t => $"{t.Assembly.GetName().Name} {t.Assembly.ManifestModule.ModuleVersionId}");
        return string.Join("\n", ids) + "\n";
    }

    /// <summary>
    /// The scene to start in: a level asked for by name that only the game bundle holds starts in
    /// the loading scene, which loads it from the bundle once the bundle is ready.
    /// </summary>
    public static string? StartScene(Director director, string? requested)
    {
        director.GetService<EmbeddedAssetServer>()?.WaitUntilServing();
        if (requested is null || director.Catalog.Find(requested) is not null) return requested;
        if (requested != GameConstants.GamePlayScene || director.Catalog.Find(LoadingScene.Name) is null) return requested;
        LoadingSceneSettings.For(director).NextScene = requested;
        Log.Info($"\"{requested}\" comes from the game bundle: starting in \"{LoadingScene.Name}\", which loads it once the bundle is ready");
        return LoadingScene.Name;
    }

    public void Dispose() => Stop(_starting);

    private static void Stop(Task<BundleServer> starting)
    {
        try
        {
            starting.GetAwaiter().GetResult().Stop(TimeSpan.FromMilliseconds(200));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // It never started; that was logged when the first scene waited for it.
        }
    }
}
