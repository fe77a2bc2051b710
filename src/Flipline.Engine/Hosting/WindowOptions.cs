using Flipline.Engine.Core;

namespace Flipline.Engine.Hosting;

/// <summary>How the desktop window opens and when a scripted run ends.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Flipline";
    public int TargetFps { get; init; } = 60;

    /// <summary>4× multisampling; costs about a third of the frame rate on a software rasteriser.</summary>
    public bool Multisample { get; init; } = Rendering.GraphicsSettings.Default.Multisample;

    /// <summary>Filled behind everything each frame, before the renderer draws.</summary>
    public Color ClearColor { get; init; } = new(0.55f, 0.68f, 0.80f);

    /// <summary>Stop after this many frames (scripted runs, smoke tests); null runs until closed.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Saved from the last frame of a run with a <see cref="FrameLimit"/>.</summary>
    public string? FinalScreenshotPath { get; init; }
}

/// <summary>File names for screenshots the player takes.</summary>
public static class ScreenshotNames
{
    /// <summary>"flipline-2025-01-31_14-05-09.png" in <paramref name="folder"/>, with "-2", "-3"… when taken within one second.</summary>
    public static string Next(string folder, DateTime now)
    {
        var stem = "flipline-" + now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
