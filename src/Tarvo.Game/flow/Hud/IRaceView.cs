using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Platform.Scenes;

namespace Tarvo.UI;

/// <summary>
/// What the level's screens and camera read of the race: the characters' standings in a fixed
/// order (the player first, then the opponents as they were announced), the number of stages, and
/// the player's own bridge on its current stage. Read only; valid for the current frame.
/// </summary>
public interface IRaceView
{
    /// <summary>The number of stages of the level; 0 before they are known.</summary>
    int StageCount { get; }

    /// <summary>Characters in the race, out ones included.</summary>
    int RacerCount { get; }

    /// <summary>The standing of character <paramref name="index"/> (0 is the player once it is announced).</summary>
    RacerStanding GetRacer(int index);

    /// <summary>The player's character, or null.</summary>
    Entity? Player { get; }

    /// <summary>The player's bridge on the stage it is on, or null (none yet, or a stage without bridges).</summary>
    BridgeConsumer? PlayerBridge { get; }
}
