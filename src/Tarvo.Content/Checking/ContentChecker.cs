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
/// whose numbering has a gap. When all of that is sound, a level of every arena is built and
/// played for a while, as the game would. Each problem names its file and field (or the level);
/// errors the content logs while it is registered, built or played are problems too.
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
        _arenaCount = 0;
        if (!Directory.Exists(ContentRoot))
        {
            Report(ContentRoot, "", "the content folder does not exist");
            return new ContentCheckReport(_problems.ToArray(), 0, 0, 0);
        }

        var (files, templates, scenes) = CheckContent();
        // Played only when what it is built from is sound: a broken part breaks every level.
        if (_problems.Count == 0) CheckLevels();
        return new ContentCheckReport(_problems.ToArray(), files, templates, scenes);
    }

    /// <summary>Every data file, template and scene, read and built on one host, which is gone when this returns.</summary>
    private (int Files, int Templates, int Scenes) CheckContent()
    {
        // The debug tools are built too, so their content is checked with the rest.
        using var host = new GameHost(new GameHostOptions { ContentRoot = ContentRoot, Seed = 1, DebugTools = true });
        host.Log.MessageLogged += OnLogged;
        int files = ReadDataFiles(host);

        _where = "content registration";
        try
        {
            _register(host);
        }
        catch (Exception ex)
        {
            // A data file the content cannot do without, already reported with its fields, stops it here.
            if (!_badFiles.Any(f => ex.Message.Contains($"'{f}'", StringComparison.Ordinal))) Report(_where, "", $"{ex.GetType().Name}: {ex.Message}");
            return (files, 0, 0);
        }

        CheckParticleKeys(host);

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
        return (files, templates.Count, scenes.Count);
    }

    /// <summary>
    /// The reading part alone: every data file read into its type and checked on its own values,
    /// with no template or scene built. It is quick enough for every start, so content that the
    /// full check would refuse for a broken file is refused before it is played.
    /// </summary>
    /// <param name="host">The host that the physics layers are tried on; the game's own at start.</param>
    public IReadOnlyList<ContentProblem> CheckDataFiles(GameHost host, bool stopAtFirst)
    {
        _problems.Clear();
        _seen.Clear();
        _dataFiles.Clear();
        _badFiles.Clear();
        if (!Directory.Exists(ContentRoot)) return [];  // the registration says so, naming what it missed
        ReadDataFiles(host, stopAtFirst);
        return _problems.ToArray();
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
        CollectArenaCount(root);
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
