using BenchmarkDotNet.Attributes;
using CharacterInteract;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.GameLoop;
using Tarvo.Movement;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.UI;
using Tarvo.SceneManagement;

namespace Tarvo.Bench;

/// <summary>
/// Four seconds of sandbox play (240 headless frames) per operation: the player runs with the
/// stick to the nearest piece free to take on its stage, picks it up, and throws it with the
/// gamepad's A half a second later; one opponent an operation is knocked over (the call a thrown piece's
/// trigger makes, pushed toward the middle of the stage); the opponents stand by, so the level
/// goes on however long the measuring takes.
/// The memory diagnoser shows what pick-ups, throws, landings and knock-overs allocate once the
/// level is warm (0 B is the aim); the counts are printed at the end.
/// </summary>
[MemoryDiagnoser]
public class SandboxPlayBenchmark
{
    private const int FramesPerCycle = 240;
    private const int ThrowAfterFrames = 30;

    private GameHost _host = null!;
    private CharacterBrickCollector _player = null!;
    private CharacterInteractor[] _opponents = [];
    private BrickForceAdder[] _pieces = [];
    private BrickCollectibleBase[] _collectibles = [];
    private Vec3 _home;
    private int _frame, _carried, _pickUps, _throws, _knockOvers, _chasedFrames;
    private BrickCollectibleBase? _chasing;
    private readonly Dictionary<BrickCollectibleBase, int> _passedOver = new();
    private const int ChaseFrames = 180, PassOverFrames = 600;

    [GlobalSetup]
    public void Setup()
    {
        // The opponents stand by (practice): one of them winning would end the level within the
        // warm-up, and with it the play measured.
        _host = new GameHost(new GameHostOptions { Seed = 3, Practice = true });
        TarvoContent.Register(_host);
        // The level starts once it stands ready (the loading canvas hidden): a start before that
        // finds the player's movement not yet listening, and the player never runs.
        bool ready = false;
        void Ready(bool shown) => ready |= !shown;
        LoadingCanvasRequestEventChannel.OnInvoke += Ready;
        _host.Boot(ContentKeys.BootScene);
        bool stood = _host.StepUntil(() => ready, 300);
        LoadingCanvasRequestEventChannel.OnInvoke -= Ready;
        if (!stood) throw new InvalidOperationException("The sandbox never stood ready.");
        _host.Step(10);
        LevelStartEventChannel.InvokeEvent();
        _host.Step(300);
        // The characters of the running level (the spawner's, after the start).
        var entities = Enumerable.Range(0, _host.Scenes.SceneCount).Select(_host.Scenes.GetSceneAt).SelectMany(s => s.RootEntities).ToArray();
        var collectors = entities.SelectMany(e => e.GetBehavioursInChildren<CharacterBrickCollector>()).Where(c => c.Exists).ToArray();
        _player = collectors.First(c => c.IsPlayer);
        var movement = _player.Entity.GetBehaviourInParent<PlayerMovement>() ?? _player.Entity.GetBehaviourInChildren<PlayerMovement>()!;
        movement.SetJoystick(entities.Select(e => e.GetBehaviourInChildren<VirtualJoystick>()).First(j => j is not null)!);
        _opponents = collectors.Where(c => !c.IsPlayer)
            .Select(c => c.Entity.GetBehaviourInChildren<CharacterInteractor>() ?? c.Entity.GetBehaviourInParent<CharacterInteractor>()!)
            .Where(i => i is not null).ToArray();
        _pieces = entities.SelectMany(e => e.GetBehavioursInChildren<BrickForceAdder>()).ToArray();
        _collectibles = _pieces.Select(p => p.Entity.GetBehaviour<BrickCollectibleBase>()!).ToArray();
        _home = _player.Entity.Position;
        if (_opponents.Length == 0 || _pieces.Length == 0) throw new InvalidOperationException("The sandbox level has no opponents or no pieces.");
        // Warm: every pool, list and cache the play grows reaches its size before measuring.
        for (int i = 0; i < 60; i++) Play();
        _pickUps = _throws = _knockOvers = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Sandbox play: {_pickUps} pick-ups, {_throws} throws (or placements), {_knockOvers} knock-overs in {_frame} frames.");
        if (_pickUps == 0 || _throws == 0 || _knockOvers == 0) throw new InvalidOperationException("The play did not pick up, throw and knock over.");
        _host.Dispose();
    }

    [Benchmark]
    public void Play()
    {
        for (int i = 0; i < FramesPerCycle; i++)
        {
            int inCycle = _frame++ % FramesPerCycle;
            // Half a second after a pick-up, and every half second it is still held (a release before
            // the own bridge tries to place it there), the piece is thrown.
            _carried = _player.Collectible is null ? 0 : _carried + 1;
            bool a = _carried > 0 && _carried % ThrowAfterFrames == 0;
            _host.Input.SetGamepad(true, Heading(), a);
            if (inCycle == 160) KnockOver(_opponents[_frame / FramesPerCycle % _opponents.Length]);
            var carried = _player.Collectible;
            _host.Step(1);
            if (carried is null && _player.Collectible is not null) _pickUps++;
            if (carried is not null && _player.Collectible is null) _throws++;
        }
    }

    // The stick toward the nearest piece free to take on the player's stage (running on with a piece
    // in the hands as well, so it is thrown among the pieces, not before the bridge), else back
    // toward where the player started: the run stays on the stage.
    private Vec2 Heading()
    {
        var at = _player.Entity.Position;
        var goal = _home;
        float best = float.MaxValue;
        BrickCollectibleBase? chase = null;
        foreach (var p in _collectibles)
        {
            // A piece on a stage above is near but out of reach; one chased for three seconds in vain
            // (lying where the player cannot take it) is passed over for a while.
            if (!p.Exists || !p.IsCollectible() || MathF.Abs(p.Entity.Position.Y - at.Y) > 1.5f) continue;
            if (_passedOver.TryGetValue(p, out int until) && until > _frame) continue;
            float d = Vec3.DistanceSquared(p.Entity.Position, at);
            if (d < best) { best = d; goal = p.Entity.Position; chase = p; }
        }
        if (chase != _chasing || _player.Collectible is not null) (_chasing, _chasedFrames) = (chase, 0);
        else if (chase is not null && ++_chasedFrames > ChaseFrames) _passedOver[chase] = _frame + PassOverFrames;
        var to = new Vec2(goal.X - at.X, goal.Z - at.Z);
        return to.LengthSquared() < 0.01f ? Vec2.Zero : Vec2.Normalize(to);
    }

    // A piece thrown by the player reaches the opponent: the same call the piece's trigger makes,
    // with the push toward the middle of the stage, so that nobody is knocked over the edge.
    private void KnockOver(CharacterInteractor opponent)
    {
        if (!opponent.Exists || opponent.IsActive || opponent.Entity.Root.Name != "Opponent") return;
        var piece = _pieces[_frame % _pieces.Length];
        if (!piece.Exists) return;
        var at = opponent.Entity.Position;
        var push = new Vec3(_home.X - at.X, 0f, _home.Z - at.Z);
        if (push.LengthSquared() < 0.01f) return;
        opponent.Init(piece, _player, Vec3.Normalize(push));
        if (opponent.IsActive) _knockOvers++;
    }
}
