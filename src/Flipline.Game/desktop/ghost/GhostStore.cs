using System.Globalization;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The best ride of each level, kept as a tape in the data folder's "ghosts" folder (in memory when
/// the director has no data folder, as in tests). One per director.
/// </summary>
public sealed class GhostStore
{
    private readonly Dictionary<int, RideTape> _memory = new();

    private GhostStore(string? folder) => Folder = folder;

    /// <summary>Where the tapes are written, or null when they are kept in memory only.</summary>
    public string? Folder { get; }

    public static GhostStore For(Director director) =>
        director.GetOrCreateService(d => new GhostStore(d.GetService<AppPaths>() is { } paths ? Path.Combine(paths.DataDir, "ghosts") : null));

    public string? PathOf(int level) =>
        Folder is null ? null : Path.Combine(Folder, "level" + level.ToString(CultureInfo.InvariantCulture) + ".tape");

    /// <summary>The saved best tape of <paramref name="level"/>, or null (a damaged file is reported once and ignored).</summary>
    public RideTape? Best(int level)
    {
        if (_memory.TryGetValue(level, out var kept)) return kept;
        var path = PathOf(level);
        if (path is null || !File.Exists(path)) return null;
        var tape = RideTape.Load(path, out var error);
        if (tape is null) Log.Warning($"ghost: the tape {path} cannot be read ({error}); it is ignored");
        else if (tape.Level != level || !tape.Finished)
        {
            Log.Warning($"ghost: the tape {path} is not a finished ride of level {level}; it is ignored");
            tape = null;
        }
        if (tape is not null) _memory[level] = tape;
        return tape;
    }

    public void Save(RideTape tape)
    {
        _memory[tape.Level] = tape;
        var path = PathOf(tape.Level);
        if (path is null) return;
        try
        {
            tape.Save(path);
            Log.Info($"ghost: best ride of level {tape.Level} kept in {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ghost: the best ride of level {tape.Level} cannot be written to {path}: {e.Message}");
        }
    }
}
