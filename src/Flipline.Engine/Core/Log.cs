using System.Globalization;
using System.Text;

namespace Flipline.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line per message, with the time of day, to the console and to a file.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static bool _console = true;
    private static Func<DateTime> _clock = () => DateTime.MinValue;

    [ThreadStatic] private static List<LogEntry>? _capture;

    /// <summary>Every line goes here too; tests and the on-screen error overlay listen.</summary>
    public static event Action<LogEntry>? Written;

    public static bool ConsoleEnabled { get => _console; set => _console = value; }

    /// <summary>The host supplies the wall clock; simulation code never reads it.</summary>
    public static void SetClock(Func<DateTime> clock) => _clock = clock;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // One message is one line: embedded line breaks would split it in the file.
        if (message.Contains('\n', StringComparison.Ordinal))
            message = message.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ');
        var entry = new LogEntry(level, message);
        _capture?.Add(entry);
        var stamp = _clock().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var tag = level switch { LogLevel.Warning => "warn ", LogLevel.Error => "error", _ => "info " };
        var line = $"{stamp} {tag} {message}";
        lock (Gate)
        {
            if (_console)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        Written?.Invoke(entry);
    }

    /// <summary>Collects the messages written on this thread until disposed (for tests).</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry>? _previous;
        public List<LogEntry> Entries { get; } = new();

        internal LogCapture()
        {
            _previous = _capture;
            _capture = Entries;
        }

        public IEnumerable<string> Messages => Entries.Select(e => e.Message);

        public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

        public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

        public void Dispose() => _capture = _previous;
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);
