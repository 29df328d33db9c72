using Tarvo.Movement;

namespace Tarvo.Actions.Schedulers.Characters;

/// <summary>The player's scheduler: steering starts with the level and stops when the level ends, won or lost.</summary>
public sealed class PlayerActionScheduler : CharacterActionSchedulerBase
{
    public override void StartInitialMovement() => StartAction<PlayerMovement>();

    public override void StartEndBehaviour(bool isSuccess) => StopActiveAction();
}
