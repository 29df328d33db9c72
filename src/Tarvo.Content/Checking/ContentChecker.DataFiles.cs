/*
 * Reads every JSON file under the content root as the type its top folder stands for, and reports
 * those that are misplaced, unreadable or hold unusable values. ReadDataFiles lists the files and
 * passes each to CheckDataFile, which checks the place, then deserializes, then hands the value to
 * the check for its type. A file counts as bad when the shared _problems list grew while it was
 * checked; only clean values enter _dataFiles, where the arena checks and CheckParticleKeys look
 * them up. CheckParticleKeys therefore has to run after the reading, and once the host's templates
 * are registered.
 */
using System.Text.Json;
using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Difficulty;
using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Assets.Json;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Positions.DataHolders;
using Tarvo.Spawners;
using Tarvo.Stages;

namespace Tarvo.Content.Checking;

public sealed partial class ContentChecker
{
    /// <summary>
    /// The type of the data files in each top folder of the content, and how many folders deep
    /// under it they lie. A data file anywhere else is a problem: nothing would read it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (Type Type, int Depth)> DataFolders = new Dictionary<string, (Type, int)>(StringComparer.Ordinal)
    {
        ["Bricks"] = (typeof(BrickGridData), 1),     // Bricks/<kind>/<kind> <angle>.json
        ["Colors"] = (typeof(AtlasGroup), 0),
        ["Difficulty"] = (typeof(DifficultyCurve), 0),
        ["Grids"] = (typeof(GridData), 0),
        ["Particles"] = (typeof(ParticleData), 0),
        ["Physics"] = (typeof(PhysicsLayerSettings), 0),
        ["PositionHolders"] = (typeof(PositionHolder), 1), // PositionHolders/<list kind>/<loader name>.json
        ["Stages"] = (typeof(StageData), 0),
    };

    // Resource path (no extension) to the value read from it, for the files that read cleanly.
    private readonly Dictionary<string, object> _dataFiles = new(StringComparer.Ordinal);

    // Data files (relative, with extension) already reported.
    private readonly HashSet<string> _badFiles = new(StringComparer.Ordinal);

    /// <summary>
    /// The result counts the files found, not the files checked: with stopAtFirst the loop ends
    /// after the first bad file, but the number still covers the rest.
    /// </summary>
    private int ReadDataFiles(GameHost host, bool stopAtFirst = false)
    {
        // Paths are made relative with forward slashes because they are split on '/' and become
        // keys such as "Stages/name" on every platform. The ordinal sort keeps the order of
        // reports, and the file stopAtFirst ends on, independent of the file system.
        var files = Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            int before = _problems.Count;
            CheckDataFile(host, file);
            if (_problems.Count == before) continue;
            _badFiles.Add(file);
            if (stopAtFirst) break;
        }
        return files.Count;
    }

    private void CheckDataFile(GameHost host, string file)
    {
        var parts = file.Split('/');
        // The path has the top folder, Depth folders and the file name, hence Depth + 2 parts:
        // "Bricks/L/L 90.json" has 3 for depth 1, "Stages/x.json" has 2 for depth 0. A file
        // directly in the root fails the lookup, as its own name is taken for the folder.
        if (!DataFolders.TryGetValue(parts[0], out var kind) || parts.Length != kind.Depth + 2)
        {
            Report(file, "", $"nothing reads a data file here (data files go in {string.Join(", ", DataFolders.Select(f => f.Key + "/" + string.Concat(Enumerable.Repeat("<folder>/", f.Value.Depth))))})");
            return;
        }
        // The folder must match an enum name exactly, including case.
        if (kind.Type == typeof(PositionHolder) && !Enum.GetNames<PositionDataType>().Contains(parts[1]))
        {
            Report(file, "", $"'{parts[1]}' is no kind of position list (the kinds are {string.Join(", ", Enum.GetNames<PositionDataType>())})");
            return;
        }
        if (kind.Type == typeof(BrickGridData) && !BrickTemplates.Kinds.ContainsKey(parts[1]))
        {
            Report(file, "", $"'{parts[1]}' is no kind of brick piece (the kinds are {string.Join(", ", BrickTemplates.Kinds.Keys)})");
            return;
        }

        object? value;
        try
        {
            using var stream = File.OpenRead(Path.Combine(ContentRoot, file));
            value = JsonSerializer.Deserialize(stream, kind.Type, DataJson.Options);
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from 0, editors from 1.
            var line = ex.LineNumber is { } n ? $" (line {n + 1})" : "";
            Report(file, FieldOf(ex.Path), JsonMessage(ex) + line);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Report(file, "", $"cannot be read: {ex.Message}");
            return;
        }
        // A file holding only the JSON word null deserializes without an exception, so it is
        // caught here before the value is used.
        if (value is null)
        {
            Report(file, "", $"holds null instead of a {kind.Type.Name}");
            return;
        }
        // The name comes from the file and is set before the checks, since CheckOrientation reads
        // the angle from it and StageField later finds a stage's file by it.
        if (value is DataAsset asset) asset.Name = Path.GetFileNameWithoutExtension(file);

        int before = _problems.Count;
        // This runs outside the try above, so an exception from a check is not turned into a read
        // problem. A type without a case here would be stored as soon as it deserializes.
        switch (value)
        {
            case GridData grid: CheckGrid(file, "", grid); break;
            case StageData stage: CheckStage(file, stage); break;
            case AtlasGroup group: CheckColorGroup(file, group); break;
            case BrickGridData orientation: CheckOrientation(file, orientation); break;
            case PositionHolder list: CheckPositionList(file, list); break;
            case ParticleData particles: CheckParticles(file, particles); break;
            case PhysicsLayerSettings layers: CheckLayers(host, file, layers); break;
            case DifficultyCurve curve:
                foreach (var (field, message) in curve.Problems(BrickTemplates.Kinds.Keys.ToArray())) Report(file, field, message);
                break;
        }
        // Stored without the extension, "Stages/x.json" as "Stages/x", and only if the checks
        // added no problem; StageField falls back to the template's field for a stage that is
        // absent here.
        if (_problems.Count == before) _dataFiles[file[..^".json".Length]] = value;
    }

    /// <summary>
    /// The prefix places the field within its file: empty for a file in Grids, "GridData." for the
    /// grid inside a stage, giving "GridData.xCount".
    /// </summary>
    private void CheckGrid(string file, string prefix, GridData grid)
    {
        if (grid.xCount < 1) Report(file, prefix + "xCount", $"a bridge grid needs at least one column, not {grid.xCount}");
        if (grid.zCount < 1) Report(file, prefix + "zCount", $"a bridge grid needs at least one row, not {grid.zCount}");
    }

    private void CheckStage(string file, StageData stage)
    {
        if (stage.GridData is null) Report(file, "GridData", "missing: every bridge of the stage is given this grid");
        else CheckGrid(file, "GridData.", stage.GridData);
        if (stage.stageIndex < 0) Report(file, "stageIndex", $"stages are numbered from 0, not {stage.stageIndex}");
        // NaN is not below 0, so finiteness is tested separately. 0 passes here, though CheckRides
        // demands more than 0 of a stage with an elevator.
        if (!float.IsFinite(stage.nextStageUp) || stage.nextStageUp < 0f) Report(file, "nextStageUp", $"must be a height of 0 or more, not {stage.nextStageUp}");
    }

    private void CheckColorGroup(string file, AtlasGroup group)
    {
        if (group.normal is null) Report(file, "normal", "missing: a colour group has a normal, a dark and a light shade");
        if (group.dark is null) Report(file, "dark", "missing: a colour group has a normal, a dark and a light shade");
        if (group.light is null) Report(file, "light", "missing: a colour group has a normal, a dark and a light shade");
    }

    private void CheckOrientation(string file, BrickGridData orientation)
    {
        // Only whether an angle can be read matters here; the angle itself is discarded.
        if (!BrickGridDataSetterBase.TryGetAngle(orientation.Name, out _))
            Report(file, "", $"the name '{orientation.Name}' must end in the orientation's angle after a space (\"L 90\")");
        var cells = orientation.NeededCells;
        if (cells is null || cells.Length == 0) Report(file, "neededCells", "a piece covers at least one cell");
        else if (cells.Distinct().Count() != cells.Length) Report(file, "neededCells", "a cell is listed twice");
    }

    private void CheckPositionList(string file, PositionHolder list)
    {
        if (list.Positions is null)
        {
            Report(file, "Positions", "missing: a list of [x, y, z] positions");
            return;
        }
        // Each bad position is reported under its own index, so one file can give several
        // problems.
        for (int i = 0; i < list.Positions.Length; i++)
            if (!MathX.IsFinite(list.Positions[i])) Report(file, $"Positions[{i}]", "is not a finite position");
    }

    private void CheckParticles(string file, ParticleData particles)
    {
        // Only presence is checked here; whether the key names a template is left to
        // CheckParticleKeys.
        if (string.IsNullOrWhiteSpace(particles.particleSystem)) Report(file, "particleSystem", "missing: the key of the effect template the pool fills with");
    }

    /// <summary>Each particle file's effect against the templates registered: a pool of an unknown effect never fills.</summary>
    private void CheckParticleKeys(GameHost host)
    {
        foreach (var (path, value) in _dataFiles)
        {
            if (value is not ParticleData particles || string.IsNullOrWhiteSpace(particles.particleSystem)) continue;
            // Keys in _dataFiles have no extension, so it is put back to name the file in the
            // report.
            if (!host.Content.TryGetTemplate(new AssetKey(particles.particleSystem), out _))
                Report(path + ".json", "particleSystem", $"'{particles.particleSystem}' is no effect template (the effects are {string.Join(", ", host.Content.TemplateKeys.Select(k => k.Path).Where(k => k.StartsWith("Effects/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))})");
        }
    }

    private void CheckLayers(GameHost host, string file, PhysicsLayerSettings settings)
    {
        try
        {
            // The host's own Apply does the validation: the text of its ArgumentException becomes
            // the problem, and other exceptions pass on to the caller.
            host.Physics.Layers.Apply(settings);
        }
        catch (ArgumentException ex)
        {
            Report(file, "", ex.Message);
        }
    }

    /// <summary>"$.GridData.xCount" as "GridData.xCount"; the whole document as "".</summary>
    private static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        // A path that starts with an index has no "$." and loses just the "$": "$[2].x" becomes
        // "[2].x".
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    // System.Text.Json appends "Path: ... | LineNumber: ..." which the line already tells.
    private static string JsonMessage(JsonException ex)
    {
        var message = ex.Message;
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        // Without the marker IndexOf gives -1 and the message is kept whole.
        return i > 0 ? message[..i] : message;
    }
}
