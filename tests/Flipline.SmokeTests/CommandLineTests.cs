/*
 * Checks the command line from outside by running the program with good and bad options. A table
 * of cases feeds one theory that compares the exit code and looks for the expected text on the
 * right stream; two further tests cover a missing display and the log of a failed start. In these
 * cases 0 is success, 2 a mistake in the options and 1 a failure after the options were accepted.
 */
namespace Flipline.SmokeTests;

/// <summary>The program's options as a user meets them: exit codes and where the usage goes.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Holds the data of one test case, so that runs do not share progress, locks or logs.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flipline-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// An empty text means that only the exit code matters, apart from the usage check that every
    /// code 2 gets. The rows without --headless are all meant to end while the options are read,
    /// before a window is needed.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // args (| separates them), exit code, text expected on stdout (0) or stderr (others)
        { "--help", 0, "Usage: Flipline" },
        { "--bogus", 2, "unknown option '--bogus'" },
        { "--frames", 2, "--frames needs a value" },
        { "--frames|0", 2, "'0' is not a whole number" },
        { "--frames|-5", 2, "'-5' is not a whole number" },
        { "--frames|ten", 2, "'ten' is not a whole number" },
        { "--frames|1.5", 2, "'1.5' is not a whole number" },
        { "--scene|--headless", 2, "--scene needs a value" },
        { "--headless|--headless", 2, "--headless is given twice" },
        { "--headless|--screenshot|x.png", 2, "cannot be used with --headless" },
        { "--level|40", 2, "'40' is not a level" },
        { "--level|-1", 2, "'-1' is not a level" },
        { "--headless|--frames|600", 0, "" },
        { "--bike|99|--headless", 2, "there is no bike 99: the bikes are 0 to " },
        { "--bike|-1", 2, "'-1' is not a whole number" },
        { "--headless|--frames|3|--bike|1", 0, "" },
        { "--headless|--frames|3|--scene|Showcase", 0, "" },
        { "--headless|--frames|3|--scene|NoSuchScene", 1, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OptionsDecideTheExitCode(string args, int expectedExit, string expectedText)
    {
        // "--frames|-5" becomes the two arguments --frames and -5.
        var argv = args.Split('|').ToList();
        // A headless row may really run the game, so it is pointed at the temporary folder instead
        // of the user's own data.
        if (argv.Contains("--headless")) argv.AddRange(new[] { "--data-dir", _dir });
        var result = AppProcess.Run(argv, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == expectedExit,
            $"exit code {result.ExitCode}, expected {expectedExit}\nstdout:\n{result.Stdout}\nstderr:\n{result.Stderr}");
        // A usage error belongs on stderr alone, leaving stdout clean for whoever pipes it; --help
        // is the opposite case and prints its usage to stdout.
        if (expectedExit == 2)
        {
            Assert.Contains(expectedText, result.Stderr, StringComparison.Ordinal);
            Assert.Contains("Usage: Flipline", result.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Usage", result.Stdout, StringComparison.Ordinal);
        }
        else if (expectedText.Length > 0)
        {
            Assert.Contains(expectedText, result.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void WindowWithoutADisplayFailsWithAMessageInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The empty DISPLAY replaces any inherited value, so the test behaves the same on a
        // desktop and on a build server. Leaving out --headless makes the program ask for a
        // window.
        var result = AppProcess.Run(new[] { "--frames", "3", "--data-dir", _dir }, TimeSpan.FromSeconds(60),
            environment: new Dictionary<string, string> { ["DISPLAY"] = "" });
        // The options themselves are valid, so the code is 1 and not 2.
        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\nstdout:\n{result.Stdout}\nstderr:\n{result.Stderr}");
        Assert.Contains("DISPLAY is not set", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void UnloadableStartSceneIsLoggedToTheStateFolder()
    {
        // The table already covers this exit code; here the point is that the scene's name, in
        // quotes, reaches the log below the data folder.
        var result = AppProcess.Run(new[] { "--headless", "--frames", "3", "--scene", "NoSuchScene", "--data-dir", _dir }, TimeSpan.FromSeconds(60));
        Assert.Equal(1, result.ExitCode);
        var log = File.ReadAllText(Path.Combine(_dir, "state", "flipline.log"));
        Assert.Contains("\"NoSuchScene\"", log, StringComparison.Ordinal);
    }
}
