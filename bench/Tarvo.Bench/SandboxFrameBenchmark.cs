using BenchmarkDotNet.Attributes;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Content;
using Tarvo.GameLoop;
using Tarvo.Movement;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.UI;

namespace Tarvo.Bench;

/// <summary>
/// One headless frame of the sandbox level as the game builds it (boot, persistent and level
/// scenes, sixteen pieces, five characters) with every piece at rest and the player running a
/// circle with the stick: the frame step in steady play.
/// </summary>
[MemoryDiagnoser]
public class SandboxFrameBenchmark
{
    /// <summary>Radians per second the stick turns: the player runs circles of about 1.8 units' radius, between the pieces.</summary>
    private const float StickTurnRate = 3f;

    private GameHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 3 });
        TarvoContent.Register(_host);
        _host.Boot(ContentKeys.BootScene);
        _host.Step(120);
        var level = _host.Scenes.GetSceneAt(1);
        var player = level.RootEntities.Select(e => e.GetBehaviour<PlayerMovement>()).First(m => m is not null)!;
        var joystick = level.RootEntities.Select(e => e.GetBehaviourInChildren<VirtualJoystick>()).First(j => j is not null)!;
        player.SetJoystick(joystick);
        LevelStartEventChannel.InvokeEvent();
        for (int i = 0; i < 900; i++) Step();
        var from = player.Entity.Position;
        for (int i = 0; i < 60; i++) Step();
        float ran = Vec3.Distance(from, player.Entity.Position);
        if (ran < 2f || ran > 6f || player.Entity.Position.Y < -0.1f) throw new InvalidOperationException($"The player ran {ran} units in a second of the warm-up and stands at {player.Entity.Position}: not on the floor at its speed.");
        Console.WriteLine($"// Sandbox: the player ran {ran:0.0} units in a second and carries {(player.Entity.GetBehaviour<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector>()!.Collectible is null ? "nothing" : "a piece")}.");
        var resting = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<BrickCollectibleBase>())
            .Count(p => p.Entity.GetBehaviour<RigidBody>()!.IsKinematic);
        if (resting < 16) throw new InvalidOperationException($"Only {resting} pieces are at rest after the warm-up.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        float t = _frame++ / 60f * StickTurnRate;
        _host.Input.SetGamepad(true, new Vec2(MathF.Cos(t), MathF.Sin(t)), false);
        _host.Step(1);
    }
}
