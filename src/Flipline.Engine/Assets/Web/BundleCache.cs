using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// The download cache: bundle files kept by address and content hash, below the user's cache
/// folder. An entry is written to a temporary file, flushed and renamed into place, so a crash
/// never leaves half a file under a real name; every load checks the hash again (the bundle
/// reader does), and an entry that fails is deleted so the next fetch downloads it anew.
/// Safe to use from worker tasks.
/// </summary>
public sealed class BundleCache
{
    private const string Extension = ".bundle";
    private readonly object _gate = new();

    /// <summary>Opens the cache in <paramref name="folder"/>, removing what killed writes left there.</summary>
    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        TemporaryFiles.RemoveStale(Folder, recursive: true);
    }

    public string Folder { get; }

    /// <summary>
    /// The folder for one address: its file name (the bundle's name). The rest of the address is
    /// left out on purpose, so a server that moves (a new port, another host) still finds its copy;
    /// the content hash decides whether the copy is the right one.
    /// </summary>
    public string FolderFor(Uri url) => FolderIn(Folder, url);

    public string PathFor(Uri url, ContentHash hash) => Path.Combine(FolderFor(url), hash + Extension);

    private static string FolderIn(string root, Uri url)
    {
        var segment = url.Segments.Length > 0 ? Uri.UnescapeDataString(url.Segments[^1]).Trim('/') : "";
        return Path.Combine(root, BundleNames.ToSegment(segment.Length == 0 ? "root" : segment, 60));
    }

    private static string PathIn(string root, string bundleName, ContentHash hash) =>
        Path.Combine(FolderIn(root, new Uri(new Uri("http://cache.invalid/"), Uri.EscapeDataString(bundleName))), hash + Extension);

    /// <summary>
    /// Starts reading, on a worker, the copy of <paramref name="bundleName"/> with <paramref name="hash"/>
    /// that a cache in <paramref name="folder"/> holds, before the cache is opened (the first moment of
    /// a start); <see cref="ReadAhead"/> takes the reading over. Null when there is no such copy.
    /// </summary>
    public static Task<CachedBytes>? StartReading(string folder, string bundleName, ContentHash hash, BundleLimits limits)
    {
        if (hash.IsZero) return null;
        var path = PathIn(Path.GetFullPath(folder), bundleName, hash);
        return File.Exists(path) ? Read(path, limits) : null;
    }

    private static Task<CachedBytes> Read(string path, BundleLimits limits) => Task.Run(() =>
    {
        var bytes = Bundle.ReadFile(path, Path.GetFileName(path), limits, out var known);
        return new CachedBytes(bytes, known);
    });

    private readonly Dictionary<string, (BundleLoadOptions Options, Task<Bundle> Read)> _preloads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<CachedBytes>> _readAheads = new(StringComparer.Ordinal);

    private string PathFor(string bundleName, ContentHash hash) => PathIn(Folder, bundleName, hash);

    /// <summary>
    /// Starts reading the cached copy's bytes (and working out their hash) on a worker, before the
    /// program knows how to decode it: a later <see cref="Preload"/> of the same copy goes on from
    /// there. Returns the reading, or null when there is no such copy or it is already being read.
    /// <paramref name="started"/> is a reading begun with <see cref="StartReading"/> for this cache's folder.
    /// </summary>
    public Task? ReadAhead(string bundleName, ContentHash hash, BundleLimits limits, Task<CachedBytes>? started = null)
    {
        if (hash.IsZero) return null;
        var path = PathFor(bundleName, hash);
        lock (_gate)
        {
            if (_readAheads.ContainsKey(path) || _preloads.ContainsKey(path) || (started is null && !File.Exists(path))) return null;
            var reading = started ?? Read(path, limits);
            _readAheads[path] = reading;
            return reading;
        }
    }

    /// <summary>
    /// Starts reading the cached copy of <paramref name="bundleName"/> with <paramref name="hash"/>
    /// on a worker, when there is one, so that a later fetch of that bundle with these options
    /// takes the result instead of reading it then. Returns the read, or null when there is nothing
    /// to read (no copy, or one is already being read).
    /// </summary>
    public Task<Bundle>? Preload(string bundleName, ContentHash hash, BundleLoadOptions options)
    {
        if (hash.IsZero) return null;
        var path = PathFor(bundleName, hash);
        lock (_gate)
        {
            if (_preloads.ContainsKey(path)) return null;
            _readAheads.Remove(path, out var ahead);
            if (ahead is null && !File.Exists(path)) return null;
            Task<Bundle> read;
            // Bytes read ahead for another copy of this bundle will not be asked for.
            var folder = Path.GetDirectoryName(path) + Path.DirectorySeparatorChar;
            foreach (var stale in _readAheads.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal)).ToList()) _readAheads.Remove(stale);
            if (ahead is not null)
                read = ahead.ContinueWith(t =>
                {
                    var (bytes, known) = t.GetAwaiter().GetResult();
                    return Bundle.Read(bytes, bundleName, hash, options, known);
                }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            else
                read = Task.Run(() =>
                {
                    var bytes = Bundle.ReadFile(path, Path.GetFileName(path), options.Limits, out var known);
                    return Bundle.Read(bytes, bundleName, hash, options, known);
                });
            _preloads[path] = (options, read);
            return read;
        }
    }

    /// <summary>The read that <see cref="Preload"/> started for this address, hash and options, once; null when there is none.</summary>
    public Task<Bundle>? TakePreloaded(Uri url, ContentHash hash, BundleLoadOptions options)
    {
        var path = PathFor(url, hash);
        lock (_gate)
        {
            bool found = _preloads.Remove(path, out var preload);
            // Reads of other copies of this bundle will not be asked for any more.
            var folder = FolderFor(url) + Path.DirectorySeparatorChar;
            foreach (var stale in _preloads.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal)).ToList()) _preloads.Remove(stale);
            return found && ReferenceEquals(preload.Options, options) ? preload.Read : null;
        }
    }

    public bool Contains(Uri url, ContentHash hash) => !hash.IsZero && File.Exists(PathFor(url, hash));

    /// <summary>The cached bytes for this address and hash, or null. The caller checks the hash while reading them.</summary>
    public byte[]? TryLoad(Uri url, ContentHash hash, BundleLimits limits)
    {
        if (hash.IsZero) return null;
        var path = PathFor(url, hash);
        lock (_gate)
        {
            if (!File.Exists(path)) return null;
            try
            {
                return Bundle.ReadFile(path, Path.GetFileName(path), limits);
            }
            catch (BundleException e)
            {
                DiscardLocked(path, e.Reason);
                return null;
            }
        }
    }

    /// <summary>Deletes an entry that turned out damaged.</summary>
    public void Discard(Uri url, ContentHash hash, string reason)
    {
        lock (_gate) DiscardLocked(PathFor(url, hash), reason);
    }

    private static void DiscardLocked(string path, string reason)
    {
        Log.Warning($"cached bundle {path} is damaged ({reason}); it is deleted and will be fetched again");
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"cannot delete {path}: {e.Message}"); }
    }

    /// <summary>
    /// Keeps verified bytes under this address and hash and removes the address's older entries.
    /// Failing to write only costs a later download, so it is logged, not thrown.
    /// </summary>
    public void Store(Uri url, ContentHash hash, ReadOnlySpan<byte> bytes)
    {
        if (ContentHash.Of(bytes) != hash) throw new ArgumentException($"the bytes do not have the content hash {hash}", nameof(bytes));
        var folder = FolderFor(url);
        var path = PathFor(url, hash);
        lock (_gate)
        {
            var temp = TemporaryFiles.For(folder, hash.ToString());
            try
            {
                Directory.CreateDirectory(folder);
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                foreach (var old in Directory.EnumerateFiles(folder, "*" + Extension))
                    if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"bundle cache: cannot keep {path}: {e.Message}");
                try { File.Delete(temp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}

/// <summary>
/// A cached bundle file's bytes and their content hash, as read ahead. A class, so that the tasks
/// carrying it run the runtime's shared code instead of code compiled for them at the start.
/// </summary>
public sealed record CachedBytes(byte[] Bytes, ContentHash Hash);
