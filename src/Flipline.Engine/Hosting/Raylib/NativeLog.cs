using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Flipline.Engine.Hosting;

/// <summary>Sends the native library's warnings and errors to our log, one line each.</summary>
internal static unsafe class NativeLog
{
    private static string? _ignored;

    /// <param name="ignoredFolder">Messages naming this folder are dropped (writes there are meant to fail).</param>
    public static void Install(string? ignoredFolder)
    {
        _ignored = ignoredFolder;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var message = Raylib_cs.Logging.GetLogMessage((nint)format, (nint)args);
            if (_ignored is not null && message.Contains(_ignored, StringComparison.Ordinal)) return;
            message = "raylib: " + message.TrimEnd();
            // Past this point the native library would go on without a window and crash.
            if (DisplayLoss.IsFatal(message)) DisplayLoss.End($"cannot open a window: the display stopped answering while it opened ({message})");
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
        }
    }
}
