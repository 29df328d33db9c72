/*
 * Tests the command line at two levels. Parsing is checked in-process through CommandLine.Parse,
 * by its results and by the text of its exceptions. Whole runs go through TarvoProcess, which
 * starts the program and hands back its exit code, output and error text; runs that keep a log or
 * read a script get a temporary data folder. The expected exit codes are 0 for success, 2 for a
 * bad request and 1 when no window can be opened. The scene test takes the offered names from
 * Startup and boots each one headless in this process.
 */
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Commands;
using Tarvo.Platform.UI;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the hosts booted here do not
/// overlap with those of other classes in GameCollection.
/// </summary>
[Collection(GameCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Each row is a whole argument list and a fragment of the expected message, so wording around
    /// the fragment may change freely. Some rows pin fine distinctions: 99999999999 is too large
    /// for an int yet must be reported as out of range, not as something other than a whole number,
    /// and a control character in an option must come back as '?'.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--frames" }, "option '--frames' needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "needs a whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "must be at least 1")]
    [InlineData(new[] { "--width", "10" }, "must be between 64 and 16384")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "given more than once")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "ending in .png")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--frames", "99999999999" }, "must be from 1 to 2147483647, not 99999999999")]
    [InlineData(new[] { "--width", "-99999999999" }, "must be between 64 and 16384, not -99999999999")]
    [InlineData(new[] { "--frames", "1.5" }, "needs a whole number, not '1.5'")]
    [InlineData(new[] { "--bogus\u0007" }, "unknown option '--bogus?'")]
    [InlineData(new[] { "--mute=no" }, "takes no value")]
    [InlineData(new[] { "--export-sounds" }, "option '--export-sounds' needs a value")]
    [InlineData(new[] { "--simulate", "0" }, "must be between 1 and 1000000")]
    [InlineData(new[] { "--report", "r.png" }, "--report draws the results of --simulate or --merge and needs one")]
    [InlineData(new[] { "--jobs", "4" }, "are for --simulate and need it")]
    [InlineData(new[] { "--simulate", "8", "--jobs", "0" }, "must be between 1 and 1024")]
    [InlineData(new[] { "--simulate", "8", "--shard", "1/4" }, "needs --results FILE")]
    [InlineData(new[] { "--simulate", "8", "--shard", "4/4", "--results", "r.jsonl" }, "one of 0 to M-1 of M, not 4/4")]
    [InlineData(new[] { "--simulate", "8", "--shard", "1-4", "--results", "r.jsonl" }, "needs a shard as I/M")]
    [InlineData(new[] { "--merge", "a.jsonl", "--seed", "3" }, "--seed cannot be used with --merge")]
    [InlineData(new[] { "--merge" }, "option '--merge' needs a value")]
    [InlineData(new[] { "--simulate", "2", "--report", "r.jpg" }, "ending in .png")]
    [InlineData(new[] { "--simulate", "2", "--frames", "9" }, "--frames cannot be used with --simulate")]
    [InlineData(new[] { "--simulate", "2", "--input-script", "s.txt" }, "--input-script cannot be used with --simulate")]
    [InlineData(new[] { "--autoplay", "--input-script", "s.txt" }, "choose one")]
    [InlineData(new[] { "--autoplay=yes" }, "takes no value")]
    // Two modes at once: one would run with the other's options.
    [InlineData(new[] { "--simulate", "2", "--replay", "r.rec" }, "--replay cannot be used with --simulate")]
    [InlineData(new[] { "--simulate", "2", "--export-sounds", "out" }, "--export-sounds cannot be used with --simulate")]
    [InlineData(new[] { "--export-sounds", "out", "--replay", "r.rec" }, "--replay cannot be used with --export-sounds")]
    [InlineData(new[] { "--simulate", "2", "--record", "r.rec" }, "--record cannot be used with --simulate")]
    [InlineData(new[] { "--export-sounds", "out", "--record", "r.rec" }, "--record cannot be used with --export-sounds")]
    [InlineData(new[] { "--record", "r.rec", "--practice" }, "--practice cannot be used with --record or --replay")]
    [InlineData(new[] { "--replay", "r.rec", "--practice" }, "--practice cannot be used with --record or --replay")]
    [InlineData(new[] { "--check-content", "--replay", "r.rec" }, "--check-content cannot be used with --replay")]
    [InlineData(new[] { "--bot", "novice" }, "--bot chooses the player bot of --autoplay or --simulate and needs one of them")]
    [InlineData(new[] { "--autoplay", "--bot", "master" }, "must name a bot profile (expert or novice), not 'master'")]
    [InlineData(new[] { "--simulate", "2", "--bot" }, "option '--bot' needs a value")]
    public void Bad_command_lines_are_refused_with_a_one_line_reason(string[] args, string expected)
    {
        // Assert.Throws accepts this exact type only, so a stray FormatException or
        // OverflowException from number parsing would fail the row.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(expected, ex.Message);
        // The reason must fit on one line because the program's error output is held to a single
        // line in the process tests below.
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void Good_options_are_read_in_both_forms()
    {
        // Mixes --name=value with --name value. The -7 must be taken as the value of --seed
        // although it starts with a dash.
        var o = CommandLine.Parse(["--frames=30", "--seed", "-7", "--width", "600", "--height=800", "--headless", "--scene", "demo", "--data-dir", "/tmp/x"]);
        Assert.Equal(30, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((600, 800), (o.Width, o.Height));
        Assert.True(o.Headless);
        Assert.Equal("demo", o.Scene);
        Assert.Equal("/tmp/x", o.DataDirectory);
        // An empty command line gives the defaults, here the 1280 by 720 window.
        Assert.Equal((1280, 720), (CommandLine.Parse([]).Width, CommandLine.Parse([]).Height));
        var sound = CommandLine.Parse(["--mute", "--export-sounds=out/cues"]);
        Assert.Equal((true, "out/cues"), (sound.Mute, sound.ExportSoundsDirectory));
        Assert.Equal((false, null), (CommandLine.Parse([]).Mute, CommandLine.Parse([]).ExportSoundsDirectory));
        // --autoplay is accepted together with --simulate, unlike the pairs of modes refused
        // above.
        var sim = CommandLine.Parse(["--simulate=20", "--seed", "4", "--report", "out/run.png", "--autoplay"]);
        Assert.Equal((20, "out/run.png", true), (sim.Simulate, sim.ReportPath, sim.Autoplay));
        Assert.Equal((null, null, false), (CommandLine.Parse([]).Simulate, CommandLine.Parse([]).ReportPath, CommandLine.Parse([]).Autoplay));
        // Profile names match whatever their case, and the result must be the shared profile
        // instance, not an equal copy.
        Assert.Same(Bot.BotProfile.Novice, CommandLine.Parse(["--simulate", "3", "--bot=Novice"]).Bot);
        Assert.Same(Bot.BotProfile.Expert, CommandLine.Parse(["--autoplay", "--bot", "expert"]).Bot);
        // With no --bot the property stays null, so code that reads it has to handle the missing
        // choice.
        Assert.Null(CommandLine.Parse(["--autoplay"]).Bot);
    }

    /// <summary>
    /// BAD and BADKEY are markers: the test writes a faulty script for each and passes its path
    /// instead. The other values go to the program as they stand.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-3")]
    [InlineData("--input-script", "/nonexistent/script.txt")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--input-script", "BAD")]
    [InlineData("--input-script", "BADKEY")]
    public void The_program_answers_a_bad_run_with_one_line_and_exit_code_2(string option, string value)
    {
        var dir = TarvoProcess.TempDir();
        if (value.StartsWith("BAD", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(dir, "bad.txt"), value == "BAD" ? "0.5 tap 10 10\n1.0 wiggle 3\n" : "0.01 tap 10 10\n0.02 key Space,Enter,F3\n");
            value = Path.Combine(dir, "bad.txt");
        }
        var r = TarvoProcess.Run("--headless", "--frames", "5", "--data-dir", dir, option, value);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: ", line);
        // A stack trace would contain " at " before its frames, so this keeps raw exceptions out
        // of the answer.
        Assert.DoesNotContain(" at ", line);
        // Only the two script markers were turned into a path ending in bad.txt; the missing
        // script file must not be held to this pattern.
        if (value.EndsWith("bad.txt")) Assert.Matches("line 2: (unknown action 'wiggle'|'Space,Enter,F3' is not a key name)", line);
        // An unknown scene must be answered with names that do exist, and demo is one of them.
        if (option == "--scene") Assert.Contains("demo", line);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_and_keeps_its_log_in_the_data_dir()
    {
        var dir = TarvoProcess.TempDir();
        var r = TarvoProcess.Run("--headless", "--frames", "20", "--seed", "3", "--scene", "demo", "--data-dir", dir);
        // The program's error text serves as the failure message, so a failed run explains itself
        // in the test log.
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.True(File.Exists(Path.Combine(dir, "logs", "tarvo.log")));
    }

    /// <summary>
    /// Both options must print the same three lines, so a change to the figures of one has to be
    /// made for the other too.
    /// </summary>
    [Theory]
    [InlineData("--timing")]
    [InlineData("--stats")]
    public void A_headless_run_asked_for_its_figures_prints_them_per_frame_of_simulation(string option)
    {
        var dir = TarvoProcess.TempDir();
        // 90 frames leave 30 after the 60 that the report counts as start-up, so its second line
        // has something to measure.
        var r = TarvoProcess.Run("--headless", "--frames", "90", "--seed", "3", "--scene", "demo", "--data-dir", dir, option);
        Assert.True(r.ExitCode == 0, r.Error);
        var lines = r.Output.Split('\n').Where(l => l.StartsWith("tarvo: ", StringComparison.Ordinal)).ToArray();
        Assert.Matches(@"^tarvo: 90 frames of simulation: median [0-9.]+ ms, p90 [0-9.]+ ms, p99 [0-9.]+ ms, p99\.9 [0-9.]+ ms, slowest [0-9.]+ ms \(frame [1-9][0-9]*\)", lines[0]);
        // The pattern admits frames 61 to 90 only: numbering starts at 1 and the start-up frames
        // must be left out.
        Assert.Matches(@"^tarvo: after the first 60 frames \(start-up\) the slowest is [0-9.]+ ms \(frame (6[1-9]|[78][0-9]|90)\)", lines[1]);
        Assert.Matches(@"^tarvo: [0-9.]+ bytes allocated per frame \([0-9]+ of 90 frames allocated\); collections during the run: [0-9]+", lines[2]);
    }


    [Theory]
    [InlineData(null, "there is no display (DISPLAY is not set)")]
    [InlineData(":4711", "the display ':4711' cannot be reached")] // used to end in a segmentation fault
    public void Without_a_display_the_window_is_refused_in_one_line_instead_of_crashing(string? display, string expected)
    {
        var dir = TarvoProcess.TempDir();
        // A null value means the variable is unset in the child process. WAYLAND_DISPLAY is
        // cleared in both rows so that a Wayland session on the test machine cannot supply a
        // window after all.
        var r = TarvoProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--scene", "demo", "--frames", "2", "--data-dir", dir);
        // A missing display is a failure of the run, exit code 1, not a bad command line, which
        // gives 2.
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: no window can be opened", line);
        Assert.Contains(expected, line);
        // The reason must reach the log as well as the error output.
        Assert.Contains(expected, File.ReadAllText(Path.Combine(dir, "logs", "tarvo.log")));
    }

    [Fact]
    public void The_debug_tools_are_off_unless_asked_for_and_reach_the_host()
    {
        Assert.False(CommandLine.Parse([]).Debug);
        var o = CommandLine.Parse(["--debug", "--headless"]);
        Assert.True(o.Debug);
        // Follows the flag from the parsed options into the host's own. The copy with a temporary
        // data folder keeps the test away from the default one.
        Assert.True(Startup.CreateHost(o with { DataDirectory = TarvoProcess.TempDir() }).Options.DebugTools);
        Assert.Contains("--debug", CommandLine.Usage);
        // --check-content is a plain switch, so giving it a value is refused.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--check-content=all"]));
    }

    [Fact]
    public void The_content_check_lists_nothing_for_the_shipped_content_and_exits_0()
    {
        var r = TarvoProcess.Run("--check-content");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // With nothing to report, the summary is the only line of output.
        var line = Assert.Single(r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("content OK", line);
    }

    [Fact]
    public void Every_scene_the_command_line_offers_boots_into_something_playable()
    {
        // Asking for an unknown scene makes the refusal list the real ones, which the test then
        // reads back.
        Assert.False(Startup.TryFindScene(TarvoContent.StartScenes, "nowhere", out _, out var problem));
        // 16 is the length of "the scenes are: ", so the slice starts at the first name.
        var offered = problem[(problem.IndexOf("the scenes are: ", StringComparison.Ordinal) + 16)..].Split(", ");
        // Names and order are fixed here; a new start scene has to be added to this list.
        Assert.Equal(["demo", "demo500", "level"], offered);
        foreach (var name in offered)
        {
            // The upper-case name checks that scenes are found whatever the case, so DEMO finds
            // demo.
            Assert.True(Startup.TryFindScene(TarvoContent.StartScenes, name.ToUpperInvariant(), out var key, out _), name);
            using var host = ContentHosts.Boot(key);
            // Gives the scene 120 frames to build its interface before the elements are collected.
            host.Step(120);
            var elements = host.UI.CollectElements();
            Assert.True(elements.Any(e => e is Button or VirtualJoystick), $"'{name}' offers nothing to tap or steer");
            if (name == "level")
                Assert.Contains(host.Scenes.ActiveScene.RootEntities, e => e.GetBehaviour<CharacterBrickCollector>() is { IsPlayer: true });
        }
    }
}
