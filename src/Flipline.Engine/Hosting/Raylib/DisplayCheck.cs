using System.Runtime.InteropServices;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Whether a window can be opened at all. The native library carries on after it fails to reach
/// the display and then crashes the process, so the host asks first.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open the window on: DISPLAY is not set (use --headless, or run under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display to open the window on: libX11 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        nint connection = ((delegate* unmanaged<sbyte*, nint>)open)(null);
        if (connection == 0) return $"the display \"{display}\" cannot be opened";
        ((delegate* unmanaged<nint, int>)close)(connection);
        return null;
    }
}
