using BenchmarkDotNet.Attributes;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.GameLoop;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Bridge;

/// <summary>
/// One headless frame of the sandbox level with the player standing in the consume area of its
/// bridge, grown to 5 x 12 and half full, holding a piece that fits: every frame runs the fit
/// search, shows the ghosts and makes the see-through test.
/// </summary>
[MemoryDiagnoser]
public class ConsumeFrameBenchmark
{
    private GameHost _host = null!;
    private BridgeConsumer _bridge = null!;
    private CharacterBrickCollector _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 9 });
        TarvoContent.Register(_host);
        _host.Boot(ContentKeys.BootScene);
        _host.Step(120);
        var level = _host.Scenes.GetSceneAt(1);
        _player = level.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).First(c => c is { IsPlayer: true })!;
        _bridge = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<BridgeConsumer>()).First(b => b.Atlas == _player.Atlas);
        _bridge.Init(GridData.Create("Bench 5x12", 5, 12));
        for (int i = 0; i < 30; i++) _bridge.GridData.SetElementFull(i);
        LevelStartEventChannel.InvokeEvent();

        // Pick up a single cell piece (it fits anywhere on the free half), then stand before the bridge.
        var piece = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<BrickCollectibleBase>()).First(p => p.BrickGridData.DataCount > 0);
        _player.Entity.Position = piece.Entity.Position with { Y = 0.05f };
        _host.Step(30);
        if (_player.Collectible is null) throw new InvalidOperationException("The player picked up no piece.");
        _player.Entity.Position = _bridge.Entity.Position + new Vec3(0f, 0.35f, -0.8f);
        _host.Step(60);
        if (_bridge.Collector != _player) throw new InvalidOperationException("The player is not in the consume area of its bridge.");
        if (!_bridge.GetBehaviour<BridgeGhostShower>()!.Ghosts.Any(g => g.Entity.ActiveSelf)) throw new InvalidOperationException("No ghost is shown.");
        Console.WriteLine($"// Consume frame: the player holds {_player.Collectible!.Entity.Name} before a 5 x 12 bridge with 30 cells full.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _host.Step(1);
}
