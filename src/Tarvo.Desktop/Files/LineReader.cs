namespace Tarvo.Desktop.Files;

/// <summary>
/// Reads a text file of ours that holds one item a line (a run record, an input script): each line
/// that holds anything is split into its words, and numbered for messages. Blank lines and
/// comments are passed over: a line whose first word starts with '#', and with
/// <c>trailingComments</c> also the rest of any line from a '#' on.
/// </summary>
internal sealed class LineReader(string text, bool trailingComments)
{
    private readonly string[] _lines = text.Split('\n');
    private int _index = -1;

    /// <summary>The current line's number, from 1.</summary>
    public int Number => _index + 1;

    /// <summary>The current line's words, split at white space.</summary>
    public string[] Words { get; private set; } = [];

    /// <summary>The current line after its first word, trimmed (for a value that may hold spaces).</summary>
    public string Rest { get; private set; } = "";

    /// <summary>No line end follows the current line: the text stops in it.</summary>
    public bool Unfinished => _index == _lines.Length - 1;

    /// <summary>Moves to the next line that holds anything; false after the last.</summary>
    public bool Next()
    {
        while (++_index < _lines.Length)
        {
            var line = _lines[_index];
            if (trailingComments && line.IndexOf('#') is var hash and >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            Words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            Rest = line[Words[0].Length..].Trim();
            return true;
        }
        Words = [];
        Rest = "";
        return false;
    }
}
