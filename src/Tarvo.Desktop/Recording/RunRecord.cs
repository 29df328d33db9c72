using Tarvo.Desktop.Files;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// A recorded run: what it started from and, frame by frame, the delta handed to the host and the
/// reports the devices made to the platform before that frame. Text, one item a line; '#' starts
/// a comment line (comments take whole lines):
/// <code>
/// tarvo-record 1
/// seed 42
/// scene Scenes/Boot
/// debug off
/// store "Level" 3
/// screen 540 960
/// frame 1 0.016666668
/// screen 600 900
/// pointer 270 480 down
/// key W down
/// repeat W
/// gamepad on 0.5 0 up
/// text "hi"
/// focus lost
/// frame 2 0.0171
/// end 2 9f86d081884c7d65
/// </code>
/// The header: the engine random's seed, the scene booted, the developer tools (on/off), each saved
/// value the run found (none or more) and the screen at boot. Each frame line: its number and its
/// delta in seconds; after it the reports before that frame: the screen's new size, the pointer
/// (pixels from the bottom left) pressed or not, a key held or let go, a key's auto-repeat, the
/// gamepad (connected, its stick, A held or not), typed text (a JSON string), and the window's loss
/// of the focus (the game let go and paused). The end line: the frame count and the checksum of
/// the final world.
/// A file without its end line (a run cut short) or with any line out of place is refused.
/// </summary>
public sealed class RunRecord
{
    public const string Magic = "tarvo-record";
    /// <summary>
    /// Parse accepts this number alone, so raising it makes it refuse records written under the
    /// earlier one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Keeps the given list as it is and checks nothing; the format's rules are enforced in Parse.
    /// </summary>
    public RunRecord(RunRecordHeader header, IReadOnlyList<RecordedFrame> frames, string? checksum)
    {
        Header = header;
        Frames = frames;
        Checksum = checksum;
    }

    public RunRecordHeader Header { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>The checksum of the world the recorded run ended in; null when the run failed before one could be taken.</summary>
    public string? Checksum { get; }

    public string Name { get; internal init; } = "record";

    public static RunRecord Load(string path)
    {
        var text = InputFile.TryRead(path, out var problem) ?? throw new RecordFileException($"record file '{path}' {problem}");
        return Parse(text, path);
    }

    /// <summary>
    /// The order is part of the format: Parse wants the header before the first frame and nothing
    /// after the end line.
    /// </summary>
    public void Write(TextWriter output)
    {
        var w = new RunRecordWriter(output);
        w.WriteHeader(Header);
        foreach (var f in Frames) w.WriteFrame(f.Delta, f.Inputs);
        w.WriteEnd(Checksum);
    }

    public static RunRecord Parse(string text, string name = "record") => RunRecordReader.Read(text, name);
}
