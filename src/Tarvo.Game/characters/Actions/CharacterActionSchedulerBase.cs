using Tarvo.GameLoop;

namespace Tarvo.Actions.Schedulers.Characters;

/// <summary>A character's scheduler tied to the level: it starts the initial action when the level starts and reacts when it ends.</summary>
public abstract class CharacterActionSchedulerBase : ActionSchedulerBase
{
    /// <summary>The level ended; <paramref name="isSuccess"/> tells whether the player won.</summary>
    public abstract void StartEndBehaviour(bool isSuccess);

    /// <summary>The level started.</summary>
    public abstract void StartInitialMovement();

    protected override void OnCreate()
    {
        LevelStartEventChannel.OnLevelStart += StartInitialMovement;
        LevelEndEventChannel.OnLevelEnd += StartEndBehaviour;
    }

    protected override void OnDestroy()
    {
        LevelStartEventChannel.OnLevelStart -= StartInitialMovement;
        LevelEndEventChannel.OnLevelEnd -= StartEndBehaviour;
    }
}
