namespace Tarvo.Platform.Services;

/// <summary>Another running program holds the data folder (see <see cref="DataFolderLock"/>).</summary>
public sealed class DataFolderInUseException(string folder, Exception? inner = null)
    : IOException($"another Tarvo is using {folder}", inner)
{
    public string Folder { get; } = folder;
}
