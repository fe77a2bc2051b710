using System.Runtime.InteropServices;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Whether a window can be opened at all. The native library carries on after it fails to reach
/// the display and then crashes the process, so the host asks first. The connection made to ask
/// is held until the window is open: an X server with no clients left resets itself (virtual
/// displays do by default), and a window opened during that reset is refused.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when one can; <paramref name="held"/> is the connection to let go with <see cref="Release"/>.</summary>
    public static string? Problem(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open the window on: DISPLAY is not set (use --headless, or run under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display to open the window on: libX11 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return null;
        nint connection = ((delegate* unmanaged<sbyte*, nint>)open)(null);
        if (connection == 0) return $"the display \"{display}\" cannot be opened";
        held = connection;
        return null;
    }

    /// <summary>Closes the connection <see cref="Problem"/> held.</summary>
    public static void Release(nint held)
    {
        if (held == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) ((delegate* unmanaged<nint, int>)close)(held);
    }
}
