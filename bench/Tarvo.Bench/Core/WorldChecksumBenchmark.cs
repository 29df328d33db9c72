using BenchmarkDotNet.Attributes;
using Tarvo.Content;
using Tarvo.Core;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Core;

/// <summary>The checksum a recorded run and its replay print at their end, over the sandbox level after two seconds of play.</summary>
[MemoryDiagnoser]
public class WorldChecksumBenchmark
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 3 });
        TarvoContent.Register(_host);
        _host.Boot(ContentKeys.BootScene);
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public string Compute() => WorldChecksum.Compute(_host).Hex;
}
