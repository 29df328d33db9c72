/*
 * Steps a host whose root entity has one idle child per behaviour, so the run with 0 gives the
 * loop's base cost and the difference to the run with 1000 is what the behaviours add.
 */
using BenchmarkDotNet.Attributes;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Bench;

/// <summary>The cost of the frame loop itself: 1,000 behaviours that take part in every moment and do nothing.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private sealed class Idle : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
        protected override void OnAfterFrame() { }
    }

    private GameHost _host = null!;

    [Params(0, 1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = Path.GetTempPath() });
        var root = _host.CreateEntity("root");
        for (int i = 0; i < Behaviours; i++) root.CreateChild("idle " + i).AddBehaviour(new Idle());
        // Two untimed frames keep work done only on a behaviour's first frames out of the
        // measurement.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IdleFrameStep() => _host.Step(1f / 60f);
}
