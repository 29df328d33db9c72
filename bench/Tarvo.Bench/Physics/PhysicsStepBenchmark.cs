using BenchmarkDotNet.Attributes;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Physics;

/// <summary>
/// One frame of a stage in play (<see cref="PhysicsScene"/> at one stage: 60 resting pieces,
/// 5 in flight, 5 walking characters, floor, walls and trigger zones; a headless frame of
/// 1/60 s is exactly one physics step) beside the same bodies stepped in bare Jitter2
/// (<see cref="BareJitterScene"/>), so the ratio is read off one table of one run.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private GameHost _host = null!;
    private BareJitterScene _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScene.Build(1);
        _bare = new BareJitterScene(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
    }

    [Benchmark]
    public void PhysicsFrameStep() => _host.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.Step();
}
