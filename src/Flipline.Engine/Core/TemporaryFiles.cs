using System.Diagnostics;
using System.Globalization;

namespace Flipline.Engine.Core;

/// <summary>
/// Temporary files named ".NAME.PID.tmp", as atomic writes leave them when the writing process is
/// killed half-way. A file whose process no longer runs is stale and can go.
/// </summary>
public static class TemporaryFiles
{
    /// <summary>The temporary name for writing <paramref name="name"/> in <paramref name="folder"/> from this process.</summary>
    public static string For(string folder, string name) =>
        Path.Combine(folder, $".{name}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp");

    /// <summary>Deletes the stale temporary files in <paramref name="folder"/> (and its subfolders when asked); returns how many went.</summary>
    public static int RemoveStale(string folder, bool recursive)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var options = new EnumerationOptions { RecurseSubdirectories = recursive, AttributesToSkip = 0, IgnoreInaccessible = true, MaxRecursionDepth = 4 };
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp", options))
            {
                if (WriterOf(Path.GetFileName(path)) is not int pid || pid == Environment.ProcessId || IsRunning(pid)) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info($"removed {removed} temporary file(s) of cut-short writes in {folder}");
        return removed;
    }

    /// <summary>The process id in ".NAME.PID.tmp", or null for any other name.</summary>
    internal static int? WriterOf(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        var stem = fileName.AsSpan(0, fileName.Length - 4);
        int dot = stem.LastIndexOf('.');
        if (dot <= 1) return null;
        return int.TryParse(stem[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
