using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;

namespace Flipline.Engine.Hosting;

/// <summary>
/// What happens when the display goes away. The native library carries on after its window
/// failed to open and then crashes, and the X library ends the process (running native exit
/// handlers that crash in turn) when a live connection breaks. Both are caught here: the
/// program saves what it can, says "cannot open a window" or that the display was lost, and
/// exits with code 1 without running those handlers.
/// </summary>
internal static unsafe class DisplayLoss
{
    public const int ExitCode = 1;

    private static Action? _save;
    private static int _ending;

    /// <summary>Installs the X connection-loss handler; <paramref name="save"/> runs before the program ends.</summary>
    public static void Install(Action save)
    {
        Volatile.Write(ref _save, save);
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&ConnectionLost);
    }

    /// <summary>Whether a native message says the window or its display could not be set up.</summary>
    public static bool IsFatal(string message) =>
        message.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
        || message.Contains("Failed to initialize Window", StringComparison.Ordinal)
        || message.Contains("Failed to initialize Platform", StringComparison.Ordinal);

    /// <summary>Ends the program now, from inside native code that must not go on.</summary>
    public static void End(string message)
    {
        if (Interlocked.Exchange(ref _ending, 1) != 0) return;
        try
        {
            Log.Error(message);
            Volatile.Read(ref _save)?.Invoke();
            Log.CloseFile();
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (Exception)
        {
            // Ending anyway: nothing may stop the exit below.
        }
        ExitNow(ExitCode);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ConnectionLost(nint display)
    {
        End("the display went away: cannot keep the window open; progress was saved");
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);
}
