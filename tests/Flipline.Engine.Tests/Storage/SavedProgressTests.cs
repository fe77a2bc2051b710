/*
 * Checks the saved-progress store against real files, each test working in its own temporary
 * folder. A test usually sets values, flushes, and opens the folder again, because only a second
 * store proves what reached the disk. One test drives the store through a headless host to see in
 * which frames the file is written, and others place broken or odd things at the file's path
 * before opening. The damage tests pass a fixed clock, so the name of the moved file can be
 * predicted.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Storage;

namespace Flipline.Engine.Tests.Storage;

/// <summary>A fresh folder under the temporary directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("flipline-store-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use leaves the folder behind
        // instead of failing a test that passed. Other exceptions still surface.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class SavedProgressTests
{
    private static readonly DateTime Stamp = new(2026, 12, 23, 12, 55, 1);

    private static readonly int[] Ints = [0, 1, -1, int.MaxValue, int.MinValue, 20];

    /// <summary>
    /// Holds values that a text format or a plain comparison tends to lose: both zeros, subnormals,
    /// NaN and the infinities. 16777217f is one past the unbroken run of whole numbers a float can
    /// hold and is already 16777216 here.
    /// </summary>
    private static readonly float[] Floats =
    [
        0f, -0f, 1f / 3f, -123.456f, float.Epsilon, -float.Epsilon, 1.1754942E-38f /* largest subnormal */,
        float.MaxValue, float.MinValue, 16777217f, 0.1f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    private static readonly string[] Texts =
    [
        "", " ", "plain", "quote \" back\\slash / slash", "line\nbreak\ttab\r\0nul\u001f", "</script>&<'>",
        "ÄÖÜ ß é 中文 русский عربى", "emoji 😀 🏍️ 👨‍👩‍👧", "\u2028\u2029 separators", "\uFEFF leading BOM", "\uFFFF\uFFFE",
        new string('x', 100_000),
    ];

    [Fact]
    public void Values_of_every_kind_round_trip_exactly_through_the_file()
    {
        using var dir = new TempFolder();
        var store = SavedProgress.Open(dir.Path);
        for (int i = 0; i < Ints.Length; i++) store.SetInt($"int{i}", Ints[i]);
        for (int i = 0; i < Floats.Length; i++) store.SetFloat($"float{i}", Floats[i]);
        for (int i = 0; i < Texts.Length; i++) store.SetString($"text{i}", Texts[i]);
        store.SetString("odd key \" ü 😀", "k");
        // U+D800 needs a low half right after it and U+DC00 a high half right before it; with b
        // between them both are unpaired.
        store.SetString("lone", "a\uD800b\uDC00");
        store.Flush();

        // Any JSON reader accepts the file, so it is human-editable and never holds NaN tokens.
        using (JsonDocument.Parse(File.ReadAllBytes(dir.File(SavedProgress.FileName)))) { }

        var reloaded = SavedProgress.Open(dir.Path);
        // The default 7 is not among the stored numbers, so a key lost on the way cannot pass.
        for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], reloaded.GetInt($"int{i}", 7));
        // Bits are compared because NaN is unequal to itself under == and 0f equals -0f, which
        // would hide a lost sign.
        for (int i = 0; i < Floats.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(Floats[i]) == BitConverter.SingleToInt32Bits(reloaded.GetFloat($"float{i}", 7f)),
                $"float {Floats[i]:R} came back as {reloaded.GetFloat($"float{i}", 7f):R}");
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], reloaded.GetString($"text{i}", "default"));
        Assert.Equal("k", reloaded.GetString("odd key \" ü 😀", ""));
        // A lone surrogate half is not Unicode: it becomes U+FFFD, the same in memory and on disk.
        Assert.Equal("a\uFFFDb\uFFFD", store.GetString("lone", ""));
        Assert.Equal("a\uFFFDb\uFFFD", reloaded.GetString("lone", ""));
        // Loading alone must not mark the store as changed, or opening it would cause a needless
        // write.
        Assert.False(reloaded.IsDirty);

        // A key read as another kind gives the reader's default and is reported once, however often it is read.
        using var log = Log.Capture();
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal(5f, reloaded.GetFloat("int1", 5f));
            Assert.Equal("d", reloaded.GetString("float1", "d"));
            Assert.Equal(9, reloaded.GetInt("missing", 9));
        }
        // Six reads ask for the wrong kind, but only two keys are involved, int1 and float1, so
        // two entries appear. The missing key adds none.
        Assert.Equal(2, log.Entries.Count);
        Assert.Equal(1, reloaded.GetInt("int1", 5));
    }

    private sealed class Writer : Behaviour
    {
        public SavedProgress Store = null!;
        public readonly Dictionary<int, Action<SavedProgress>> Writes = new();
        public int Frame;
        public bool FileHadValueBeforeEndOfFrame;

        protected override void OnFrame()
        {
            if (Writes.TryGetValue(Frame, out var write)) write(Store);
        }

        protected override void AfterFrame()
        {
            // Reads the file through a second store, so it sees the disk and not memory. The
            // comparison with Frame can match in frame 2, where Coins is also 2; a match means the
            // save went out too early.
            if (Writes.ContainsKey(Frame) && File.Exists(Store.FilePath))
                FileHadValueBeforeEndOfFrame |= SavedProgress.Open(Path.GetDirectoryName(Store.FilePath)!).GetInt("Coins", -1) == Frame;
            // Counted up here, after both callbacks, so OnFrame and AfterFrame see the same
            // number.
            Frame++;
        }
    }

    [Fact]
    public void The_file_is_written_at_the_end_of_frames_with_changes_and_at_quit_only()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        var store = SavedProgress.Attach(host.Director, new AppPaths(dir.Path, dir.File("c"), dir.File("s"), dir.File("p")));
        Assert.Same(store, host.Director.GetService<SavedProgress>());
        Assert.Same(store, Progress.Store);
        var path = dir.File(SavedProgress.FileName);

        var writer = new SceneObject("writer").AddComponent<Writer>();
        writer.Store = store;
        writer.Writes[2] = s => s.SetInt("Coins", 2);
        writer.Writes[4] = s => s.SetInt("Coins", 2);                 // same value: no change
        // PosX is a new key, so setting it counts as a change and frame 5 must write.
        writer.Writes[5] = s => { s.SetFloat("PosX", 0f); s.DeleteKey("none"); s.GetInt("Coins", 0); };
        writer.Writes[6] = s => s.SetFloat("PosX", 0f);               // same bits again
        // -0f == 0f is true, so a store comparing values would miss this change and frame 8 would
        // write nothing.
        writer.Writes[8] = s => s.SetFloat("PosX", -0f);              // different bits

        host.RunFrames(2);
        Assert.False(File.Exists(path));
        host.Step();
        Assert.False(writer.FileHadValueBeforeEndOfFrame);
        Assert.Equal(2, SavedProgress.Open(dir.Path).GetInt("Coins", -1));

        // With the file gone, any write would bring it back: frames without changes must not write.
        File.Delete(path);
        host.RunFrames(2);                                             // frames 3, 4
        Assert.False(File.Exists(path));
        host.Step();                                                   // frame 5 adds PosX
        Assert.True(File.Exists(path));
        File.Delete(path);
        host.RunFrames(2);                                             // frames 6, 7
        Assert.False(File.Exists(path));
        host.Step();                                                   // frame 8
        // The default 1f is positive, so only a -0 read from disk passes.
        Assert.True(float.IsNegative(SavedProgress.Open(dir.Path).GetFloat("PosX", 1f)));

        // A change outside any frame goes out when the program quits.
        Progress.SetString("quit", "yes");
        host.Director.Quit();
        Assert.Equal("yes", SavedProgress.Open(dir.Path).GetString("quit", ""));
        Assert.False(File.Exists(path + ".tmp"));
    }

    private static readonly byte[] Good = Encoding.UTF8.GetBytes("""
        { "format": "flipline-progress", "version": 1, "ints": { "Coins": 5 }, "floats": { "PosX": 1.5 }, "texts": { "t": "x" } }
        """);

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Replace returns the text unchanged when from does not occur, so from must match Good to the
    /// last space; otherwise the case would hold an undamaged file.
    /// </summary>
    private static byte[] GoodWith(string from, string to) =>
        Text(Encoding.UTF8.GetString(Good).Replace(from, to, StringComparison.Ordinal));

    // Built on demand: the oversized one is too big to be a test case's data.
    private static readonly Dictionary<string, Func<byte[]>> Damage = new()
    {
        ["empty"] = () => [],
        ["truncated"] = () => Good[..(Good.Length / 2)],
        ["not JSON"] = () => Text("Coins=5"),
        ["trailing garbage"] = () => [.. Good, .. Text("}")],
        ["array at top"] = () => Text("[1, 2]"),
        ["no version"] = () => GoodWith("\"version\": 1,", ""),
        ["newer version"] = () => GoodWith("\"version\": 1", "\"version\": 2"),
        ["unknown member"] = () => GoodWith("\"version\": 1", "\"version\": 1, \"extra\": 0"),
        ["int as text"] = () => GoodWith("\"Coins\": 5", "\"Coins\": \"5\""),
        ["fractional int"] = () => GoodWith("\"Coins\": 5", "\"Coins\": 5.5"),
        ["int out of range"] = () => GoodWith("\"Coins\": 5", "\"Coins\": 4294967296"),
        ["float out of range"] = () => GoodWith("1.5", "1e39"),
        ["float as odd text"] = () => GoodWith("1.5", "\"lots\""),
        ["text as number"] = () => GoodWith("\"t\": \"x\"", "\"t\": 1"),
        ["key twice"] = () => GoodWith("\"t\": \"x\"", "\"Coins\": \"x\""),
        ["section not an object"] = () => GoodWith("\"texts\": { \"t\": \"x\" }", "\"texts\": [\"x\"]"),
        ["nested deeply"] = () => GoodWith("\"t\": \"x\"", "\"t\": [[[[1]]]]"),
        ["invalid UTF-8"] = () => [.. GoodWith("\"x\"", "\"")[..^4], 0xC3, 0x28, .. Text("\" } }")],
        ["oversized"] = () =>
        {
            // One byte over the limit, made of a valid document padded with spaces, which JSON
            // allows, so the size is the only thing wrong.
            var big = new byte[(int)ProgressFile.MaxBytes + 1];
            Good.CopyTo(big, 0);
            Array.Fill(big, (byte)' ', Good.Length, big.Length - Good.Length);
            return big;
        },
    };

    /// <summary>
    /// Only names travel as test data. Some cases are subtle: "key twice" is valid JSON, but Coins
    /// stands under both ints and texts, and a key may have one kind only.
    /// </summary>
    public static TheoryData<string> DamageKinds => new(Damage.Keys);

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_file_is_moved_aside_reported_once_and_play_starts_from_defaults(string damage)
    {
        var content = Damage[damage]();
        using var dir = new TempFolder();
        var path = dir.File(SavedProgress.FileName);
        File.WriteAllBytes(path, content);
        // Takes the name the fixed clock leads to, so the store has to pick the next one, ending
        // in -2.
        File.WriteAllText(path + ".damaged-20261223-125501", "an earlier one");

        using var log = Log.Capture();
        var store = SavedProgress.Open(dir.Path, () => Stamp);

        // A partly readable file gives nothing at all: in "int as text" the valid PosX is dropped
        // too.
        Assert.True(store.Count == 0, damage);
        Assert.Equal(-7, store.GetInt("Coins", -7));
        var aside = path + ".damaged-20261223-125501-2";
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(path));
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Contains(aside, entry.Message, StringComparison.Ordinal);

        // The store works normally afterwards.
        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(3, SavedProgress.Open(dir.Path).GetInt("Coins", 0));
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    public static TheoryData<string> SpecialFiles => new() { "fifo", "link to /dev/zero", "folder", "dangling link" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task Something_other_than_a_file_is_set_aside_without_being_read(string kind)
    {
        // The pipe made through libc and /dev/zero are used on Linux only; elsewhere the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var path = dir.File(SavedProgress.FileName);
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MakeFifo(path, 0b110_000_000)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The inner folder makes the outer one non-empty, so a plain directory delete would
            // fail on it.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            default: File.CreateSymbolicLink(path, dir.File("nowhere")); break;
        }

        // A FIFO would block the open for ever and /dev/zero would be read without end.
        var open = Task.Run(() =>
        {
            using var log = Log.Capture();
            return (Store: SavedProgress.Open(dir.Path, () => Stamp), Messages: log.Messages.ToList());
        });
        // Turns an open that never returns into a TimeoutException after ten seconds, so the test
        // run does not hang.
        var (store, messages) = await open.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, store.Count);
        // Path.Exists is also true for folders, where File.Exists would be false.
        Assert.True(Path.Exists(path + ".damaged-20261223-125501"), kind);
        Assert.Contains(messages, m => m.Contains("damaged", StringComparison.Ordinal));
        store.SetInt("Coins", 4);
        store.Flush();
        Assert.Equal(4, SavedProgress.Open(dir.Path).GetInt("Coins", 0));
    }

    [Fact]
    public void A_folder_at_the_temporary_name_does_not_stop_saves_and_stale_temporaries_go()
    {
        using var dir = new TempFolder();
        var path = dir.File(SavedProgress.FileName);
        // A folder with content can be neither opened as a file nor removed by a plain delete, so
        // saving has to work around it.
        Directory.CreateDirectory(Path.Combine(path + ".tmp", "x"));
        File.WriteAllText(path + ".12345.tmp", "half a write");

        var store = SavedProgress.Open(dir.Path);
        Assert.False(File.Exists(path + ".12345.tmp"));
        using var log = Log.Capture();
        for (int coins = 1; coins <= 3; coins++)
        {
            store.SetInt("Coins", coins);
            store.Flush();
            Assert.Equal(coins, SavedProgress.Open(dir.Path).GetInt("Coins", 0));
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(Directory.Exists(path + ".tmp"));
        // The full listing also rules out temporaries under other names. Ordinal order puts the
        // shorter name before the one with .tmp added.
        Assert.Equal(new[] { SavedProgress.FileName, SavedProgress.FileName + ".tmp" },
            Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }
}
