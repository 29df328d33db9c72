using System.Globalization;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Stages;

namespace Tarvo.Content.Checking;

public sealed partial class ContentChecker
{
    // One position loader of what was built, with the stage data on its entity (stage loaders have it).
    private sealed class LoaderSite(string? template, string file, string field, PositionDataLoader loader, StageData? stage)
    {
        /// <summary>The key of the template it was built from; null for a loader a scene holds itself.</summary>
        public string? Template { get; } = template;
        public string File { get; } = file;
        public string Field { get; } = field;
        public PositionDataLoader Loader { get; } = loader;
        public StageData? Stage { get; } = stage;

        public Vec3[]? Bridges, Blocks, Characters, Stages;
        public bool HasBridgeList, HasBlockList, HasCharacterList, HasStageList;

        /// <summary>The stage number of a stage loader's name ("prefix_2" is 2), or null when the name has none.</summary>
        public int? NameNumber;
        public string Prefix = "";

        /// <summary>The arena number of an arena loader's name ("2_Arena" is 2), or null.</summary>
        public int? ArenaNumber;
    }

    /// <summary>
    /// The position loaders of the templates (and of scenes, for loaders no template holds), read
    /// as the loaders and spawners read them: the list files they name, the forms of their names,
    /// the stage data beside them; then each stage set (the stage loaders sharing a name prefix)
    /// for gaps in its numbering and its first stage for a bridge per playable colour.
    /// </summary>
    private void CollectLoaders(string? template, string file, Entity root, List<LoaderSite> sites)
    {
        bool fromScene = template is null;
        foreach (var loader in root.GetBehavioursInChildren<PositionDataLoader>(includeInactive: true))
        {
            // Scenes mostly hold instances of the templates already looked at.
            if (fromScene && sites.Any(s => s.Loader.dataName == loader.dataName)) continue;
            var site = new LoaderSite(template, file, PathOf(loader.Entity) + "/PositionDataLoader", loader, loader.Entity.GetBehaviour<StageDataHolder>()?.StageData);
            ReadLists(site);
            sites.Add(site);
        }
    }

    private void CheckPositions(List<LoaderSite> sites, List<ArenaEntry> arenas, int playableColors)
    {
        foreach (var site in sites) CheckLoader(site, playableColors);
        if (sites.Count > 0 && !sites.Any(s => s.HasCharacterList))
            Report("content", "", "no position loader carries Character positions: no character is created and the loading canvas never hides");
        var inArenas = CheckArenas(sites, arenas, playableColors);
        CheckStageSets(sites.Where(s => !inArenas.Contains(s)).ToList(), playableColors);
    }

    // Loads the lists in order, as the loader does: a missing list ends the loading there.
    private void ReadLists(LoaderSite site)
    {
        var entries = site.Loader.dataToLoad ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            var type = entries[i].positionDataType;
            var field = $"{site.Field}.dataToLoad[{i}]";
            if (!Enum.IsDefined(type))
            {
                Report(site.File, field, $"{(int)type} is no kind of position list");
                return;
            }
            var path = PositionDataLoader.GetPath(type, site.Loader.dataName);
            if (!File.Exists(Path.Combine(ContentRoot, path + ".json")))
            {
                Report(site.File, field, $"no position list '{path}.json' for loader '{site.Loader.dataName}': the loader stops here and nothing is spawned from it");
                return;
            }
            // A list that did not read cleanly is reported under its own file.
            var positions = (_dataFiles.GetValueOrDefault(path) as PositionHolder)?.Positions;
            switch (type)
            {
                case PositionDataType.Bridge when !site.HasBridgeList: site.HasBridgeList = true; site.Bridges = positions; break;
                case PositionDataType.Block when !site.HasBlockList: site.HasBlockList = true; site.Blocks = positions; break;
                case PositionDataType.Character when !site.HasCharacterList: site.HasCharacterList = true; site.Characters = positions; break;
                case PositionDataType.Stage when !site.HasStageList: site.HasStageList = true; site.Stages = positions; break;
            }
        }
    }

    private void CheckLoader(LoaderSite site, int playableColors)
    {
        var name = site.Loader.dataName ?? "";
        var parts = name.Split('_');
        var nameField = site.Field + ".dataName";
        if (parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            site.NameNumber = number;
            site.Prefix = parts[0];
        }

        if (site.HasStageList)
        {
            if (parts.Length >= 2 && parts[1] == "Arena" && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int arena))
                site.ArenaNumber = arena;
            else
                Report(site.File, nameField, $"'{name}' carries stage positions but is not named <arena number>_Arena: no stage is spawned from it");
            if (site.Stages is { Length: 0 }) Report(site.File, nameField, $"the stage list of '{name}' is empty: the arena has no stages");
        }

        if (site.HasBridgeList || site.HasBlockList)
        {
            if (site.Stage is null)
                Report(site.File, site.Field, $"'{name}' carries {(site.HasBridgeList ? "bridge" : "brick")} positions but its entity has no StageDataHolder: the spawners need the stage's data");
            if (site.HasBridgeList && site.NameNumber is null)
                Report(site.File, nameField, $"'{name}' carries bridge positions but is not named <prefix>_<stage number>: its bridges are never spawned");
            if (site.Bridges is { Length: 0 }) Report(site.File, nameField, $"the bridge list of '{name}' is empty: a character reaching this stage gets no bridge");
            if (site.Blocks is { Length: 0 }) Report(site.File, nameField, $"the brick list of '{name}' is empty: no piece lies on this stage");
        }

        if (site.Stage is { } stage && site.NameNumber is { } n && n != stage.stageIndex)
            Report(site.File, StageIndexField(site), $"is {stage.stageIndex}, but the loader's name '{name}' numbers the stage {n}");

        if (site.Characters is { } characters)
        {
            if (characters.Length == 0)
                Report(site.File, nameField, $"the character list of '{name}' is empty: no character is created");
            else if (playableColors > 0 && characters.Length > playableColors)
                Report(site.File, nameField, $"'{name}' has {characters.Length} character positions but there are only {playableColors} playable colours");
        }
    }

    /// <summary>
    /// Stage loaders that no arena reaches are grouped by name instead: a stage set is the stage
    /// loaders whose names share a prefix ("Meadow_0", "Meadow_1", ...).
    /// Stage s needs a stage s - 1 to be placed behind; the first stage (0 in its name, as the
    /// bridge spawner reads it) needs a bridge for every playable colour once the set has bridges.
    /// </summary>
    private void CheckStageSets(List<LoaderSite> sites, int playableColors)
    {
        foreach (var set in sites.Where(s => s.Stage is not null && s.NameNumber is not null).GroupBy(s => s.Prefix, StringComparer.Ordinal))
        {
            var numbers = set.Select(s => s.Stage!.stageIndex).ToHashSet();
            foreach (var site in set)
            {
                int s = site.Stage!.stageIndex;
                if (s > 0 && !numbers.Contains(s - 1))
                    Report(site.File, StageIndexField(site), $"stage {s} of the stages '{set.Key}_…' has no stage {s - 1} before it: the stages cannot be placed");
            }
            if (!set.Any(s => s.HasBridgeList)) continue;
            foreach (var first in set.Where(s => s.NameNumber == 0)) CheckFirstStageBridges(first, playableColors);
        }
    }

    private void CheckFirstStageBridges(LoaderSite first, int playableColors)
    {
        int count = first.Bridges?.Length ?? 0;
        if (playableColors == 0 || count >= playableColors) return;
        Report(first.File, first.HasBridgeList ? first.Field + ".dataName" : first.Field,
            $"the first stage '{first.Loader.dataName}' has {count} bridge{(count == 1 ? "" : "s")} for {playableColors} playable colours: every character starts on a bridge of its own colour");
    }

    private static string StageIndexField(LoaderSite site) =>
        $"{site.Field[..site.Field.LastIndexOf('/')]}/StageDataHolder.StageData.stageIndex (stage data '{site.Stage!.Name}')";
}
