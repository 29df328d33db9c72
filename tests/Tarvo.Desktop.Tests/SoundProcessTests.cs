using System.Text.Json;
using Tarvo.Audio;
using Tarvo.Platform.Audio;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The program's sound as a user meets it: the exported cues, the window without an audio device
/// and with a dummy one, headless runs that never open the device, and the mute key and option.
/// The audio device is chosen through ALSA's per-user configuration in a home of the test's own.
/// Its windows run with the other window tests, one at a time: a window that loses the focus to
/// another test's pauses, and a paused level never gets as far as its characters.
/// </summary>
[Collection(GameCollection.Name)]
public class SoundProcessTests
{
    private const string OffLine = "Sound is off: ";
    private const string OnLine = "Sound is on: ";

    private static bool HasAlsa => OperatingSystem.IsLinux() &&
        new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }.Any(d => File.Exists(Path.Combine(d, "libasound.so.2")));

    /// <summary>A home whose ALSA default device is <paramref name="pcm"/>; no sound server is reachable from it.</summary>
    private static Dictionary<string, string?> Home(string dir, string pcm)
    {
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $"pcm.!default {{ {pcm} }}\n");
        return new() { ["HOME"] = home, ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["XDG_RUNTIME_DIR"] = home };
    }

    private static int Lines(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    [SkippableFact]
    public void Raylib_is_told_left_as_one_and_right_as_zero()
    {
        // Checked against the device's mixed output (ALSA's file device): raylib weights the left channel by its pan.
        Assert.Equal((1f, 0.5f, 0f), (Audio.AudioDevice.RaylibPan(-1f), Audio.AudioDevice.RaylibPan(0f), Audio.AudioDevice.RaylibPan(1f)));
    }

    [SkippableFact]
    public void Export_writes_every_cue_and_music_loop_as_a_wav_file_that_reads_back_and_exits()
    {
        var dir = TarvoProcess.TempDir();
        var sounds = Path.Combine(dir, "sounds", "new");
        var run = TarvoProcess.Run("--export-sounds", sounds, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains($"wrote {SoundCues.All.Length} sounds and {MusicLoops.All.Length} music loops", run.Output);
        Assert.Equal(SoundCues.All.Concat(MusicLoops.All.Select(t => t.Name)).Order(), Directory.GetFiles(sounds).Select(Path.GetFileNameWithoutExtension).Order()!);
        foreach (var tune in MusicLoops.All)
            Assert.Equal(MusicSynthesizer.Render(tune).Length, WavFile.Read(Path.Combine(sounds, tune.Name + ".wav"), tune.Name).Samples.Length);
        foreach (var cue in SoundCues.All)
        {
            var clip = WavFile.Read(Path.Combine(sounds, cue + ".wav"), cue);
            var made = CueSynthesizer.Make(cue);
            Assert.Equal(made.Samples.Length, clip.Samples.Length);
            Assert.Equal(made.Peak, clip.Peak, 3);
        }

        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        var bad = TarvoProcess.Run("--export-sounds", Path.Combine(file, "x"), "--data-dir", dir);
        Assert.Equal(1, bad.ExitCode); // a failure to write, as for --screenshot and --report, not a bad option
        Assert.Equal(1, Lines(bad.Error.Trim(), "tarvo: the sounds could not be written"));
    }

    [SkippableFact]
    public void Without_an_audio_device_the_window_runs_silent_logs_one_line_and_quits_cleanly()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        // Long enough for the characters to stand in place however slowly a loaded machine starts.
        var run = TarvoProcess.Run(Home(dir, "type hw card 57"), "--frames", "120", "--fixed-step", "--seed", "2", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var all = run.Output + run.Error;
        Assert.Equal(1, Lines(all, OffLine));
        Assert.Equal(0, Lines(all, OnLine));
        Assert.Equal(0, Lines(all, "[Error]"));
        Assert.Equal(0, Lines(all, "ALSA lib"));              // the sound library's own chatter stays off the console
        Assert.Equal(0, Lines(all, "AUDIO:"));
        Assert.Contains("Player plays", all);                 // and the level was built and played
    }

    [SkippableFact]
    public void With_a_dummy_audio_device_the_window_opens_it_and_the_players_cues_reach_it_centred_and_quits_cleanly()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        // A sandbox play with the start tap, a pick-up and a throw (the script is made for seed 8). The device is ALSA's null device
        // behind its file plugin, which copies what the program plays into a pipe the test reads.
        var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "sandbox-pick-up-and-throw.txt");
        // The player alone makes sounds here: the opponents stand still, as in practice.
        string[] args = ["--practice", "--input-script", script, "--frames", "420", "--fixed-step", "--seed", "8", "--data-dir", dir];
        if (!HasAlsa)
        {
            // No ALSA here, so no dummy device either: the program says so once and runs.
            var silent = TarvoProcess.Run(args);
            Assert.True(silent.ExitCode == 0, $"exit {silent.ExitCode}: {silent.Error}");
            Assert.Equal(1, Lines(silent.Output + silent.Error, OffLine));
            return;
        }
        // The music off first: what reaches the device is the cues alone.
        new PersistentStore(new Log(), Path.Combine(dir, PersistentStore.FileName)).SetInt(Platform.Services.Sound.MusicVolumeKey, 0);
        var (run, frames, loud, peakLeft, peakRight) = Heard(dir, args);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var all = run.Output + run.Error;
        Assert.Equal(0, Lines(all, "[Error]"));
        Assert.Equal(1, Lines(all, OnLine + SoundCues.All.Length + " cues ready."));
        Assert.Equal(0, Lines(all, OffLine));
        Assert.True(frames > 0, "nothing reached the device");
        // The three cues last 0.05 + 0.13 + 0.3 s; at the device's 44.1 or 48 kHz, near that much is heard.
        const float cues = 0.05f + 0.13f + 0.3f;
        Assert.InRange(loud, (int)(cues * 0.8f * 44100), (int)(cues * 1.2f * 48000));
        Assert.InRange(peakLeft, 0.1f, 0.9f);
        Assert.Equal(peakLeft, peakRight, 3);                 // the player's own and the interface's: centred

        // With the music at its default volume, the arena's loop plays all through, centred and under full scale.
        new PersistentStore(new Log(), Path.Combine(dir, PersistentStore.FileName)).DeleteKey(Platform.Services.Sound.MusicVolumeKey);
        var music = Heard(dir, args);
        Assert.True(music.Run.ExitCode == 0, $"exit {music.Run.ExitCode}: {music.Run.Error}");
        Assert.True(music.Loud > 4 * 44100, $"only {music.Loud} frames heard with the music on");
        Assert.InRange(music.PeakLeft, 0.1f, 0.95f);
        Assert.Equal(music.PeakLeft, music.PeakRight, 3);
    }

    /// <summary>Runs the program on ALSA's null device behind a pipe and meters what it played.</summary>
    private static (TarvoProcess.Result Run, long Frames, long Loud, float PeakLeft, float PeakRight) Heard(string dir, string[] args)
    {
        var pipe = Path.Combine(dir, "device.pipe");
        if (File.Exists(pipe)) File.Delete(pipe);
        Assert.Equal(0, MakeFifo(pipe, 0x180));
        (long Frames, long Loud, float PeakLeft, float PeakRight) heard = default;
        var meter = new Thread(() => heard = Meter(pipe)) { IsBackground = true };
        meter.Start();
        var run = TarvoProcess.Run(Home(dir, $"type file slave.pcm \"null\" file \"{pipe}\" format \"raw\""), args);
        if (!meter.Join(TimeSpan.FromSeconds(2)))
        {
            using (File.OpenWrite(pipe)) { }                  // the device never opened it: let the reader go
            meter.Join();
        }
        return (run, heard.Frames, heard.Loud, heard.PeakLeft, heard.PeakRight);
    }

    /// <summary>Reads the device's stereo 32-bit float frames from the pipe until the program closes it.</summary>
    private static (long Frames, long Loud, float PeakLeft, float PeakRight) Meter(string pipe)
    {
        using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        var buffer = new byte[1 << 16];
        long frames = 0, loud = 0;
        float left = 0f, right = 0f;
        int have = 0;
        for (int n; (n = stream.Read(buffer, have, buffer.Length - have)) > 0;)
        {
            have += n;
            int whole = have / 8 * 8;
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
            for (int i = 0; i + 1 < samples.Length; i += 2)
            {
                float l = MathF.Abs(samples[i]), r = MathF.Abs(samples[i + 1]);
                if (l > 1e-4f || r > 1e-4f) loud++;
                left = MathF.Max(left, l);
                right = MathF.Max(right, r);
            }
            frames += whole / 8;
            Array.Copy(buffer, whole, buffer, 0, have - whole);
            have -= whole;
        }
        return (frames, loud, left, right);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);

    [SkippableFact]
    public void Headless_never_opens_the_audio_device()
    {
        var dir = TarvoProcess.TempDir();
        var capture = Path.Combine(dir, "device-output.raw");
        var run = TarvoProcess.Run(Home(dir, $"type file slave.pcm \"null\" file \"{capture}\" format \"raw\""),
            "--headless", "--frames", "60", "--seed", "1", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.False(File.Exists(capture), "the headless run opened the audio device");
        Assert.Equal(0, Lines(run.Output + run.Error, "Sound is"));
    }

    [SkippableFact]
    public void M_toggles_mute_and_the_choice_is_saved_while_the_mute_option_lasts_one_run()
    {
        var dir = TarvoProcess.TempDir();
        var script = Path.Combine(dir, "m.txt");
        File.WriteAllText(script, "0.2 key M\n");
        int Saved() => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, PersistentStore.FileName)))!
            .GetValueOrDefault(Sound.MutedKey, 0);

        Assert.Equal(0, TarvoProcess.Run("--headless", "--frames", "5", "--mute", "--data-dir", dir).ExitCode);
        Assert.False(File.Exists(Path.Combine(dir, PersistentStore.FileName)) && Saved() == 1, "--mute alone was saved");

        Assert.Equal(0, TarvoProcess.Run("--headless", "--frames", "30", "--input-script", script, "--data-dir", dir).ExitCode);
        Assert.Equal(1, Saved());
        Assert.Equal(0, TarvoProcess.Run("--headless", "--frames", "30", "--input-script", script, "--data-dir", dir).ExitCode);
        Assert.Equal(0, Saved());
    }
}
