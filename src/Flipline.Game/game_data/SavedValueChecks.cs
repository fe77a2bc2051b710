using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// Saved values the game cannot show (a hand-edited file, an older build's leftovers): each is
/// dropped with a log line, so its readers get their defaults, instead of a negative coin
/// balance or a level that does not exist.
/// </summary>
public static class SavedValueChecks
{
    private readonly record struct IntRange(string Key, int Min, int Max, int Default, int Also = int.MinValue);

    private static IntRange[] Ranges() => new IntRange[]
    {
        new(GameConstants.LevelSelected, 0, GameConstants.NumberOfLevels - 1, 0, Also: GameConstants.FreeModeLevel),
        new(GameConstants.VehicleSelected, 0, BikeCount - 1, 0),
        new(GameConstants.LevelsUnlocked, 1, int.MaxValue, 1),
        new(GameConstants.Coins, 0, int.MaxValue, 0),
        new(GameConstants.Music, 0, 1, 1),
        new(GameConstants.Sound, 0, 1, 1),
        new(GameConstants.CheckpointCounter, 0, int.MaxValue, 0),
        new(GameConstants.RateUsCounter, 0, int.MaxValue, 0),
        new(GameConstants.Vehicle01, 0, 1, 0),
        new(GameConstants.Vehicle02, 0, 1, 0),
        new(GameConstants.Vehicle03, 0, 1, 0),
    };

    /// <summary>The bikes of the garage.</summary>
    public const int BikeCount = MainMenu.BikeCount;

    /// <summary>Checkpoint poses beyond this many metres from the origin are outside every level.</summary>
    public const float WorldLimit = 100_000f;

    private static readonly string[] PoseKeys = { GameConstants.PX, GameConstants.PY, GameConstants.PZ };
    private static readonly string[] AngleKeys = { GameConstants.EX, GameConstants.EY, GameConstants.EZ };

    /// <summary>Drops every out-of-range value of <paramref name="store"/>; returns how many went.</summary>
    public static int Apply(SavedProgress store)
    {
        ArgumentNullException.ThrowIfNull(store);
        int dropped = 0;
        foreach (var r in Ranges())
        {
            if (!store.HasKey(r.Key)) continue;
            // A value of another kind is already read as the default (the store warns about it).
            int value = store.GetInt(r.Key, r.Default);
            if ((value >= r.Min && value <= r.Max) || value == r.Also) continue;
            Drop(store, r.Key, $"{value}", $"{r.Min} … {r.Max}", $"{r.Default}");
            dropped++;
        }
        foreach (var key in PoseKeys) dropped += DropFloat(store, key, WorldLimit);
        foreach (var key in AngleKeys) dropped += DropFloat(store, key, 360_000f);
        return dropped;
    }

    private static int DropFloat(SavedProgress store, string key, float limit)
    {
        if (!store.HasKey(key)) return 0;
        float value = store.GetFloat(key, 0f);
        if (float.IsFinite(value) && MathF.Abs(value) <= limit) return 0;
        Drop(store, key, value.ToString(System.Globalization.CultureInfo.InvariantCulture), $"-{limit} … {limit}", "0");
        return 1;
    }

    private static void Drop(SavedProgress store, string key, string value, string range, string fallback)
    {
        Log.Warning($"saved {key} is {value}, outside {range}; read as its default {fallback}");
        store.DeleteKey(key);
    }
}
