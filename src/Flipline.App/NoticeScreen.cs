/*
 * Runs a small window of its own for a start that was refused. Show logs the message first, so it
 * is reported even when the run is headless or no window can be made. It then sets up a director
 * and host, registers one scene that Build fills with text from code, and runs the window loop
 * until that ends. The same exit code comes back on each path, so the caller can return it
 * directly.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;

namespace Flipline.App;

/// <summary>
/// Tells the player why the game cannot start (on the console, and in the window unless the run
/// is headless) and ends with exit code 1. The window stays until it is closed.
/// </summary>
internal static class NoticeScreen
{
    public const int ExitCode = 1;

    public static int Show(AppOptions options, AppPaths paths, string title, string message, QuitSignals signals)
    {
        Log.Error(message);
        if (options.Headless) return ExitCode;

        // The using covers the early return when the window cannot be created. On the normal path
        // the finally block has already disposed the director, so its Dispose must tolerate a
        // second call.
        using var director = new Director();
        director.SetService(paths);
        UiSystem.For(director);
        WindowHost host;
        try
        {
            host = new WindowHost(director, paths, new WindowOptions
            {
                Multisample = GraphicsSettings.For(options.Graphics).Multisample,
                FrameLimit = options.Frames ?? (options.Screenshot is null ? null : AppOptions.DefaultScreenshotFrames),
                FinalScreenshotPath = options.Screenshot,
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return ExitCode;
        }
        try
        {
            AppSystems.AddWindowSystems(director, GraphicsSettings.For(options.Graphics));
            director.Catalog.Add(new CodeSceneSource("Notice", scene => Build(scene, title, message)));
            if (director.LoadSceneNow("Notice"))
            {
                signals.OnQuit(host.RequestClose);
                host.Run();
            }
        }
        finally
        {
            // The director goes before the host here; left to the using alone, it would be
            // disposed after the window.
            director.Dispose();
            host.Dispose();
        }
        return ExitCode;
    }

    private static void Build(Scene scene, string title, string message)
    {
        var ink = new Color(0.96f, 0.97f, 1f);
        var canvas = Ui.CreateCanvas("NoticeCanvas");
        var back = Ui.CreateImage("Background", canvas, new Color(0.06f, 0.08f, 0.16f));
        back.Rect!.Stretch();
        var heading = Ui.CreateText("Title", canvas, title, 48, new Color(1f, 0.80f, 0.20f));
        heading.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1100, 70));
        var body = Ui.CreateText("Message", canvas, message, 26, ink);
        // The message can carry a full data folder path, so it has to wrap within its 1100 wide
        // box.
        body.Wrap = true;
        body.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(1100, 180));
        var hint = Ui.CreateText("Hint", canvas, "Close this window to quit.", 22, new Color(0.70f, 0.76f, 0.86f));
        hint.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(1100, 40));
    }
}
