/*
 * Checks the integer store that keeps its values in a JSON file. Constructing a second
 * PersistentStore on the same path stands for a restart, so values are checked as read from disk
 * and not from memory. Bad files fall into two groups: content that does not parse is moved to
 * ".corrupt" and saving goes on, while a path that cannot be read is left alone and saving is
 * turned off. In both groups the log must carry a single warning.
 */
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

        // The temporary file used for the replacement must be gone once SetInt returns.
        Assert.False(File.Exists(path + ".tmp"));
        var again = new PersistentStore(new Log(), path);
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Equal(-2, again.GetInt("Other"));
        Assert.True(again.HasKey("Level"));
    }

    /// <summary>
    /// "null" and "[4]" are valid JSON but not objects, so they are treated like broken text, as
    /// are an empty file and one holding only a byte order mark.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[4]")]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void A_file_that_does_not_parse_is_kept_aside_logged_and_read_as_absent(string content)
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        File.WriteAllText(path, content);
        // Compared as bytes, because reading as text would drop the byte order mark and hide a
        // change to it.
        var bytes = File.ReadAllBytes(path);
        var log = new Log();
        var warnings = new List<LogEntry>();
        log.MessageLogged += warnings.Add;

        var store = new PersistentStore(log, path);

        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
        Assert.False(File.Exists(path));
        var warning = Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("it is kept as", warning.Message);
        // With the bad file out of the way, the path is free and saving works again.
        store.SetInt("Level", 1);
        Assert.Equal(1, new PersistentStore(new Log(), path).GetInt("Level"));
    }

    /// <summary>
    /// A value that is no 32-bit integer reads as 0: "four" is text, and 2147483648 is one above
    /// int.MaxValue. Of duplicate keys the last wins, so 4 then 6 reads 6.
    /// </summary>
    [Theory]
    [InlineData("""{"Level": 4, "Other": {"a": 1}}""", 4, "Other")]
    [InlineData("\uFEFF{\"Level\": 4}", 4, null)]
    [InlineData("""{"Level": "four", "Name": "x"}""", 0, "Name")]
    [InlineData("""{"Level": 2147483648, "Ratio": 0.5}""", 0, "Ratio")]
    [InlineData("""{"Level": 4, "Level": 6}""", 6, null)]
    public void Whole_numbers_are_read_and_other_entries_are_kept_when_writing(string content, int level, string? kept)
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        File.WriteAllText(path, content); // WriteAllText writes no mark of its own: a leading \uFEFF is the file's

        var store = new PersistentStore(new Log(), path);
        Assert.Equal(level, store.GetInt("Level"));
        // An entry of the wrong type does not turn saving off; only an unreadable file does.
        Assert.True(store.IsSaving);
        store.SetInt("Level", 9);

        Assert.False(File.Exists(path + ".corrupt"));
        var again = new PersistentStore(new Log(), path);
        Assert.Equal(9, again.GetInt("Level"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The exact list shows that duplicates collapse into one "Level" and that entries the
        // store cannot read as integers are written back after it.
        Assert.Equal(kept is null ? ["Level"] : ["Level", kept], names);
        if (kept == "Other") Assert.Equal(1, doc.RootElement.GetProperty("Other").GetProperty("a").GetInt32());
    }

    [Theory]
    [InlineData("folder", "it is a folder")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("too large", "larger than 64 KB")]
    public void A_file_that_cannot_be_read_is_left_in_place_said_once_and_not_overwritten(string kind, string why)
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                if (OperatingSystem.IsWindows()) return;
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "device":
                if (OperatingSystem.IsWindows()) return;
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "too large":
                // The padding alone is MaxFileBytes long, so the JSON around it pushes the file
                // over the limit.
                File.WriteAllText(path, "{\"Level\": 4, \"Pad\": \"" + new string('x', PersistentStore.MaxFileBytes) + "\"}");
                break;
        }
        // Only this kind can be read back for comparison: a folder cannot be opened as a file, a
        // FIFO would block, and the device never ends.
        var before = kind == "too large" ? File.ReadAllBytes(path) : null;
        var log = new Log();
        var messages = new List<LogEntry>();
        log.MessageLogged += messages.Add;

        var store = new PersistentStore(log, path); // a FIFO opened to read would wait here for ever
        store.SetInt("Level", 3);
        // The second write would bring a second warning if the store reported each skipped save.
        store.SetInt("Level", 4);

        Assert.Equal(4, store.GetInt("Level"));
        Assert.False(store.IsSaving);
        var warning = Assert.Single(messages);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(why, warning.Message);
        Assert.Contains("left as it is", warning.Message);
        Assert.False(File.Exists(path + ".corrupt"));
        Assert.False(File.Exists(path + ".tmp"));
        if (kind == "folder") Assert.True(Directory.Exists(path));
        // The link must still be there; replacing the path with a regular file would have lost it.
        if (kind == "device") Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_value_stays_in_memory()
    {
        var dir = TestHosts.TempDir();
        // A file where the store's folder should be makes every write fail.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "store.json");
        var log = new Log();
        var store = new PersistentStore(log, path);

        store.SetInt("Level", 7);

        // The failed save neither throws to the caller nor rolls back the value.
        Assert.Equal(7, store.GetInt("Level"));
        Assert.Contains("could not be written", log.LastError!.Message);
    }
}
