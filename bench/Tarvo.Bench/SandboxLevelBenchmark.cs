using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameLoop;
using Tarvo.Content;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench;

/// <summary>
/// A whole sandbox level, won: <see cref="PlayLevel"/> plays it from the start screen's tap to the
/// player's win at the end lift (the run up the ramp, through the fog, into the lift: about 120
/// frames), and <see cref="LoadNextLevel"/> goes from the end screen's tap to the next start screen,
/// standing with its characters in place. Each iteration starts from a freshly booted game.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class SandboxLevelBenchmark
{
    private GameHost _host = null!;
    private bool _won, _ready;

    private int _playFrames, _loadFrames;

    private void Won(bool isPlayer, Platform.Scenes.Entity winner) => _won = true;
    private void Ready(bool shown) => _ready |= !shown;

    private void Tap()
    {
        var centre = new Vec2(_host.Screen.Width / 2f, _host.Screen.Height / 2f);
        _host.Input.SetPointer(centre, pressed: true);
        _host.Step(1);
        _host.Input.SetPointer(centre, pressed: false);
        _host.Step(1);
    }

    private void BootToStartScreen()
    {
        _host = new GameHost(new GameHostOptions { Seed = 3 });
        TarvoContent.Register(_host);
        _host.Screen.Resize(540, 960);
        _ready = _won = false;
        CharacterWinner.OnCharacterWin += Won;
        Tarvo.SceneManagement.LoadingCanvasRequestEventChannel.OnInvoke += Ready;
        _host.Boot(ContentKeys.BootScene);
        if (!_host.StepUntil(() => _ready, 300)) throw new InvalidOperationException("The sandbox never stood ready.");
        Tap();
        _host.Input.SetGamepad(true, new Vec2(0f, 1f), false);
    }

    [IterationSetup(Target = nameof(PlayLevel))]
    public void SetupPlay() => BootToStartScreen();

    /// <summary>The player runs from its spot (seed 3: under the ramp) straight into the end lift.</summary>
    [Benchmark]
    public int PlayLevel()
    {
        int frames = 0;
        while (!_won && frames < 600)
        {
            _host.Step(1);
            frames++;
        }
        if (!_won) throw new InvalidOperationException("The player never reached the end lift.");
        _playFrames = frames;
        return frames;
    }

    [IterationSetup(Target = nameof(LoadNextLevel))]
    public void SetupLoad()
    {
        BootToStartScreen();
        PlayLevel();
        _host.Input.SetGamepad(true, Vec2.Zero, false);
        _host.Step(60);
        _ready = false;
    }

    [Benchmark]
    public int LoadNextLevel()
    {
        Tap();
        int frames = 2;
        while (!_ready && frames < 300)
        {
            _host.Step(1);
            frames++;
        }
        if (!_ready) throw new InvalidOperationException("The next level never stood ready.");
        _loadFrames = frames;
        return frames;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// Sandbox level: won after {_playFrames} frames of play; the next level stood ready {_loadFrames} frames after the tap.");

    [IterationCleanup]
    public void Cleanup()
    {
        CharacterWinner.OnCharacterWin -= Won;
        Tarvo.SceneManagement.LoadingCanvasRequestEventChannel.OnInvoke -= Ready;
        _host.Dispose();
    }
}
