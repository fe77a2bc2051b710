/*
 * Tries a first run on an empty save folder: a store opened on a new temporary directory is
 * attached to a headless host's director, and then a list of saved keys is read through Progress.
 * The store is attached before the reads because Progress is static and is not told which store to
 * use.
 */
using Flipline.Engine.Hosting;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Game.Tests.GameData;

public sealed class GameConstantsTests
{
    [Fact]
    public void A_fresh_install_holds_none_of_the_saved_values_so_every_reader_gets_its_own_default_and_nothing_is_written()
    {
        var folder = Directory.CreateTempSubdirectory("flipline-fresh-").FullName;
        try
        {
            using var host = new HeadlessHost();
            var store = SavedProgress.Attach(host.Director, SavedProgress.Open(folder));
            host.RunFrames(1);

            string[] keys =
            [
                GameConstants.LevelSelected, GameConstants.VehicleSelected, GameConstants.LevelsUnlocked,
                GameConstants.Coins, GameConstants.Music, GameConstants.Sound,
                GameConstants.CheckpointCounter, GameConstants.RateUsCounter,
                GameConstants.Vehicle01, GameConstants.Vehicle02, GameConstants.Vehicle03,
                GameConstants.PX, GameConstants.PY, GameConstants.PZ, GameConstants.EX, GameConstants.EY, GameConstants.EZ,
            ];
            foreach (var key in keys)
            {
                Assert.False(Progress.HasKey(key), key);
                // Getting -7 back shows that the caller's own default was used; a built-in 0 or 1
                // would fail here.
                Assert.Equal(-7, Progress.GetInt(key, -7));
            }
            // Two values sharing a key would overwrite each other.
            Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());

            host.RunFrames(2);
            // Neither the reads nor the three frames run in total may store a default, in memory
            // or on disk.
            Assert.Equal(0, store.Count);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
