namespace Tarvo.Platform.Services;

/// <summary>
/// Appends every message to a log file. The log of the previous run is kept beside it as
/// "*.prev.log"; each message is flushed so that a crash loses nothing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        if (File.Exists(Path))
        {
            var prev = System.IO.Path.Combine(dir, System.IO.Path.GetFileNameWithoutExtension(Path) + ".prev.log");
            File.Move(Path, prev, overwrite: true);
        }
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        lock (_writer) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
