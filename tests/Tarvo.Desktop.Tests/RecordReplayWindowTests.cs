/*
 * Starts the program as a separate process with a record file, then replays that file in another
 * process and compares what the two print. Input comes from xdotool acting on the live window or
 * from an input script, and one test has the window destroyed in mid-run. The checksum printed at
 * the end stands for the final state, so equal sums over equal frame counts are the proof of a
 * true replay. A record stripped of its input shows that the comparison can also fail.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Runs played in the real window at the window's own frame times are recorded, and their replays,
/// headless and in the window, end in the same world. Serial: the devices' test moves the one pointer
/// of the display.
/// </summary>
[Collection(GameCollection.Name)]
public partial class RecordReplayWindowTests
{
    /// <summary>
    /// Multiline lets the pattern match at the start of any output line. Group 1 is the checksum,
    /// group 2 the frame count.
    /// </summary>
    [GeneratedRegex(@"^tarvo: checksum ([0-9a-f]{16}) after (\d+) frames", RegexOptions.Multiline)]
    private static partial Regex ChecksumLine();

    /// <summary>
    /// Also fails if the run did not last the given number of frames, since sums taken after
    /// different numbers of frames cannot be compared.
    /// </summary>
    private static string Checksum(TarvoProcess.Result r, int frames)
    {
        var m = ChecksumLine().Match(r.Output);
        Assert.True(m.Success, $"no checksum line in: {r.Output}{r.Error}");
        Assert.Equal(frames.ToString(CultureInfo.InvariantCulture), m.Groups[2].Value);
        return m.Groups[1].Value;
    }

    private static string[] Lines(string file, string verb) =>
        File.ReadAllLines(file).Where(l => l.StartsWith(verb + " ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Takes the third field of each frame line as text and wants more than 10 different values.
    /// With one fixed step throughout, a replay could match without using the recorded times, and
    /// the test would prove less.
    /// </summary>
    private static void AssertWindowFrameTimes(string record)
    {
        var deltas = Lines(record, "frame").Select(l => l.Split(' ')[2]).ToArray();
        Assert.True(deltas.Distinct().Count() > 10, $"the window's frames should each take their own time; the record has {deltas.Distinct().Count()} deltas");
    }

    [SkippableFact]
    public void A_run_played_with_the_mouse_and_keyboard_in_the_window_replays_headless_to_the_same_checksum()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var record = Path.Combine(dir, "played.rec");
        const int frames = 480;
        TarvoProcess.Result recorded;
        // Launched without waiting for its end, so that the window can be driven meanwhile. At 60
        // frames a second 480 frames last 8 s; the sleeps below add up to 2.45 s, plus one second
        // in Xdotool, which leaves room for the input.
        using (var run = TarvoProcess.Launch("--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5", "--record", record, "--data-dir", dir))
        {
            // A person's play: tap the start screen, drag the joystick, then run with W and throw with Space.
            Xdotool(run.Process.Id, """
                mousemove --window $W 270 480; mousedown 1; sleep 0.15; mouseup 1; sleep 0.4
                mousemove --window $W 270 600; mousedown 1; sleep 0.15
                mousemove --window $W 200 480; sleep 1.0; mouseup 1
                keydown w; sleep 0.6; keyup w
                keydown space; sleep 0.15; keyup space
                """);
            recorded = run.Finish();
        }
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Error}");
        var sum = Checksum(recorded, frames);
        AssertWindowFrameTimes(record);
        // The devices' reports are in the record: presses and releases of the pointer and the keys.
        var pointer = Lines(record, "pointer");
        Assert.Contains(pointer, l => l.EndsWith(" down", StringComparison.Ordinal));
        Assert.Contains(pointer, l => l.EndsWith(" up", StringComparison.Ordinal));
        var keys = Lines(record, "key");
        Assert.Contains("key W down", keys);
        Assert.Contains("key W up", keys);

        var replay = TarvoProcess.Run("--headless", "--replay", record);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.Output}{replay.Error}");
        Assert.Equal(sum, Checksum(replay, frames));
        Assert.Contains("tarvo: the replay ends as the recorded run did", replay.Output);
    }

    [SkippableFact]
    public void A_scripted_window_run_replays_in_the_window_to_the_same_checksum_and_without_its_input_ends_elsewhere()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var record = Path.Combine(dir, "scripted.rec");
        var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "start-run-and-throw.txt");
        const int frames = 420;
        var recorded = TarvoProcess.Run("--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "3", "--input-script", script,
            "--record", record, "--data-dir", dir);
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Error}");
        var sum = Checksum(recorded, frames);
        AssertWindowFrameTimes(record);

        var replay = TarvoProcess.Run("--replay", record, "--screenshot", Path.Combine(dir, "replay.png"));
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.Output}{replay.Error}");
        Assert.Equal(sum, Checksum(replay, frames));
        Assert.True(File.Exists(Path.Combine(dir, "replay.png")));

        // The same frames without the input the script gave: another end, told as such, exit code 1.
        var bare = Path.Combine(dir, "bare.rec");
        // The frame lines and the recorded end stay, so the replay still runs 420 frames and has
        // the recorded checksum to compare with its own.
        File.WriteAllLines(bare, File.ReadAllLines(record).Where(l => !l.StartsWith("pointer ", StringComparison.Ordinal) && !l.StartsWith("gamepad ", StringComparison.Ordinal)));
        var diverged = TarvoProcess.Run("--headless", "--replay", bare);
        Assert.Equal(1, diverged.ExitCode);
        Assert.NotEqual(sum, Checksum(diverged, frames));
        Assert.Contains($"tarvo: the replay ends in another state than the recorded run (checksum {sum})", diverged.Output);
    }

    /// <summary>Runs xdotool commands against the program's window (found by its process id, as $W).</summary>
    [SkippableFact]
    public void A_window_destroyed_from_outside_ends_the_run_as_a_closed_one_with_its_record_finished()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var record = Path.Combine(dir, "destroyed.rec");
        TarvoProcess.Result recorded;
        // No frame count is given, so the loss of the window is what has to end this run.
        using (var run = TarvoProcess.Launch("--seed", "5", "--record", record, "--data-dir", dir))
        {
            // Another client destroys the window (no close button, no window manager asking).
            Xdotool(run.Process.Id, "sleep 1; windowclose $W");
            recorded = run.Finish();
        }
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Error}");
        Assert.DoesNotContain("BadDrawable", recorded.Error);
        // An end line in last place shows that the record was finished and not cut off.
        Assert.StartsWith("end ", File.ReadLines(record).Last());
        Assert.Contains("destroyed from outside", File.ReadAllText(Path.Combine(dir, "logs", "tarvo.log")));
        var replay = TarvoProcess.Run("--headless", "--replay", record);
        Assert.Contains("tarvo: the replay ends as the recorded run did", replay.Output);
    }

    /// <summary>
    /// Runs the commands as one bash script and fails the test if bash cannot be started or a step
    /// fails.
    /// </summary>
    private static void Xdotool(int pid, string commands)
    {
        // Commands part at line breaks and semicolons: "mousedown 1; sleep 0.15" becomes "xdotool
        // mousedown 1" and a plain "sleep 0.15" for the shell. A command therefore cannot hold a
        // semicolon of its own.
        var steps = commands.Split('\n').SelectMany(l => l.Split(';')).Select(c => c.Trim()).Where(c => c.Length > 0)
            .Select(c => c.StartsWith("sleep", StringComparison.Ordinal) ? c : "xdotool " + c);
        // set -e ends the script at the first failing step. The search is piped, and a pipe's
        // status is that of head, so a search without a result is caught by testing W for
        // emptiness.
        var script = string.Join("\n", [
            "set -e",
            $"W=$(timeout 60 xdotool search --sync --onlyvisible --pid {pid} | head -n 1)",
            $"[ -n \"$W\" ] || {{ echo 'no window of process {pid}' >&2; exit 3; }}",
            "sleep 1",
            .. steps,
        ]);
        var info = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // Passed as one list entry, so quotes, dollar signs and line breaks reach bash unaltered.
        info.ArgumentList.Add(script);
        Process p;
        try
        {
            p = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Assert.Fail($"bash could not be started to drive the window: {ex.Message}");
            // Without this return the compiler would find p unassigned below.
            return;
        }
        using (p)
        {
            // Read to the end before waiting, because bash would block on a full pipe and never
            // exit.
            var error = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(90_000), "xdotool did not finish");
            Assert.True(p.ExitCode == 0, p.ExitCode == 127 || error.Contains("xdotool: command not found")
                ? "xdotool is needed to drive the window (apt-get install xdotool; .ci/run installs it)"
                : $"xdotool failed ({p.ExitCode}): {error}");
        }
    }
}
