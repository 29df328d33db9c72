/*
 * Checks the text form of a recorded run from both ends. In process, a sample record is written,
 * parsed back and compared, and cut or damaged texts must be refused with a one-line
 * RecordFileException. Another test turns scripted device calls into recorded inputs with
 * RunRecorder.Describe, sends them through the text and RecordPlayer, and compares the pending
 * input frame by frame. The rest use the command line: options are parsed directly, or the program
 * is started through TarvoProcess and judged by exit code, output and the files in a temporary
 * folder.
 */
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Commands;
using Tarvo.Desktop.Recording;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Tests;

/// <summary>The run record's file: written and read back unchanged, and refused in one line when it is damaged.</summary>
public class RunRecordTests
{
    /// <summary>
    /// Holds values that a careless text form would lose: a negative seed, a store key with a
    /// space, quotes and a #, floats such as 1f / 60f and 1e-7f that must come back exactly, and
    /// typed text with quotes, a backslash and a non-ASCII letter. The first frame has no input, so
    /// an empty frame must survive too.
    /// </summary>
    private static RunRecord Sample() => new(
        new RunRecordHeader(-42, "Scenes/Boot", true, [new("levels", 3), new("odd key \"#1\"", -5)], 540, 960),
        [
            new RecordedFrame(1f / 60f, []),
            new RecordedFrame(0.0171234f, [
                RecordedInput.Screen(600, 900),
                RecordedInput.Pointer(new Vec2(270.25f, 1e-7f), true),
                RecordedInput.Pointer(new Vec2(-0.1f, 480f), false),
                RecordedInput.KeyChange(Key.W, true),
                RecordedInput.Repeat(Key.Backspace),
                RecordedInput.Gamepad(true, new Vec2(0.1f, -1f), true),
                RecordedInput.Gamepad(false, Vec2.Zero, false),
                RecordedInput.Typed("a \"quoted\" # ü\\"),
            ]),
            new RecordedFrame(0.3f, [RecordedInput.FocusLost(), RecordedInput.KeyChange(Key.F12, false)]),
        ],
        "0123456789abcdef");

    private static string Text(RunRecord r)
    {
        var w = new StringWriter();
        r.Write(w);
        return w.ToString();
    }

    [Fact]
    public void A_record_reads_back_as_it_was_written_to_the_last_bit()
    {
        var original = Sample();
        var text = Text(original);
        var read = RunRecord.Parse(text, "r.rec");
        // Record equality compares a list member by reference, and the parsed header has a list of
        // its own. Borrowing that list lets this line compare the other header values; the next
        // line compares the store entries one by one.
        Assert.Equal(original.Header with { Store = read.Header.Store }, read.Header);
        Assert.Equal(original.Header.Store, read.Header.Store);
        Assert.Equal(original.Checksum, read.Checksum);
        Assert.Equal(original.Frames.Count, read.Frames.Count);
        // Frames are compared part by part because RecordedFrame holds a list as well. The delta
        // goes through its bits, so rounding in the last place would fail here.
        for (int i = 0; i < original.Frames.Count; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(original.Frames[i].Delta), BitConverter.SingleToInt32Bits(read.Frames[i].Delta));
            Assert.Equal(original.Frames[i].Inputs, read.Frames[i].Inputs);
        }
        Assert.Equal(text, Text(read));
        // A record cut short of its checksum, by a failed run, still reads.
        Assert.Null(RunRecord.Parse(text.Replace(" 0123456789abcdef", "")).Checksum);
    }

    [Fact]
    public void A_record_cut_anywhere_is_refused_as_a_record_file_problem()
    {
        var text = Text(Sample());
        // Cuts run from 0 to Length - 1 characters, so the longest lacks just the last one. A cut
        // right after "end 3" must fail too, although that line with its line end is a whole
        // record without a checksum: the line end tells a finished record from a cut one.
        for (int cut = 0; cut < text.Length; cut++)
        {
            var ex = Assert.Throws<RecordFileException>(() => RunRecord.Parse(text[..cut], "r.rec"));
            Assert.StartsWith("record file 'r.rec'", ex.Message);
            Assert.DoesNotContain('\n', ex.Message);
        }
        // Cut exactly between two lines, nothing is malformed, so only the missing "end" line
        // gives the record away.
        Assert.Contains("cut short", Assert.Throws<RecordFileException>(() => RunRecord.Parse(text[..text.IndexOf("end ", StringComparison.Ordinal)])).Message);
    }

    private const string Head = "tarvo-record 1\nseed 1\nscene Scenes/Boot\ndebug off\nscreen 540 960\n";

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("tarvo-record 2\n", "line 1: the record is of format '2'")]
    [InlineData("input script\n", "line 1: this is not a run record")]
    [InlineData("tarvo-record 1\nframe 1 0.01\nend 1\n", "line 2: the first frame comes after")]
    [InlineData(Head + "frame 2 0.01\nend 1\n", "line 6: frame 1 comes next, not frame 2")]
    [InlineData(Head + "frame 1 NaN\nend 1\n", "line 6: a frame's delta is a number, not 'NaN'")]
    [InlineData(Head + "frame 1 -0.5\nend 1\n", "line 6: a frame's delta is 0 or more seconds")]
    [InlineData(Head + "frame 1 0.01\npointer 1 Infinity down\nend 1\n", "line 7: a pointer's y is a number")]
    [InlineData(Head + "frame 1 0.01\npointer 1 2 pressed\nend 1\n", "line 7: 'down' or 'up', not 'pressed'")]
    [InlineData(Head + "frame 1 0.01\nkey Banana down\nend 1\n", "line 7: 'Banana' is not a key name")]
    [InlineData(Head + "frame 1 0.01\nkey 7 down\nend 1\n", "line 7: '7' is not a key name")]
    // A key name is read whole: a list of names is not one key (it used to be read as the names' combined number, Escape here).
    [InlineData(Head + "frame 1 0.01\nkey Space,Enter down\nend 1\n", "line 7: 'Space,Enter' is not a key name")]
    [InlineData(Head + "frame 1 0.01\nrepeat G,A\nend 1\n", "line 7: 'G,A' is not a key name")]
    [InlineData(Head + "frame 1 0.01\nkey space down\nend 1\n", "line 7: 'space' is not a key name")]
    [InlineData(Head + "frame 1 0.01\ngamepad on 2 0 up\nend 1\n", "line 7: a stick's values are from -1 to 1")]
    [InlineData(Head + "frame 1 0.01\ntext abc\nend 1\n", "line 7: 'text' takes the typed text as a JSON string")]
    [InlineData(Head + "frame 1 0.01\nwiggle 3\nend 1\n", "line 7: unknown line 'wiggle'")]
    [InlineData(Head + "frame 1 0.01\nfocus found\nend 1\n", "line 7: 'focus' is followed by 'lost', not 'found'")]
    [InlineData(Head + "frame 1 0.01\nseed 4\nend 1\n", "line 7: 'seed' belongs before the first frame")]
    [InlineData(Head + "key W down\nend 0\n", "line 6: 'key' belongs to a frame")]
    [InlineData(Head + "frame 1 0.01\nend 2\n", "line 7: the record ends after 2 frames but holds 1")]
    [InlineData(Head + "frame 1 0.01\nend 1 XYZ\n", "line 7: 'XYZ' is not a checksum")]
    [InlineData(Head + "end 0\nframe 1 0.01\n", "line 7: nothing may follow the 'end' line")]
    [InlineData(Head + "frame 1 0.01\n", "cut short: it stops after 1 frames without its 'end' line")]
    [InlineData("tarvo-record 1\nseed 1\nseed 2\n", "line 3: the seed is given twice")]
    [InlineData("tarvo-record 1\nstore levels 3\n", "line 2: 'levels' is not a key in quotes")]
    public void A_damaged_record_is_refused_with_its_line_and_what_is_wrong(string text, string expected)
    {
        var ex = Assert.Throws<RecordFileException>(() => RunRecord.Parse(text, "r.rec"));
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>Device calls made within one frame, with presses and releases that never last a frame among them.</summary>
    public static TheoryData<string> Sequences => ["tap in a frame", "taps in a row", "held pointer", "key taps", "gamepad", "typing and letting go"];

    /// <summary>
    /// Keyed by the names in Sequences, so a name added there needs an entry here or the lookup
    /// throws. Each array element holds the calls made before one frame. An empty one still
    /// matters, since a release held back from a tap can arrive in it.
    /// </summary>
    private static readonly Dictionary<string, Action<InputState>[]> Calls = new()
    {
        ["tap in a frame"] =
        [
            i => { i.SetPointer(new(10, 20), true); i.SetPointer(new(10, 20), false); },
            i => { },
            i => { i.SetPointer(new(30, 40), true); i.SetPointer(new(31, 41), false); i.SetPointer(new(32, 42), true); },
            i => { i.SetPointer(new(33, 43), false); i.SetPointer(new(34, 44), true); i.SetPointer(new(35, 45), false); },
        ],
        // A tap's release held back into the next frame meets that frame's own press, tap or release.
        ["taps in a row"] =
        [
            i => { i.SetPointer(new(1, 1), true); i.SetPointer(new(1, 1), false); i.SetKey(Key.Space, true); i.SetKey(Key.Space, false); },
            i => { i.SetPointer(new(2, 2), true); i.SetPointer(new(2, 2), false); i.SetKey(Key.Space, true); },
            i => { i.SetPointer(new(3, 3), true); i.SetKey(Key.Space, false); i.SetKey(Key.Space, true); i.SetKey(Key.Space, false); },
            i => { i.SetPointer(new(4, 4), false); i.SetKey(Key.Enter, true); i.SetKey(Key.Enter, false); i.SetKey(Key.Enter, true); },
            i => { },
        ],
        ["held pointer"] =
        [
            i => i.SetPointer(new(1, 2), true),
            i => i.SetPointer(new(5.5f, 2), true),
            i => { },
            i => i.SetPointer(new(6, 7), false),
            i => i.SetPointer(new(8, 9), false),
        ],
        ["key taps"] =
        [
            i => { i.SetKey(Key.Space, true); i.SetKey(Key.Space, false); i.SetKey(Key.W, true); },
            i => { i.SetKey(Key.W, false); i.SetKey(Key.W, true); i.RepeatKey(Key.W); },
            i => { i.SetKey(Key.W, false); i.SetKey(Key.W, true); i.SetKey(Key.W, false); },
            i => i.SetKey(Key.F3, true),
        ],
        ["gamepad"] =
        [
            i => i.SetGamepad(true, new(0.5f, 0.25f), false),
            i => { i.SetGamepad(true, new(0.5f, 0.25f), true); i.SetGamepad(true, new(0.4f, 0.25f), false); },
            i => i.SetGamepad(true, new(0, 1), true),
            i => { i.SetGamepad(true, new(0, 1), false); i.SetGamepad(true, new(0, 1), true); },
            i => i.SetGamepad(false, new(1, 1), true),
            i => { },
        ],
        ["typing and letting go"] =
        [
            i => { i.TypeText("ab"); i.SetKey(Key.A, true); i.SetPointer(new(3, 3), true); i.SetGamepad(true, Vec2.UnitX, true); },
            i => { i.TypeText("c d"); i.ReleaseAll(); },
            i => i.TypeText("é"),
        ],
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_recorded_calls_give_each_frame_the_input_the_devices_gave_it(string sequence)
    {
        // The recorded run: devices report, the recorder takes what the frame holds, the frame runs.
        using var live = new GameHost();
        using var replayed = new GameHost();
        var before = new InputReport();
        var now = new InputReport();
        var frames = new List<RecordedFrame>();
        var seen = new List<InputReport>();
        foreach (var devices in Calls[sequence])
        {
            devices(live.Input);
            // Reads what the coming step will work with, so it has to run after the device calls
            // and before Step.
            live.Input.CopyPendingTo(now);
            var inputs = new List<RecordedInput>();
            // Describe gets the input left after the last step and the input pending now, and
            // fills the list with what leads from the one to the other.
            RunRecorder.Describe(before, now, inputs);
            frames.Add(new RecordedFrame(1f / 60f, inputs));
            // The report in now is overwritten in the next frame. Storing it without a copy would
            // leave every entry of seen showing the last frame.
            var copy = new InputReport();
            now.CopyTo(copy);
            seen.Add(copy);
            live.Step(1);
            // Taken after the step, so the next description starts from what the step left behind,
            // such as a held key or a put-off release, and not from what it used up.
            live.Input.CopyPendingTo(before);
        }

        // Through the file and back, then played into a fresh host.
        var text = new StringWriter();
        new RunRecord(new RunRecordHeader(1, "s", false, [], 540, 960), frames, null).Write(text);
        var player = new RecordPlayer(RunRecord.Parse(text.ToString()));
        var got = new InputReport();
        for (int f = 0; f < frames.Count; f++)
        {
            // The pending input is compared before Step can use it up. The step must still follow
            // in each round, because it brings the host to the state from which the next frame's
            // inputs were described. The returned delta is dropped, as only input is compared.
            player.PlayFrame(replayed);
            replayed.Input.CopyPendingTo(got);
            Assert.True(seen[f].SameAs(got), $"frame {f + 1} of '{sequence}' differs; recorded: {string.Join(" | ", frames[f].Inputs)}");
            replayed.Step(1);
        }
        Assert.True(player.Finished);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_headless_recorded_run_stopped_by_a_signal_ends_its_record_and_replays_to_it(string signal)
    {
        // The signals are sent with the kill program, so on Windows the test returns before it
        // starts anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = TarvoProcess.TempDir();
        var record = Path.Combine(dir, "run.rec");
        using var run = TarvoProcess.Launch("--headless", "--seed", "4", "--record", record, "--data-dir", dir);
        // Some frames in: the level's start is written once the level is built.
        var started = Path.Combine(dir, "analytics.jsonl");
        // Waits at most 600 times 50 ms, about 30 seconds, and stops early if the process has
        // exited.
        for (int i = 0; i < 600 && !run.Process.HasExited && !File.Exists(started); i++) await Task.Delay(50);
        await Task.Delay(300);
        // A run that ended by itself could leave a proper "end" line too, and the signal would go
        // untested.
        Assert.False(run.Process.HasExited, "the run ended by itself");
        // WaitForExit waits for kill itself, not for the recorded run, whose result comes from
        // run.Finish below.
        using (var kill = System.Diagnostics.Process.Start("kill", [$"-{signal}", run.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

        var r = run.Finish();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
        Assert.StartsWith("end ", File.ReadLines(record).Last());
        var replay = TarvoProcess.Run("--headless", "--replay", record);
        Assert.True(replay.ExitCode == 0, replay.Output + replay.Error);
        Assert.Contains("tarvo: the replay ends as the recorded run did", replay.Output);
    }

    [Theory]
    [InlineData("--seed")]
    [InlineData("--input-script")]
    [InlineData("--record")]
    [InlineData("--data-dir")]
    [InlineData("--scene")]
    public void A_replay_takes_no_option_that_its_record_decides(string option)
    {
        // The same value 3 follows each option, so the refusal has to come from the option's
        // meeting with --replay and not from its value.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--replay", "r.rec", option, "3"]));
        Assert.Equal($"{option} cannot be used with --replay: the record gives how its run goes", ex.Message);
        var o = CommandLine.Parse(["--replay", "r.rec", "--headless", "--frames", "9"]);
        Assert.Equal(("r.rec", true, 9), (o.ReplayPath, o.Headless, o.Frames));
        Assert.Equal("x.rec", CommandLine.Parse(["--record=x.rec"]).RecordPath);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("unwritable")]
    public void The_program_answers_a_bad_record_file_with_one_line_and_exit_code_2(string kind)
    {
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "run.rec");
        // With the scene and the debug state replaced, the damage made below is left as the cause
        // of the refusal.
        var full = Text(Sample()).Replace("Scenes/Boot", "Scenes/Demo").Replace("debug on", "debug off");
        if (kind == "truncated") File.WriteAllText(file, full[..full.IndexOf("frame 3 ", StringComparison.Ordinal)]);
        // The word lands right before the delta and gives "frame 2 fast0.0171234", the value
        // quoted in the expected message. For "missing" neither line writes a file, so the replay
        // gets a path that does not exist.
        if (kind == "corrupt") File.WriteAllText(file, full.Replace("frame 2 ", "frame 2 fast"));
        // The unwritable case records to the path of an existing folder, which cannot be opened as
        // a file.
        var r = kind == "unwritable"
            ? TarvoProcess.Run("--headless", "--frames", "3", "--scene", "demo", "--data-dir", dir, "--record", dir)
            : TarvoProcess.Run("--headless", "--replay", file);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: record file ", line);
        Assert.Contains(kind switch
        {
            "truncated" => "cut short",
            "corrupt" => "line 10: a frame's delta is a number, not 'fast0.0171234'",
            "missing" => "cannot be read",
            _ => "cannot be written",
        }, line);
    }

    [Fact]
    public void A_headless_run_keeps_the_saved_values_it_started_from_and_its_replay_starts_from_them_without_touching_the_saves()
    {
        var dir = TarvoProcess.TempDir();
        var saves = Path.Combine(dir, "store.json");
        File.WriteAllText(saves, """{ "Level": 2 }""");
        var record = Path.Combine(dir, "run.rec");
        var recorded = TarvoProcess.Run("--headless", "--frames", "40", "--data-dir", dir, "--record", record);
        Assert.True(recorded.ExitCode == 0, recorded.Error);
        Assert.Contains("store \"Level\" 2", File.ReadAllLines(record));
        // The command line gave no seed, yet the record must name the one in use, or a replay
        // could not repeat the run.
        Assert.Contains(File.ReadAllLines(record), l => l.StartsWith("seed ", StringComparison.Ordinal));
        // Read after the recorded run, which may itself change the saves; it is the replay that
        // must leave them alone.
        var saved = File.ReadAllText(saves);

        // The replay's host takes Level 2 from the record, and its store has no file path to write
        // to.
        using (var host = Startup.CreateReplayHost(RunRecord.Load(record)))
        {
            Assert.Equal(2, host.Store.GetInt("Level"));
            Assert.Null(host.Store.FilePath);
        }
        var replay = TarvoProcess.Run("--headless", "--replay", record);
        Assert.True(replay.ExitCode == 0, replay.Output + replay.Error);
        Assert.Contains("tarvo: the replay ends as the recorded run did", replay.Output);
        Assert.DoesNotContain("no data folder", replay.Error); // a replay needs none; HOME is set
        Assert.Equal(saved, File.ReadAllText(saves));
    }

    [Fact]
    public void A_recorded_run_whose_window_cannot_open_says_so_once_and_leaves_no_record()
    {
        var dir = TarvoProcess.TempDir();
        var record = Path.Combine(dir, "run.rec");
        // Without --headless the program has to open a window, and both display variables are
        // null, so it cannot.
        var r = TarvoProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", dir, "--record", record);
        // Exit code 1 sets this failure apart from a bad record file, which gives 2.
        Assert.Equal(1, r.ExitCode);
        Assert.StartsWith("tarvo: no window can be opened", Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("checksum", r.Output);
        Assert.False(File.Exists(record));
    }
}
