using System.Globalization;

namespace Flipline.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// One line per message, with the time of day, to the console and to a file (see
/// <see cref="LogSinks"/>). Logging never throws, whatever happens to the console or the disk.
/// </summary>
public static class Log
{
    private static Func<DateTime> _clock = () => DateTime.MinValue;

    [ThreadStatic] private static List<LogEntry>? _capture;

    /// <summary>Every line goes here too; tests and the on-screen error overlay listen.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>The program's sinks.</summary>
    public static LogSinks Sinks { get; } = new();

    public static bool ConsoleEnabled { get => Sinks.ConsoleEnabled; set => Sinks.ConsoleEnabled = value; }

    /// <summary>The host supplies the wall clock; simulation code never reads it.</summary>
    public static void SetClock(Func<DateTime> clock) => _clock = clock;

    /// <summary>Opens the log file (rotated when over its cap); throws when it cannot be opened.</summary>
    public static void OpenFile(string path) => Sinks.OpenFile(path);

    public static void CloseFile() => Sinks.CloseFile();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An error caused by <paramref name="e"/>: "message: Type: text" on the console, the same
    /// line followed by the whole exception with its stack trace in the file.
    /// </summary>
    public static void Exception(string message, Exception e)
    {
        var (line, trace) = ExceptionText(message, e);
        Write(LogLevel.Error, line, trace);
    }

    /// <summary>The console line and the file's indented trace for an exception.</summary>
    internal static (string Line, string Trace) ExceptionText(string message, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
        return ($"{message}: {inner.GetType().Name}: {inner.Message}", Indent(inner.ToString()));
    }

    public static void Write(LogLevel level, string message) => Write(level, message, null);

    private static void Write(LogLevel level, string message, string? detail)
    {
        // One message is one line: embedded line breaks would split it in the file.
        if (message.Contains('\n', StringComparison.Ordinal))
            message = message.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ');
        var entry = new LogEntry(level, message);
        _capture?.Add(entry);
        // The line is put together in a buffer, not a new string: events log as they happen (a
        // finish, a checkpoint), and a frame that logs should not make garbage.
        int length = StampLength + 1 + 5 + 1 + message.Length;
        char[]? rented = length > 256 ? System.Buffers.ArrayPool<char>.Shared.Rent(length) : null;
        Span<char> line = rented ?? stackalloc char[256];
        line = line[..length];
        var stamp = line[..StampLength];
        try
        {
            if (!_clock().TryFormat(stamp, out int written, "HH:mm:ss.fff", CultureInfo.InvariantCulture) || written != StampLength)
                "--:--:--.---".CopyTo(stamp);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or FormatException) { "--:--:--.---".CopyTo(stamp); }
        var tag = level switch { LogLevel.Warning => "warn ", LogLevel.Error => "error", _ => "info " };
        line[StampLength] = ' ';
        tag.CopyTo(line[(StampLength + 1)..]);
        line[StampLength + 6] = ' ';
        message.CopyTo(line[(StampLength + 7)..]);
        Sinks.Write(level, line, detail);
        if (rented is not null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        if (Written is not { } listeners) return;
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            // A listener that fails (an overlay, a test) must not turn logging into a crash.
            try { listener(entry); }
            catch (Exception e) { Sinks.Write(LogLevel.Error, $"{new string(stamp)} error a log listener failed: {e.GetType().Name}: {e.Message}", e.ToString()); }
        }
    }

    // "HH:mm:ss.fff"
    private const int StampLength = 12;

    private static string Indent(string text) =>
        "    " + text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\n    ", StringComparison.Ordinal);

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
