/*
 * Runs the program for 30 frames on one scene, has it save a screenshot, and judges the run by
 * exit code, log text and the picture itself. The fact attribute decides beforehand whether a
 * window is possible; the test then uses the current display or wraps the program in xvfb-run with
 * a screen of the window's size. The picture is checked for size first and then for variety of
 * colour, so a blank frame fails.
 */
using Raylib_cs;

namespace Flipline.SmokeTests;

/// <summary>A fact that runs only where a window can be opened: on a display, or under xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason; leaving it null lets
    /// the test run.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!HasDisplay && AppProcess.OnPath("xvfb-run") is null)
            Skip = "no display (DISPLAY is not set) and no xvfb-run to make one; install xvfb to run the windowed smoke test";
    }

    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

public sealed class WindowSmokeTest : IDisposable
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("flipline-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void ProgramOpensWindowDrawsTheSceneAndSavesAScreenshot()
    {
        // The "shots" folder is not created here, so the program has to create it when saving.
        var shot = Path.Combine(_dir, "shots", "shot.png");
        var wrapper = WindowFactAttribute.HasDisplay
            ? null
            // A random first display number: two xvfb-runs started at once can both pick :99.
            : new[] { "xvfb-run", "-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {WindowWidth}x{WindowHeight}x24" };

        // The environment variable makes Mesa render in software, so no graphics card is needed.
        var result = AppProcess.Run(
            new[] { "--scene", "Showcase", "--screenshot", shot, "--frames", "30", "--data-dir", _dir },
            TimeSpan.FromSeconds(120), wrapper,
            new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });

        var output = $"stdout:\n{result.Stdout}\nstderr:\n{result.Stderr}";
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{output}");

        var log = File.ReadAllText(Path.Combine(_dir, "state", "flipline.log"));
        Assert.Contains("Flipline ", log, StringComparison.Ordinal);
        Assert.Contains("screenshot saved to " + shot, log, StringComparison.Ordinal);

        // The pixels live in unmanaged memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width == WindowWidth && image.Height == WindowHeight,
                $"screenshot is {image.Width}×{image.Height}, the window is {WindowWidth}×{WindowHeight}");

            // A frame that drew the scene has sky, ground, grid lines and boxes: many colours, no
            // single one covering nearly everything.
            var counts = new Dictionary<uint, int>();
            int samples = 0;
            // Samples the centre region of each 10×10 block: 72 rows by 128 columns gives 9216
            // samples at 1280×720.
            for (int y = 5; y < image.Height; y += 10)
            {
                for (int x = 5; x < image.Width; x += 10)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs the four channels into one key; opaque red (255, 0, 0, 255) becomes
                    // 0xFF0000FF.
                    uint key = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    samples++;
                }
            }
            int commonest = counts.Values.Max();
            Assert.True(counts.Count >= 16, $"only {counts.Count} colours in the screenshot");
            // With 9216 samples the limit is 7372.8, so a colour found 7373 times fails.
            Assert.True(commonest < samples * 0.8, $"one colour covers {100.0 * commonest / samples:0}% of the screenshot");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
