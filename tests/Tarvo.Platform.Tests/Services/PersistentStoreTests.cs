/*
 * Pins down how PersistentStore loads a JSON file of whole numbers and writes it back. A restart
 * is played by building a second store on the same path, which works without any save call because
 * SetInt writes at once. Loading has three outcomes: content that does not parse is moved aside
 * and saving goes on; a path that cannot be read is left alone and saving stops for that run; and
 * in a readable file, entries the store cannot use are carried along when it writes. In each case
 * the values set in this run stay readable from memory.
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

        // The new content goes through a file beside the target, which must be gone once SetInt
        // returns.
        Assert.False(File.Exists(path + ".tmp"));
        var again = new PersistentStore(new Log(), path);
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Equal(-2, again.GetInt("Other"));
        Assert.True(again.HasKey("Level"));
    }

    /// <summary>
    /// "null" and "[4]" are valid JSON, but the root is not an object, so they count as corrupt
    /// just like broken text. The last two rows hold no JSON at all: an empty file, and one with
    /// only a byte order mark.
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
        var bytes = File.ReadAllBytes(path);
        var log = new Log();
        var warnings = new List<LogEntry>();
        // Collects messages of every level, so the Single below also proves that nothing else was
        // logged.
        log.MessageLogged += warnings.Add;

        var store = new PersistentStore(log, path);

        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
        Assert.False(File.Exists(path));
        var warning = Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("it is kept as", warning.Message);
        // Moving the bad file away frees the path, so the store can save there in the same run.
        store.SetInt("Level", 1);
        Assert.Equal(1, new PersistentStore(new Log(), path).GetInt("Level"));
    }

    /// <summary>
    /// With a duplicate key the last value wins, 6 over 4, and the rewritten file holds the key
    /// once. Text, fractions and nested objects are not offered as values but must survive the
    /// write.
    /// </summary>
    [Theory]
    [InlineData("""{"Level": 4, "Other": {"a": 1}}""", 4, "Other")]
    [InlineData("\uFEFF{\"Level\": 4}", 4, null)]
    [InlineData("""{"Level": 4, "Name": "x"}""", 4, "Name")]
    [InlineData("""{"Level": 4, "Ratio": 0.5}""", 4, "Ratio")]
    [InlineData("""{"Level": 4, "Level": 6}""", 6, null)]
    public void Whole_numbers_are_read_and_other_entries_are_kept_when_writing(string content, int level, string? kept)
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        File.WriteAllText(path, content); // WriteAllText writes no mark of its own: a leading \uFEFF is the file's

        var store = new PersistentStore(new Log(), path);
        Assert.Equal(level, store.GetInt("Level"));
        Assert.True(store.IsSaving);
        store.SetInt("Level", 9);

        Assert.False(File.Exists(path + ".corrupt"));
        var again = new PersistentStore(new Log(), path);
        Assert.Equal(9, again.GetInt("Level"));
        // Parsing from bytes does not accept a leading byte order mark, so this also shows that
        // the rewritten file has none.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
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
                // Windows has no mkfifo or /dev/zero, so there the row ends early and passes
                // without checking anything.
                if (OperatingSystem.IsWindows()) return;
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "device":
                if (OperatingSystem.IsWindows()) return;
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "too large":
                // The text is valid JSON of MaxFileBytes plus 23 bytes of wrapping, so size is the
                // one reason to turn it down.
                File.WriteAllText(path, "{\"Level\": 4, \"Pad\": \"" + new string('x', PersistentStore.MaxFileBytes) + "\"}");
                break;
        }
        // Read back only for the large file: reading the FIFO would block, the device has no end,
        // and a folder has no bytes to read.
        var before = kind == "too large" ? File.ReadAllBytes(path) : null;
        var log = new Log();
        var messages = new List<LogEntry>();
        log.MessageLogged += messages.Add;

        var store = new PersistentStore(log, path); // a FIFO opened to read would wait here for ever
        store.SetInt("Level", 3);
        store.SetInt("Level", 4);

        Assert.Equal(4, store.GetInt("Level"));
        Assert.False(store.IsSaving);
        // One message in all, although two values were set after loading: SetInt neither tries to
        // save nor warns again.
        var warning = Assert.Single(messages);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(why, warning.Message);
        Assert.Contains("left as it is", warning.Message);
        Assert.False(File.Exists(path + ".corrupt"));
        Assert.False(File.Exists(path + ".tmp"));
        if (kind == "folder") Assert.True(Directory.Exists(path));
        // The link itself must still be there; a save that renamed a new file over the path would
        // have replaced it.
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

        Assert.Equal(7, store.GetInt("Level"));
        // The failure reaches the caller through the log alone; SetInt itself does not throw.
        Assert.Contains("could not be written", log.LastError!.Message);
    }

    /// <summary>
    /// The first row has the byte 0xFF inside a key, the second a lead byte 0xC3 with no
    /// continuation byte. In the first, L is 3 and comes before the bad byte, yet it must read as
    /// 0: nothing is taken from a file that is bad further on.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'L', (byte)'"', (byte)':', (byte)'3', (byte)',', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'k', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}' })]
    public void A_file_that_is_not_utf8_text_is_kept_aside_and_the_store_starts_empty(byte[] content)
    {
        var path = Path.Combine(TestHosts.TempDir(), "store.json");
        File.WriteAllBytes(path, content);

        var store = new PersistentStore(new Log(), path);

        Assert.Equal(0, store.GetInt("L"));
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        store.SetInt("Level", 1);
        Assert.Equal(1, new PersistentStore(new Log(), path).GetInt("Level"));
    }

    /// <summary>
    /// The escapes are plain ASCII in the file, so it passes as UTF-8; the fault shows only when
    /// the key is decoded to text. A top-level key like this condemns the whole file, so Level
    /// reads 0, not 3.
    /// </summary>
    [Theory]
    [InlineData("""{"Level": 3, "\ud800": 1}""")]
    [InlineData("""{"Level": 3, "a\udc00b": {"c": 1}}""")]
    public void A_key_with_an_unpaired_surrogate_escape_sets_the_file_aside(string content)
    {
        var path = Path.Combine(TestHosts.TempDir(), "store.json");
        File.WriteAllText(path, content);

        var store = new PersistentStore(new Log(), path);

        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.True(store.IsSaving);
    }

    /// <summary>
    /// Here the unpaired surrogate sits inside the value of k, at any depth and even as a nested
    /// key. Only that top-level entry is lost, and Level is still saved.
    /// </summary>
    [Theory]
    [InlineData("""{"Level": 1, "k": "\ud800"}""", "k")]
    [InlineData("""{"Level": 1, "k": ["ok", {"deep": "x\udfffy"}]}""", "k")]
    [InlineData("""{"Level": 1, "k": {"\ud800": 2}}""", "k")]
    public void A_kept_value_that_cannot_be_written_back_is_dropped_with_a_warning_and_saving_goes_on(string content, string dropped)
    {
        var path = Path.Combine(TestHosts.TempDir(), "store.json");
        File.WriteAllText(path, content);
        var log = new Log();
        var messages = new List<LogEntry>();
        log.MessageLogged += messages.Add;

        var store = new PersistentStore(log, path);
        store.SetInt("Level", 2);

        Assert.Equal(2, new PersistentStore(new Log(), path).GetInt("Level"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.False(doc.RootElement.TryGetProperty(dropped, out _));
        var warning = Assert.Single(messages, m => m.Level == LogLevel.Warning);
        Assert.Contains($"'{dropped}'", warning.Message);
        Assert.Null(log.LastError);
    }

    /// <summary>
    /// What counts is the value, not the spelling: 1e2 is read as 100.
    /// </summary>
    [Theory]
    [InlineData("5.0", 5)]
    [InlineData("1e2", 100)]
    [InlineData("-2.000", -2)]
    [InlineData("4E+0", 4)]
    public void A_whole_number_written_with_a_fraction_or_exponent_is_read_as_that_number(string written, int value)
    {
        var path = Path.Combine(TestHosts.TempDir(), "store.json");
        File.WriteAllText(path, $$"""{"Level": {{written}}}""");

        var store = new PersistentStore(new Log(), path);

        Assert.Equal(value, store.GetInt("Level"));
        store.SetInt("Level", value + 1);
        Assert.Equal(value + 1, new PersistentStore(new Log(), path).GetInt("Level"));
    }

    /// <summary>
    /// Rows cover a number in quotes, values beyond int (2147483648 is int.MaxValue + 1), a
    /// fraction, an exponent beyond double's range and an object.
    /// </summary>
    [Theory]
    [InlineData("\"5\"")]
    [InlineData("99999999999")]
    [InlineData("2147483648")]
    [InlineData("0.5")]
    [InlineData("1e400")]
    [InlineData("{\"a\": 1}")]
    public void An_entry_that_is_not_a_whole_number_reads_as_absent_and_is_never_written_over(string written)
    {
        var path = Path.Combine(TestHosts.TempDir(), "store.json");
        var content = $$"""{"Level": {{written}}, "Other": 1}""";
        File.WriteAllText(path, content);
        var log = new Log();

        var store = new PersistentStore(log, path);
        Assert.Equal(0, store.GetInt("Level"));
        Assert.False(store.HasKey("Level"));
        store.SetInt("Level", 1);
        // Setting another key saves the file while Level has a value in memory. The file must
        // still get the entry it came with, so the next run reads 0 again.
        store.SetInt("Other", 2);

        Assert.Equal(1, store.GetInt("Level")); // this run goes on from the value it set
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        using var original = System.Text.Json.JsonDocument.Parse(written);
        Assert.True(System.Text.Json.JsonElement.DeepEquals(original.RootElement, doc.RootElement.GetProperty("Level")));
        Assert.Equal(2, doc.RootElement.GetProperty("Other").GetInt32());
        Assert.Equal(0, new PersistentStore(new Log(), path).GetInt("Level"));
    }

    [Fact]
    public void Each_corrupt_file_is_kept_under_a_name_of_its_own()
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "store.json");
        // The first copy has no number and the second gets .2. Each start moves the file away, so
        // the path is free for the next round.
        for (int i = 1; i <= 3; i++)
        {
            File.WriteAllText(path, $"broken {i}");
            _ = new PersistentStore(new Log(), path);
        }

        Assert.Equal("broken 1", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("broken 2", File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("broken 3", File.ReadAllText(path + ".corrupt.3"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Failed_writes_are_logged_once_until_one_succeeds()
    {
        var dir = TestHosts.TempDir();
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "store.json");
        var log = new Log();
        var store = new PersistentStore(log, path);

        for (int i = 1; i <= 5; i++) store.SetInt("Level", i);
        // The five failures form one unbroken run, hence one error.
        Assert.Equal(1, log.ErrorCount);

        File.Delete(blocker);
        // With the blocker gone the store creates the missing folder itself. This success ends the
        // run of failures, so the next failure is logged again and the count becomes 2.
        store.SetInt("Level", 6);
        Assert.Equal(6, new PersistentStore(new Log(), path).GetInt("Level"));
        File.Delete(path);
        // This delete is not recursive, so it would throw if the save had left a temporary file in
        // the folder.
        Directory.Delete(blocker);
        File.WriteAllText(blocker, "");
        store.SetInt("Level", 7);
        Assert.Equal(2, log.ErrorCount);
    }
}
