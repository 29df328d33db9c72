using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using GameLoop;
using Tarvo.Content;
using Tarvo.GameLoop;
using Tarvo.Movement;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Pathing;
using Tarvo.SceneManagement;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Bench;

/// <summary>
/// One headless frame of the sandbox level with its four opponents playing (collecting, building,
/// throwing, passing stages) and the player standing still, after 20 s of play. A level that has
/// been won meanwhile is booted again before the next iteration, so every measured frame has four
/// opponents acting. The cleanup prints where a frame's time goes: physics (timed from the frame's
/// start to the end of the physics step), the opponents (the same frames again with their state
/// machines and agents off) and path search (the searches per frame times the time of one search
/// between the opponents' own positions and destinations).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 600)]
public class OpponentsFrameBenchmark
{
    private const int Seed = 3;

    private GameHost _host = null!;
    private bool _won;
    private List<EnemyStateMachine> _opponents = null!;
    private readonly PhysicsMark _mark = new();

    private void Won(bool isPlayer, Platform.Scenes.Entity winner) => _won = true;

    /// <summary>Stepped right after the physics world: the time the physics step of the frame ended.</summary>
    private sealed class PhysicsMark : IFixedStepSystem
    {
        public long At;
        public void Advance(float frameDelta) => At = Stopwatch.GetTimestamp();
    }

    private void Boot()
    {
        if (_host is not null)
        {
            CharacterWinner.OnCharacterWin -= Won;
            _host.Dispose();
        }
        _host = new GameHost(new GameHostOptions { Seed = Seed });
        TarvoContent.Register(_host);
        bool ready = false;
        void Ready(bool shown) => ready |= !shown;
        LoadingCanvasRequestEventChannel.OnInvoke += Ready;
        _host.Boot(ContentKeys.BootScene);
        bool stood = _host.StepUntil(() => ready, 300);
        LoadingCanvasRequestEventChannel.OnInvoke -= Ready;
        if (!stood) throw new InvalidOperationException("The sandbox never stood ready.");
        _host.Step(10);
        _host.AddFixedStepSystem(_mark);
        _opponents = _host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<EnemyStateMachine>()).ToList();
        _won = false;
        CharacterWinner.OnCharacterWin += Won;
        LevelStartEventChannel.InvokeEvent();
        for (int i = 0; i < 20 * 60; i++) _host.Step(1f / 60f);
        if (_won) throw new InvalidOperationException("The level was won during the warm-up.");
    }

    [GlobalSetup]
    public void Setup() => Boot();

    [IterationSetup]
    public void AgainIfWon()
    {
        if (_won || _opponents.Count(o => o.Exists) < 4) Boot();
    }

    [Benchmark]
    public void Step() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Profile()
    {
        Boot();
        const int frames = 1200;
        long total = 0, physics = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int searchesBefore = CountSearches();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            _host.Step(1f / 60f);
            total += Stopwatch.GetTimestamp() - start;
            physics += _mark.At - start;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double searchesPerFrame = (CountSearches() - searchesBefore) / (double)frames;
        double searchUs = SearchMicroseconds();

        // The same kind of frames with the opponents standing idle: no machine, no agent.
        foreach (var o in _opponents.Where(o => o.Exists))
        {
            o.Enabled = false;
            o.Entity.GetBehaviour<EnemyMovement>()!.Enabled = false;
        }
        long idle = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            _host.Step(1f / 60f);
            idle += Stopwatch.GetTimestamp() - start;
        }
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"// Opponents frame profile over {frames} frames (seed {Seed}, four opponents acting, stopwatch): {Us(total):0.0} us a frame, {bytes / (double)frames:0.0} B a frame;");
        Console.WriteLine($"//   physics {Us(physics):0.0} us; opponents (machines, agents, their path search) {Us(total) - Us(idle):0.0} us (frame with them idle: {Us(idle):0.0} us);");
        Console.WriteLine($"//   path search {searchesPerFrame:0.00} searches a frame x {searchUs:0.0} us = {searchesPerFrame * searchUs:0.0} us.");
        CharacterWinner.OnCharacterWin -= Won;
        _host.Dispose();
    }

    private int CountSearches() => _opponents.Where(o => o.Exists).Sum(o => o.Entity.GetBehaviour<PathAgent>()!.SearchCount);

    // One search from each opponent's position to its destination, repeated: microseconds a search.
    private double SearchMicroseconds()
    {
        var pairs = _opponents.Where(o => o.Exists).Select(o => (o.Entity.Position, o.Entity.GetBehaviour<PathAgent>()!.Destination))
            .Where(p => float.IsFinite(p.Destination.X)).ToList();
        if (pairs.Count == 0) return 0;
        var waypoints = new List<Vec3>(64);
        const int rounds = 200;
        long start = Stopwatch.GetTimestamp();
        for (int r = 0; r < rounds; r++)
            foreach (var (from, to) in pairs) _host.Pathing.FindPath(from, to, waypoints);
        return (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / (rounds * pairs.Count);
    }
}
