using BenchmarkDotNet.Attributes;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Physics;

/// <summary>
/// The stage of <see cref="PhysicsStepBenchmark"/> at half, one, two and four times its bodies,
/// stepped by the project and by bare Jitter2: each doubling should cost about twice as much,
/// never more.
/// </summary>
[MemoryDiagnoser]
public class PhysicsScalingBenchmark
{
    private GameHost _host = null!;
    private BareJitterScene _bare = null!;

    [Params(0.5, 1.0, 2.0, 4.0)]
    public double Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScene.Build(Scale);
        _bare = new BareJitterScene(Scale);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
    }

    [Benchmark]
    public void PhysicsFrameStep() => _host.Step(1f / 60f);

    [Benchmark]
    public void BareJitterStep() => _bare.Step();
}
