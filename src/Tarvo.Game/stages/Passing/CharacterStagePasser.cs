using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Scenes;

namespace Tarvo.Stages;

/// <summary>
/// Follows a character up the stages: relays the full bridge of its colour and moves its stage
/// index on when it rides a lift. This file holds its notifications.
/// </summary>
public sealed partial class CharacterStagePasser : Behaviour
{
    /// <summary>A character moved up: (its entity, its colour group, its new stage index).</summary>
    public static event Action<Entity, AtlasGroup?, int>? OnStageChange;

    /// <summary>The player moved up: its new stage index.</summary>
    public static event Action<int>? OnPlayerStageChange;

    /// <summary>The bridge owned by this character's colour became full.</summary>
    public event Action? OnBridgeFull;

    internal static void RaiseStageChange(Entity character, AtlasGroup? group, int stageIndex) =>
        OnStageChange?.Invoke(character, group, stageIndex);

    internal static void RaisePlayerStageChange(int stageIndex) => OnPlayerStageChange?.Invoke(stageIndex);

    private void RaiseBridgeFull() => OnBridgeFull?.Invoke();
}
