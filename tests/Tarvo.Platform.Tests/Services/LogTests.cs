/*
 * Exercises Log, which hands each message to listeners, counters and the sinks added to it, and
 * the console and file sinks behind it. In-memory sinks record or refuse entries, and a hand-moved
 * clock settles when repeats are summarised. Log groups equal messages by time, so the entries a
 * sink receives can be fewer than the calls made. The file tests each work in a fresh temporary
 * folder.
 */
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

public class LogTests
{
    /// <summary>Wall time that moves only when told.</summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public void Advance(double seconds) => _now = _now.AddSeconds(seconds);
        public override DateTimeOffset GetUtcNow() => _now;
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<LogEntry> Entries = new();
        public void Write(LogEntry entry) => Entries.Add(entry);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("No space left on device");
    }

    [Fact]
    public void The_same_message_every_frame_is_written_a_few_times_then_summarised_once_a_second()
    {
        var clock = new ManualClock();
        var log = new Log(clock: clock);
        var sink = new ListSink();
        log.AddSink(sink);
        int notified = 0;
        log.MessageLogged += _ => notified++;

        for (int frame = 0; frame < 150; frame++) // three seconds at 50 frames a second
        {
            log.Error("The path search failed");
            clock.Advance(0.02);
        }
        log.Info("Level 2");
        log.Error("The path search failed");
        log.Flush();

        // The 150 equal errors split into 3 written in full and 50 + 50 + 47 counted in summaries.
        // The last 47 cover under a second, so it is the different message that brings out their
        // summary, ahead of itself. It also ends the run: the same error afterwards is written in
        // full again.
        var lines = sink.Entries.Select(e => e.Message).ToList();
        Assert.Equal(
        [
            "The path search failed", "The path search failed", "The path search failed",
            "The last message repeated 50 times.", "The last message repeated 50 times.", "The last message repeated 47 times.",
            "Level 2", "The path search failed",
        ], lines);
        Assert.All(sink.Entries.Where(e => e.Message.StartsWith("The last")), e => Assert.Null(e.StackTrace));
        // Grouping affects the sinks alone: 150 errors, one note and one more error make 152.
        Assert.Equal(152, notified); // listeners still see every message
        Assert.Equal(151, log.ErrorCount);
    }

    [Fact]
    public void A_failing_sink_is_reported_once_to_the_others_and_never_fails_the_caller()
    {
        var log = new Log();
        var console = new ListSink();
        log.AddSink(new FailingSink());
        log.AddSink(console);

        log.Warning("one");
        log.Error("two");

        // The report is filtered out because its place among the entries is not part of the rule;
        // two failed writes must still give just one report.
        Assert.Equal(["one", "two"], console.Entries.Where(e => !e.Message.Contains("could not be written")).Select(e => e.Message));
        var report = Assert.Single(console.Entries, e => e.Message.Contains("could not be written"));
        Assert.Contains("No space left on device", report.Message);
    }

    [Fact]
    public void A_log_file_past_its_cap_rolls_to_the_previous_log_and_starts_again()
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "tarvo.log");
        using var sink = new FileLogSink(path, maxBytes: 4096);
        var line = new LogEntry(LogLevel.Error, new string('x', 100), null, 0f, DateTime.Now);

        // At 100 characters or more a line, this is over 10,000 bytes against a cap of 4096, so
        // the log has to roll more than once.
        for (int i = 0; i < 100; i++) sink.Write(line);

        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(sink.PreviousPath).Length, 1, 4096);
        Assert.Contains("its earlier part is in", File.ReadLines(path).First());
    }

    [Theory]
    [InlineData("", "the old run")]          // killed before it wrote a line: the last real log stays
    [InlineData("this run\n", "this run\n")]
    public void Start_up_keeps_the_last_log_that_holds_something(string current, string expectedPrevious)
    {
        var dir = TestHosts.TempDir();
        var path = Path.Combine(dir, "tarvo.log");
        var prev = Path.Combine(dir, "tarvo.prev.log");
        File.WriteAllText(prev, "the old run");
        File.WriteAllText(path, current);

        // Opening alone does the move. An empty file is not moved, since it would replace the old
        // run with nothing.
        new FileLogSink(path).Dispose();

        Assert.Equal(expectedPrevious, File.ReadAllText(prev));
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void Closing_a_log_on_a_full_disk_does_not_throw()
    {
        if (!File.Exists("/dev/full")) return; // the full device is Linux's
        var dir = TestHosts.TempDir();
        // The device opens normally but refuses data, and the stream's buffer can hold a short
        // message, so the error may surface only in Flush or Dispose. An exception that escapes is
        // what fails this test.
        var sink = new FileLogSink(Path.Combine(dir, "tarvo.log"), FileLogSink.DefaultMaxBytes,
            _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 4096));
        var log = new Log();
        log.AddSink(sink);

        log.Error("a message the disk has no room for");
        log.Flush();
        sink.Dispose();
    }

    [Fact]
    public void The_console_gets_one_line_for_an_error_and_the_file_its_trace()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var dir = TestHosts.TempDir();
        var log = new Log();
        log.AddSink(new ConsoleLogSink(LogLevel.Info, output, error));
        using var file = new FileLogSink(Path.Combine(dir, "tarvo.log"));
        log.AddSink(file);

        // An exception has no stack trace until it is thrown; the frame recorded here carries this
        // method's name, which the file is searched for below. The line break must become a space
        // for the console.
        try { throw new InvalidOperationException("broken\nover two lines"); }
        catch (InvalidOperationException ex) { log.Exception(ex, "A step failed"); }
        log.Error("an error of its own");
        log.Info("a note");
        log.Flush();

        var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("A step failed: InvalidOperationException: broken over two lines", lines[0]);
        Assert.EndsWith("an error of its own", lines[1]);
        Assert.EndsWith("a note", output.ToString().Trim());
        // Closes the file before it is read. The using declaration disposes it again at the end,
        // so a second Dispose has to be harmless.
        file.Dispose();
        var kept = File.ReadAllText(Path.Combine(dir, "tarvo.log"));
        Assert.Contains(" at ", kept);
        Assert.Contains(nameof(The_console_gets_one_line_for_an_error_and_the_file_its_trace), kept);
    }
}
