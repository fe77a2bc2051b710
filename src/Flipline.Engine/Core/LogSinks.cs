using System.Text;

namespace Flipline.Engine.Core;

/// <summary>
/// Where log lines go: the console (stdout, errors to stderr) and a file that is rotated once it
/// passes a size cap. Writing never throws: a sink that fails is switched off for the rest of the
/// run, with one note on the other sink, and the program goes on.
/// </summary>
public sealed class LogSinks : IDisposable
{
    /// <summary>The file is rotated before it grows past this.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>How many rotated files (name.1 … name.N) are kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private readonly object _gate = new();
    private readonly Func<TextWriter> _out;
    private readonly Func<TextWriter> _err;
    private StreamWriter? _file;
    private string? _path;
    private long _fileBytes;
    private bool _consoleBroken;

    public LogSinks(Func<TextWriter>? stdout = null, Func<TextWriter>? stderr = null)
    {
        _out = stdout ?? (() => Console.Out);
        _err = stderr ?? (() => Console.Error);
    }

    public bool ConsoleEnabled { get; set; } = true;

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public int KeptFiles { get; set; } = DefaultKeptFiles;

    /// <summary>Whether lines still reach a file (false before one is opened and after it failed).</summary>
    public bool FileOpen
    {
        get { lock (_gate) return _file is not null; }
    }

    /// <summary>Whether the console failed and was switched off.</summary>
    public bool ConsoleBroken
    {
        get { lock (_gate) return _consoleBroken; }
    }

    /// <summary>Opens (appending) the log file, rotating it first when it is already over the cap. Throws when it cannot be opened.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseLocked();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var info = new FileInfo(full);
            if (info.Exists && info.Length >= MaxFileBytes) Rotate(full);
            _path = full;
            OpenLocked();
        }
    }

    public void CloseFile()
    {
        lock (_gate) CloseLocked();
    }

    public void Dispose() => CloseFile();

    /// <summary>
    /// Writes <paramref name="line"/> to the console and the file; <paramref name="detail"/> (a
    /// stack trace, say) goes to the file only, below the line.
    /// </summary>
    public void Write(LogLevel level, string line, string? detail = null) => Write(level, line.AsSpan(), detail);

    /// <inheritdoc cref="Write(LogLevel, string, string?)"/>
    public void Write(LogLevel level, ReadOnlySpan<char> line, string? detail = null)
    {
        lock (_gate)
        {
            if (ConsoleEnabled && !_consoleBroken)
            {
                try
                {
                    var writer = level == LogLevel.Error ? _err() : _out();
                    writer.WriteLine(line);
                }
                catch (Exception e) when (IsOutputFailure(e))
                {
                    _consoleBroken = true;
                    WriteFileLocked($"{StampOf(line)} warn  console output failed ({e.Message}); log lines go to the log file only", null);
                }
            }
            WriteFileLocked(line, detail);
        }
    }

    private void WriteFileLocked(ReadOnlySpan<char> line, string? detail)
    {
        if (_file is null) return;
        try
        {
            if (_fileBytes >= MaxFileBytes && _path is not null)
            {
                CloseLocked(keepPath: true);
                Rotate(_path);
                OpenLocked();
                if (_file is null) return;
            }
            _file.WriteLine(line);
            _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (detail is not null)
            {
                _file.WriteLine(detail);
                _fileBytes += Encoding.UTF8.GetByteCount(detail) + 1;
            }
        }
        catch (Exception e) when (IsOutputFailure(e))
        {
            var path = _path;
            DropFileLocked();
            NoteOnConsoleLocked($"the log file {path} failed ({e.Message}); log lines go to the console only");
        }
    }

    private void OpenLocked()
    {
        if (_path is null) return;
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.CanSeek ? stream.Length : 0;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>name.(N-1) → name.N, …, name → name.1; only regular files are moved, so a log pointed at a device stays put.</summary>
    private void Rotate(string path)
    {
        try
        {
            if (!IsRegularFile(path)) return;
            for (int n = KeptFiles; n >= 1; n--)
            {
                var from = n == 1 ? path : $"{path}.{n - 1}";
                var to = $"{path}.{n}";
                if (!File.Exists(from)) continue;
                File.Move(from, to, overwrite: true);
            }
            if (KeptFiles < 1) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the one file rather than lose lines.
            NoteOnConsoleLocked($"the log file {path} cannot be rotated: {e.Message}");
        }
    }

    private static bool IsRegularFile(string path) =>
        new FileInfo(path).LinkTarget is null && PlainFiles.ContentLength(path) is not null;

    private void NoteOnConsoleLocked(string note)
    {
        if (!ConsoleEnabled || _consoleBroken) return;
        try { _err().WriteLine(note); }
        catch (Exception e) when (IsOutputFailure(e)) { _consoleBroken = true; }
    }

    private void DropFileLocked()
    {
        var file = _file;
        _file = null;
        _path = null;
        // Disposing flushes, which fails again on a full disk: the lines are lost either way.
        try { file?.Dispose(); }
        catch (Exception e) when (IsOutputFailure(e)) { }
    }

    private void CloseLocked(bool keepPath = false)
    {
        var path = _path;
        DropFileLocked();
        if (keepPath) _path = path;
    }

    /// <summary>The time stamp a line starts with, for a note written beside it.</summary>
    private static string StampOf(ReadOnlySpan<char> line)
    {
        int space = line.IndexOf(' ');
        return space > 0 ? new string(line[..space]) : "";
    }

    private static bool IsOutputFailure(Exception e) =>
        e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException;
}
