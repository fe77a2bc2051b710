using System.Diagnostics;
using Flipline.Engine.Core;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Runs the director's frame loop in a desktop window: polls the window's input into the
/// director, draws each frame, and adds the host's own keys (F11 or Alt+Enter fullscreen,
/// F12 screenshot, F3 frame-rate readout) and overlays.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly AppPaths _paths;
    private readonly WindowOptions _options;
    private readonly RaylibInput _input;
    private readonly HostOverlay _overlay = new();
    private readonly RColor _clear;
    private string? _pendingShot;
    private volatile bool _closeRequested;
    private bool _open;

    public Director Director { get; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the frame-rate readout (F3) is showing.</summary>
    public bool ShowStats { get => _overlay.ShowStats; set => _overlay.ShowStats = value; }

    /// <summary>Opens the window, so that backends can load GPU resources before the first scene.</summary>
    public WindowHost(Director director, AppPaths paths, WindowOptions? options = null)
    {
        Director = director;
        _paths = paths;
        _options = options ?? new WindowOptions();
        var c = _options.ClearColor;
        _clear = new RColor(c.R8, c.G8, c.B8, c.A8);

        if (DisplayCheck.Problem(out var held) is { } problem) throw new InvalidOperationException(problem);
        DisplayLoss.Install(() => director.GetService<Storage.SavedProgress>()?.Flush());
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        try
        {
            OpenWindowOutsideWorkingFolder();
        }
        finally
        {
            DisplayCheck.Release(held);
        }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        // Its own X connection opens after the window's, so it never keeps the display alive alone.
        _input = new RaylibInput();
        RL.SetWindowMinSize(320, 180);
        // Escape belongs to the game (back, pause, the exit dialog), not to the window.
        RL.SetExitKey(KeyboardKey.Null);
        // Vsync where the desktop honours it; the frame cap paces the rest (virtual displays ignore vsync).
        RL.SetTargetFPS(_options.TargetFps);
        director.Input.ScreenSize = new System.Numerics.Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>
    /// The native library saves screenshots of its own on F12 (and recordings on Ctrl+F12) into the
    /// working folder it sees when the window opens. Open the window from an empty folder that is
    /// removed right after, so those writes fail instead of littering the player's folder; the
    /// host saves its own, named screenshots.
    /// </summary>
    private void OpenWindowOutsideWorkingFolder()
    {
        var working = Directory.GetCurrentDirectory();
        DirectoryInfo? scratch = null;
        try
        {
            scratch = Directory.CreateTempSubdirectory("flipline-window-");
            Directory.SetCurrentDirectory(scratch.FullName);
            NativeLog.Install(scratch.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scratch = null;
            NativeLog.Install(null);
        }
        try
        {
            RL.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        finally
        {
            if (scratch is not null)
            {
                Directory.SetCurrentDirectory(working);
                try { scratch.Delete(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Asks the loop to end after the current frame; safe from any thread (Ctrl+C).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Runs frames until the window is closed, the game quits or the frame limit is reached, then
    /// lets the director quit (which flushes saved progress). False if a final screenshot was asked
    /// for and could not be written.
    /// </summary>
    public bool Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool ok = true;
        while (!_closeRequested && !Director.QuitRequested && !RL.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float delta = Frames == 0 ? 1f / Math.Max(1, _options.TargetFps) : (float)(now - last);
            last = now;

            bool final = _options.FrameLimit is { } limit && Frames + 1 >= limit;
            if (final && _options.FinalScreenshotPath is { } path) _pendingShot = path;
            if (!Step(delta) && final && _options.FinalScreenshotPath is not null) ok = false;
            if (final) break;
        }
        Director.Quit();
        return ok;
    }

    /// <summary>One frame: input, the director's frame, overlays, a pending screenshot. False if that screenshot failed.</summary>
    public bool Step(float realDelta)
    {
        _input.Poll(Director.Input);
        Director.SetFocus(RL.IsWindowFocused());
        HandleHostKeys();
        ApplyDisplaySettings();

        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        Director.Frame(realDelta);
        var display = DisplaySettings.For(Director);
        if (display.NoteVersion != _noteSeen)
        {
            _noteSeen = display.NoteVersion;
            if (display.Note is { } note) _overlay.ShowNote(note);
        }
        _overlay.Draw(realDelta, Director.LastError);

        bool ok = true;
        if (_pendingShot is { } shot)
        {
            _pendingShot = null;
            // Read the frame back before it is presented: after the swap the back buffer is undefined.
            Rlgl.DrawRenderBatchActive();
            ok = SaveScreen(shot);
            if (_noteShot)
            {
                _noteShot = false;
                _overlay.ShowNote(ok ? "screenshot saved: " + Path.GetFileName(shot) : "screenshot could not be saved");
            }
        }
        RL.EndDrawing();
        Frames++;
        return ok;
    }

    private void HandleHostKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        bool altEnter = alt && (_input.WasPressed(KeyboardKey.Enter) || _input.WasPressed(KeyboardKey.KpEnter));
        // Alt+Enter is the window's: the Enter of it must not also press the game's buttons.
        if (altEnter) _swallowEnter = true;
        if (_swallowEnter)
        {
            if (RL.IsKeyDown(KeyboardKey.Enter) || RL.IsKeyDown(KeyboardKey.KpEnter)) Director.Input.Suppress(Input.Key.Enter);
            else _swallowEnter = false;
            Director.Input.Suppress(Input.Key.Enter);
        }
        var display = DisplaySettings.For(Director);
        if (_input.WasPressed(KeyboardKey.F11) || altEnter) display.Fullscreen = !display.Fullscreen;
        if (_input.WasPressed(KeyboardKey.F3)) _overlay.ShowStats = !_overlay.ShowStats;
        if (_input.WasPressed(KeyboardKey.F12))
        {
            try
            {
                Directory.CreateDirectory(_paths.PicturesDir);
                _pendingShot = ScreenshotNames.Next(_paths.PicturesDir, DateTime.Now);
                _noteShot = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"screenshot folder {_paths.PicturesDir} cannot be made: {e.Message}");
            }
        }
    }

    private bool _swallowEnter;
    private bool _noteShot;
    private int _noteSeen;
    private int _displaySeen = -1;

    /// <summary>Puts the game's fullscreen, vsync and frame-cap choice into effect when it changed.</summary>
    private void ApplyDisplaySettings()
    {
        var display = DisplaySettings.For(Director);
        if (display.Version == _displaySeen) return;
        _displaySeen = display.Version;
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode) != display.Fullscreen) RL.ToggleBorderlessWindowed();
        if (display.VSync) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
        RL.SetTargetFPS(display.FrameCap);
    }

    private static bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = RL.LoadImageFromScreen();
            bool saved = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (saved) Log.Info($"screenshot saved to {full}");
            else Log.Error($"screenshot could not be written to {full}");
            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Closes the window. Dispose the director first so backends can free GPU resources.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _input.Dispose();
        RL.CloseWindow();
    }
}
