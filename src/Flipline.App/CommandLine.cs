/*
 * Turns the program's argument list into an AppOptions object or one line of error text. Parse
 * finds each argument in the Options table, takes the next argument as its value when the row asks
 * for one, and runs the row's Apply delegate, which checks the value and stores it. Failure
 * travels as a returned string, with null meaning accepted, and the first failure ends the parse.
 * Rules between options wait until the loop is over, so the order on the command line does not
 * affect them. The help text is built from the same table.
 */
using System.Globalization;
using System.Text;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.App;

/// <summary>What the command line asked for.</summary>
internal sealed class AppOptions
{
    public string? Scene { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Null when not given; Parse stores only values of 1 or more.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// Null when not given; otherwise an absolute http or https address that ends in a slash, as
    /// HttpUrl leaves it.
    /// </summary>
    public string? AssetServer { get; set; }
    public bool Help { get; set; }
    public int? Level { get; set; }
    public int? Bike { get; set; }
    /// <summary>
    /// Also set by --levels, so a list of levels implies the autopilot.
    /// </summary>
    public bool Autopilot { get; set; }
    public bool TemporaryProgress { get; set; }
    public string? Replay { get; set; }

    /// <summary>The autopilot rides the level, itself or through a tape.</summary>
    public bool Piloted => Autopilot || Replay is not null;
    /// <summary>--levels: ride these levels one after another in this process.</summary>
    public IReadOnlyList<int>? Levels { get; set; }
    /// <summary>--graphics: the picture-quality preset of the window.</summary>
    public GraphicsPreset Graphics { get; set; } = GraphicsSettings.DefaultPreset;

    /// <summary>--graphics was given (it then wins over the saved settings).</summary>
    public bool GraphicsGiven { get; set; }

    /// <summary>Frames a screenshot run takes when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 60;
}

/// <summary>
/// Parses the program's options from a table: each option has a name, an optional value and a
/// line of help, so a new option is one more row.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Value is the placeholder shown in the help, and null marks a flag: Parse takes a following
    /// argument only when it is not null. Apply receives an empty string for a flag and returns
    /// null on success or the reason for refusal, without the option's name, which Parse puts in
    /// front.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<AppOptions, string, string?> Apply);

    /// <summary>
    /// Row order is the order of the help text.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--scene", "NAME", "start in this scene (default: the splash, which leads through the download to the main menu)",
            (o, v) => { o.Scene = v; return null; }),
        new("--headless", null, "run without a window, GPU or sound card, with fixed 1/60 s frames",
            (o, _) => { o.Headless = true; return null; }),
        new("--frames", "N", "run N frames, then exit",
            (o, v) => PositiveInt(v, n => o.Frames = n)),
        new("--screenshot", "PATH", $"save a screenshot to PATH after the last frame (frame {AppOptions.DefaultScreenshotFrames} unless --frames says), then exit",
            (o, v) => { o.Screenshot = v; return null; }),
        new("--data-dir", "DIR", "keep saved progress, cache, logs and screenshots below DIR",
            (o, v) => { o.DataDir = v; return null; }),
        new("--asset-server", "URL", "fetch the game bundles from this server (default: serve them from the program itself)",
            (o, v) => HttpUrl(v, u => o.AssetServer = u)),
        new("--level", "N", $"play level N (0 is the first, {GameConstants.NumberOfLevels - 1} the last): sets the saved LevelSelected before starting",
            (o, v) => LevelNumber(v, n => o.Level = n)),
        new("--bike", "N", "ride bike N (0 is the first): sets the saved VehicleSelected before starting",
            (o, v) => BikeNumber(v, n => o.Bike = n)),
        new("--autopilot", null, "ride the level with its autopilot script and print \"autopilot: level N complete in S s\" or \"... failed: REASON\"; exit code 0 only when completed",
            (o, _) => { o.Autopilot = true; return null; }),
        new("--replay", "FILE", "ride the level of a ride tape (a best ride kept in the data folder's ghosts) with the tape's input and print the autopilot's outcome line",
            (o, v) => { o.Replay = v; return null; }),
        new("--temporary-progress", null, "play on a temporary copy of the saved progress, dropped at exit (also lets a second copy run beside one that uses the data folder)",
            (o, _) => { o.TemporaryProgress = true; return null; }),
        new("--levels", "LIST", "ride these levels one after another with the autopilot (for example 0-9 or 0,3,5), one outcome line each; exit code 0 only when all were completed",
            (o, v) => LevelList(v, list => { o.Levels = list; o.Autopilot = true; })),
        new("--graphics", "PRESET", $"picture quality: low, medium or high (default {GraphicsSettings.DefaultPreset.ToString().ToLowerInvariant()})",
            (o, v) => { if (GraphicsSettings.ParsePreset(v) is not { } p) return $"'{v}' is not low, medium or high"; o.Graphics = p; o.GraphicsGiven = true; return null; }),
        new("--help", null, "show this help and exit",
            (o, _) => { o.Help = true; return null; }),
    };

    private static string? _usage;

    // Made when first shown, not by every start.
    public static string Usage => _usage ??= BuildUsage();

    /// <summary>The options, or the reason they are wrong.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // A repeated option is refused rather than letting the last one win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The match is exact and case-sensitive, so "--Level" and "--level=3" are both
            // unknown, as is a stray word that no option took as its value.
            var option = Array.Find(Options, o => o.Name == arg);
            if (option is null) return (null, $"unknown option '{arg}'");
            if (!seen.Add(option.Name)) return (null, $"{option.Name} is given twice");

            string value = "";
            if (option.Value is not null)
            {
                // A following "--" word counts as a missing value, so "--scene --headless" reports
                // --scene instead of taking the flag as a scene name. A single dash passes here:
                // "--level -1" is left for LevelNumber to refuse.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    return (null, $"{option.Name} needs a value ({option.Value})");
                // Moves i onto the value so that the loop's own step goes past it: for "--level 3
                // --headless", i goes 0, 1, then 2.
                value = args[++i];
            }
            var error = option.Apply(options, value);
            if (error is not null) return (null, $"{option.Name}: {error}");
        }
        // Checked after the loop because either option may come first.
        if (options.Replay is not null && (options.Autopilot || options.Level is not null || options.Levels is not null || options.Bike is not null))
            return (null, "--replay rides the tape's own level; it cannot be used with --autopilot, --level, --levels or --bike");
        if (options.Levels is not null && options.Level is not null)
            return (null, "--level and --levels cannot be used together");
        if (options.Headless && options.Screenshot is not null)
            return (null, "--screenshot needs the window; it cannot be used with --headless");
        return (options, null);
    }

    private static string? PositiveInt(string text, Action<int> set)
    {
        // NumberStyles.None admits digits only, so signs, spaces and separators fail, and so does
        // a number too large for an int. The second test is left to refuse 0.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            return $"'{text}' is not a whole number of at least 1";
        set(n);
        return null;
    }

    private static string? LevelNumber(string text, Action<int> set)
    {
        int last = GameConstants.NumberOfLevels - 1;
        // No lower bound is tested: without a sign, n cannot be below 0.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > last)
            return $"'{text}' is not a level: give a whole number from 0 to {last}";
        set(n);
        return null;
    }

    private static string? BikeNumber(string text, Action<int> set)
    {
        int last = Content.GamePlay.GamePlayScene.BikeCount - 1;
        // Text that is no number and a number past the last bike get separate messages: "-1" fails
        // here, while a too-high number fails at the next test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return $"'{text}' is not a whole number";
        if (n > last) return $"there is no bike {n}: the bikes are 0 to {last}";
        set(n);
        return null;
    }

    /// <summary>Level numbers and ranges separated by commas ("0-9", "0,3,5", "2-4,8"); a range runs low to high.</summary>
    private static string? LevelList(string text, Action<IReadOnlyList<int>> set)
    {
        const int most = 10_000;
        // Keeps the order given and any duplicates: "3,0-2" becomes 3, 0, 1, 2.
        var levels = new List<int>();
        foreach (var part in text.Split(','))
        {
            var bounds = part.Split('-');
            // An empty bound fails TryParse, which refuses "0,,3", "4-" and "-3"; "1-2-3" has
            // three bounds. Past this test the int.Parse calls below cannot throw.
            if (bounds.Length > 2 || !bounds.All(b => int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                return $"'{text}' is not a list of levels (for example 0-9 or 0,3,5)";
            // A single number has one bound, so from and to are equal and the range holds one
            // level.
            int from = int.Parse(bounds[0], CultureInfo.InvariantCulture);
            int to = int.Parse(bounds[^1], CultureInfo.InvariantCulture);
            if (to < from) return $"'{part}' runs backwards";
            // Tested before the range is added, so a huge one never fills the list. The sum is
            // done in long because "0-2147483647" counts 2147483648 levels, one more than an int
            // holds.
            if (levels.Count + (long)(to - from) + 1 > most) return $"'{text}' names more than {most} levels";
            for (int l = from; l <= to; l++) levels.Add(l);
        }
        set(levels);
        return null;
    }

    private static string? HttpUrl(string text, Action<string> set)
    {
        // The scheme test matters because "localhost:8080" parses as an absolute address whose
        // scheme is "localhost".
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"'{text}' is not an http or https address";
        set(uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/");
        return null;
    }

    private static string BuildUsage()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: Flipline [options]\n\nOptions:\n");
        // The longest left column, "--temporary-progress" with 20 characters, gives a width of 22,
        // so at least two spaces precede each help text.
        int width = Options.Max(o => Left(o).Length) + 2;
        foreach (var o in Options) sb.Append("  ").Append(Left(o).PadRight(width)).Append(o.Help).Append('\n');
        return sb.ToString();

        static string Left(Option o) => o.Value is null ? o.Name : $"{o.Name} {o.Value}";
    }
}
