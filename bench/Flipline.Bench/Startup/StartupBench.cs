using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Flipline.Bench;

/// <summary>
/// `startup [rounds] [program]`: the Release program in fresh processes, as a player or a script
/// starts it: the warm start (launch to the level's scene ready, from a data folder whose cache
/// holds the bundle; the program logs the moment), one level ridden headless by the autopilot
/// (levels 0 and 9), and the batch `--levels 0-9`, each whole process by wall clock. Build the
/// program first: `dotnet build -c Release src/Flipline.App`. `startup ROUNDS PROGRAM OTHER`
/// measures two builds in turn.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var programs = new List<string> { args.Length > 1 ? args[1] : Path.GetFullPath("src/Flipline.App/bin/Release/net10.0/Flipline") };
        // A second program is measured in turn with the first, round by round, so that a machine
        // whose speed wanders between minutes still gives a fair comparison.
        if (args.Length > 2) programs.Add(args[2]);
        foreach (var program in programs)
        {
            if (File.Exists(program)) continue;
            Console.Error.WriteLine($"startup: {program} not found; build it with `dotnet build -c Release src/Flipline.App`");
            return 2;
        }
        var runs = programs.Select((p, i) => new Runs(p, Path.Combine(Path.GetTempPath(), $"flipline-startup-{Environment.ProcessId}-{i}"))).ToList();
        try
        {
            // The first run builds the bundle into the cache and keeps its hash: a cold start.
            foreach (var r in runs)
            {
                var (coldMs, _) = Launch(r.Program, r.Data, "--headless --autopilot --level 0");
                Console.WriteLine($"{r.Program}: first run (bundle built, downloaded into the cache, level 0 ridden): {coldMs:0} ms");
            }
            for (int round = 0; round < rounds; round++)
                foreach (var r in runs) r.Round();
            foreach (var r in runs)
            {
                if (runs.Count > 1) Console.WriteLine($"== {r.Program}");
                Report("warm start to the level's scene ready (goal < 300 ms)", r.Warm, null);
                Report($"level 0 in a fresh process ({r.Play0:0.0} s of level time)", r.One0, r.Play0);
                Report($"level 9 in a fresh process ({r.Play9:0.0} s of level time; goal 100x)", r.One9, r.Play9);
                Report($"--levels 0-9 in one process ({r.Play10:0.0} s of level time; goal 300x)", r.Batch, r.Play10);
            }
            return 0;
        }
        finally
        {
            foreach (var r in runs)
            {
                try { Directory.Delete(r.Data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>One program's figures, from a data folder of its own.</summary>
    private sealed class Runs(string program, string data)
    {
        public string Program { get; } = program;
        public string Data { get; } = data;
        public List<double> Warm { get; } = new();
        public List<double> One0 { get; } = new();
        public List<double> One9 { get; } = new();
        public List<double> Batch { get; } = new();
        public double Play0 { get; private set; }
        public double Play9 { get; private set; }
        public double Play10 { get; private set; }

        public void Round()
        {
            var (_, log) = Launch(Program, Data, "--headless --level 0 --frames 400000");
            if (Ready().Match(log) is { Success: true } m) Warm.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            var (t0, out0) = Launch(Program, Data, "--headless --autopilot --level 0");
            One0.Add(t0);
            Play0 = PlaySeconds(out0);
            var (t9, out9) = Launch(Program, Data, "--headless --autopilot --level 9");
            One9.Add(t9);
            Play9 = PlaySeconds(out9);
            var (tb, outb) = Launch(Program, Data, "--headless --levels 0-9");
            Batch.Add(tb);
            Play10 = PlaySeconds(outb);
        }
    }

    private static void Report(string what, List<double> ms, double? playSeconds)
    {
        if (ms.Count == 0) { Console.WriteLine($"{what}: no figure"); return; }
        ms.Sort();
        double median = ms[ms.Count / 2];
        var speed = playSeconds is { } p ? string.Create(CultureInfo.InvariantCulture, $", {p * 1000 / median:0}x real time at the median") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: min {ms[0]:0} ms, median {median:0} ms, max {ms[^1]:0} ms{speed}"));
    }

    /// <summary>Seconds of level time in the autopilot's outcome lines.</summary>
    private static double PlaySeconds(string output) =>
        Outcome().Matches(output).Sum(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    private static (double Ms, string Output) Launch(string program, string data, string arguments)
    {
        var start = new ProcessStartInfo(program, $"{arguments} --data-dir \"{data}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (watch.Elapsed.TotalMilliseconds, output + err.Result);
    }

    [GeneratedRegex("\"(?:GamePlay)\" ready (\\d+) ms after launch")]
    private static partial Regex Ready();

    [GeneratedRegex("autopilot: level \\d+ complete in ([0-9.]+) s")]
    private static partial Regex Outcome();
}
