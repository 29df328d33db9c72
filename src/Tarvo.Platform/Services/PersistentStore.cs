using System.Text.Json;

namespace Tarvo.Platform.Services;

/// <summary>
/// The persistent integer store: one JSON object of integer values in a file. Every change is
/// written at once by replacing the file atomically, so a crash leaves the old or the new file,
/// never half of one. Entries that are not whole numbers (written by another version, or by
/// hand) are not read but are kept in the file; a leading UTF-8 byte order mark is accepted.
/// A file whose contents do not parse is logged, kept beside as "*.corrupt" and read as empty.
/// A file that cannot be read (no permission, an I/O error, not a regular file, larger than
/// <see cref="MaxFileBytes"/>) is left in place, said once, and the store runs without saving so
/// that nothing overwrites it. A failed write is logged and the values stay in memory.
/// With no file (headless tests) the store lives in memory only.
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
        _kept.Remove(key);
        Write();
    }

    public void DeleteKey(string key)
    {
        bool removed = _values.Remove(key);
        removed |= _kept.Remove(key);
        if (removed) Write();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0 && _kept.Count == 0) return;
        _values.Clear();
        _kept.Clear();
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
            var aside = path + ".corrupt";
            try
            {
                File.Move(path, aside, overwrite: true);
                _log.Warning($"The store '{path}' could not be read ({ex.Message}); it is kept as '{aside}' and read as empty.");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"The store '{path}' could not be read ({ex.Message}); it could not be kept aside ({moveEx.Message}) and is read as empty.");
            }
        }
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
        using var doc = JsonDocument.Parse(bytes.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the file holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of an object");
        var skipped = new List<string>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var v))
            {
                _values[entry.Name] = v;
                _kept.Remove(entry.Name);
            }
            else
            {
                _values.Remove(entry.Name);
                _kept[entry.Name] = entry.Value.Clone();
                skipped.Add(entry.Name);
            }
        }
        if (skipped.Count > 0)
            _log.Info($"The store '{FilePath}' has entries that are not whole numbers ({string.Join(", ", skipped.Distinct())}); they are kept in the file but not read.");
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
                    foreach (var (k, v) in _values) json.WriteNumber(k, v);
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
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The store '{FilePath}' could not be written: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
