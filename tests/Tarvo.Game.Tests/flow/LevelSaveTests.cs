/*
 * Checks that LevelSave clamps the level to 0 through int.MaxValue - 1 both when it reads the
 * stored number and when its setter writes one, and that the shown number is the level plus one.
 */
using Tarvo.Platform.Services;
using Tarvo.SaveData;

namespace Tarvo.Game.Tests.flow;

[Collection(ProcessWideCollection.Name)]
public sealed class LevelSaveTests
{
    [Theory]
    [InlineData(-7, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(41, 41, 42)]
    [InlineData(int.MaxValue, int.MaxValue - 1, int.MaxValue)] // edited by hand: the shown number does not wrap round
    [InlineData(int.MinValue, 0, 1)]
    public void A_stored_level_outside_its_bounds_reads_as_the_nearest_bound(int stored, int level, int shown)
    {
        var store = new PersistentStore(new Log(), null);
        // Goes straight into the store, past LevelSave's setter, so that the out-of-range number
        // is still there when the level is read.
        store.SetInt(LevelSave.Key, stored);
        LevelSave.Bind(store);

        Assert.Equal(level, LevelSave.Level);
        Assert.Equal(shown, LevelSave.UILevel);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(5, 5)]
    [InlineData(int.MaxValue, int.MaxValue - 1)]
    public void The_level_is_written_within_the_same_bounds(int written, int stored)
    {
        var store = new PersistentStore(new Log(), null);
        LevelSave.Bind(store);

        LevelSave.Level = written;

        Assert.Equal(stored, store.GetInt(LevelSave.Key));
    }
}
