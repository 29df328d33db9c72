/*
 * Writes each registered clip to its own WAV file and turns the outcome into an exit code, with
 * one line on output or error.
 */
using Tarvo.Platform.Audio;

namespace Tarvo.Desktop.Audio;

/// <summary>--export-sounds: every registered cue as "{cue}.wav" in a directory, so they can be heard outside the game.</summary>
internal static class SoundExport
{
    public static int Run(Platform.Services.Sound sound, string directory, TextWriter output, TextWriter error)
    {
        try
        {
            // An existing directory is fine. The first clip that fails ends the export, and the
            // files written before it stay.
            Directory.CreateDirectory(directory);
            foreach (var clip in sound.Clips) WavFile.Write(Path.Combine(directory, clip.Name + ".wav"), clip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"tarvo: the sounds could not be written to '{directory}': {ex.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"tarvo: wrote {sound.Clips.Count} sounds to {Path.GetFullPath(directory)}");
        return ExitCodes.Ok;
    }
}
