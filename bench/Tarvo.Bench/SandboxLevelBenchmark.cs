using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameLoop;
using Tarvo.Content;
using Tarvo.Desktop.Input;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench;

/// <summary>
/// A whole sandbox level, won: <see cref="PlayLevel"/> plays it from the start screen's tap to the
/// player's win at the end lift, from the input script the bridge autopilot of the desktop tests
/// wrote for seed 9 ("Scripts/sandbox-level.txt": three bridges filled, three rides, about 4,900
/// frames), and <see cref="LoadNextLevel"/> goes from the end screen's tap to the next start
/// screen, standing with its characters in place. Each iteration starts from a freshly booted game.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class SandboxLevelBenchmark
{
    private GameHost _host = null!;
    private bool _won, _ready;

    private int _playFrames, _loadFrames;
    private InputScriptPlayer _script = null!;

    private static readonly InputScript Script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Scripts", "sandbox-level.txt"));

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
        _host = new GameHost(new GameHostOptions { Seed = 9 });
        _script = new InputScriptPlayer(Script);
        TarvoContent.Register(_host);
        _host.Screen.Resize(540, 960);
        _ready = _won = false;
        CharacterWinner.OnCharacterWin += Won;
        Tarvo.SceneManagement.LoadingCanvasRequestEventChannel.OnInvoke += Ready;
        _host.Boot(ContentKeys.BootScene);
        for (int f = 0; !_ready; f++)
        {
            if (f > 300) throw new InvalidOperationException("The sandbox never stood ready.");
            Step();
        }
    }

    private void Step()
    {
        _script.Apply(_host.Input, _host.Screen, _host.Time.Time);
        _host.Step(1);
    }

    [IterationSetup(Target = nameof(PlayLevel))]
    public void SetupPlay() => BootToStartScreen();

    /// <summary>The script plays on from the start screen (its tap comes first) to the win.</summary>
    [Benchmark]
    public int PlayLevel()
    {
        int frames = 0;
        while (!_won && frames < 12000)
        {
            Step();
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
        _script = new InputScriptPlayer(InputScript.Parse(""));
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
