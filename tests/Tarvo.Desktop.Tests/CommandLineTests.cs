using Tarvo.Desktop.Cli;

namespace Tarvo.Desktop.Tests;

public class CommandLineTests
{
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
    public void Bad_command_lines_are_refused_with_a_one_line_reason(string[] args, string expected)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void Good_options_are_read_in_both_forms()
    {
        var o = CommandLine.Parse(["--frames=30", "--seed", "-7", "--width", "600", "--height=800", "--headless", "--scene", "demo", "--data-dir", "/tmp/x"]);
        Assert.Equal(30, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((600, 800), (o.Width, o.Height));
        Assert.True(o.Headless);
        Assert.Equal("demo", o.Scene);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal((540, 960), (CommandLine.Parse([]).Width, CommandLine.Parse([]).Height));
    }

    [Theory]
    [InlineData("--frames", "-3")]
    [InlineData("--input-script", "/nonexistent/script.txt")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--input-script", "BAD")]
    public void The_program_answers_a_bad_run_with_one_line_and_exit_code_2(string option, string value)
    {
        var dir = TarvoProcess.TempDir();
        if (value == "BAD")
        {
            value = Path.Combine(dir, "bad.txt");
            File.WriteAllText(value, "0.5 tap 10 10\n1.0 wiggle 3\n");
        }
        var r = TarvoProcess.Run("--headless", "--frames", "5", "--data-dir", dir, option, value);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarvo: ", line);
        Assert.DoesNotContain(" at ", line);
        if (value.EndsWith("bad.txt")) Assert.Contains("line 2: unknown action 'wiggle'", line);
        if (option == "--scene") Assert.Contains("demo", line);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_and_keeps_its_log_in_the_data_dir()
    {
        var dir = TarvoProcess.TempDir();
        var r = TarvoProcess.Run("--headless", "--frames", "20", "--seed", "3", "--scene", "demo", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.True(File.Exists(Path.Combine(dir, "logs", "tarvo.log")));
    }

    [Theory]
    [InlineData("--timing")]
    [InlineData("--stats")]
    public void A_headless_run_asked_for_its_figures_prints_them_per_frame_of_simulation(string option)
    {
        var dir = TarvoProcess.TempDir();
        var r = TarvoProcess.Run("--headless", "--frames", "90", "--seed", "3", "--scene", "demo", "--data-dir", dir, option);
        Assert.True(r.ExitCode == 0, r.Error);
        var lines = r.Output.Split('\n').Where(l => l.StartsWith("tarvo: ", StringComparison.Ordinal)).ToArray();
        Assert.Matches(@"^tarvo: 90 frames of simulation: median [0-9.]+ ms, p90 [0-9.]+ ms, p99 [0-9.]+ ms, p99\.9 [0-9.]+ ms, slowest [0-9.]+ ms \(frame [1-9][0-9]*\)", lines[0]);
        Assert.Matches(@"^tarvo: after the first 60 frames \(start-up\) the slowest is [0-9.]+ ms \(frame (6[1-9]|[78][0-9]|90)\)", lines[1]);
        Assert.Matches(@"^tarvo: [0-9.]+ bytes allocated per frame \([0-9]+ of 90 frames allocated\); collections during the run: [0-9]+", lines[2]);
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_in_one_line_instead_of_crashing()
    {
        var dir = TarvoProcess.TempDir();
        var r = TarvoProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--scene", "demo", "--frames", "2", "--data-dir", dir);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("tarvo: no window can be opened", r.Error);
    }
}
