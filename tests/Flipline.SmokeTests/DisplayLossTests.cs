/*
 * Starts the real program on a breakable X display and checks that losing the display ends it with
 * exit code 1 and a message on stderr or in the combined output. One test lets a single connection
 * through, so the loss falls on the window as it opens. The other waits for a line the running
 * program prints, cuts the live connections and then waits for the exit. Each test uses its own
 * temporary data folder, deleted in Dispose.
 */
using System.Diagnostics;
using System.Text;

namespace Flipline.SmokeTests;

/// <summary>Losing the X display: while the window opens, and in the middle of a run.</summary>
public sealed class DisplayLossTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flipline-display-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_display_that_goes_away_while_the_window_opens_gives_the_clean_exit()
    {
        // Without Linux and Xvfb the test returns here and counts as passed, not as skipped.
        if (!FlakyDisplay.Available) return;
        // The program's own check gets through; the window's connection is shut at once.
        using var display = await FlakyDisplay.StartAsync(forwarded: 1);
        var result = AppProcess.Run(new[] { "--frames", "30", "--data-dir", _dir }, TimeSpan.FromSeconds(90),
            environment: new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\nstdout:\n{result.Stdout}\nstderr:\n{result.Stderr}");
        Assert.Contains("cannot open a window", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_display_lost_mid_run_ends_the_program_with_code_1_and_a_message()
    {
        if (!FlakyDisplay.Available) return;
        // The limit of 100 leaves ample room for the program's start, so the break comes from Cut
        // below.
        using var display = await FlakyDisplay.StartAsync(forwarded: 100);
        var start = new ProcessStartInfo(AppProcess.OnPath("dotnet") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--level", "3", "--data-dir", _dir }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start)!;
        var stderr = new StringBuilder(); // both streams, in arrival order
        var running = new TaskCompletionSource();
        // The sound device is opened once the window is up.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The two streams raise their events on pool threads and StringBuilder is not
            // thread-safe, so each access takes this lock.
            lock (stderr) stderr.AppendLine(e.Data);
            if (e.Data.Contains("audio output", StringComparison.Ordinal)) running.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // An early exit or 90 seconds of silence also ends the wait, and the test then fails with
        // the output so far.
        if (await Task.WhenAny(running.Task, exited, Task.Delay(TimeSpan.FromSeconds(90))) != running.Task)
            lock (stderr) Assert.Fail($"the window did not come up\n{stderr}");
        await Task.Delay(1000);
        display.Cut();
        using (var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            // With redirected streams this also waits for their end, so the last message is in the
            // buffer before the asserts read it.
            try { await process.WaitForExitAsync(stopped.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the program went on without its display");
            }
        }
        lock (stderr)
        {
            Assert.True(process.ExitCode == 1, $"exit code {process.ExitCode}\n{stderr}");
            Assert.Contains("the display went away", stderr.ToString(), StringComparison.Ordinal);
        }
        Assert.True(File.Exists(Path.Combine(_dir, "progress.json")));
    }
}
