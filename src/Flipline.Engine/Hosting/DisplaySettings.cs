using Flipline.Engine.Core;

namespace Flipline.Engine.Hosting;

/// <summary>
/// How the window should show the game: fullscreen, vsync and the frame-rate cap. The game sets
/// them (from its settings); the window applies a change at the start of its next frame. F11 and
/// Alt+Enter flip <see cref="Fullscreen"/> here, so the game's settings can follow.
/// </summary>
public sealed class DisplaySettings
{
    private bool _fullscreen;
    private bool _vsync = true;
    private int _frameCap = 60;

    public static DisplaySettings For(Director director) => director.GetOrCreateService(_ => new DisplaySettings());

    /// <summary>Grows by one on every change.</summary>
    public int Version { get; private set; }

    public bool Fullscreen { get => _fullscreen; set { if (_fullscreen != value) { _fullscreen = value; Version++; } } }
    public bool VSync { get => _vsync; set { if (_vsync != value) { _vsync = value; Version++; } } }

    /// <summary>Frames per second at most; 0 leaves the rate to vsync alone.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            int v = Math.Clamp(value, 0, 1000);
            if (v is > 0 and < 15) v = 15;
            if (_frameCap != v) { _frameCap = v; Version++; }
        }
    }

    /// <summary>The picture-quality preset; what the renderer can switch while running follows at once, edge smoothing and the shadow map's size at the next start.</summary>
    public Rendering.GraphicsPreset Graphics { get => _graphics; set { if (_graphics != value) { _graphics = value; Version++; } } }

    private Rendering.GraphicsPreset _graphics = Rendering.GraphicsSettings.DefaultPreset;

    /// <summary>A short message the window shows for a moment (for example where a screenshot went).</summary>
    public string? Note { get; private set; }

    public int NoteVersion { get; private set; }

    public void ShowNote(string text)
    {
        Note = text;
        NoteVersion++;
    }
}
