namespace Tarvo.Platform.Services;

/// <summary>
/// An exclusive hold on a data folder for as long as one program runs in it: two programs on one
/// folder would each write the save from their own memory and roll the other's progress back. The
/// hold is an operating-system lock on the file "tarvo.lock" in the folder (on Unix an advisory
/// lock, which the system drops when the process ends, however it ends), so a folder left by a
/// killed run is free again at once. The file itself stays; it holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tarvo.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The folder held, as a full path.</summary>
    public string Folder { get; }

    /// <summary>
    /// Makes the folder if it is missing and takes the hold. Fails with <see cref="DataFolderInUseException"/>
    /// when another program holds it, and with <see cref="IOException"/> when the path cannot be a
    /// data folder (a file, a device, a path under a file, no permission).
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        switch (FileProbe.Of(full))
        {
            case FileProbe.Kind.Directory:
                break;
            case FileProbe.Kind.Missing:
                try
                {
                    Directory.CreateDirectory(full);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    throw new IOException(IsUnderAFile(full) ? "a part of the path is a file" : ex.Message, ex);
                }
                break;
            case FileProbe.Kind.Regular:
                throw new IOException("it is a file, not a folder");
            default:
                throw new IOException("it is not a folder");
        }

        var path = Path.Combine(full, FileName);
        if (FileProbe.Of(path) is not (FileProbe.Kind.Regular or FileProbe.Kind.Missing))
            throw new IOException($"its '{FileName}' is not a regular file");
        try
        {
            // FileShare.None is what takes the system's exclusive lock; the second opener fails at once.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.None);
            return new DataFolderLock(full, file);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"it cannot be written ({ex.Message})", ex);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new DataFolderInUseException(full, ex);
        }
    }

    /// <summary>The lock is taken: EWOULDBLOCK (Linux) or EAGAIN (macOS) from the lock call, a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33;

    public void Dispose() => _file.Dispose();

    private static bool IsUnderAFile(string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            var kind = FileProbe.Of(dir);
            if (kind == FileProbe.Kind.Directory) return false;
            if (kind != FileProbe.Kind.Missing) return true;
        }
        return false;
    }
}
