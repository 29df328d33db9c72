using System.Text;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop.Files;

/// <summary>
/// Reads a file the user names for the program to play from (a record to replay, an input
/// script) whole, but only a regular file of a bounded size: opening a FIFO waits for a writer
/// for ever, a device never ends, and a huge (or sparse) file would fill the memory.
/// </summary>
internal static class InputFile
{
    // The measure is a record of an hour of play at 60 frames a second. The busiest record made
    // (the player bot's stick, which moves nearly every frame) takes 48 bytes a frame, some 10 MB an
    // hour; a person dragging the joystick all along takes 36. Three times the busiest is allowed.
    private const long FramesInAnHour = 60 * 60 * 60;
    private const long BytesPerFrame = 150;

    /// <summary>The largest file read: 32.4 MB.</summary>
    public const long MaxBytes = FramesInAnHour * BytesPerFrame;

    /// <summary>The file's text (UTF-8 unless its byte order mark says otherwise); null with what is wrong with it, one line, to follow its name.</summary>
    public static string? TryRead(string path, out string problem)
    {
        problem = "";
        switch (FileProbe.Of(path))
        {
            case FileProbe.Kind.Directory:
                problem = "is a folder, not a file";
                return null;
            case FileProbe.Kind.Other:
                problem = "cannot be read: it is not a regular file";
                return null;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            if (file.Length > MaxBytes)
            {
                problem = TooLarge;
                return null;
            }
            // No more than the limit is read, should the file grow meanwhile.
            var bytes = new MemoryStream();
            var chunk = new byte[1 << 16];
            for (int read; (read = file.Read(chunk)) > 0;)
            {
                if (bytes.Length + read > MaxBytes)
                {
                    problem = TooLarge;
                    return null;
                }
                bytes.Write(chunk, 0, read);
            }
            bytes.Position = 0;
            using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be read: {ex.Message}";
            return null;
        }
    }

    private static string TooLarge => $"cannot be read: it is larger than {MaxBytes / 1_000_000} MB (an hour's record is some 10 MB)";
}
