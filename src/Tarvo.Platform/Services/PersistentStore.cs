using System.Text.Json;

namespace Tarvo.Platform.Services;

/// <summary>
/// The persistent integer store: one JSON object of integer values in a file. Every change is
/// written at once by replacing the file atomically, so a crash leaves the old or the new file,
/// never half of one. An unreadable or corrupt file is logged, kept beside as "*.corrupt" and read
/// as empty; a failed write is logged and the values stay in memory.
/// With no file (headless tests) the store lives in memory only.
/// </summary>
public sealed class PersistentStore
{
    public const string FileName = "store.json";

    // One instance: options cache what they learn of a type, so a new one per write would learn it again.
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    public PersistentStore(Log log, string? filePath)
    {
        _log = log;
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        if (FilePath is not null) Read();
    }

    /// <summary>The store's file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key and its value, in ordinal order of the keys (what a run record keeps of the save).</summary>
    public IEnumerable<KeyValuePair<string, int>> Entries => _values.OrderBy(p => p.Key, StringComparer.Ordinal);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Write();
    }

    private void Read()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var json = File.ReadAllBytes(path);
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(json)
                         ?? throw new JsonException("the file holds null instead of an object");
            foreach (var (k, v) in values) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = path + ".corrupt";
            string kept;
            try
            {
                File.Move(path, aside, overwrite: true);
                kept = $"kept as '{aside}'";
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                kept = $"and could not be kept aside ({moveEx.Message})";
            }
            _values.Clear();
            _log.Warning($"The store '{path}' could not be read ({ex.Message}); it is {kept} and read as empty.");
        }
    }

    private void Write()
    {
        if (FilePath is null) return;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, WriteOptions);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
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
