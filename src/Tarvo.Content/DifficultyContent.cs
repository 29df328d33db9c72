using Tarvo.CollectibleConsumers;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Difficulty;
using Tarvo.Platform.Hosting;
using Tarvo.SaveData;
using Tarvo.Stages;

namespace Tarvo.Content;

/// <summary>
/// The game's difficulty curve: read and checked once when the content is registered. The
/// templates that build a level read the values of that level off it as they are instantiated,
/// the level being the one the host's saved progress is at.
/// </summary>
public static class DifficultyContent
{
    /// <summary>The curve of the content under <paramref name="host"/>; a missing or bad file is an <see cref="InvalidDataException"/> naming the file and the field.</summary>
    public static DifficultyCurve Load(GameHost host)
    {
        var curve = host.Resources.LoadRequired<DifficultyCurve>(DifficultyCurve.ResourcePath);
        var problems = curve.Problems(BrickTemplates.Kinds.Keys.ToArray());
        if (problems.Count > 0)
            throw new InvalidDataException($"Data file '{DifficultyCurve.ResourcePath}.json': {problems[0].Field}: {problems[0].Message}");
        return curve;
    }

    /// <summary>The values of the level <paramref name="host"/> builds now: the one after the levels its save has completed.</summary>
    public static LevelDifficulty Current(GameHost host, DifficultyCurve curve) => curve.At(LevelSave.LevelIn(host.Store) + 1);

    /// <summary>
    /// The stage kind as <paramref name="level"/> builds it: its bridges as many rows shorter as the
    /// level asks (the stage spawner then sets the later stages as much closer), and that length,
    /// world units, by which whatever the stage builds beyond its lifts moves back too.
    /// </summary>
    public static StageData StageFor(StageData data, LevelDifficulty level, out float shorter)
    {
        int rows = level.RowsShorter(data.ShortestBridgeRows);
        shorter = rows * GridData.CellSize;
        return data.WithShorterBridges(rows);
    }
}
