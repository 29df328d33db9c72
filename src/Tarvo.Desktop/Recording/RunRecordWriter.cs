using System.Globalization;
using System.Text.Json;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// Writes a run record, line by line as the run goes (the format is described on <see cref="RunRecord"/>).
/// Numbers are written so that they read back as the same float.
/// </summary>
public sealed class RunRecordWriter(TextWriter output)
{
    private int _frames;

    public int Frames => _frames;

    public void WriteHeader(RunRecordHeader header)
    {
        output.Write($"{RunRecord.Magic} {RunRecord.FormatVersion}\n");
        output.Write("# A recorded run of Tarvo: play it again with --replay FILE.\n");
        if (header.Note is { Length: > 0 } note) output.Write($"# {note.ReplaceLineEndings(" ")}\n");
        output.Write($"seed {header.Seed.ToString(CultureInfo.InvariantCulture)}\n");
        output.Write($"scene {header.Scene}\n");
        output.Write($"debug {(header.Debug ? "on" : "off")}\n");
        foreach (var (key, value) in header.Store)
            output.Write($"store {JsonSerializer.Serialize(key)} {value.ToString(CultureInfo.InvariantCulture)}\n");
        output.Write($"screen {header.ScreenWidth} {header.ScreenHeight}\n");
    }

    public void WriteFrame(float delta, IReadOnlyList<RecordedInput> inputs)
    {
        _frames++;
        output.Write($"frame {_frames.ToString(CultureInfo.InvariantCulture)} {F(delta)}\n");
        foreach (var i in inputs) output.Write(Line(i) + "\n");
    }

    /// <summary>The last line: the number of frames and, when known, the checksum of the world they ended in.</summary>
    public void WriteEnd(string? checksum)
    {
        output.Write(checksum is null ? $"end {_frames}\n" : $"end {_frames} {checksum}\n");
        output.Flush();
    }

    internal static string Line(RecordedInput i) => i.Kind switch
    {
        RecordedInputKind.Screen => $"screen {i.Width} {i.Height}",
        RecordedInputKind.Pointer => $"pointer {F(i.Value.X)} {F(i.Value.Y)} {(i.Held ? "down" : "up")}",
        RecordedInputKind.Key => $"key {i.Key} {(i.Held ? "down" : "up")}",
        RecordedInputKind.Repeat => $"repeat {i.Key}",
        RecordedInputKind.Gamepad => $"gamepad {(i.Connected ? "on" : "off")} {F(i.Value.X)} {F(i.Value.Y)} {(i.Held ? "down" : "up")}",
        RecordedInputKind.Text => $"text {JsonSerializer.Serialize(i.Text)}",
        RecordedInputKind.FocusLost => "focus lost",
        _ => throw new ArgumentOutOfRangeException(nameof(i), i.Kind, "not a recorded input"),
    };

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
