using System.Globalization;
using System.Text;

namespace Tarvo.Platform.Services;

/// <summary>
/// Appends every message to a log file, written through at once so that a crash loses nothing.
/// The log of the previous run is kept beside it as "*.prev.log" (an empty log, left by a run
/// killed at once, does not replace it). A log that grows past <see cref="MaxBytes"/> is rolled
/// the same way and starts again, so no fault fills the disk. Failing writes throw to the caller
/// (the <see cref="Log"/> keeps going); closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size a log file may reach before it is rolled, in bytes.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<string, Stream> _open;
    private readonly object _gate = new();
    private Stream? _stream;
    private long _length;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
        : this(path, maxBytes, static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0))
    {
    }

    /// <summary>Opens the log through <paramref name="open"/>, so tests can hand it a device that fails.</summary>
    internal FileLogSink(string path, long maxBytes, Func<string, Stream> open)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024L);
        Path = System.IO.Path.GetFullPath(path);
        PreviousPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileNameWithoutExtension(Path) + ".prev.log");
        MaxBytes = maxBytes;
        _open = open;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length > 0) File.Move(Path, PreviousPath, overwrite: true);
        _stream = _open(Path);
    }

    public string Path { get; }

    /// <summary>Where the previous run's log, or the earlier part of a rolled log, is kept.</summary>
    public string PreviousPath { get; }

    public long MaxBytes { get; }

    public void Write(LogEntry entry)
    {
        var bytes = Utf8.GetBytes(entry.ToString() + Environment.NewLine);
        lock (_gate)
        {
            if (_stream is null) return;
            if (_length > 0 && _length + bytes.Length > MaxBytes) Roll();
            _stream.Write(bytes);
            _length += bytes.Length;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _stream?.Dispose();
            }
            catch
            {
                // Closing a log on a full or vanished disk has nothing left to save.
            }
            _stream = null;
        }
    }

    private void Roll()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reopening below empties the file: the cap holds even when the earlier part cannot be kept.
        }
        _stream = _open(Path);
        _length = 0;
        var note = Utf8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:HH:mm:ss.fff} [Info] The log reached {MaxBytes / 1024:N0} KB; its earlier part is in '{PreviousPath}'.{Environment.NewLine}"));
        _stream.Write(note);
        _length = note.Length;
    }
}
