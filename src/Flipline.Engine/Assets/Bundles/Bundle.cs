using System.Buffers.Binary;
using System.IO.Compression;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>What a bundle's scenes and assets are read with.</summary>
public sealed record BundleLoadOptions
{
    public static BundleLoadOptions Default { get; } = new();

    public BundleLimits Limits { get; init; } = BundleLimits.Default;

    /// <summary>The component types the bundle's scene documents may name.</summary>
    public ComponentRegistry Registry { get; init; } = ComponentRegistry.Default;

    /// <summary>Assets the installed program provides, asked for names the bundle does not carry.</summary>
    public IAssetResolver? Fallback { get; init; }

    public SceneDocumentOptions Documents { get; init; } = SceneDocumentOptions.Default;
}

/// <summary>
/// A bundle read into memory: its scene documents (parsed and checked against the component
/// registry) and its assets (decoded). Reading either succeeds whole or throws a
/// <see cref="BundleException"/>; nothing is half loaded. Loaded into a director, its scenes can
/// be loaded by name until it is unloaded.
/// </summary>
public sealed class Bundle
{
    private readonly Dictionary<string, BundleSceneSource> _scenes = new(StringComparer.Ordinal);
    private readonly AssetLibrary _assets;
    private readonly List<string> _scenePaths = new();
    private readonly List<string> _assetNames = new();
    private BundleRegistry? _registry;

    private Bundle(string name, ContentHash hash, long size, IAssetResolver? fallback)
    {
        Name = name;
        Hash = hash;
        Size = size;
        _assets = new AssetLibrary(fallback);
    }

    public string Name { get; }

    /// <summary>The content hash of the bundle file.</summary>
    public ContentHash Hash { get; }

    /// <summary>Size of the bundle file in bytes.</summary>
    public long Size { get; }

    /// <summary>True from loading into a director until <see cref="Unload"/>.</summary>
    public bool IsLoaded => _registry is not null;

    /// <summary>Raised on the main thread when the bundle is unloaded.</summary>
    public event Action<Bundle>? Unloaded;

    public IReadOnlyList<string> ScenePaths => _scenePaths;

    public IEnumerable<string> SceneNames => _scenes.Keys;

    public IReadOnlyList<string> AssetNames => _assetNames;

    public string[] GetAllScenePaths() => _scenePaths.ToArray();

    /// <summary>The scene with this name or entry path, or null.</summary>
    public SceneSource? FindScene(string nameOrPath)
    {
        if (_scenes.TryGetValue(nameOrPath, out var s)) return s;
        foreach (var scene in _scenes.Values)
            if (scene.Path == nameOrPath) return scene;
        return null;
    }

    public bool Contains(string assetName) => _assetNames.Contains(assetName);

    /// <summary>The bundle's asset of this name and type, or null (also once unloaded).</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (!IsLoaded) return null;
        foreach (var a in _assets.Assets)
            if (a.Name == name && type.IsInstanceOfType(a)) return a;
        return null;
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// Unloads the bundle: its scenes can no longer be loaded and its name is free again. With
    /// <paramref name="unloadAllLoadedObjects"/> its assets are let go as well, so later look-ups
    /// find nothing; objects built earlier keep what they already hold.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        var registry = _registry;
        if (registry is null) return;
        _registry = null;
        registry.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var a in _assets.Assets.ToArray()) _assets.Remove(a);
        Unloaded?.Invoke(this);
    }

    internal void Attach(BundleRegistry registry) => _registry = registry;

    internal Asset? ResolveForScene(string name, Type type) => _assets.Resolve(name, type);

    /// <summary>
    /// The assets as they were read, never changed afterwards, for reading scenes on a worker while
    /// the bundle's own table may be emptied by an unload (a build then refuses the unloaded bundle).
    /// </summary>
    internal IAssetResolver Frozen { get; private set; } = null!;

    // ---- loading ------------------------------------------------------------------------

    /// <summary>Reads a bundle from a file and loads it into the director running on this thread.</summary>
    public static Bundle LoadFromFile(string path, ContentHash expected = default, BundleLoadOptions? options = null)
    {
        var registry = BundleRegistry.For(Director.Current ?? throw new InvalidOperationException("no director is running"));
        options ??= registry.Options;
        var bytes = ReadFile(path, Path.GetFileName(path), options.Limits, out var known);
        var bundle = Read(bytes, Path.GetFileName(path), expected, options, known);
        registry.Add(bundle);
        return bundle;
    }

    /// <summary>Reads a bundle from bytes and loads it into the director running on this thread.</summary>
    public static Bundle LoadFromMemory(ReadOnlyMemory<byte> bytes, string source, ContentHash expected = default, BundleLoadOptions? options = null)
    {
        var registry = BundleRegistry.For(Director.Current ?? throw new InvalidOperationException("no director is running"));
        var bundle = Read(bytes, source, expected, options ?? registry.Options);
        registry.Add(bundle);
        return bundle;
    }

    /// <summary>Reads a whole file after checking its size against the limit.</summary>
    public static byte[] ReadFile(string path, string source, BundleLimits limits)
    {
        try
        {
            using var file = OpenWithin(path, source, limits);
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(source, $"the file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a bundle file as <see cref="ReadFile(string, string, BundleLimits)"/> does and works out
    /// its content hash at the same time. Most of a read is the kernel filling fresh pages of the
    /// array, so a few workers read pieces of it side by side while this thread hashes them in order,
    /// each as soon as it is there.
    /// </summary>
    public static byte[] ReadFile(string path, string source, BundleLimits limits, out ContentHash hash)
    {
        const int Piece = 1 << 20;
        try
        {
            using var file = OpenWithin(path, source, limits);
            // Every byte is read before anything looks at it.
            var bytes = GC.AllocateUninitializedArray<byte>(checked((int)file.Length));
            int pieces = (bytes.Length + Piece - 1) / Piece;
            var handle = file.SafeFileHandle;
            var done = new bool[pieces];
            int next = -1;
            Exception? fault = null;
            using var ready = new SemaphoreSlim(0);
            // Reads the next piece nobody has taken; false when none is left or a read failed.
            bool ReadOne()
            {
                int i = Interlocked.Increment(ref next);
                if (i >= pieces || Volatile.Read(ref fault) is not null) return false;
                try
                {
                    long at = (long)i * Piece;
                    var span = bytes.AsSpan((int)at, Math.Min(Piece, bytes.Length - (int)at));
                    while (!span.IsEmpty)
                    {
                        int n = RandomAccess.Read(handle, span, at);
                        if (n == 0) throw new EndOfStreamException("the file ended before its length");
                        span = span[n..];
                        at += n;
                    }
                    Volatile.Write(ref done[i], true);
                    ready.Release();
                    return true;
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref fault, e, null);
                    // The hashing thread stops waiting for pieces that will not come.
                    ready.Release(pieces);
                    return false;
                }
            }
            var readers = new Task[Math.Clamp(Environment.ProcessorCount / 4, 1, 4) - 1];
            for (int r = 0; r < readers.Length; r++) readers[r] = Task.Run(() => { while (ReadOne()) { } });
            using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            for (int i = 0; i < pieces && Volatile.Read(ref fault) is null; i++)
            {
                // This thread reads too while its next piece is not there, so the read needs no free pool thread.
                while (!Volatile.Read(ref done[i]) && Volatile.Read(ref fault) is null)
                    if (!ReadOne()) ready.Wait();
                if (Volatile.Read(ref done[i])) sha.AppendData(bytes, i * Piece, Math.Min(Piece, bytes.Length - i * Piece));
            }
            // The readers end before their array and the file go.
            Task.WaitAll(readers);
            if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            hash = ContentHash.FromBytes(sha.GetHashAndReset().AsSpan(0, 16));
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(source, $"the file cannot be read: {e.Message}", e);
        }
    }

    private static FileStream OpenWithin(string path, string source, BundleLimits limits)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length <= limits.MaxBundleBytes) return file;
        file.Dispose();
        throw new BundleException(source, $"the file is {length} bytes, over the limit of {limits.MaxBundleBytes}");
    }

    // Small bundles (a manifest) have no scenes worth it.
    private const int WarmRegistryBytes = 1 << 20;

    /// <summary>
    /// Reads and checks a bundle without loading it anywhere; safe on any thread. When
    /// <paramref name="expected"/> is not zero, the bytes must have that content hash.
    /// </summary>
    public static Bundle Read(ReadOnlyMemory<byte> bytes, string source, ContentHash expected, BundleLoadOptions options) =>
        Read(bytes, source, expected, options, null);

    /// <summary>As <see cref="Read(ReadOnlyMemory{byte}, string, ContentHash, BundleLoadOptions)"/>, with the bytes' hash already worked out by the caller.</summary>
    internal static Bundle Read(ReadOnlyMemory<byte> bytes, string source, ContentHash expected, BundleLoadOptions options, ContentHash? known)
    {
        var limits = options.Limits;
        if (bytes.Length > limits.MaxBundleBytes)
            throw new BundleException(source, $"the bundle is {bytes.Length} bytes, over the limit of {limits.MaxBundleBytes}");
        // The registry's tables are made on the other cores while the bytes are hashed and unpacked.
        if (bytes.Length >= WarmRegistryBytes) _ = Task.Run(options.Registry.Warm);
        var hash = known ?? ContentHash.Of(bytes.Span);
        if (!expected.IsZero && hash != expected)
            throw new BundleException(source, $"the content hash is {hash}, not the expected {expected}");
        CheckEntryCount(bytes.Span, source, limits);
        var segment = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var s)
            ? s
            : new ArraySegment<byte>(bytes.ToArray());
        try
        {
            using var zip = Open(segment);
            return ReadArchive(zip, segment, source, hash, bytes.Length, options);
        }
        catch (BundleException) { throw; }
        catch (Exception e) when (IsArchiveFault(e))
        {
            throw new BundleException(source, $"the bundle is not a readable archive: {e.Message}", e);
        }
    }

    private static ZipArchive Open(ArraySegment<byte> bytes) =>
        new(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), ZipArchiveMode.Read, leaveOpen: false);

    private static bool IsArchiveFault(Exception e) =>
        e is InvalidDataException or IOException or NotSupportedException or ArgumentException or OverflowException;

    private static Bundle ReadArchive(ZipArchive zip, ArraySegment<byte> bytes, string source, ContentHash hash, long size, BundleLoadOptions options)
    {
        var limits = options.Limits;
        var entries = zip.Entries;
        if (entries.Count > limits.MaxEntries)
            throw new BundleException(source, $"the bundle has {entries.Count} entries, over the limit of {limits.MaxEntries}");

        // Every name and declared size is checked before anything is unpacked.
        var byPath = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var e in entries)
        {
            var problem = BundleNames.CheckEntryPath(e.FullName, limits.MaxNameLength);
            if (problem is not null) throw new BundleException(source, problem);
            if (!byPath.TryAdd(e.FullName, e)) throw new BundleException(source, $"entry \"{e.FullName}\" appears twice");
            if (e.Length < 0 || e.Length > limits.MaxEntryBytes)
                throw new BundleException(source, $"entry \"{e.FullName}\" declares {e.Length} bytes, over the limit of {limits.MaxEntryBytes}");
            if (e.CompressedLength < 0 || e.CompressedLength > size)
                throw new BundleException(source, $"entry \"{e.FullName}\" declares a packed size larger than the bundle");
            total += e.Length;
            if (total > limits.MaxTotalBytes)
                throw new BundleException(source, $"the entries declare more than {limits.MaxTotalBytes} bytes in all");
        }

        if (!byPath.TryGetValue(BundleIndex.EntryName, out var indexEntry))
            throw new BundleException(source, $"the bundle has no index ({BundleIndex.EntryName})");
        if (indexEntry.Length > limits.MaxIndexBytes)
            throw new BundleException(source, $"the index declares {indexEntry.Length} bytes, over the limit of {limits.MaxIndexBytes}");
        var index = BundleIndex.Parse(ReadEntry(indexEntry, source), source, limits);

        var listed = new HashSet<string>(StringComparer.Ordinal) { BundleIndex.EntryName };
        foreach (var s in index.Scenes) listed.Add(s.Path);
        foreach (var a in index.Assets) listed.Add(a.Path);
        foreach (var path in byPath.Keys)
            if (!listed.Contains(path)) throw new BundleException(source, $"entry \"{path}\" is not listed in the index");
        foreach (var path in listed)
            if (!byPath.ContainsKey(path)) throw new BundleException(source, $"the index lists \"{path}\", which the bundle does not hold");

        var bundle = new Bundle(index.Name, hash, size, options.Fallback);
        var codecs = new IBundleAssetCodec[index.Assets.Count];
        for (int i = 0; i < codecs.Length; i++)
        {
            var a = index.Assets[i];
            codecs[i] = BundleAssetCodecs.Find(a.Type)
                ?? throw new BundleException(source, $"asset \"{a.Name}\" has the unknown type \"{BundleNames.Shorten(a.Type)}\"");
        }

        // Unpacking, checksums and decoding take most of a load. The scenes' documents are parsed
        // first, on all cores while nothing else runs; each is then checked on a thread of its own
        // while the assets are decoded, spread over the cores, each worker with its own view of the
        // archive (one archive cannot be read from two threads). A look-up of an asset waits for it.
        var documents = new SceneDocument?[index.Scenes.Count];
        var faults = new Exception?[codecs.Length + documents.Length];
        using (var view = Open(bytes))
            for (int i = 0; i < documents.Length; i++)
            {
                try { documents[i] = ParseScene(view, index.Scenes[i], source, options); }
                catch (Exception e) { faults[codecs.Length + i] = e; }
            }
        var assets = new DecodingAssets(index, options.Fallback);
        var checks = new Task[documents.Length];
        var prepared = new ReadContext?[documents.Length];
        for (int i = 0; i < checks.Length; i++)
        {
            int at = i;
            // Not a pool thread: a check that waits must never hold up the decoding it waits for.
            checks[i] = documents[at] is null ? Task.CompletedTask : Task.Factory.StartNew(
                () => prepared[at] = documents[at]!.Prepare(options.Registry, assets, inParallel: true),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        // Largest entries first, so that a big one does not start last and finish alone.
        var order = new int[codecs.Length];
        var sizes = new long[codecs.Length];
        for (int j = 0; j < codecs.Length; j++)
        {
            order[j] = j;
            sizes[j] = byPath[index.Assets[j].Path].Length;
        }
        Array.Sort(sizes, order);
        Array.Reverse(order);
        try
        {
            Parallel.For(0, codecs.Length, new ParallelOptions { MaxDegreeOfParallelism = DecodeWorkers(codecs.Length) },
                () => new DecodeWorker(),
                (next, _, worker) =>
                {
                    int job = order[next];
                    try
                    {
                        worker.Zip ??= Open(bytes);
                        assets.Decoded(job, DecodeAsset(worker, index.Assets[job], codecs[job], source));
                    }
                    catch (Exception e) { faults[job] = e; }
                    finally { assets.Done(job); }
                    return worker;
                },
                worker => worker.Zip?.Dispose());
        }
        finally
        {
            // Whatever happened, every check can finish: each asset is settled.
            for (int j = 0; j < codecs.Length; j++) assets.Done(j);
        }
        var checkFaults = new Exception?[checks.Length];
        for (int i = 0; i < checks.Length; i++)
        {
            try { checks[i].Wait(); }
            catch (AggregateException e) { checkFaults[i] = e.InnerException; }
        }
        assets.Dispose();
        // The first fault in index order is reported, whichever worker met it first.
        foreach (var fault in faults)
        {
            if (fault is null) continue;
            if (fault is BundleException || !IsArchiveFault(fault)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            throw new BundleException(source, $"the bundle is not a readable archive: {fault.Message}", fault);
        }

        var frozen = new AssetLibrary(options.Fallback);
        for (int i = 0; i < codecs.Length; i++)
        {
            var asset = assets[i];
            asset.Name = index.Assets[i].Name;
            bundle._assets.Add(asset);
            frozen.Add(asset);
            bundle._assetNames.Add(asset.Name);
        }
        bundle.Frozen = frozen;
        for (int i = 0; i < documents.Length; i++)
        {
            var s = index.Scenes[i];
            if (checkFaults[i] is SceneDocumentException e)
                throw new BundleException(source, $"scene \"{s.Name}\" is refused: {e.Message}", e);
            if (checkFaults[i] is { } other) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(other);
            bundle._scenes[s.Name] = new BundleSceneSource(bundle, s.Name, s.Path, documents[i]!, options.Registry, prepared[i]);
            bundle._scenePaths.Add(s.Path);
        }
        return bundle;
    }

    /// <summary>
    /// The bundle's assets while they are being decoded: a look-up waits for the assets of that name,
    /// then answers as the bundle's own table will once it is filled (first of the wanted type, a
    /// later one of the same type replacing an earlier, then the fallback).
    /// </summary>
    private sealed class DecodingAssets : IAssetResolver, IDisposable
    {
        private readonly BundleIndex _index;
        private readonly Asset?[] _assets;
        private readonly ManualResetEventSlim[] _done;
        private readonly Dictionary<string, List<int>> _byName = new(StringComparer.Ordinal);
        private readonly IAssetResolver? _fallback;

        public DecodingAssets(BundleIndex index, IAssetResolver? fallback)
        {
            _index = index;
            _fallback = fallback;
            int n = index.Assets.Count;
            _assets = new Asset?[n];
            _done = new ManualResetEventSlim[n];
            for (int i = 0; i < n; i++)
            {
                _done[i] = new ManualResetEventSlim();
                var name = index.Assets[i].Name;
                if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<int>(1);
                list.Add(i);
            }
        }

        public Asset this[int i] => _assets[i]!;

        public void Decoded(int i, Asset asset)
        {
            asset.Name = _index.Assets[i].Name;
            _assets[i] = asset;
        }

        public void Done(int i) => _done[i].Set();

        public Asset? Resolve(string name, Type type)
        {
            if (_byName.TryGetValue(name, out var list))
            {
                // Nearly every name is one asset's: answered without a table.
                if (list.Count == 1)
                {
                    _done[list[0]].Wait();
                    var only = _assets[list[0]] ?? throw new InvalidDataException($"asset \"{name}\" could not be decoded");
                    if (type.IsInstanceOfType(only)) return only;
                    return _fallback?.Resolve(name, type);
                }
                var table = new AssetLibrary();
                foreach (int i in list)
                {
                    _done[i].Wait();
                    table.Add(_assets[i] ?? throw new InvalidDataException($"asset \"{name}\" could not be decoded"));
                }
                if (table.Resolve(name, type) is { } found) return found;
            }
            return _fallback?.Resolve(name, type);
        }

        public void Dispose()
        {
            foreach (var e in _done) e.Dispose();
        }
    }

    // Two cores are left to the scene checks and to whatever else the program does meanwhile (the
    // embedded server, the manifest's download), which would otherwise wait for free pool threads.
    private static int DecodeWorkers(int jobs) => Math.Max(1, Math.Min(jobs, Environment.ProcessorCount - 2));

    /// <summary>
    /// One decoding worker's view of the archive and its buffer for packed bytes. Codecs copy what
    /// they keep, so the buffer serves the worker's next asset (the largest come first): a decode
    /// touches a few buffers instead of some 80 MB of fresh memory, and they go with the read.
    /// </summary>
    private sealed class DecodeWorker
    {
        public ZipArchive? Zip;
        public byte[] Buffer = [];
    }

    private static Asset DecodeAsset(DecodeWorker worker, BundleIndex.AssetEntry a, IBundleAssetCodec codec, string source)
    {
        var entry = EntryOf(worker.Zip!, a.Path, source);
        int length = (int)entry.Length;
        if (worker.Buffer.Length < length) worker.Buffer = new byte[length];
        var raw = ReadEntry(entry, source, worker.Buffer.AsSpan(0, length));
        try
        {
            return codec.Decode(a.Name, raw);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException or OverflowException)
        {
            throw new BundleException(source, $"asset \"{a.Name}\" ({a.Type}) cannot be read: {e.Message}", e);
        }
    }

    private static SceneDocument ParseScene(ZipArchive zip, BundleIndex.SceneEntry s, string source, BundleLoadOptions options)
    {
        var utf8 = ReadEntry(EntryOf(zip, s.Path, source), source);
        try
        {
            return SceneDocument.Parse(utf8, s.Name, options.Documents);
        }
        catch (SceneDocumentException e)
        {
            throw new BundleException(source, $"scene \"{s.Name}\" is refused: {e.Message}", e);
        }
    }

    private static ZipArchiveEntry EntryOf(ZipArchive zip, string path, string source) =>
        zip.GetEntry(path) ?? throw new BundleException(source, $"the index lists \"{path}\", which the bundle does not hold");

    /// <summary>Unpacks one entry, holding it to the size it declared: shorter or longer data is refused.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, string source)
    {
        var buffer = new byte[entry.Length];
        ReadEntry(entry, source, buffer);
        return buffer;
    }

    /// <summary>As <see cref="ReadEntry(ZipArchiveEntry, string)"/>, into <paramref name="buffer"/>, which is exactly the declared size.</summary>
    private static Span<byte> ReadEntry(ZipArchiveEntry entry, string source, Span<byte> buffer)
    {
        using var stream = entry.Open();
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer[read..]);
            if (n == 0) break;
            read += n;
        }
        if (read < buffer.Length)
            throw new BundleException(source, $"entry \"{entry.FullName}\" holds {read} bytes, less than the {entry.Length} it declares");
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
            throw new BundleException(source, $"entry \"{entry.FullName}\" holds more than the {entry.Length} bytes it declares");
        // The unpacker stops at the declared size, so a size that lies shows up in the checksum.
        if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != entry.Crc32)
            throw new BundleException(source, $"entry \"{entry.FullName}\" does not match its checksum: its data or declared size is wrong");
        return buffer;
    }

    /// <summary>Reads the entry count from the archive's end record, so a huge directory is refused before it is read.</summary>
    private static void CheckEntryCount(ReadOnlySpan<byte> data, string source, BundleLimits limits)
    {
        const int endRecord = 22;
        if (data.Length < endRecord) throw new BundleException(source, "the bundle is not a readable archive: it is too short");
        int lowest = Math.Max(0, data.Length - endRecord - ushort.MaxValue);
        for (int at = data.Length - endRecord; at >= lowest; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[at..]) != 0x06054B50) continue;
            int count = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 10)..]);
            if (count != ushort.MaxValue && count > limits.MaxEntries)
                throw new BundleException(source, $"the bundle has {count} entries, over the limit of {limits.MaxEntries}");
            return;
        }
        throw new BundleException(source, "the bundle is not a readable archive: it has no end record");
    }
}

/// <summary>A scene held in a bundle; building it needs the bundle to be loaded.</summary>
public sealed class BundleSceneSource : SceneSource
{
    private readonly Bundle _bundle;
    private readonly SceneDocument _document;
    private readonly ComponentRegistry _registry;
    private readonly IAssetResolver _assets;
    private ReadContext? _prepared;
    private Task<ReadContext>? _next;

    internal BundleSceneSource(Bundle bundle, string name, string path, SceneDocument document, ComponentRegistry registry, ReadContext? prepared = null)
    {
        _prepared = prepared;
        _bundle = bundle;
        Name = name;
        Path = path;
        _document = document;
        _registry = registry;
        _assets = new BundleAssets(bundle);
    }

    public override string Name { get; }

    /// <summary>The scene's entry path in the bundle.</summary>
    public string Path { get; }

    public Bundle Bundle => _bundle;

    /// <summary>The scene's parsed document, for reading a value without building the scene.</summary>
    public SceneDocument Document => _document;

    public override void Build(Scene scene)
    {
        if (!_bundle.IsLoaded) throw new InvalidOperationException($"bundle \"{_bundle.Name}\" was unloaded");
        // The first build uses what the load's check already made from the document; later builds
        // read it again, since a build hands its components to the scene.
        if ((Interlocked.Exchange(ref _prepared, null) ?? TakeNext()) is { } ready) ready.Build(scene, null);
        else _document.Build(scene, _registry, _assets);
        // The next build (a restart, the next level) is read from the document on a worker meanwhile.
        var assets = _bundle.Frozen;
        _next = Task.Run(() => _document.Prepare(_registry, assets));
    }

    private ReadContext? TakeNext()
    {
        var next = Interlocked.Exchange(ref _next, null);
        if (next is null) return null;
        try { return next.GetAwaiter().GetResult(); }
        // Read again below, which reports the fault where it belongs.
        catch (SceneDocumentException) { return null; }
    }

    /// <summary>The bundle's assets, then the installed program's.</summary>
    private sealed class BundleAssets : IAssetResolver
    {
        private readonly Bundle _bundle;
        public BundleAssets(Bundle bundle) => _bundle = bundle;
        public Asset? Resolve(string name, Type type) => _bundle.ResolveForScene(name, type);
    }
}
