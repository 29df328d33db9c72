namespace Tarvo.Desktop.Recording;

/// <summary>A run record that cannot be read, written or understood; the message is one line naming the file (and line).</summary>
public sealed class RecordFileException(string message) : Exception(message);
