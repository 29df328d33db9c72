/*
 * Runs Sound and WindowSettings over a PersistentStore on a temporary file, then builds new ones
 * on the same path to see what the next start would read. Both take their values from the store
 * when built and write changes through it, so no save call appears. Bounds are checked on both
 * ways in: the setters and the file.
 */
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

/// <summary>The player's settings as the save keeps them: read back on the next start, held to their bounds, and reset.</summary>
public class SettingsStoreTests
{
    private static PersistentStore Store(string path) => new(new Log(), path);

    [Fact]
    public void Volumes_fullscreen_and_the_window_size_are_read_back_on_the_next_start_and_reset_to_their_defaults()
    {
        var path = Path.Combine(TestHosts.TempDir(), PersistentStore.FileName);
        var store = Store(path);
        var sound = new Sound(store);
        var window = new WindowSettings(store);
        Assert.Equal((100, 100, false, 0, false), (sound.VolumePercent, sound.MusicVolumePercent, window.Fullscreen, window.SizeIndex, window.SizeChosen));

        int changes = 0;
        window.Changed += () => changes++;
        sound.SetVolume(70);
        sound.SetMusicVolume(130);                    // held to 100
        sound.SetMusicVolume(-5);                     // held to 0
        window.ToggleFullscreen();
        window.SetSize(2);
        window.SetSize(window.SizeIndex + WindowSettings.Sizes.Length);   // round the list: the same size, no change
        // Two changes: the toggle and the first SetSize. An index past the end wraps round, so
        // adding the list's length lands on 2 again and raises no event.
        Assert.Equal(2, changes);

        var again = Store(path);
        var soundAgain = new Sound(again);
        var windowAgain = new WindowSettings(again);
        Assert.Equal((70, 0, 0.7f, 0f), (soundAgain.VolumePercent, soundAgain.MusicVolumePercent, soundAgain.Volume, soundAgain.MusicVolume));
        Assert.Equal((true, WindowSettings.Sizes[2], true), (windowAgain.Fullscreen, windowAgain.Size, windowAgain.SizeChosen));

        windowAgain.Reset();
        // Read through a new store, so the reset must have reached the file and not just this
        // object.
        var windowReset = new WindowSettings(Store(path));
        Assert.Equal((false, WindowSettings.Sizes[0], false), (windowReset.Fullscreen, windowReset.Size, windowReset.SizeChosen));
    }

    /// <summary>
    /// 250 is held to 100 and -40 to 0; 1234 by 567 is not on the list, so the first size applies
    /// and counts as not chosen. In the second row the missing music volume reads as its default,
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("""{ "SoundVolume": 250, "MusicVolume": -40, "WindowWidth": 1234, "WindowHeight": 567 }""", 100, 0, false)]
    [InlineData("""{ "SoundVolume": 35, "WindowWidth": 540, "WindowHeight": 960 }""", 35, 100, true)]
    public void A_save_edited_by_hand_reads_as_the_nearest_setting_offered(string json, int volume, int music, bool sizeChosen)
    {
        var path = Path.Combine(TestHosts.TempDir(), PersistentStore.FileName);
        File.WriteAllText(path, json);
        var store = Store(path);
        var sound = new Sound(store);
        var window = new WindowSettings(store);
        Assert.Equal((volume, music, sizeChosen), (sound.VolumePercent, sound.MusicVolumePercent, window.SizeChosen));
        Assert.Equal(sizeChosen ? (540, 960) : WindowSettings.Sizes[0], window.Size);
    }
}
