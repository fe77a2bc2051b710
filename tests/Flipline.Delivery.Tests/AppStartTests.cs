/*
 * Runs the built program as a child process and judges it from outside, by its exit code, its
 * printed text and the files it leaves behind. Every test goes through RunApp, which waits for the
 * program to end and returns both output streams as one string. The tests that need a data folder
 * take one from _temp, so their caches start empty. The program must therefore be built before
 * these tests run.
 */
using System.Diagnostics;
using System.Reflection;
using Flipline.Engine.Assets;

namespace Flipline.Delivery.Tests;

/// <summary>The real program's start-up: it builds the bundles it serves, once per content.</summary>
public sealed class AppStartTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The path comes from assembly metadata under the key FliplineApp; without that entry First
    /// throws and no test here can start the program.
    /// </summary>
    private static string AppDll => typeof(AppStartTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "FliplineApp").Value!;

    private (int Code, string Output) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the program runs. Waiting for the exit first could hang,
        // since a child blocks once a pipe that nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole process tree is killed, so a hung run leaves no children behind to hold
            // files in the temp folder.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish");
        }
        // Error text follows all of the standard output, so the string does not show the order in
        // which lines of the two streams appeared.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_first_start_builds_the_served_bundles_and_later_starts_reuse_them()
    {
        Assert.True(File.Exists(AppDll), $"the program is not built at {AppDll}");
        var data = _temp.Sub("user");
        var (code, output) = RunApp("--headless", "--frames", "3", "--scene", "GamePlay", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("bundles built in", output);
        Assert.Contains("starting in \"Loading\"", output);
        var served = Path.Combine(data, "cache", "served");
        var game = File.ReadAllBytes(Path.Combine(served, "gameplay"));
        Assert.True(File.Exists(Path.Combine(served, "AssetBundles")));
        Assert.Contains(ContentHash.Of(game).ToString(), File.ReadAllText(Path.Combine(served, "Version.txt")));
        // The write time is kept to compare after the second run: a rebuild giving identical bytes
        // would escape a content check, but not this one.
        var time = File.GetLastWriteTimeUtc(Path.Combine(served, "gameplay"));

        (code, output) = RunApp("--headless", "--frames", "3", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("bundles built in", output);
        Assert.Equal(time, File.GetLastWriteTimeUtc(Path.Combine(served, "gameplay")));

        // A fresh data folder is used, so a served folder found afterwards could only come from
        // this run. Given an asset server, the program must build none of its own.
        var remote = _temp.Sub("remote");
        (code, output) = RunApp("--headless", "--frames", "3", "--data-dir", remote, "--asset-server", "http://127.0.0.1:9/");
        Assert.True(code == 0, output);
        Assert.Contains("asset server: http://127.0.0.1:9/", output);
        Assert.False(Directory.Exists(Path.Combine(remote, "cache", "served")));
    }

    [Fact]
    public void An_unwritable_cache_is_reported_and_no_server_the_program_did_not_open_is_asked()
    {
        var data = _temp.Sub("blocked");
        // A plain file named cache makes it impossible to create a folder there, whatever rights
        // the user running the tests has.
        File.WriteAllText(Path.Combine(data, "cache"), "a file where the cache folder should be");
        // The program must not fall back to the asset server's default address. (A listener there
        // cannot tell the program's connection from another test's, so the program's own words count.)
        var (code, output) = RunApp("--headless", "--frames", "120", "--scene", "GamePlay", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("cache folder", output);
        Assert.Contains("cannot be written", output);
        Assert.DoesNotContain("asset server: serving", output);
        Assert.DoesNotContain(new Uri(ContentDelivery.DefaultServerUrl).Authority, output);
    }

    [Fact]
    public void Levels_are_ridden_one_after_another_in_one_process_with_a_line_each()
    {
        // The list is given out of numeric order, so a program that sorted it would fail the two
        // checks on the lines.
        var (code, output) = RunApp("--headless", "--levels", "1,0", "--data-dir", _temp.Sub("batch"));
        Assert.True(code == 0, output);
        var lines = output.Split('\n').Where(l => l.StartsWith("autopilot: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("autopilot: level 1 complete in ", lines[0]);
        Assert.StartsWith("autopilot: level 0 complete in ", lines[1]);
    }

    [Theory]
    [InlineData("3-1", "runs backwards")]
    [InlineData("0-", "is not a list of levels")]
    [InlineData("a", "is not a list of levels")]
    [InlineData("0,,2", "is not a list of levels")]
    [InlineData("0-99999", "more than")]
    public void A_bad_level_list_is_refused_with_the_usage(string list, string reason)
    {
        // Exit code 2 marks a refused command line, as against 0 for a run that finished. Scripts
        // can tell the two apart, so the code matters as much as the text.
        var (code, output) = RunApp("--headless", "--levels", list);
        Assert.Equal(2, code);
        Assert.Contains(reason, output);
        Assert.Contains("Usage:", output);
    }

    [Theory]
    [InlineData("--graphics", "ultra", "is not low, medium or high")]
    [InlineData("--graphics", "", "needs a value")]
    public void A_bad_graphics_preset_is_refused_with_the_usage(string option, string value, string reason)
    {
        var (code, output) = RunApp("--headless", option, value);
        Assert.Equal(2, code);
        Assert.Contains(reason, output);
        Assert.Contains("Usage:", output);
    }
}
