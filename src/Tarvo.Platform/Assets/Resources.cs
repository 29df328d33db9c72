using System.Text.Json;
using Tarvo.Platform.Assets.Json;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Assets;

/// <summary>
/// Synchronous look-up of authored data by path under the content root: "PositionHolders/Block/x"
/// reads "&lt;root&gt;/PositionHolders/Block/x.json". A path that would leave the root is refused.
/// Loaded assets are shared: the same path gives the same object until it is released.
/// A missing or malformed file is logged, naming the file, and the look-up answers null.
/// </summary>
public sealed class Resources
{
    private readonly Log _log;
    private readonly Dictionary<(string, Type), WeakReference<object>> _cache = new();
    private readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);

    public Resources(Log log, string contentRoot)
    {
        _log = log;
        Root = Path.GetFullPath(contentRoot);
    }

    /// <summary>The content root, an absolute path.</summary>
    public string Root { get; }

    /// <summary>Loads the JSON file at <paramref name="path"/> (no extension) as a <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string path) where T : class
    {
        var file = Resolve(path);
        if (file is null) return null;
        var key = (file, typeof(T));
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached))
        {
            _held.Add(cached);
            return (T)cached;
        }
        var loaded = Read<T>(file);
        if (loaded is null) return null;
        if (loaded is DataAsset asset)
        {
            asset.Name = Path.GetFileNameWithoutExtension(file);
            try
            {
                asset.OnEnable();
            }
            catch (Exception ex)
            {
                _log.Exception(ex, $"Enabling data asset '{Relative(file)}' failed");
            }
        }
        _cache[key] = new WeakReference<object>(loaded);
        _held.Add(loaded);
        return loaded;
    }

    /// <summary>
    /// Loads an asset the game cannot run without: as <see cref="Load{T}"/>, but a missing or
    /// malformed file is an <see cref="InvalidDataException"/> whose message names the file and the field.
    /// </summary>
    public T LoadRequired<T>(string path) where T : class
    {
        t_lastProblem = null;
        return Load<T>(path) ?? throw new InvalidDataException(t_lastProblem ?? $"Data file '{path}.json' could not be read.");
    }

    /// <summary>Every asset of type <typeparamref name="T"/> directly in the folder <paramref name="folder"/>, by file name.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        var dir = ResolveFolder(folder);
        if (dir is null || !Directory.Exists(dir)) return result;
        foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f);
            var asset = Load<T>(rel[..^".json".Length].Replace('\\', '/'));
            if (asset is not null) result.Add(asset);
        }
        return result;
    }

    /// <summary>True when a file exists at the path (and the path stays under the root).</summary>
    public bool Exists(string path)
    {
        var file = Resolve(path, logMissing: false);
        return file is not null && File.Exists(file);
    }

    /// <summary>Forgets shared assets that nothing else holds; answers how many went.</summary>
    internal int UnloadUnused()
    {
        _held.Clear();
        GC.Collect();
        int removed = 0;
        foreach (var key in _cache.Keys.ToList())
        {
            if (!_cache[key].TryGetTarget(out _))
            {
                _cache.Remove(key);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>The absolute file for a resource path, or null (logged) when it leaves the root.</summary>
    internal string? Resolve(string path, bool logMissing = true)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Fail("A resource was asked for with an empty path.");
            return null;
        }
        var full = Contained(path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json");
        if (full is null) return null;
        if (logMissing && !File.Exists(full)) Fail($"Resource '{path}' not found: no file '{Relative(full)}' under '{Root}'.");
        return full;
    }

    private string? ResolveFolder(string folder) => Contained(folder);

    private string? Contained(string relative)
    {
        if (Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            Fail($"Resource path '{relative}' refused: it must be relative to the content root.");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Fail($"Resource path '{relative}' refused: it leaves the content root.");
            return null;
        }
        return full;
    }

    private T? Read<T>(string file) where T : class
    {
        try
        {
            using var stream = File.OpenRead(file);
            var value = JsonSerializer.Deserialize<T>(stream, DataJson.Options);
            if (value is null) Fail($"Data file '{Relative(file)}' holds null instead of a {typeof(T).Name}.");
            return value;
        }
        catch (FileNotFoundException)
        {
            return null; // already logged by Resolve
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (JsonException ex)
        {
            var where = ex.Path is null ? "" : $" at field '{ex.Path}'";
            var line = ex.LineNumber is null ? "" : $" (line {ex.LineNumber + 1})";
            Fail($"Data file '{Relative(file)}' is malformed{where}{line}: {FirstSentence(ex.Message)}");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Fail($"Data file '{Relative(file)}' could not be read: {ex.Message}");
            return null;
        }
    }

    // The last problem logged on this thread, for LoadRequired's message.
    [ThreadStatic] private static string? t_lastProblem;

    private void Fail(string message)
    {
        t_lastProblem = message;
        _log.Error(message);
    }

    private string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    // System.Text.Json appends "Path: ... | LineNumber: ..." which we already report.
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
