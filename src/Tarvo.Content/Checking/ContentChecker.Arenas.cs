using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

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
            foreach (var (_, first) in stages.Where(s => s.Site.Stage!.stageIndex == 0)) CheckFirstStageBridges(first, playableColors);
        }
        return reached;
    }
}
