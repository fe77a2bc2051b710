using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;

namespace Flipline.Engine.Storage;

/// <summary>
/// The saved-progress store: integer, float and text values by key that outlive the program.
/// A key that was never written reads as the default its reader passes. Changes stay in memory
/// until the end of the frame in which they were made (and at quit), when the whole store is
/// written to a temporary file, flushed to disk and renamed over the old file, so the file on
/// disk is always either the previous or the new complete version.
/// </summary>
public sealed class SavedProgress : IEngineSystem, IDisposable
{
    public const string FileName = "progress.json";

    /// <summary>Runs after every other end-of-frame system, so that their writes go out in the same frame.</summary>
    public const int SystemOrder = 1_000_000;

    private static readonly Comparison<KeyValuePair<string, ProgressValue>> ByKey =
        (a, b) => string.CompareOrdinal(a.Key, b.Key);

    private readonly Dictionary<string, ProgressValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, ProgressValue>> _sorted = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Func<DateTime> _clock;
    private bool _dirty;
    private bool _writeFailed;
    private bool _folderReady;

    /// <summary>The file this store lives in; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Whether something changed since the last write.</summary>
    public bool IsDirty => _dirty;

    public int Count => _values.Count;

    /// <summary>
    /// The temporary file a write goes through; when something that is not a file sits at the
    /// usual name (a folder, say), a name of this process's own, so saves still work.
    /// </summary>
    private string TempPath
    {
        get
        {
            var usual = FilePath + ".tmp";
            return Directory.Exists(usual) ? $"{FilePath}.{Environment.ProcessId}.tmp" : usual;
        }
    }

    private SavedProgress(string? filePath, Func<DateTime> clock)
    {
        FilePath = filePath;
        _clock = clock;
    }

    /// <summary>A store without a file, for tests and tools.</summary>
    public static SavedProgress InMemory() => new(null, () => DateTime.MinValue);

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/>. A damaged or unreadable file is moved
    /// aside with the time in its name, reported in one log line, and the store starts empty.
    /// <paramref name="clock"/> gives that time (local wall clock by default).
    /// </summary>
    public static SavedProgress Open(string folder, Func<DateTime>? clock = null)
    {
        var store = new SavedProgress(Path.Combine(Path.GetFullPath(folder), FileName), clock ?? (() => DateTime.Now));
        store.Load();
        return store;
    }

    /// <summary>Opens the store in the user's data folder and attaches it to <paramref name="director"/>.</summary>
    public static SavedProgress Attach(Director director, AppPaths paths) => Attach(director, Open(paths.DataDir));

    /// <summary>
    /// Makes <paramref name="store"/> the director's store: reachable as a service and written at
    /// the end of each frame that changed it. A store attached before is written and replaced.
    /// </summary>
    public static SavedProgress Attach(Director director, SavedProgress store)
    {
        ArgumentNullException.ThrowIfNull(director);
        ArgumentNullException.ThrowIfNull(store);
        var old = director.GetService<SavedProgress>();
        if (old is not null && old != store)
        {
            old.Flush();
            director.RemoveSystem(old);
        }
        director.SetService(store);
        director.AddSystem(store, SystemOrder);
        return store;
    }

    // ---- reading and writing values ---------------------------------------------------

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, ProgressKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, ProgressKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, ProgressKind.Text, out var v) ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, ProgressValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, ProgressValue.Of(value));

    /// <summary>
    /// Stores a text. Any Unicode text round-trips exactly; a lone surrogate half (which is not
    /// Unicode and cannot be written as JSON) is stored as U+FFFD, with one warning for the key.
    /// A null text is stored as an empty one.
    /// </summary>
    public void SetString(string key, string? value)
    {
        value ??= "";
        if (!ProgressFile.IsWellFormed(value))
        {
            WarnOnce(key, $"saved text \"{key}\" has a broken surrogate pair; it is stored with U+FFFD in its place");
            value = ProgressFile.Repair(value);
        }
        Put(key, ProgressValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private bool TryGet(string key, ProgressKind kind, out ProgressValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out value)) return false;
        if (value.Kind == kind) return true;
        // Readers run every frame: say it once per key, not once per read.
        WarnOnce(key, $"saved key \"{key}\" holds {Name(value.Kind)}, read as {Name(kind)}; using the reader's default");
        return false;
    }

    private void Put(string key, ProgressValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ProgressFile.IsWellFormed(key))
        {
            WarnOnce(key, "a saved key with a broken surrogate pair was refused");
            return;
        }
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && slot.SameAs(value)) return;
        slot = value;
        _dirty = true;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    private static string Name(ProgressKind kind) => kind switch
    {
        ProgressKind.Int => "an int",
        ProgressKind.Float => "a float",
        _ => "a text",
    };

    // ---- the frame loop ---------------------------------------------------------------

    void IEngineSystem.OnStage(FrameStage stage)
    {
        if (stage == FrameStage.EndOfFrame && _dirty) Flush();
    }

    /// <summary>Writes the store now if it changed (or if the last write failed).</summary>
    public void Flush()
    {
        if (!_dirty && !_writeFailed) return;
        _dirty = false;
        if (FilePath is null) return;
        try
        {
            WriteFile(FilePath);
            if (_writeFailed) Log.Info($"saved progress written to {FilePath} again");
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values; the next change (or quitting) tries again. Report only the first failure.
            if (!_writeFailed) Log.Error($"saved progress could not be written to {FilePath}: {e.Message}");
            _writeFailed = true;
            _folderReady = false;
        }
    }

    /// <summary>Writes anything still unsaved.</summary>
    public void Dispose() => Flush();

    private void WriteFile(string path)
    {
        _sorted.Clear();
        foreach (var pair in _values) _sorted.Add(pair);
        _sorted.Sort(ByKey);
        _buffer.ResetWrittenCount();
        ProgressFile.Write(_buffer, _sorted);

        if (!_folderReady)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _folderReady = true;
        }
        var temp = TempPath;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(_buffer.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }
        // rename(2) replaces the old file in one step: a reader (or a crash) sees old or new, never a mix.
        File.Move(temp, path, overwrite: true);
    }

    // ---- loading ----------------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        RemoveStaleTemporaries(path);

        if (!Path.Exists(path)) return;
        string reason;
        if (Directory.Exists(path))
        {
            reason = "a folder, not a file";
        }
        else if (PlainFiles.ContentLength(path) is not { } length)
        {
            // A FIFO would hang the start and a link to a device would be read without end.
            reason = "empty, or not a regular file";
        }
        else if (length > ProgressFile.MaxBytes)
        {
            reason = "file is larger than 16 MB";
        }
        else
        {
            try
            {
                var bytes = PlainFiles.ReadBounded(path, ProgressFile.MaxBytes);
                if (bytes is null) reason = "file is larger than 16 MB";
                else if (ProgressFile.TryRead(bytes, _values, out reason)) return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = $"unreadable: {e.Message}";
            }
        }
        _values.Clear();
        SetAside(path, reason);
    }

    /// <summary>
    /// Temporary files left behind mean a write was cut short; the real file is still whole. Files
    /// (links and FIFOs too, which are only unlinked) are removed; a folder is left for <see cref="TempPath"/> to avoid.
    /// </summary>
    private static void RemoveStaleTemporaries(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder)) return;
            var own = $"{Path.GetFileName(path)}.{Environment.ProcessId}.tmp";
            foreach (var temp in Directory.EnumerateFiles(folder, Path.GetFileName(path) + "*.tmp"))
            {
                var name = Path.GetFileName(temp);
                if (name == own || !IsTemporaryName(Path.GetFileName(path), name)) continue;
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>"progress.json.tmp" or "progress.json.&lt;process id&gt;.tmp".</summary>
    private static bool IsTemporaryName(string file, string name)
    {
        if (name == file + ".tmp") return true;
        var middle = name.AsSpan(file.Length);
        return middle.Length > 5 && middle[0] == '.' && middle.EndsWith(".tmp", StringComparison.Ordinal)
            && int.TryParse(middle[1..^4], NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    private void SetAside(string path, string reason)
    {
        var stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning($"saved progress {path} is damaged ({reason}); moved it to {aside} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saved progress {path} is damaged ({reason}) and could not be moved aside ({e.Message}); started from defaults");
        }
    }
}
