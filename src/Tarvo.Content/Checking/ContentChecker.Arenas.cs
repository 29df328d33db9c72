using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;
using Tarvo.Stages;

namespace Tarvo.Content.Checking;

public sealed partial class ContentChecker
{
    /// <summary>One entry of the stage spawner's list: the stage templates of one arena, in stage-position order.</summary>
    private sealed record ArenaEntry(string File, string Field, int ArenaIndex, AssetKey[] Stages);

    /// <summary>
    /// The stage spawner's entries. The game has one stage spawner: the first one met is read, and
    /// the same spawner met again inside a scene is the one already read from its template.
    /// </summary>
    private static void CollectArenaEntries(string file, Entity root, List<ArenaEntry> entries, ref bool spawnerRead)
    {
        if (spawnerRead) return;
        foreach (var entity in SelfAndDescendants(root))
        {
            if (entity.GetBehaviour<StageSpawner>() is not { } spawner) continue;
            spawnerRead = true;
            var list = spawner.toSpawn ?? [];
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i] is not { } item) continue;
                entries.Add(new ArenaEntry(file, $"{PathOf(entity)}/{nameof(StageSpawner)}.toSpawn[{i}]", item.arenaIndex, item.stagesOnArena ?? []));
            }
            return;
        }
    }

    /// <summary>
    /// Each arena loader against the stage spawner, as the spawner reads them: an entry for its
    /// number, a stage template for every stage position, stages numbered without a gap and
    /// within the position list, and a first stage with a bridge per playable colour. Answers
    /// the stage loaders it reached; without a stage spawner it reaches none.
    /// </summary>
    private HashSet<LoaderSite> CheckArenas(List<LoaderSite> sites, List<ArenaEntry> entries, int playableColors)
    {
        var reached = new HashSet<LoaderSite>();
        if (entries.Count == 0) return reached;
        foreach (var arena in sites.Where(s => s.ArenaNumber is not null))
        {
            int n = arena.ArenaNumber!.Value;
            var name = arena.Loader.dataName;
            var entry = entries.FirstOrDefault(e => e.ArenaIndex == n);
            if (entry is null)
            {
                Report(arena.File, arena.Field + ".dataName", $"no stage spawner entry has arenaIndex {n}: the stages of '{name}' are never spawned");
                continue;
            }
            if (arena.Stages is not { Length: > 0 } positions) continue;
            if (entry.Stages.Length < positions.Length)
                Report(entry.File, entry.Field + ".stagesOnArena", $"lists {entry.Stages.Length} stage template{(entry.Stages.Length == 1 ? "" : "s")} for the {positions.Length} stage positions of '{name}'");

            var stages = new List<(int Slot, LoaderSite Site)>();
            for (int i = 0; i < Math.Min(positions.Length, entry.Stages.Length); i++)
            {
                var key = entry.Stages[i].Path;
                var stage = sites.FirstOrDefault(s => s.Template == key && s.Stage is not null);
                if (stage is null)
                {
                    // An unregistered key is reported with the keys; a registered one must be a stage.
                    if (sites.Any(s => s.Template == key) || !_keysReported.Any(k => k.EndsWith("=" + key, StringComparison.Ordinal)))
                        Report(entry.File, $"{entry.Field}.stagesOnArena[{i}]", $"'{key}' has no stage data beside a position loader, so it is no stage");
                    continue;
                }
                stages.Add((i, stage));
                reached.Add(stage);
            }
            if (stages.Count == 0) continue;

            var numbers = stages.Select(s => s.Site.Stage!.stageIndex).ToHashSet();
            foreach (var (slot, site) in stages)
            {
                int s = site.Stage!.stageIndex;
                if (s > 0 && !numbers.Contains(s - 1))
                    Report(entry.File, $"{entry.Field}.stagesOnArena[{slot}]", $"stage {s} ('{site.Template}') has no stage {s - 1} in arena {n}: the stages cannot be placed");
            }
            int highest = numbers.Max();
            if (highest >= positions.Length)
                Report(arena.File, arena.Field + ".dataName", $"'{name}' has {positions.Length} stage positions, but its stages go up to stage {highest}");
            else CheckRides(stages.Select(s => (s.Site, positions[s.Slot])).ToList());
            foreach (var (_, first) in stages.Where(s => s.Site.Stage!.stageIndex == 0)) CheckFirstStageBridges(first, playableColors);
        }
        return reached;
    }

    /// <summary>The highest ride to a summit that is checked as sound, world units: a lift rises it in a second.</summary>
    public const float MaxSummitRise = 20f;

    /// <summary>
    /// Each stage's ride against the stage above, as the game builds them: the elevator of a stage
    /// that has one rises exactly to the next stage's floor, a flat pass leads onto a floor at its
    /// own height, and the ride of the last stage to its summit rises more than 0 and at most
    /// <see cref="MaxSummitRise"/>. Anything else leaves a level nobody can climb.
    /// </summary>
    private void CheckRides(List<(LoaderSite Site, Vec3 Position)> stages)
    {
        var byIndex = new Dictionary<int, (LoaderSite Site, Vec3 Position)>();
        foreach (var stage in stages) byIndex.TryAdd(stage.Site.Stage!.stageIndex, stage);
        int last = byIndex.Keys.Max();
        foreach (var (index, (site, position)) in byIndex)
        {
            var data = site.Stage!;
            var (file, field) = StageField(site, nameof(StageData.nextStageUp));
            float rise = data.nextStageUp;
            string shown = rise.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            if (index == last)
            {
                if (data.needsElevator && !(rise > 0f && rise <= MaxSummitRise))
                    Report(file, field, $"the ride to the summit must rise more than 0 and at most {MaxSummitRise:0}, not {shown}");
                continue;
            }
            if (!byIndex.TryGetValue(index + 1, out var next)) continue;
            float higher = next.Position.Y - position.Y;
            string above = higher.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            if (!data.needsElevator)
            {
                if (MathF.Abs(higher) > RideTolerance)
                    Report(file, nameof(StageData.needsElevator), $"a flat pass leads onto stage {index + 1}, which stands {above} higher");
            }
            else if (!(rise > 0f))
                Report(file, field, $"an elevator must rise more than 0, not {shown} (stage {index + 1} stands {above} higher)");
            else if (!(MathF.Abs(rise - higher) <= RideTolerance))
                Report(file, field, $"the elevator rises {shown}, but stage {index + 1} stands {above} higher");
        }
    }

    // How far, world units, a ride may end from the floor it leads onto: a character steps over less.
    private const float RideTolerance = 0.05f;

    /// <summary>The data file a stage's value was read from, or the template's field when no file of that name was read.</summary>
    private (string File, string Field) StageField(LoaderSite site, string field)
    {
        var name = site.Stage!.Name;
        if (name.Length > 0 && _dataFiles.ContainsKey("Stages/" + name)) return ($"Stages/{name}.json", field);
        return (site.File, $"{site.Field[..site.Field.LastIndexOf('/')]}/{nameof(StageDataHolder)}.StageData.{field}");
    }
}
