using System.Text.Json.Serialization;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;

namespace Tarvo.Stages;

public sealed partial class StageData
{
    /// <summary>One bridge of the stage and the colour that owns it (null while free).</summary>
    public struct BridgeCaptureData
    {
        public BridgeConsumer consumer;
        public AtlasGroup? atlasGroup;

        public BridgeCaptureData(BridgeConsumer consumer, AtlasGroup? atlasGroup)
        {
            this.consumer = consumer;
            this.atlasGroup = atlasGroup;
        }
    }

    /// <summary>Every bridge of a stage has an owner: (the stage's index, its live bridge list).</summary>
    public static event Action<int, List<BridgeCaptureData>>? OnBecomeFull;

    private List<BridgeCaptureData>? _bridgeConsumers = null;

    /// <summary>The stage's bridges with their owners; empty before the first registration.</summary>
    // Live state, never in the file: reading a stage's data would otherwise describe every bridge's
    // behaviour and entity types for the serializer, a tenth of a second at start.
    [JsonIgnore]
    public IReadOnlyList<BridgeCaptureData> BridgeConsumers => (IReadOnlyList<BridgeCaptureData>?)_bridgeConsumers ?? [];

    internal static void RaiseBecomeFull(int stageIndex, List<BridgeCaptureData> bridges) => OnBecomeFull?.Invoke(stageIndex, bridges);
}
