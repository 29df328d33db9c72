using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

public class PersistentStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_the_file_is_replaced_whole()
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        var store = new PersistentStore(new Log(), path);
        Assert.Equal(0, store.GetInt("Level"));
        store.SetInt("Level", 4);
        store.SetInt("Other", -2);

        Assert.False(File.Exists(path + ".tmp"));
        var again = new PersistentStore(new Log(), path);
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Equal(-2, again.GetInt("Other"));
        Assert.True(again.HasKey("Level"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "Level": "four" }""")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_and_read_as_absent(string content)
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        File.WriteAllText(path, content);
        var log = new Log();
        var warnings = new List<LogEntry>();
        log.MessageLogged += warnings.Add;

        var store = new PersistentStore(log, path);

        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
        Assert.Equal(LogLevel.Warning, Assert.Single(warnings).Level);
        store.SetInt("Level", 1);
        Assert.Equal(1, new PersistentStore(new Log(), path).GetInt("Level"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_value_stays_in_memory()
    {
        var dir = TestHosts.TempDir();
        // A directory where the file should be makes every replace fail.
        var path = Path.Combine(dir, "store.json");
        Directory.CreateDirectory(path);
        var log = new Log();
        var store = new PersistentStore(log, path);

        store.SetInt("Level", 7);

        Assert.Equal(7, store.GetInt("Level"));
        Assert.Contains("could not be written", log.LastError!.Message);
    }
}
