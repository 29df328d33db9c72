using Tarvo.Collectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// The behaviour on a bridge that accepts brick pieces into the bridge's grid. This file holds
/// its notifications, which the stages, lifts and opponents listen to.
/// </summary>
public sealed partial class BridgeConsumer : ConsumerBase<CharacterBrickCollector, CollectibleBase>
{
    /// <summary>A placed piece has left this bridge's grid full: (bridge, the collector standing in it or null, owner colour).</summary>
    public static event Action<BridgeConsumer, CharacterBrickCollector?, AtlasGroup?>? OnBecomeFull;

    /// <summary>A held piece was searched for a place and not placed this frame: (a fit exists, owner colour).</summary>
    public static event Action<bool, AtlasGroup?>? OnConsumeAttempt;

    /// <summary>This bridge's colour has been assigned.</summary>
    public event Action<AtlasGroup>? OnBrideCaptured;

    private AtlasGroup? _atlas;

    /// <summary>The colour group that owns the bridge; null until a colour is assigned.</summary>
    public AtlasGroup? Atlas => _atlas;

    internal static void RaiseBecomeFull(BridgeConsumer bridge, CharacterBrickCollector? collector, AtlasGroup? group) =>
        OnBecomeFull?.Invoke(bridge, collector, group);

    internal static void RaiseConsumeAttempt(bool fits, AtlasGroup? group) => OnConsumeAttempt?.Invoke(fits, group);

    // The handler of the bridge's colour pick: the colour is taken first, then announced.
    internal void TakeColour(AtlasGroup group)
    {
        _atlas = group;
        OnBrideCaptured?.Invoke(group);
    }
}
