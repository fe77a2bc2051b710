using Flipline.Engine.Core;

namespace Flipline.Engine.Storage;

/// <summary>
/// Saved progress of the director running on this thread. A director that has no store yet
/// gets an in-memory one (nothing is written to disk), so game code runs in any host.
/// </summary>
public static class Progress
{
    public static SavedProgress Store
    {
        get
        {
            var director = Director.Current ?? throw new InvalidOperationException("no director is running");
            return director.GetService<SavedProgress>() ?? AttachInMemory(director);
        }
    }

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    private static SavedProgress AttachInMemory(Director director)
    {
        Log.Info("no saved-progress file is attached; progress is kept in memory only");
        return SavedProgress.Attach(director, SavedProgress.InMemory());
    }
}
