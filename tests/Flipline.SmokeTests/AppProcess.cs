/*
 * Runs the built program for the smoke tests, which judge it from outside by exit code and printed
 * text. Run assembles the command from an optional wrapper, dotnet, the path in AppDll and the
 * arguments, then reads both output streams while it waits. A run that outlasts its timeout is
 * killed and fails the test with whatever it had printed.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Flipline.SmokeTests;

/// <summary>Starts the built program as a child process and collects what it printed.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string AppDll
    {
        get
        {
            // The path is stored in the test assembly as metadata under the key FliplineApp; First
            // throws if that entry is absent.
            var path = typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "FliplineApp").Value!;
            Assert.True(File.Exists(path), $"the program is not built at {path}");
            return path;
        }
    }

    /// <summary>Finds a program on PATH.</summary>
    public static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An unset PATH becomes one empty entry, which is skipped here, so the result is null.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs <c>dotnet Flipline.dll args</c>, inside <paramref name="wrapper"/> when given; kills it after the timeout.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IReadOnlyList<string>? wrapper = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The first item becomes the program and the rest its arguments. With a wrapper of /bin/sh
        // -c script sh, the shell is started and receives dotnet, the DLL and the arguments after
        // its own.
        var command = new List<string>();
        if (wrapper is not null) command.AddRange(wrapper);
        command.Add(OnPath("dotnet") ?? "dotnet");
        command.Add(AppDll);
        command.AddRange(args);
        start.FileName = command[0];
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        // These entries are laid over the inherited environment, replacing variables of the same
        // name.
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The handlers run on other threads, hence the lock; a null Data marks the end of the
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        // Both streams are read in the background, because a child that fills an unread pipe would
        // block and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // A wrapper may have started the program as its own child, so the whole tree has to
            // go.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"'{string.Join(' ', command)}' did not finish within {timeout.TotalSeconds:0} s.\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        process.WaitForExit(); // drains the output readers
        lock (stdout) lock (stderr) return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
