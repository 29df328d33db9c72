using System.Text.Json.Serialization;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Scenes;

namespace Tarvo.Stages;

// The stage's bridges: registration, handing a free bridge to an arriving character, and the
// full-stage test on every change of an owner.
public sealed partial class StageData
{
    /// <summary>
    /// Grids for single bridges, by registration order; a bridge without an entry (or with a null
    /// one) takes <see cref="GridData"/>. Lets one stage carry bridges of different sizes.
    /// </summary>
    [JsonInclude]
    public GridData?[] bridgeGrids = [];

    // The capture handler of each registered bridge, kept to leave its event again.
    private List<(BridgeConsumer Bridge, Action<AtlasGroup> Handler)>? _captureHandlers;
    private Action<Entity, AtlasGroup?, int>? _giveBridge;
    private Platform.Services.EngineRandom? _random;

    // A copy starts with no bridges and no subscriptions of its own.
    protected override Platform.Assets.DataAsset CloneCore()
    {
        var copy = (StageData)base.CloneCore();
        copy._bridgeConsumers = null;
        copy._captureHandlers = null;
        copy._giveBridge = null;
        copy._random = null;
        return copy;
    }

    /// <summary>Joins the stage-change notification; <paramref name="random"/> draws the seeds of the bridge shuffles.</summary>
    public void Init(Platform.Services.EngineRandom random)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _giveBridge ??= GiveBridge;
        CharacterStagePasser.OnStageChange -= _giveBridge;
        CharacterStagePasser.OnStageChange += _giveBridge;
    }

    /// <summary>Leaves the stage-change notification and the capture events of the stage's bridges.</summary>
    public void Dispose()
    {
        if (_giveBridge is not null) CharacterStagePasser.OnStageChange -= _giveBridge;
        if (_captureHandlers is null) return;
        foreach (var (bridge, handler) in _captureHandlers) bridge.OnBrideCaptured -= handler;
        _captureHandlers.Clear();
    }

    /// <summary>Registers a bridge of this stage with its present owner, gives it its grid and follows its captures.</summary>
    public void AddBridge(BridgeConsumer bridgeConsumer)
    {
        ArgumentNullException.ThrowIfNull(bridgeConsumer);
        _bridgeConsumers ??= new List<BridgeCaptureData>();
        int slot = _bridgeConsumers.Count;
        _bridgeConsumers.Add(new BridgeCaptureData(bridgeConsumer, bridgeConsumer.Atlas));
        var grid = slot < bridgeGrids.Length && bridgeGrids[slot] is { } own ? own : GridData;
        if (grid is null) throw new InvalidOperationException($"Stage '{Name}' has no grid for its bridge {slot}.");
        bridgeConsumer.Init(grid);
        Action<AtlasGroup> handler = group => ActOnCapture(bridgeConsumer, group);
        bridgeConsumer.OnBrideCaptured += handler;
        (_captureHandlers ??= new()).Add((bridgeConsumer, handler));
    }

    private void GiveBridge(Entity entity, AtlasGroup? group, int stageIndex)
    {
        if (stageIndex != this.stageIndex || _bridgeConsumers is null || group is null) return;
        int seed = _random?.Range(-100, 100) ?? 0;
        CollectionRandomiser.ShuffleList(_bridgeConsumers, seed);
        foreach (var record in _bridgeConsumers)
        {
            if (record.atlasGroup is not null) continue;
            var picker = record.consumer.Entity.GetBehaviour<AtlasPickerBase>();
            picker?.SetColor(group);
            return;
        }
    }

    private void ActOnCapture(BridgeConsumer bridgeConsumer, AtlasGroup group)
    {
        var list = _bridgeConsumers!;
        int at = list.FindIndex(r => r.consumer == bridgeConsumer);
        if (at < 0) return;
        list[at] = new BridgeCaptureData(bridgeConsumer, group);
        if (!canGetFull) return;
        foreach (var r in list)
            if (r.atlasGroup is null) return;
        RaiseBecomeFull(stageIndex, list);
    }
}
