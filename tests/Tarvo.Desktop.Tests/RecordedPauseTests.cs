using Tarvo.Content;
using Tarvo.Core;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Tests;

/// <summary>A run paused by a lost focus and by Esc, and tapped between frames, is recorded as the window's loop records it and replays to the same world.</summary>
[Collection(GameCollection.Name)]
public class RecordedPauseTests
{
    private const int Frames = 90;

    // What the devices and the window's focus do before each frame of the recorded run.
    private static bool Devices(int frame, InputState input)
    {
        if (frame == 20) { input.SetPointer(new(270, 480), true); input.SetPointer(new(270, 480), false); }
        if (frame == 30) input.SetKey(Key.W, true);
        if (frame == 50) { input.SetKey(Key.Escape, true); input.SetKey(Key.Escape, false); }
        if (frame is 60 or 75) { input.SetKey(Key.Escape, true); input.SetKey(Key.Escape, false); }
        return frame >= 40 && frame < 45 ? false : true;
    }

    private static GameHost Boot()
    {
        var host = new GameHost(new GameHostOptions { Seed = 7 });
        TarvoContent.Register(host);
        host.Screen.Resize(540, 960);
        return host;
    }

    [Fact]
    public void A_lost_focus_and_Esc_pause_the_replay_in_the_frames_they_paused_the_run()
    {
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "paused.rec");
        var paused = new List<bool>();
        string sum;
        using (var live = Boot())
        {
            using var recorder = RunRecorder.Create(file, new RunRecordHeader(7, TarvoContent.BootScene.Path, false, [], 0, 0));
            recorder.Start(live);
            live.Boot(TarvoContent.BootScene);
            var pause = new PauseControl(live);
            for (int f = 0; f < Frames; f++)
            {
                if (pause.Focus(Devices(f, live.Input))) recorder.FocusLost(live);
                recorder.Capture(live, 1f / 60f);
                live.Step(1f / 60f);
                pause.AfterFrame();
                recorder.AfterStep(live);
                paused.Add(live.Paused);
            }
            sum = WorldChecksum.Compute(live).Hex;
            recorder.Finish(sum);
        }
        // Paused by the lost focus until Esc resumes, then by Esc until Esc again.
        Assert.Equal(Enumerable.Range(0, Frames).Select(f => f is >= 40 and < 50 or >= 60 and < 75).ToList(), paused);
        Assert.Single(File.ReadAllLines(file), "focus lost");

        var record = RunRecord.Load(file);
        Assert.Equal(paused, Replay(record));
        // Without the lost focus the replay goes on where the run paused.
        var unfocused = new RunRecord(record.Header,
            record.Frames.Select(fr => fr with { Inputs = fr.Inputs.Where(i => i.Kind != RecordedInputKind.FocusLost).ToList() }).ToList(), record.Checksum);
        Assert.NotEqual(paused, Replay(unfocused));

        // The program's headless replay pauses as the run did, and ends in the same world.
        var replay = TarvoProcess.Run("--headless", "--replay", file);
        Assert.True(replay.ExitCode == 0, replay.Output + replay.Error);
        Assert.Contains($"tarvo: checksum {sum} after {Frames} frames", replay.Output);
        Assert.Contains("tarvo: the replay ends as the recorded run did", replay.Output);
    }

    private static List<bool> Replay(RunRecord record)
    {
        using var host = Boot();
        var player = new RecordPlayer(record);
        player.ApplyBootScreen(host);
        host.Boot(TarvoContent.BootScene);
        var pause = new PauseControl(host);
        var paused = new List<bool>();
        while (!player.Finished)
        {
            host.Step(player.PlayFrame(host, pause.LoseFocus));
            pause.AfterFrame();
            paused.Add(host.Paused);
        }
        return paused;
    }
}
