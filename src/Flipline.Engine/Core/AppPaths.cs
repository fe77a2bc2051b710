/*
 * Works out the folders the program uses and holds them as strings; no folder is created here.
 * ForUser picks one of three layouts: everything below an override folder, the Windows known
 * folders, or the XDG variables with defaults below the home folder. Each layout goes through the
 * constructor, which derives ConfigDir from the data folder; the last two then replace that value
 * through the init setter.
 */
namespace Flipline.Engine.Core;

/// <summary>Where the program keeps its files: the user's data, cache and state folders (XDG on Linux).</summary>
public sealed class AppPaths
{
    public const string AppFolder = "flipline";

    public string DataDir { get; }
    public string CacheDir { get; }
    public string StateDir { get; }
    public string PicturesDir { get; }

    /// <summary>Where the settings live (the user's configuration folder); below the data folder unless given.</summary>
    public string ConfigDir { get; init; }

    public AppPaths(string dataDir, string cacheDir, string stateDir, string picturesDir)
    {
        DataDir = dataDir;
        CacheDir = cacheDir;
        StateDir = stateDir;
        PicturesDir = picturesDir;
        // An object initializer runs after the constructor, so a ConfigDir given there wins over
        // this default.
        ConfigDir = Path.Combine(dataDir, "config");
    }

    /// <summary>The user's folders; <paramref name="dataDirOverride"/> puts everything below one folder instead.</summary>
    public static AppPaths ForUser(string? dataDirOverride = null)
    {
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            // A relative override is resolved against the current directory once, here, so a later
            // change of directory does not move the folders.
            var root = Path.GetFullPath(dataDirOverride);
            return new AppPaths(root, Path.Combine(root, "cache"), Path.Combine(root, "state"), Path.Combine(root, "screenshots"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Without a home folder the defaults below land in the temporary folder instead of
        // becoming relative paths.
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return new AppPaths(Path.Combine(local, "Flipline"), Path.Combine(local, "Flipline", "cache"),
                Path.Combine(local, "Flipline", "state"), Path.Combine(string.IsNullOrEmpty(pics) ? local : pics, "Flipline"))
            {
                ConfigDir = Path.Combine(string.IsNullOrEmpty(roaming) ? local : roaming, "Flipline"),
            };
        }
        string Xdg(string variable, string fallback)
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // A relative value counts as unset: XDG_DATA_HOME=data still gives .local/share below
            // home.
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
        }
        var picturesRoot = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // Without a rooted variable or an existing Pictures folder this ends as null, and
        // screenshots go below the state folder.
        if (string.IsNullOrEmpty(picturesRoot) || !Path.IsPathRooted(picturesRoot))
            picturesRoot = Directory.Exists(Path.Combine(home, "Pictures")) ? Path.Combine(home, "Pictures") : null;
        var state = Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder);
        return new AppPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder),
            state,
            picturesRoot is null ? Path.Combine(state, "screenshots") : Path.Combine(picturesRoot, "Flipline"))
        {
            ConfigDir = Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
        };
    }
}
