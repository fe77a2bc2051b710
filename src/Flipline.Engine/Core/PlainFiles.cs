namespace Flipline.Engine.Core;

/// <summary>
/// Tells regular files with content apart from what only looks like a file at a path: a FIFO
/// (opening it waits for a writer), a device such as /dev/zero (endless), or a link to either.
/// None of these is opened here.
/// </summary>
public static class PlainFiles
{
    /// <summary>
    /// The length of the file that <paramref name="path"/> ends at (links followed), or null when it
    /// is missing, empty, a folder, a device or a FIFO (those report no length).
    /// </summary>
    public static long? ContentLength(string path)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget is not null)
            {
                info = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? info;
                if (!info.Exists || info is DirectoryInfo || (info.Attributes & FileAttributes.Directory) != 0) return null;
            }
            if (IsDeviceFolder(info.FullName)) return null;
            long length = new FileInfo(info.FullName).Length;
            return length > 0 ? length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsDeviceFolder(string full) =>
        !OperatingSystem.IsWindows() && (full.StartsWith("/dev/", StringComparison.Ordinal) || full.StartsWith("/proc/", StringComparison.Ordinal)
            || full.StartsWith("/sys/", StringComparison.Ordinal));

    /// <summary>Reads at most <paramref name="maxBytes"/> bytes; null when the file turned out longer.</summary>
    public static byte[]? ReadBounded(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(4096, stream.CanSeek ? stream.Length + 1 : 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }
}
