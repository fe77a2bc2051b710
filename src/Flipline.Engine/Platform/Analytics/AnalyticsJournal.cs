using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Flipline.Engine.Core;

namespace Flipline.Engine.Platform;

public enum AnalyticsService
{
    /// <summary>An event name only.</summary>
    Custom,
    /// <summary>An event name with one parameter name and one text value.</summary>
    Parameter,
}

/// <summary>One analytics event as it was posted.</summary>
public readonly record struct AnalyticsEvent(AnalyticsService Service, string Name, string? Parameter = null, string? Value = null);

/// <summary>
/// Where both analytics services put their events: one JSON object per line appended to
/// <c>analytics.jsonl</c> in the user's state folder, and the last events kept in memory so that
/// tests and the debug overlay can see what was sent. Without an <see cref="AppPaths"/> service on
/// the director (tests, tools) nothing is written to disk.
/// </summary>
public sealed class AnalyticsJournal
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many of the latest events stay in memory.</summary>
    public const int KeptEvents = 128;

    private readonly AnalyticsEvent[] _ring = new AnalyticsEvent[KeptEvents];
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private int _next;
    private bool _fileBroken;

    /// <summary>The file events are appended to, or null for memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Events posted since the journal was made (also those no longer kept).</summary>
    public long Posted { get; private set; }

    public AnalyticsJournal(string? filePath) => FilePath = filePath;

    /// <summary>The journal of <paramref name="director"/>, made on first use beside its state folder.</summary>
    public static AnalyticsJournal For(Director director) => director.GetOrCreateService(d =>
    {
        var paths = d.GetService<AppPaths>();
        return new AnalyticsJournal(paths is null ? null : Path.Combine(paths.StateDir, FileName));
    });

    /// <summary>The kept events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recent
    {
        get
        {
            int kept = (int)Math.Min(Posted, KeptEvents);
            var list = new List<AnalyticsEvent>(kept);
            int start = Posted > KeptEvents ? _next : 0;
            for (int i = 0; i < kept; i++) list.Add(_ring[(start + i) % KeptEvents]);
            return list;
        }
    }

    /// <summary>The newest kept event, if any.</summary>
    public AnalyticsEvent? Last => Posted == 0 ? null : _ring[(_next + KeptEvents - 1) % KeptEvents];

    /// <summary>Forgets the kept events (the file is left alone).</summary>
    public void ClearRecent()
    {
        Array.Clear(_ring);
        _next = 0;
        Posted = 0;
    }

    internal void Record(AnalyticsEvent e)
    {
        _ring[_next] = e;
        _next = (_next + 1) % KeptEvents;
        Posted++;
        if (FilePath is not null && !_fileBroken) Append(e);
    }

    private void Append(AnalyticsEvent e)
    {
        _line.Clear();
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("service", e.Service == AnalyticsService.Custom ? "custom" : "parameter");
            json.WriteString("event", e.Name);
            if (e.Service == AnalyticsService.Parameter)
            {
                json.WriteString("parameter", e.Parameter ?? "");
                json.WriteString("value", e.Value ?? "");
            }
            json.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
            using var file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(_line.WrittenSpan);
            file.WriteByte((byte)'\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game: keep the events in memory from now on.
            _fileBroken = true;
            Log.Warning($"analytics events are no longer written to {FilePath}: {ex.Message}");
        }
    }

    public override string ToString() => $"{Posted} analytics events" + (FilePath is null ? "" : $" in {FilePath}");
}
