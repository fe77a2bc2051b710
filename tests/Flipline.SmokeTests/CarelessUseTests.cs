/*
 * Starts the real program in awkward surroundings and checks that it still exits as it should and
 * leaves saved progress right. Most tests go through AppProcess.Run, directly or by way of Shell,
 * and then read the exit code, the output and the files left in a data folder. The signal test
 * drives its own Process, because it has to act while the program is still running. Each test
 * works in folders below _dir, which Dispose removes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Flipline.SmokeTests;

/// <summary>The program under careless use: a closed console, a full disk, a second copy, signals, test tools on a real save.</summary>
public sealed class CarelessUseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flipline-careless-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed should not turn a passed test into a failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string Data(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    /// <summary>
    /// Run appends dotnet and the DLL path after the wrapper. The trailing "sh" fills $0, so the
    /// appended items become $1 and $2 and the script can start them with "$@". The argument list
    /// is empty because the script adds the program's options itself.
    /// </summary>
    private static AppProcess.Result Shell(string script, TimeSpan timeout) =>
        AppProcess.Run(Array.Empty<string>(), timeout, wrapper: new[] { "/bin/sh", "-c", script, "sh" });

    [Fact]
    public void A_closed_console_does_not_stop_the_game_and_the_log_file_says_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Data("closed");
        // The wrapper closes stdout and stderr, then runs "dotnet Flipline.dll" with these arguments.
        var result = Shell($"exec >&- 2>&-; exec \"$@\" --headless --frames 200 --data-dir '{data}'", TimeSpan.FromSeconds(90));
        // With both streams closed nothing can be captured, so the exit code and the log file are
        // the only evidence.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}");
        var log = File.ReadAllText(Path.Combine(data, "state", "flipline.log"));
        Assert.Contains("console output failed", log, StringComparison.Ordinal);
        Assert.Contains("ran 200 frames", log, StringComparison.Ordinal);

        // The program's own lines (the usage here) go nowhere too, without ending it.
        var help = Shell("exec >&- 2>&-; exec \"$@\" --help", TimeSpan.FromSeconds(60));
        Assert.True(help.ExitCode == 0, $"--help with a closed console: exit code {help.ExitCode}");
    }

    [Fact]
    public void A_full_disk_under_the_log_does_not_stop_the_game()
    {
        // Linux offers /dev/full as a device that opens normally but fails every write with "no
        // space left", so the test runs only where it exists.
        if (!File.Exists("/dev/full")) return;
        var data = Data("full");
        // The folder has to exist before the link can be placed at the log's path; opening the log
        // then follows the link to the full device.
        Directory.CreateDirectory(Path.Combine(data, "state"));
        File.CreateSymbolicLink(Path.Combine(data, "state", "flipline.log"), "/dev/full");
        var result = AppProcess.Run(new[] { "--headless", "--frames", "200", "--data-dir", data }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stderr}");
        // The failure must be reported on stderr while the run still reaches its 200 frames.
        Assert.Contains("log file", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("ran 200 frames", result.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_unless_it_asks_for_temporary_progress()
    {
        var data = Data("shared");
        // The lock the first copy holds: an exclusive open, as the program takes it.
        using var first = new FileStream(Path.Combine(data, "flipline.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // The stream above stays open until the test ends, so this run and the temporary one below
        // both meet a held lock.
        var refused = AppProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data }, TimeSpan.FromSeconds(90));
        Assert.True(refused.ExitCode == 1, $"exit code {refused.ExitCode}\n{refused.Stdout}\n{refused.Stderr}");
        Assert.Contains("another copy of Flipline is running with the data folder", refused.Stderr, StringComparison.Ordinal);
        // A refused copy must leave no progress file behind.
        Assert.False(File.Exists(Path.Combine(data, "progress.json")));

        var temporary = AppProcess.Run(new[] { "--headless", "--frames", "30", "--level", "2", "--data-dir", data, "--temporary-progress" }, TimeSpan.FromSeconds(90));
        Assert.True(temporary.ExitCode == 0, $"exit code {temporary.ExitCode}\n{temporary.Stdout}\n{temporary.Stderr}");
        Assert.False(File.Exists(Path.Combine(data, "progress.json")), "the temporary run wrote the shared progress");
    }

    [Fact]
    public void The_autopilot_leaves_the_players_own_progress_alone()
    {
        // No --data-dir is passed in this test; the program finds its save through XDG_DATA_HOME,
        // under the flipline folder.
        var home = Data("home");
        var saved = Path.Combine(home, "flipline", "progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // The saved text is compared whole afterwards, so even a rewrite with the same values but
        // other spacing would be noticed.
        const string Progress = "{ \"format\": \"flipline-progress\", \"version\": 1, \"ints\": { \"Coins\": 7, \"LevelSelected\": 1 }, \"floats\": {}, \"texts\": {} }\n";
        File.WriteAllText(saved, Progress);
        // All three XDG folders are redirected, which keeps the run away from those of the user
        // who runs the tests.
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = home, ["XDG_CACHE_HOME"] = Data("cache"), ["XDG_STATE_HOME"] = Data("state"),
        };
        var result = AppProcess.Run(new[] { "--headless", "--autopilot", "--level", "0", "--frames", "300" }, TimeSpan.FromSeconds(120), environment: env);
        Assert.Contains("progress is temporary", result.Stdout, StringComparison.Ordinal);
        Assert.Equal(Progress, File.ReadAllText(saved));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the native call is
    /// needed to send a chosen signal. It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(2)]  // SIGINT, Ctrl+C in a terminal
    [InlineData(15)] // SIGTERM
    public async Task A_quit_signal_ends_the_run_cleanly_and_saves_progress(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Data("signal" + signal);
        // AppProcess.Run returns only after the exit, but here the process id is needed during the
        // run. No frame count is given, so the signal is what has to end it.
        var start = new ProcessStartInfo(AppProcess.OnPath("dotnet") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--headless", "--level", "4", "--data-dir", data }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var ready = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            // TrySetResult tolerates a second matching line, where SetResult would throw.
            if (e.Data.Contains("asset server", StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.BeginOutputReadLine();
        // Nothing listens to stderr, yet it must be drained or a full pipe could stall the
        // program.
        process.BeginErrorReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // The awaited line appears during startup; the extra half second lets the program get
        // further before the signal.
        await Task.Delay(500);
        Assert.Equal(0, kill(process.Id, signal));
        using (var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            try { await process.WaitForExitAsync(stopped.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the program did not stop on the signal");
            }
        }
        // A process that simply died from the signal would report 128 plus its number, 130 or 143,
        // so 0 shows that the program handled it.
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output}");
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "progress.json")));
        // The 4 comes from --level 4 on the command line, so finding it in the file shows that
        // this run's progress was written.
        Assert.Equal(4, saved.RootElement.GetProperty("ints").GetProperty("LevelSelected").GetInt32());
    }
}
