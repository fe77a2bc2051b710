/*
 * Runs SavedValueChecks.Apply over in-memory stores that hold one value each and looks at whether
 * the key survives. An accepted value stays as it was, while a rejected one is removed, so a later
 * read falls back to the caller's default. The integer cases also capture the log; the float cases
 * look at the key alone.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Game.Tests.GameData;

public sealed class SavedValueChecksTests
{
    public static TheoryData<string, int, bool> Ints => new()
    {
        // key, saved value, kept
        { GameConstants.LevelSelected, -1, false },
        { GameConstants.LevelSelected, 99, false },
        { GameConstants.LevelSelected, 9, true },
        { GameConstants.LevelSelected, GameConstants.FreeModeLevel, true },
        { GameConstants.Coins, -50, false },
        { GameConstants.Coins, 0, true },
        { GameConstants.Coins, 123456, true },
        { GameConstants.VehicleSelected, 4, false },
        { GameConstants.VehicleSelected, 3, true },
        { GameConstants.LevelsUnlocked, 0, false },
        { GameConstants.LevelsUnlocked, 11, true },
        { GameConstants.Music, 2, false },
        { GameConstants.Vehicle02, -1, false },
        { GameConstants.CheckpointCounter, -3, false },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void A_saved_value_the_game_cannot_show_is_read_as_its_default_with_a_log_line(string key, int value, bool kept)
    {
        var store = SavedProgress.InMemory();
        store.SetInt(key, value);
        // Capturing starts after the store is filled, so the entries counted below come from
        // Apply.
        using var log = Log.Capture();

        SavedValueChecks.Apply(store);

        Assert.Equal(kept, store.HasKey(key));
        if (kept)
        {
            Assert.Equal(value, store.GetInt(key, int.MinValue));
            Assert.Empty(log.Entries);
        }
        else
        {
            // Single also fails on a second message: one bad value gives one line, and for the
            // coins case it must contain "is -50".
            var line = Assert.Single(log.Messages);
            Assert.Contains($"saved {key} is {value}", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// 1e38 is a finite float, so a test for NaN and infinity alone would let it through; a range
    /// limit is needed too.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(1e38f, false)]
    [InlineData(-250.5f, true)]
    public void A_checkpoint_pose_outside_the_world_is_dropped(float x, bool kept)
    {
        var store = SavedProgress.InMemory();
        store.SetFloat(GameConstants.PX, x);
        SavedValueChecks.Apply(store);
        Assert.Equal(kept, store.HasKey(GameConstants.PX));
    }
}
