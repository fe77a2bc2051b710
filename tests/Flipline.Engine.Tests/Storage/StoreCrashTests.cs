/*
 * Starts a separate writer program again and again, kills it at a random moment, and checks that
 * the folder holds a complete result. The first test has it rewrite the saved-progress store, the
 * second the bundle cache; the arguments given to StartWriter choose between them. Both wait for
 * the line "ready" before the delay, so the kill lands in the writing and not in the start-up.
 * WriterDll and DotnetHost work out what to launch.
 */
using System.Diagnostics;
using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Engine.Tests.Storage;

/// <summary>Kills a process that rewrites the store nonstop and checks what it left on disk.</summary>
public sealed class StoreCrashTests
{
    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_one_complete_version_on_disk()
    {
        using var dir = new TempFolder();
        // A fixed seed repeats the delays, though the exact moment of each kill still depends on
        // the machine.
        var random = new Random(20261223);
        int lastRound = 0;
        for (int kill = 0; kill < 8; kill++)
        {
            using (var child = StartWriter(dir.Path))
            {
                var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal("ready", ready);
                await Task.Delay(random.Next(0, 25));
                child.Kill();
                // The folder may be opened only when the writer is gone, since Kill can return
                // before the process has ended.
                await child.WaitForExitAsync();
            }

            using var log = Log.Capture();
            var store = SavedProgress.Open(dir.Path);
            Assert.Empty(log.Messages);
            int round = store.GetInt("round", -1);
            // Each run continues from what the last one left and gets at least one round out.
            Assert.True(round > lastRound, $"round {round} after {lastRound}");
            AssertRound(store, round);
            lastRound = round;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public async Task A_cache_writer_killed_again_and_again_leaves_whole_bundles_and_no_temporary_files()
    {
        using var dir = new TempFolder();
        var random = new Random(20261225);
        for (int kill = 0; kill < 8; kill++)
        {
            using var child = StartWriter("bundles", dir.Path);
            var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("ready", ready);
            await Task.Delay(random.Next(0, 40));
            child.Kill();
            await child.WaitForExitAsync();
        }

        // Opening the cache, as the next start does, clears what the killed writes left.
        var cache = new Flipline.Engine.Assets.BundleCache(dir.Path);
        var files = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        var kept = Assert.Single(files);
        var bytes = File.ReadAllBytes(kept);
        // The file is named by the hash of its content, so a match proves that the bundle is
        // whole.
        Assert.Equal(Path.GetFileNameWithoutExtension(kept), Flipline.Engine.Assets.ContentHash.Of(bytes).ToString());
        Assert.Equal(cache.Folder, Path.GetDirectoryName(Path.GetDirectoryName(kept)));
    }

    // The same rule the writer fills the store with.
    private static void AssertRound(SavedProgress store, int round)
    {
        // Each value checked below depends on round, so a mix of two saves would fail. In round 2,
        // i3 holds 2 * 31 + 3 = 65, f3 holds 3.5, and t27 is forty times b followed by 2.
        Assert.Equal(1 + 64 + 32 + 32, store.Count);
        for (int i = 0; i < 64; i++) Assert.Equal(round * 31 + i, store.GetInt(Key("i", i), int.MinValue));
        for (int i = 0; i < 32; i++) Assert.Equal(round * 0.25f + i, store.GetFloat(Key("f", i), float.NaN));
        for (int i = 0; i < 32; i++)
            Assert.Equal(new string((char)('a' + i % 26), 40) + round.ToString(CultureInfo.InvariantCulture), store.GetString(Key("t", i), ""));
    }

    private static string Key(string prefix, int i) => prefix + i.ToString(CultureInfo.InvariantCulture);

    private static Process StartWriter(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(WriterDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
    }

    // The writer is built beside this assembly's project: swap the project folder in our own output path.
    private static string WriterDll()
    {
        var sep = Path.DirectorySeparatorChar;
        var here = AppContext.BaseDirectory;
        // The separators on both sides make only a whole folder name match, and the rest of the
        // path, such as the build output folders, stays the same.
        var there = here.Replace($"{sep}Flipline.Engine.Tests{sep}", $"{sep}Flipline.StoreStress{sep}", StringComparison.Ordinal);
        var dll = Path.Combine(there, "Flipline.StoreStress.dll");
        Assert.True(File.Exists(dll), $"writer not built: {dll}");
        return dll;
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // Under a test host with its own executable the process path is not dotnet; then
        // DOTNET_HOST_PATH is tried, and an unset or empty one falls back to the plain command
        // name.
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
