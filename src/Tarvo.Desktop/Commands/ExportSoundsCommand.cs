/*
 * Writes the registered sound cues and music loops to disk as WAV files without running a frame.
 * Run takes the data folder, builds a host and registers the content, since the host's sound lists
 * are what it exports.
 */
using Tarvo.Desktop.Cli;
using Tarvo.Platform.Audio;

namespace Tarvo.Desktop.Commands;

/// <summary>--export-sounds DIR: every registered cue as "{cue}.wav" and every music loop as "{loop}.wav" in a directory, so they can be heard outside the game.</summary>
public sealed class ExportSoundsCommand : DesktopCommand
{
    /// <summary>
    /// DesktopCommand.For picks this command ahead of replay and record, so without this refusal
    /// those options would be silently ignored.
    /// </summary>
    private protected override void CheckOwn(DesktopOptions o) => RefuseEach("--export-sounds", null,
        (o.ReplayPath is not null, "--replay"), (o.RecordPath is not null, "--record"));

    public override int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        if (!DataFolderHold.TryTake(options.DataDirectory, error, out var folder)) return ExitCodes.Failure;
        // Usings are disposed in reverse order, so the host is gone before the folder is let go.
        using var heldFolder = folder;
        using var host = Startup.CreateHost(options);
        if (Startup.RegisterContent(host) is { } failure) return Startup.CannotStart(host, error, failure);
        var directory = options.ExportSoundsDirectory!;
        var sound = host.Sound;
        try
        {
            // Does nothing when the directory exists; inside the try, so a bad path also ends as
            // one error line.
            Directory.CreateDirectory(directory);
            foreach (var clip in sound.Clips) WavFile.Write(Path.Combine(directory, clip.Name + ".wav"), clip);
            foreach (var loop in sound.MusicLoops) WavFile.Write(Path.Combine(directory, loop + ".wav"), sound.GetMusic(loop));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"tarvo: the sounds could not be written to '{directory}': {ex.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"tarvo: wrote {sound.Clips.Count} sounds and {sound.MusicLoops.Count} music loops to {Path.GetFullPath(directory)}");
        return ExitCodes.Ok;
    }
}
