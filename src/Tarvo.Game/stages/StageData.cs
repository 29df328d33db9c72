using System.Text.Json.Serialization;
using Tarvo.CollectibleConsumers;
using Tarvo.Platform.Assets;

namespace Tarvo.Stages;

/// <summary>
/// The settings of one stage kind, authored per stage template and copied for every stage
/// instance by its <see cref="StageDataHolder"/>. Stored as JSON, the grid written in place:
/// <code>{ "GridData": { "xCount": 5, "zCount": 12 }, "nextStageUp": 4, "needsElevator": false, "stageIndex": 0, "canGetFull": true }</code>
/// </summary>
public sealed partial class StageData : DataAsset
{
    /// <summary>The grid handed to every bridge of this stage.</summary>
    [JsonInclude]
    public GridData? GridData { get; private set; }

    /// <summary>How far this stage's elevators rise, world units, when <see cref="needsElevator"/> is set.</summary>
    public float nextStageUp;

    /// <summary>Whether this stage's bridges end in a rising elevator (true) or a flat pass to the next stage.</summary>
    public bool needsElevator;

    /// <summary>Number of the stage in the level, 0 for the lowest.</summary>
    public int stageIndex;

    /// <summary>Whether this stage counts as full once every bridge has an owner.</summary>
    public bool canGetFull;

    /// <summary>A stage kind made in code, as if it had been loaded.</summary>
    public static StageData Create(string name, int stageIndex, GridData? grid = null, bool canGetFull = true, bool needsElevator = false, float nextStageUp = 0f) =>
        Create<StageData>(name, d =>
        {
            d.GridData = grid;
            d.stageIndex = stageIndex;
            d.canGetFull = canGetFull;
            d.needsElevator = needsElevator;
            d.nextStageUp = nextStageUp;
        });

    protected override void OnEnable()
    {
        // A grid written inside the stage's file is read without its cells; make it whole.
        if (GridData is { } g && g._grid.Length != g.xCount * g.zCount)
            GridData = GridData.Create(Name + " grid", g.xCount, g.zCount);
    }
}
