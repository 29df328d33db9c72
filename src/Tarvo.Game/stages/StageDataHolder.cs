using Tarvo.Levels;
using Tarvo.Platform.Scenes;

namespace Tarvo.Stages;

/// <summary>
/// Sits on a stage's root entity and owns the stage's run-time copy of its authored
/// <see cref="Stages.StageData"/>: every stage instance works on its own copy. Other parts find a
/// stage's data through the holder on an entity or one of its ancestors.
/// </summary>
public sealed class StageDataHolder : Behaviour
{
    /// <param name="stageData">The authored stage data; replaced by a copy when the holder is created.</param>
    public StageDataHolder(StageData stageData) => StageData = stageData ?? throw new ArgumentNullException(nameof(stageData));

    /// <summary>The authored asset until creation, then this stage's own copy.</summary>
    public StageData StageData { get; private set; }

    protected override void OnCreate()
    {
        StageData = StageData.Clone<StageData>();
        StageData.Init(Host.Random);
        LevelModel.Of(Host).Add(this);
    }

    protected override void OnDestroy()
    {
        LevelModel.Of(Host).Remove(this);
        StageData.Dispose();
    }
}
