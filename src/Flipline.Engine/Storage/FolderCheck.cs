using Flipline.Engine.Core;

namespace Flipline.Engine.Storage;

/// <summary>
/// What is wrong with the folders the program writes to (saved progress, the download cache), as
/// found at start; the loading screen shows it so the player learns the folder and the reason.
/// </summary>
public sealed class FolderCheck
{
    private readonly List<string> _problems = new();

    public static FolderCheck For(Director director) => director.GetOrCreateService(_ => new FolderCheck());

    /// <summary>"FOLDER (reason)" for each folder that cannot be written, in the order found.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public string? First => _problems.Count > 0 ? _problems[0] : null;

    /// <summary>Checks that <paramref name="folder"/> exists or can be made, and takes a file; false (and logged) when not.</summary>
    public bool Check(string folder, string purpose)
    {
        if (WhyNotWritable(folder) is not { } reason) return true;
        _problems.Add($"{folder} ({reason})");
        Log.Error($"the {purpose} folder {folder} cannot be written: {reason}");
        return false;
    }

    /// <summary>Why nothing can be written in <paramref name="folder"/>, or null when a file can be made there.</summary>
    public static string? WhyNotWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = TemporaryFiles.For(folder, "write-test");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message.TrimEnd('.');
        }
    }
}
