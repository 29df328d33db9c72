using Tarvo.Colors;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;

namespace Tarvo.Content.Checking;

/// <summary>
/// Checks the authored content before anybody plays it: reads every data file into its type,
/// registers the content, instantiates every template and builds every scene headless (no frame
/// is stepped), and then checks what they name: asset keys that lead nowhere, position lists
/// the spawners would refuse, first stages with fewer bridges than playable colours, stages
/// whose numbering has a gap. Each problem names its file and field; errors the content logs
/// while it is registered or built are problems too.
/// </summary>
public sealed partial class ContentChecker
{
    private readonly List<ContentProblem> _problems = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Action<GameHost> _register;
    private string _where = "";

    /// <param name="contentRoot">The folder of authored data (the "data" folder beside the program).</param>
    /// <param name="register">Registers the content with a host; the game's own by default.</param>
    public ContentChecker(string contentRoot, Action<GameHost>? register = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _register = register ?? TarvoContent.Register;
    }

    public string ContentRoot { get; }

    /// <summary>Runs every check once and answers what it found.</summary>
    public ContentCheckReport Run()
    {
        _problems.Clear();
        _seen.Clear();
        _dataFiles.Clear();
        _badFiles.Clear();
        _keysReported.Clear();
        if (!Directory.Exists(ContentRoot))
        {
            Report(ContentRoot, "", "the content folder does not exist");
            return new ContentCheckReport(_problems.ToArray(), 0, 0, 0);
        }

        // The debug tools are built too, so their content is checked with the rest.
        using var host = new GameHost(new GameHostOptions { ContentRoot = ContentRoot, Seed = 1, DebugTools = true });
        host.Log.MessageLogged += OnLogged;
        int files = CheckDataFiles(host);

        _where = "content registration";
        try
        {
            _register(host);
        }
        catch (Exception ex)
        {
            // A data file the content cannot do without, already reported with its fields, stops it here.
            if (!_badFiles.Any(f => ex.Message.Contains($"'{f}'", StringComparison.Ordinal))) Report(_where, "", $"{ex.GetType().Name}: {ex.Message}");
            return new ContentCheckReport(_problems.ToArray(), files, 0, 0);
        }

        // Each thing is checked as soon as it is built: the next scene destroys what the last one built.
        var templates = host.Content.TemplateKeys.OrderBy(k => k.Path, StringComparer.Ordinal).ToList();
        var scenes = host.Content.SceneKeys.OrderBy(k => k.Path, StringComparer.Ordinal).ToList();
        var loaders = new List<LoaderSite>();
        var arenas = new List<ArenaEntry>();
        int playableColors = 0;
        foreach (var key in templates)
        {
            _where = $"template {key}";
            try
            {
                var root = host.Instantiate(host.Content.GetTemplate(key));
                CheckBuilt(host, key.Path, root, loaders, arenas, ref playableColors);
            }
            catch (Exception ex)
            {
                Report(_where, "", $"instantiating it failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        foreach (var key in scenes)
        {
            _where = $"scene {key}";
            try
            {
                var scene = host.Boot(key);
                foreach (var root in scene.RootEntities.ToArray()) CheckBuilt(host, null, root, loaders, arenas, ref playableColors);
            }
            catch (Exception ex)
            {
                Report(_where, "", $"building it failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        _where = "";
        CheckPositions(loaders, arenas, playableColors);
        CheckPieceWeights();

        host.Log.MessageLogged -= OnLogged;
        return new ContentCheckReport(_problems.ToArray(), files, templates.Count, scenes.Count);
    }

    // Whether the stage spawner has been read (the game has one).
    private bool _stageSpawnerRead;

    private void Report(string file, string field, string message)
    {
        var problem = new ContentProblem(file, field, message);
        if (_seen.Add(problem.ToString())) _problems.Add(problem);
    }

    // Errors the content logs while it is read and built. A data file already reported by name is
    // not reported a second time through the message the resources log about it.
    private void OnLogged(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error || _where.Length == 0) return;
        var message = FirstLine(entry.Message);
        foreach (var file in _badFiles)
            if (message.Contains($"'{file}'", StringComparison.Ordinal)) return;
        Report(_where, "", message);
    }

    private void CheckBuilt(GameHost host, string? template, Entity root, List<LoaderSite> loaders, List<ArenaEntry> arenas, ref int playableColors)
    {
        CheckKeys(host, _where, root);
        CollectLoaders(template, _where, root, loaders);
        CollectArenaEntries(_where, root, arenas, ref _stageSpawnerRead);
        CollectPieceWeights(_where, root);
        if (root.GetBehaviourInChildren<ColorHolder>(includeInactive: true) is { } colors) playableColors = colors.materials.Length;
    }

    /// <summary>"Root/Child/Grandchild": where an entity sits in what was built.</summary>
    private static string PathOf(Entity e) => e.Parent is null ? e.Name : PathOf(e.Parent) + "/" + e.Name;

    private static IEnumerable<Entity> SelfAndDescendants(Entity root)
    {
        yield return root;
        foreach (var child in root.Children)
            foreach (var e in SelfAndDescendants(child))
                yield return e;
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return (nl < 0 ? text : text[..nl]).TrimEnd('\r');
    }
}
