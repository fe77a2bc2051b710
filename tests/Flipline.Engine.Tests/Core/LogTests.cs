/*
 * Tests how log output reaches the console and the file when either of them fails, when the file
 * grows past its cap, and when an exception or a listener is involved. The sink tests build their
 * own LogSinks with injected writers and a file in a temporary directory, so they don't touch the
 * real console. Broken outputs are imitated with the /dev/full device or a disposed writer. The
 * last tests go through the static Log, whose listeners are shared by the whole process.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Flipline.Engine.Core;

namespace Flipline.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own directory and
    /// can use the name game.log freely.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flipline-log-").FullName;

    public void Dispose()
    {
        // A directory that can't be removed must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A console stream on /dev/full: every write fails with "No space left on device".</summary>
    private static StreamWriter FullDevice() =>
        new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), new UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>
    /// Writing to a disposed StringWriter throws ObjectDisposedException, which is not an
    /// IOException, so this covers a second kind of failure besides the full device.
    /// </summary>
    private static StringWriter Closed()
    {
        var w = new StringWriter();
        w.Dispose();
        return w;
    }

    public static TheoryData<string> BrokenConsoles => new() { "full", "closed" };

    [Theory]
    [MemberData(nameof(BrokenConsoles))]
    public void A_failing_console_is_switched_off_with_one_note_in_the_file(string kind)
    {
        // On systems without this device the case returns early and checks nothing.
        if (kind == "full" && !File.Exists("/dev/full")) return;
        TextWriter console = kind == "full" ? FullDevice() : Closed();
        // The first function supplies standard output, the second standard error; here both give
        // the broken writer.
        var sinks = new LogSinks(() => console, () => console);
        var path = Path.Combine(_dir, "game.log");
        sinks.OpenFile(path);

        for (int i = 0; i < 5; i++) sinks.Write(LogLevel.Error, $"12:00:00.000 error line {i}");

        Assert.True(sinks.ConsoleBroken);
        var lines = File.ReadAllLines(path);
        Assert.Single(lines, l => l.Contains("console output failed", StringComparison.Ordinal));
        Assert.Equal(5, lines.Count(l => l.Contains("error line", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_full_disk_switches_the_file_off_with_one_note_on_the_console()
    {
        if (!File.Exists("/dev/full")) return;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var sinks = new LogSinks(() => stdout, () => stderr);
        var link = Path.Combine(_dir, "game.log");
        // The link gives the sinks a path inside the test directory whose writes end up on the
        // full device.
        File.CreateSymbolicLink(link, "/dev/full");
        sinks.OpenFile(link);

        for (int i = 0; i < 5; i++) sinks.Write(LogLevel.Info, $"12:00:00.000 info  line {i}");

        Assert.False(sinks.FileOpen);
        // The note goes to standard error, while the five info lines all reach standard output
        // despite the lost file.
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("log file", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(5, stdout.ToString().Split('\n').Count(l => l.Contains("line", StringComparison.Ordinal)));
        // The link to the device was not rotated away.
        Assert.Equal("/dev/full", new FileInfo(link).LinkTarget);
    }

    [Fact]
    public void The_file_is_rotated_at_its_cap_and_only_a_few_old_ones_are_kept()
    {
        var sinks = new LogSinks(() => TextWriter.Null, () => TextWriter.Null) { MaxFileBytes = 1000, KeptFiles = 3 };
        var path = Path.Combine(_dir, "game.log");
        sinks.OpenFile(path);
        var line = "12:00:00.000 info  " + new string('x', 80);
        // A line is 19 + 80 = 99 characters, about 100 bytes with its newline. 200 of them make
        // some 20,000 bytes, enough to rotate many times past the three kept files.
        for (int i = 0; i < 200; i++) sinks.Write(LogLevel.Info, line);
        sinks.CloseFile();

        var names = Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2", "game.log.3" }, names);
        // A file may pass the cap by one line and its newline, hence 1000 + 99 + 1.
        foreach (var f in Directory.GetFiles(_dir)) Assert.InRange(new FileInfo(f).Length, 1, 1000 + line.Length + 1);

        // A file already over the cap is rotated when it is opened again.
        File.AppendAllText(path, new string('y', 2000));
        sinks.OpenFile(path);
        sinks.CloseFile();
        // Looks at the end of the rotated file because earlier log lines come before the appended
        // text.
        Assert.StartsWith("yyyy", File.ReadAllText(path + ".1")[^10..], StringComparison.Ordinal);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void An_exception_is_one_line_on_the_console_and_its_whole_trace_in_the_file()
    {
        Exception caught;
        // The second throw is never reached at run time; it tells the compiler that the try block
        // can't end normally, so that caught counts as assigned.
        try { ThrowNested(); throw new InvalidOperationException("unreached"); }
        catch (Exception e) { caught = e; }
        var (line, trace) = Log.ExceptionText("the thing failed", caught);
        Assert.Equal("the thing failed: InvalidOperationException: outer", line);
        Assert.Contains(nameof(ThrowNested), trace, StringComparison.Ordinal);
        Assert.Contains("ArgumentException: inner", trace, StringComparison.Ordinal);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var sinks = new LogSinks(() => stdout, () => stderr);
        var path = Path.Combine(_dir, "game.log");
        sinks.OpenFile(path);
        // The trace is passed separately from the line: the file gets both, the console just the
        // line.
        sinks.Write(LogLevel.Error, "12:00:00.000 error " + line, trace);
        sinks.CloseFile();
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        var file = File.ReadAllText(path);
        Assert.Contains(nameof(ThrowNested), file, StringComparison.Ordinal);
        Assert.True(file.Split('\n').Length > 3);

        using var capture = Log.Capture();
        Log.Exception("the thing failed", caught);
        Assert.Equal(line, Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void A_failing_listener_does_not_make_logging_throw()
    {
        static void Throwing(LogEntry e)
        {
            // Throws for this test's message alone, since the event is static and other code may
            // log while the handler is attached.
            if (e.Message == "listener test") throw new InvalidOperationException("listener broke");
        }
        Log.Written += Throwing;
        try
        {
            using var capture = Log.Capture();
            Log.Info("listener test");
            Assert.Equal("listener test", Assert.Single(capture.Messages));
        }
        finally { Log.Written -= Throwing; }
    }

    /// <summary>
    /// Inlining would remove this method's frame from the stack trace, and the tests look for its
    /// name there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNested()
    {
        try { throw new ArgumentException("inner"); }
        catch (ArgumentException e) { throw new InvalidOperationException("outer", e); }
    }
}
