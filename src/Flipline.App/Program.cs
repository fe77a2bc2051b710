/*
 * Takes the program from its command line to an exit code. Main parses the options, begins the
 * asset server early, opens the log and the data session, then hands over to RunHeadless or
 * RunWindow. Both register the systems and content, let PrepareLevel write the level and bike
 * choices into the progress, and only then load the start scene and run frames. AutopilotExit has
 * the last word on the exit code when a pilot rode.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Flipline.Content;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.App;

internal static class Program
{
    /// <summary>
    /// 2 means the command line could not be parsed; 1 covers a start that failed, a window loop
    /// that reported failure, or an autopilot that did not complete its level.
    /// </summary>
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;

    private static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            GuardedWriter.Error.WriteLine($"Flipline: {error}");
            GuardedWriter.Error.WriteLine();
            GuardedWriter.Error.Write(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            GuardedWriter.Out.Write(CommandLine.Usage);
            return ExitOk;
        }

        Log.SetClock(() => DateTime.Now);
        var paths = AppPaths.ForUser(options.DataDir);
        // Begins before the session exists, using the cache folder only. A temporary session
        // replaces the data folder but keeps CacheDir, so the folder still matches when the server
        // is attached. If the run ends before taking the start over, this using stops the server.
        using var early = EmbeddedAssetServer.StartEarly(paths, options.AssetServer);
        // The per-frame vector maths that the compiled image leaves to the JIT, compiled while the
        // start reads and decodes, instead of in a ride's first frames.
        CompileAhead.Start(typeof(Director).Assembly, typeof(Gameplay).Assembly, typeof(Jitter2.World).Assembly);
        try
        {
            Log.OpenFile(Path.Combine(paths.StateDir, "flipline.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"log file cannot be opened in {paths.StateDir}: {e.Message}");
        }

        using var signals = new QuitSignals();
        try
        {
            // Declared inside the try so that the lock is released, or the temporary folder
            // deleted, after the run has returned and before the log file closes.
            using var session = DataSession.Open(options, paths, out var refusal);
            if (session is null) return NoticeScreen.Show(options, paths, "FLIPLINE IS ALREADY RUNNING", refusal!, signals);
            // From here on the data folder may be the temporary copy; code that used the earlier
            // paths for progress would bypass the session.
            paths = session.Paths;
            Log.Info($"Flipline {Version()} ({(options.Headless ? "headless" : "window")}): data {paths.DataDir}, " +
                $"cache {paths.CacheDir}, state {paths.StateDir}, screenshots {paths.PicturesDir}");
            return options.Headless ? RunHeadless(options, paths, signals, early) : RunWindow(options, paths, signals, early);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunHeadless(AppOptions options, AppPaths paths, QuitSignals signals, EmbeddedAssetServer.EarlyStart? early)
    {
        using var director = new Director();
        AppSystems.AddCommonSystems(director, paths, options.AssetServer, early);
        // Nobody sees a headless run's HUD: drawing it would be most of a riding frame's UI work.
        UiSystem.For(director).Drawing = false;
        ContentCatalog.Register(director);
        if (!PrepareLevel(director, options, linger: 0f, out var pilot)) return ExitFailed;
        if (!StartScene(director, StartSceneFor(options))) return ExitFailed;

        using var host = new HeadlessHost(director, 1f / 60f);
        // Without --frames the loop ends only on a quit request or signal. With --frames 120 it
        // makes at most 120 steps of 1/60, two seconds of game time.
        long limit = options.Frames ?? long.MaxValue;
        for (long i = 0; i < limit && !director.QuitRequested && !signals.Received; i++) host.Step();
        director.Quit();
        Log.Info($"ran {host.Frame} frames");
        return AutopilotExit(pilot, director) ?? ExitOk;
    }

    /// <summary>
    /// --level writes the saved level before anything reads it; --autopilot rides it. In the window
    /// the outcome dialog stays up for <paramref name="linger"/> real seconds before the program ends.
    /// </summary>
    private static bool PrepareLevel(Director director, AppOptions options, float linger, out AutopilotHook? hook)
    {
        // The Progress calls below name no director, so this one is made current first;
        // AutopilotExit does the same before reading.
        director.MakeCurrent();
        hook = null;
        // The first entry of Levels wins over Level, and the rest are queued for the pilot further
        // down: 3, 5, 7 saves 3 and queues 5 and 7. With neither given, the saved level stays. A
        // Levels list must not be empty.
        if ((options.Levels?[0] ?? options.Level) is int level) Progress.SetInt(GameConstants.LevelSelected, level);
        if (options.Bike is int bike) Progress.SetInt(GameConstants.VehicleSelected, bike);
        RideTape? tape = null;
        if (options.Replay is { } file)
        {
            tape = RideTape.Load(file, out var error);
            if (tape is null || tape.Level < 0 || tape.Level >= GameConstants.NumberOfLevels)
            {
                Console.Error.WriteLine($"Flipline: --replay: {file}: {error ?? $"level {tape!.Level} is not a level of the game"}");
                return false;
            }
            // Written after the options above, so the tape's level and bike replace them. A
            // negative bike number, such as -1, is saved as 0.
            Progress.SetInt(GameConstants.LevelSelected, tape.Level);
            Progress.SetInt(GameConstants.VehicleSelected, Math.Max(0, tape.Bike));
        }
        if (!options.Piloted) return true;
        hook = AutopilotHook.Attach(director, GuardedWriter.Out, GamePlayScene.RouteOf);
        hook.Linger = linger;
        hook.Replay = tape;
        foreach (var next in options.Levels?.Skip(1) ?? []) hook.FollowingLevels.Enqueue(next);
        return true;
    }

    /// <summary>With the autopilot, the exit code says whether the level was completed.</summary>
    private static int? AutopilotExit(AutopilotHook? pilot, Director director)
    {
        // Null means no pilot rode, and the caller falls back to its own result.
        if (pilot is null) return null;
        director.MakeCurrent();
        pilot.Report(Progress.GetInt(GameConstants.LevelSelected, 0));
        return pilot.Completed ? ExitOk : ExitFailed;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(AppOptions options, AppPaths paths, QuitSignals signals, EmbeddedAssetServer.EarlyStart? early)
    {
        // Not a using: the director must be disposed before the host, so the finally block below
        // does both in order, and the failed window path disposes it by hand.
        var director = new Director();
        AppSystems.AddCommonSystems(director, paths, options.AssetServer, early);
        ContentCatalog.Register(director);

        // --graphics wins; otherwise the preset the player chose on the settings screen.
        var settings = GameSettings.For(director);
        // A saved preset that ParsePreset cannot read gives null, and the options' own value is
        // used. This is settled before the window is created because the host takes the
        // multisample setting in its constructor.
        var chosen = options.GraphicsGiven ? options.Graphics : GraphicsSettings.ParsePreset(settings.Graphics) ?? options.Graphics;
        // For this run the settings screen shows (and the renderer keeps) what the command line asked for.
        if (options.GraphicsGiven) settings.Graphics = chosen.ToString().ToLowerInvariant();
        var graphics = GraphicsSettings.For(chosen);
        WindowHost host;
        try
        {
            host = new WindowHost(director, paths, new WindowOptions
            {
                Multisample = graphics.Multisample,
                FrameLimit = options.Frames ?? (options.Screenshot is null ? null : AppOptions.DefaultScreenshotFrames),
                FinalScreenshotPath = options.Screenshot,
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            director.Dispose();
            return ExitFailed;
        }

        try
        {
            AppSystems.AddWindowSystems(director, graphics);
            if (!PrepareLevel(director, options, linger: 2.5f, out var pilot)) return ExitFailed;
            if (!StartScene(director, StartSceneFor(options))) return ExitFailed;
            signals.OnQuit(host.RequestClose);
            bool ok = host.Run();
            Log.Info($"ran {host.Frames} frames");
            // The pilot's result outranks the window's: a completed level gives 0 even when Run
            // returned false.
            return AutopilotExit(pilot, director) ?? (ok ? ExitOk : ExitFailed);
        }
        finally
        {
            // Objects and services go first, while the window's GPU context still exists.
            director.Dispose();
            host.Dispose();
        }
    }

    /// <summary>A level, a bike or the autopilot skips the splash and the menu and goes straight to the level (through the download).</summary>
    private static string? StartSceneFor(AppOptions options) =>
        options.Scene ?? (options.Piloted || options.Level is not null || options.Bike is not null ? GameConstants.GamePlayScene : null);

    private static bool StartScene(Director director, string? requested)
    {
        // With nothing requested, the catalog's first scene is used. The call also waits for the
        // embedded server and may answer with the loading scene instead of the level, so the
        // returned name is the one to load.
        var name = EmbeddedAssetServer.StartScene(director, requested ?? director.Catalog.NameAt(0));
        if (name is null)
        {
            Log.Error("no scene to start: the build list is empty");
            return false;
        }
        if (director.LoadSceneNow(name)) return true;
        Log.Error($"start scene \"{name}\" could not be loaded; exiting");
        return false;
    }

    private static string Version()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return "0.0.0";
        // "1.2.3+<commit>": keep a short commit id.
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        // Keeps seven characters after the plus: in "1.2.3+abcdef0123" the plus is at 5, so the
        // first 13 characters remain, "1.2.3+abcdef0". A commit id of seven characters or fewer is
        // left whole.
        return plus >= 0 && info.Length > plus + 8 ? info[..(plus + 8)] : info;
    }
}
