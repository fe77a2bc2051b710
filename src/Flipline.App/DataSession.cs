using System.Globalization;
using System.Text;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.App;

/// <summary>
/// Which saved progress a run uses. One running copy owns a data folder, held by a lock file that
/// the system releases when the process ends, however it ends; a second copy is refused, or
/// plays on a temporary copy of the progress when asked to. The autopilot always rides on a
/// temporary copy unless --data-dir is given, so a test run never pays into the player's save.
/// </summary>
internal sealed class DataSession : IDisposable
{
    public const string LockFileName = "flipline.lock";

    private readonly FileStream? _lock;
    private readonly string? _temporary;

    private DataSession(AppPaths paths, FileStream? lockFile, string? temporary)
    {
        Paths = paths;
        _lock = lockFile;
        _temporary = temporary;
    }

    /// <summary>The folders this run uses: the data folder is the temporary one when progress is temporary.</summary>
    public AppPaths Paths { get; }

    public bool TemporaryProgress => _temporary is not null;

    /// <summary>The session, or null with the reason another copy holds the data folder.</summary>
    public static DataSession? Open(AppOptions options, AppPaths paths, out string? refusal)
    {
        refusal = null;
        bool temporary = options.TemporaryProgress || (options.Piloted && options.DataDir is null);
        if (temporary) return WithTemporaryProgress(paths, options.TemporaryProgress ? "asked for with --temporary-progress" : "the autopilot does not touch the saved progress");

        var held = TryLock(paths.DataDir, out string? holder);
        if (held is null && holder is not null)
        {
            refusal = $"another copy of Flipline{holder} is running with the data folder {paths.DataDir}; " +
                "close it first, or start this one with --temporary-progress";
            return null;
        }
        return new DataSession(paths, held, null);
    }

    /// <summary>
    /// The lock on <paramref name="folder"/>, or null: with <paramref name="holder"/> set when another
    /// process holds it (" (process N)" when known), unset when the folder cannot take a lock file
    /// at all (that problem is reported by the folder check).
    /// </summary>
    internal static FileStream? TryLock(string folder, out string? holder)
    {
        holder = null;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // On Unix an unshared open takes an exclusive advisory lock (flock), which dies with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return stream;
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            holder = ReadHolder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the data folder {folder} cannot be locked ({e.Message}); another copy could use it at the same time");
            return null;
        }
    }

    private static string ReadHolder(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var buffer = new byte[16];
            int n = s.Read(buffer);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                ? $" (process {pid})" : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static DataSession WithTemporaryProgress(AppPaths paths, string why)
    {
        var folder = Directory.CreateTempSubdirectory("flipline-progress-").FullName;
        var saved = Path.Combine(paths.DataDir, SavedProgress.FileName);
        try
        {
            if (PlainFiles.ContentLength(saved) is > 0 and <= Engine.Storage.ProgressFile.MaxBytes)
                File.Copy(saved, Path.Combine(folder, SavedProgress.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the saved progress {saved} cannot be copied ({e.Message}); starting from defaults");
        }
        Log.Info($"progress is temporary ({why}): a copy in {folder}, removed at exit");
        return new DataSession(new AppPaths(folder, paths.CacheDir, paths.StateDir, paths.PicturesDir) { ConfigDir = paths.ConfigDir }, null, folder);
    }

    public void Dispose()
    {
        _lock?.Dispose();
        if (_temporary is null) return;
        try { Directory.Delete(_temporary, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
