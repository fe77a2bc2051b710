using Flipline.Engine.Hosting;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Game.Tests.GameData;

public sealed class GameConstantsTests
{
    [Fact]
    public void A_fresh_install_reads_every_saved_value_as_its_first_run_default_and_writes_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("flipline-fresh-").FullName;
        try
        {
            using var host = new HeadlessHost();
            var store = SavedProgress.Attach(host.Director, SavedProgress.Open(folder));
            host.RunFrames(1);

            // Level 0, bike 0, one level unlocked, no coins, music and sound on, no bikes bought.
            (string Key, int Default)[] ints =
            [
                (GameConstants.LevelSelected, 0), (GameConstants.VehicleSelected, 0), (GameConstants.LevelsUnlocked, 1),
                (GameConstants.Coins, 0), (GameConstants.Music, 1), (GameConstants.Sound, 1),
                (GameConstants.CheckpointCounter, 0), (GameConstants.RateUsCounter, 0),
                (GameConstants.Vehicle01, 0), (GameConstants.Vehicle02, 0), (GameConstants.Vehicle03, 0),
            ];
            string[] pose = [GameConstants.PX, GameConstants.PY, GameConstants.PZ, GameConstants.EX, GameConstants.EY, GameConstants.EZ];
            foreach (var (key, value) in ints) Assert.Equal(value, Progress.GetInt(key, value));
            foreach (var key in pose) Assert.Equal(0f, Progress.GetFloat(key, 0f));
            // Two values sharing a key would overwrite each other.
            var all = ints.Select(e => e.Key).Concat(pose).ToList();
            Assert.Equal(all.Count, all.Distinct(StringComparer.Ordinal).Count());

            host.RunFrames(2);
            Assert.Equal(0, store.Count);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
