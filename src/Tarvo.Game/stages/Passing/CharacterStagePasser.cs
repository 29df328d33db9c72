using Tarvo.Audio;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Platform.Scenes;

namespace Tarvo.Stages;

/// <summary>
/// Follows a character up the stages: relays the full bridge of its colour and moves its stage
/// index on by one when a lift of its colour, standing on its stage, ends a ride. Characters are
/// matched by their colour group, by identity.
/// </summary>
public sealed partial class CharacterStagePasser : Behaviour
{
    /// <summary>A character moved up: (its entity, its colour group, its new stage index).</summary>
    public static event Action<Entity, AtlasGroup?, int>? OnStageChange;

    /// <summary>The player moved up: its new stage index.</summary>
    public static event Action<int>? OnPlayerStageChange;

    /// <summary>The bridge owned by this character's colour became full.</summary>
    public event Action? OnBridgeFull;

    /// <summary>True on the player's character.</summary>
    public bool isPlayer;

    private AtlasPickerBase? _atlasPickerBase;

    /// <summary>The stage the character is on: 0 at start, one more after each of its rides.</summary>
    public int StageIndex { get; private set; }

    /// <summary>The character's colour group, or null before it has one.</summary>
    public AtlasGroup? Atlas => _atlasPickerBase?.Atlas;

    internal static void RaiseStageChange(Entity character, AtlasGroup? group, int stageIndex) =>
        OnStageChange?.Invoke(character, group, stageIndex);

    internal static void RaisePlayerStageChange(int stageIndex) => OnPlayerStageChange?.Invoke(stageIndex);

    private void RaiseBridgeFull() => OnBridgeFull?.Invoke();

    protected override void OnCreate()
    {
        _atlasPickerBase = GetBehaviour<AtlasPickerBase>();
        BridgeConsumer.OnBecomeFull += SendBridgeFullEvent;
        BridgeLift.OnActivationChange += SetIndex;
        LevelModel.Of(Host).Add(this);
    }

    protected override void OnDestroy()
    {
        LevelModel.Of(Host).Remove(this);
        BridgeConsumer.OnBecomeFull -= SendBridgeFullEvent;
        BridgeLift.OnActivationChange -= SetIndex;
    }

    private void SetIndex(int stageIndex, bool active, AtlasGroup? group)
    {
        // Only the end of a ride on a lift of this colour, on this character's own stage, moves it up.
        if (active || group is null || !ReferenceEquals(group, Atlas) || stageIndex != StageIndex) return;
        StageIndex = stageIndex + 1;
        Host.Sound.PlayAt(SoundCues.StagePassed, Entity.Position, isPlayer);
        RaiseStageChange(Entity, group, StageIndex);
        if (isPlayer) RaisePlayerStageChange(StageIndex);
    }

    private void SendBridgeFullEvent(BridgeConsumer bridge, CharacterBrickCollector? collector, AtlasGroup? group)
    {
        if (group is not null && ReferenceEquals(group, Atlas)) RaiseBridgeFull();
    }
}
