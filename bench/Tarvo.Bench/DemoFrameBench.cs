using BenchmarkDotNet.Attributes;
using Tarvo.Content;
using Tarvo.Content.Scenes.Demo;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench;

/// <summary>
/// One headless frame of the large demo scene (500 boxes, particles, a trail, canvases, a held
/// joystick): the game-side cost of a frame before anything is drawn.
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1 });
        TarvoContent.Register(_host);
        _host.Boot(DemoScene.LargeKey);
        _host.Input.SetPointer(new Vec2(270, 384), true);
        _host.Step(60);
        _host.Input.SetPointer(new Vec2(300, 350), true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _host.Step(1);

    [Benchmark]
    public int RouteAndCollectInterface() => _host.UI.CollectElements().Count + (_host.UI.HitTest(new Vec2(270, 120)) is null ? 0 : 1);
}
