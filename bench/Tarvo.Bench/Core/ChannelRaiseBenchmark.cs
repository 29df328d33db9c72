/*
 * Times raising one static channel with four handlers attached and another with none added here;
 * setup and cleanup are targeted, so the handlers exist only around the first case.
 */
using BenchmarkDotNet.Attributes;
using Tarvo.Spawners;

namespace Tarvo.Bench.Core;

/// <summary>Raising a channel with a payload to four subscribers, and to none.</summary>
[MemoryDiagnoser]
public class ChannelRaiseBenchmark
{
    private int _calls;
    private readonly Action<int, Vec3, float>[] _subscribers = new Action<int, Vec3, float>[4];

    [GlobalSetup(Target = nameof(FourSubscribers))]
    public void Subscribe()
    {
        for (int i = 0; i < _subscribers.Length; i++)
        {
            // The same method is added four times and each entry is called, so one raise with
            // index 1 adds 4 to _calls.
            _subscribers[i] = OnParticle;
            ParticleSpawnEventChannel.OnParticleRequested += _subscribers[i];
        }
    }

    [GlobalCleanup(Target = nameof(FourSubscribers))]
    public void Unsubscribe()
    {
        // The channel is static, so handlers left on it would outlive this instance.
        foreach (var s in _subscribers) ParticleSpawnEventChannel.OnParticleRequested -= s;
    }

    [Benchmark]
    public int FourSubscribers()
    {
        ParticleSpawnEventChannel.RequestParticle(1, new Vec3(1f, 2f, 3f), 90f);
        return _calls;
    }

    [Benchmark]
    public void NoSubscriber() => BrickSpawnRequestEventChannel.InvokeEvent(Vec3.Zero, null!, 0f);

    private void OnParticle(int index, Vec3 position, float yAngle) => _calls += index;
}
