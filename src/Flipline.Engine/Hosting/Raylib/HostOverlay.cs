/*
 * Draws text panels over the game's picture with raylib. Draw takes the frame's length in seconds,
 * feeds it to the running statistics, then paints the readout if it is on, the current note until
 * its time runs out, and the error last, so it covers the others where they overlap. ShowNote only
 * stores its text for later Draw calls. Strings become null-terminated UTF-8 when they change, and
 * the drawing methods pin those arrays and pass raylib raw pointers.
 */
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Flipline.Engine.Hosting;

/// <summary>What the window draws over the game: the frame-rate readout and the last error.</summary>
internal sealed unsafe class HostOverlay
{
    private const int StatsFontSize = 20;
    private const int ErrorFontSize = 20;
    private const int Margin = 12;
    private const int Padding = 10;
    private const double StatsPeriod = 0.5;

    private static readonly RColor StatsBack = new(0, 0, 0, 160);
    private static readonly RColor StatsText = new(120, 255, 120, 255);
    private static readonly RColor ErrorBack = new(150, 20, 20, 230);
    private static readonly RColor ErrorEdge = new(255, 90, 90, 255);
    private static readonly RColor ErrorText = new(255, 255, 255, 255);

    // Text is kept as null-terminated UTF-8 so drawing it each frame allocates nothing.
    private readonly byte[] _stats = new byte[96];
    private double _statsTime;
    private int _statsFrames;
    /// <summary>
    /// Longest frame of the current period, in seconds.
    /// </summary>
    private double _statsWorst;

    private string? _errorShown;
    /// <summary>
    /// Width of the whole error box, padding included, that the lines were wrapped for.
    /// </summary>
    private int _errorWidth;
    private readonly List<byte[]> _errorLines = new();

    public bool ShowStats { get; set; }

    private const double NoteSeconds = 2.5;
    private byte[]? _note;
    private double _noteLeft;

    /// <summary>Shows a short message at the top of the window for a moment.</summary>
    public void ShowNote(string text)
    {
        // A new note replaces the one showing and gets the full time again.
        _note = Terminated(text);
        _noteLeft = NoteSeconds;
    }

    public void Draw(double frameSeconds, string? error)
    {
        // Counted even while the readout is hidden, so it has recent figures as soon as it is
        // turned on.
        CountFrame(frameSeconds);
        if (ShowStats) DrawStats();
        if (_note is not null)
        {
            DrawNote();
            // Time comes off after drawing, so even a frame longer than the whole period shows the
            // note once.
            _noteLeft -= frameSeconds;
            if (_noteLeft <= 0) _note = null;
        }
        if (error is not null) DrawError(error);
    }

    private void DrawNote()
    {
        fixed (byte* text = _note)
        {
            int width = RL.MeasureText((sbyte*)text, StatsFontSize);
            // Centres the text, with the box reaching Padding further on each side: a 200 pixel
            // text in a 1280 pixel window gives a box from 530 to 750.
            int x = (RL.GetScreenWidth() - width) / 2 - Padding;
            int y = RL.GetScreenHeight() / 6;
            RL.DrawRectangle(x, y, width + 2 * Padding, StatsFontSize + 2 * Padding, StatsBack);
            RL.DrawText((sbyte*)text, x + Padding, y + Padding, StatsFontSize, ErrorText);
        }
    }

    private void CountFrame(double frameSeconds)
    {
        _statsTime += frameSeconds;
        _statsFrames++;
        if (frameSeconds > _statsWorst) _statsWorst = frameSeconds;
        // A zero first byte means no text has been written yet, so the first frame fills the
        // readout without waiting for a full period.
        if (_statsTime < StatsPeriod && _stats[0] != 0) return;
        // The rate comes from the mean frame time: 30 frames in 0.5 s give 16.7 ms and 60 fps.
        double average = _statsFrames > 0 ? _statsTime / _statsFrames : 0;
        double fps = average > 0 ? 1.0 / average : 0;
        // The last byte is kept out of the span, so the terminator fits even after the longest
        // text.
        Utf8.TryWrite(_stats.AsSpan(0, _stats.Length - 1), CultureInfo.InvariantCulture,
            $"{fps:0} fps  {average * 1000:0.0} ms  worst {_statsWorst * 1000:0.0} ms", out int written);
        _stats[written] = 0;
        _statsTime = 0;
        _statsFrames = 0;
        _statsWorst = 0;
    }

    private void DrawStats()
    {
        fixed (byte* text = _stats)
        {
            // Top middle, right of centre: the HUD keeps its chips at the left and the map at the right.
            int width = RL.MeasureText((sbyte*)text, StatsFontSize);
            int x = RL.GetScreenWidth() / 2 + Margin;
            RL.DrawRectangle(x, Margin, width + 2 * Padding, StatsFontSize + 2 * Padding, StatsBack);
            RL.DrawText((sbyte*)text, x + Padding, Margin + Padding, StatsFontSize, StatsText);
        }
    }

    private void DrawError(string error)
    {
        int screenWidth = RL.GetScreenWidth();
        int boxWidth = Math.Max(200, screenWidth - 2 * Margin);
        // Measuring is done again only for another string instance or a resized window, not each
        // frame.
        if (!ReferenceEquals(error, _errorShown) || boxWidth != _errorWidth) Wrap(error, boxWidth - 2 * Padding);

        int lineHeight = ErrorFontSize + 4;
        // The last line needs no 4 pixel gap below it: three lines take 3 * 24 + 20 - 4 = 88.
        int boxHeight = _errorLines.Count * lineHeight + 2 * Padding - 4;
        int top = RL.GetScreenHeight() - Margin - boxHeight;
        RL.DrawRectangle(Margin, top, boxWidth, boxHeight, ErrorBack);
        RL.DrawRectangleLines(Margin, top, boxWidth, boxHeight, ErrorEdge);
        for (int i = 0; i < _errorLines.Count; i++)
        {
            fixed (byte* line = _errorLines[i])
                RL.DrawText((sbyte*)line, Margin + Padding, top + Padding + i * lineHeight, ErrorFontSize, ErrorText);
        }
    }

    /// <summary>Breaks the message into lines that fit, at spaces where it can.</summary>
    private void Wrap(string error, int width)
    {
        _errorShown = error;
        // Adds back the padding the caller took off; otherwise DrawError's comparison would fail
        // and wrap every frame.
        _errorWidth = width + 2 * Padding;
        _errorLines.Clear();
        var line = new StringBuilder();
        foreach (var word in ("Error: " + error).Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // A word too wide by itself still starts a line, and AddLine cuts it.
            if (line.Length > 0 && RL.MeasureText(candidate, ErrorFontSize) > width)
            {
                AddLine(line.ToString(), width);
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }
        if (line.Length > 0) AddLine(line.ToString(), width);
    }

    private void AddLine(string text, int width)
    {
        // A single word wider than the box is cut into pieces that fit.
        while (text.Length > 1 && RL.MeasureText(text, ErrorFontSize) > width)
        {
            // At least one character is taken each time, so the loop ends however narrow the box
            // is.
            int cut = text.Length - 1;
            while (cut > 1 && RL.MeasureText(text[..cut], ErrorFontSize) > width) cut--;
            _errorLines.Add(Terminated(text[..cut]));
            text = text[cut..];
        }
        _errorLines.Add(Terminated(text));
    }

    private static byte[] Terminated(string text)
    {
        // New arrays are zeroed, so the extra byte is already the terminator.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
