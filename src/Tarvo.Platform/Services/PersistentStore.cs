using System.Text.Json;

namespace Tarvo.Platform.Services;

/// <summary>
/// The persistent integer store: one JSON object of integer values in a file. Every change is
/// written at once by replacing the file atomically, so a crash leaves the old or the new file,
/// never half of one. A number with a fraction or an exponent that is a whole number (5.0, 1e2)
/// reads as that number. Other entries (strings, numbers out of range, objects: written by another
/// version, or by hand) are not read but are kept in the file as they stand, and a value set under
/// such a key lives in memory for the run without writing over the entry; a kept entry that could
/// not be written back (an unpaired surrogate in it) is dropped with a warning. A leading UTF-8
/// byte order mark is accepted. A file whose contents do not parse (not JSON, not UTF-8, a key
/// that is no text) is logged, kept beside under a name of its own ("*.corrupt", "*.corrupt.2",
/// ...) and read as empty. A file that cannot be read (no permission, an I/O error, not a regular
/// file, larger than <see cref="MaxFileBytes"/>) or set aside is left in place, said once, and the
/// store runs without saving so that nothing overwrites it. A failed write is logged once (until
/// a write succeeds again) and the values stay in memory. With no file (headless tests) the store
/// lives in memory only.
/// </summary>
public sealed class PersistentStore
{
    public const string FileName = "store.json";

    /// <summary>The largest store file that is read; a save of a few integers is far smaller.</summary>
    public const int MaxFileBytes = 64 * 1024;

    // One instance: options cache what they learn of a type, so a new one per write would learn it again.
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _kept = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly HashSet<string> _heldBack = new(StringComparer.Ordinal);
    private bool _writeFailing;

    public PersistentStore(Log log, string? filePath)
    {
        _log = log;
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        IsSaving = FilePath is not null;
        if (FilePath is not null) Read();
    }

    /// <summary>The store's file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether changes go to the file: false in memory, and when the file was there but could not be read.</summary>
    public bool IsSaving { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key and its value, in ordinal order of the keys (what a run record keeps of the save).</summary>
    public IEnumerable<KeyValuePair<string, int>> Entries => _values.OrderBy(p => p.Key, StringComparer.Ordinal);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        if (_kept.TryGetValue(key, out var entry))
        {
            // The file's entry is someone's, not ours to replace: this run keeps the value to itself.
            if (_heldBack.Add(key))
                _log.Info($"The store's '{key}' is {Describe(entry)}, not a whole number; it is left as it is and this run's '{key}' is not saved.");
            return;
        }
        Write();
    }

    public void DeleteKey(string key)
    {
        bool removed = _values.Remove(key);
        removed |= _kept.Remove(key);
        _heldBack.Remove(key);
        if (removed) Write();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0 && _kept.Count == 0) return;
        _values.Clear();
        _kept.Clear();
        _heldBack.Clear();
        Write();
    }

    private void Read()
    {
        var path = FilePath!;
        switch (FileProbe.Of(path))
        {
            case FileProbe.Kind.Missing:
                return;
            case FileProbe.Kind.Regular:
                break;
            case FileProbe.Kind.Directory:
                LeaveInPlace("it is a folder, not a file");
                return;
            default:
                LeaveInPlace("it is not a regular file");
                return;
        }

        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LeaveInPlace(ex.Message);
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (JsonException ex)
        {
            _values.Clear();
            _kept.Clear();
            SetAside(path, ex.Message);
        }
    }

    /// <summary>Moves a file that does not parse to the first free "*.corrupt" name, so that no earlier one is lost.</summary>
    private void SetAside(string path, string why)
    {
        const int MaxNumber = 1000;
        for (int n = 1; n <= MaxNumber; n++)
        {
            var aside = n == 1 ? path + ".corrupt" : $"{path}.corrupt.{n}";
            if (FileProbe.Of(aside) != FileProbe.Kind.Missing) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Warning($"The store '{path}' could not be read ({why}); it is kept as '{aside}' and read as empty.");
                return;
            }
            catch (IOException) when (FileProbe.Of(aside) != FileProbe.Kind.Missing)
            {
                // Taken in the meantime: try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LeaveInPlace($"{why}, and it could not be kept aside: {ex.Message}");
                return;
            }
        }
        LeaveInPlace($"{why}, and there are {MaxNumber} corrupt copies beside it already");
    }

    /// <summary>Reads the whole file, or fails when it holds more than <paramref name="max"/> bytes.</summary>
    private static byte[] ReadAtMost(string path, int max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        var buffer = new byte[max + 1];
        int n = 0, read;
        while (n < buffer.Length && (read = fs.Read(buffer, n, buffer.Length - n)) > 0) n += read;
        if (n > max) throw new IOException($"it is larger than {max / 1024} KB");
        return buffer[..n];
    }

    private void Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) throw new JsonException("the file is empty");
        // The parser checks the structure, not the text of names and strings, which would fail later.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new JsonException("the file is not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the file holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of an object");
        var skipped = new List<string>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var name = NameOf(entry);
            if (WholeNumber(entry.Value) is { } v)
            {
                _values[name] = v;
                _kept.Remove(name);
            }
            else if (CanWrite(entry.Value))
            {
                _values.Remove(name);
                _kept[name] = entry.Value.Clone();
                skipped.Add(name);
            }
            else
            {
                _values.Remove(name);
                _kept.Remove(name);
                _log.Warning($"The store's '{name}' holds text that cannot be written back (an unpaired surrogate); it is dropped from '{FilePath}'.");
            }
        }
        if (skipped.Count > 0)
            _log.Info($"The store '{FilePath}' has entries that are not whole numbers ({string.Join(", ", skipped.Distinct())}); they are kept in the file but not read.");
    }

    private static string NameOf(JsonProperty entry)
    {
        try
        {
            return entry.Name;
        }
        catch (InvalidOperationException)
        {
            throw new JsonException("an entry's name holds an unpaired surrogate");
        }
    }

    /// <summary>The entry as an integer, when it is a number with a whole value in range (5, 5.0, 1e2).</summary>
    private static int? WholeNumber(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return null;
        if (value.TryGetInt32(out var i)) return i;
        if (value.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return null;
    }

    /// <summary>Whether an entry written back comes out whole: names and strings may hold escapes that are no text.</summary>
    private static bool CanWrite(JsonElement value)
    {
        try
        {
            using var json = new Utf8JsonWriter(Stream.Null);
            value.WriteTo(json);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static string Describe(JsonElement entry)
    {
        var text = entry.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    private void LeaveInPlace(string why)
    {
        IsSaving = false;
        _log.Warning($"The store '{FilePath}' cannot be read ({why}); it is left as it is and progress is not saved in this run.");
    }

    private void Write()
    {
        if (FilePath is null || !IsSaving) return;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(fs, WriteOptions))
                {
                    json.WriteStartObject();
                    foreach (var (k, v) in _values)
                        if (!_kept.ContainsKey(k)) json.WriteNumber(k, v);
                    foreach (var (k, v) in _kept)
                    {
                        json.WritePropertyName(k);
                        v.WriteTo(json);
                    }
                    json.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            if (_writeFailing) _log.Info($"The store '{FilePath}' is written again.");
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Play goes on with the values in memory; a disk that stays full says so once, not every change.
            if (_writeFailing) _log.Debug($"The store '{FilePath}' could not be written: {ex.Message}");
            else _log.Error($"The store '{FilePath}' could not be written: {ex.Message}; progress is kept in memory for this run.");
            _writeFailing = true;
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
