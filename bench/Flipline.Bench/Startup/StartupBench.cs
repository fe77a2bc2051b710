using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Flipline.Bench;

/// <summary>
/// `startup [rounds] [program]`: the Release program in fresh processes, as a player or a script
/// starts it: the warm start (launch to the level's scene ready, from a data folder whose cache
/// holds the bundle; the program logs the moment), one level ridden headless by the autopilot
/// (levels 0 and 9), and the batch `--levels 0-9`, each whole process by wall clock. Build the
/// program first: `dotnet build -c Release src/Flipline.App`.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var program = args.Length > 1 ? args[1] : Path.GetFullPath("src/Flipline.App/bin/Release/net10.0/Flipline");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"startup: {program} not found; build it with `dotnet build -c Release src/Flipline.App`");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "flipline-startup-" + Environment.ProcessId);
        try
        {
            // The first run builds the bundle into the cache and keeps its hash: a cold start.
            var (coldMs, _) = Launch(program, data, "--headless --autopilot --level 0");
            Console.WriteLine($"first run (bundle built, downloaded into the cache, level 0 ridden): {coldMs:0} ms");
            var warm = new List<double>();
            var one0 = new List<double>();
            var one9 = new List<double>();
            var batch = new List<double>();
            double play0 = 0, play9 = 0, play10 = 0;
            for (int r = 0; r < rounds; r++)
            {
                var (_, log) = Launch(program, data, "--headless --level 0 --frames 400000");
                if (Ready().Match(log) is { Success: true } m) warm.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                var (t0, out0) = Launch(program, data, "--headless --autopilot --level 0");
                one0.Add(t0);
                play0 = PlaySeconds(out0);
                var (t9, out9) = Launch(program, data, "--headless --autopilot --level 9");
                one9.Add(t9);
                play9 = PlaySeconds(out9);
                var (tb, outb) = Launch(program, data, "--headless --levels 0-9");
                batch.Add(tb);
                play10 = PlaySeconds(outb);
            }
            Report("warm start to the level's scene ready (goal < 300 ms)", warm, null);
            Report($"level 0 in a fresh process ({play0:0.0} s of level time)", one0, play0);
            Report($"level 9 in a fresh process ({play9:0.0} s of level time; goal 100x)", one9, play9);
            Report($"--levels 0-9 in one process ({play10:0.0} s of level time; goal 300x)", batch, play10);
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
