using System.Globalization;
using System.Text;
using GameLoop;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Content.Templates.UI;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Plays a level headless as a patient player would and writes down what it did as an input
/// script: tap to start, run to the nearest free piece, carry it to the front of the own bridge,
/// lift the finger once the bridge shows a fit, and throw away a piece that fits nowhere. Once
/// the bridge is full it crosses it into its lift, rides up, walks on to the next stage and fills
/// the bridge it is given there, up to the end lift; then it taps the end screen and plays the
/// next level, as many levels as asked. The input goes in exactly as the script player would
/// feed it, so the script replays the same run.
/// </summary>
internal sealed class BridgeAutopilot : IDisposable
{
    private readonly StringBuilder _script = new();
    private Vec2 _stick;
    private bool _fits;
    private int _noFitFrames;
    private bool _releaseDown;
    private bool _throwing;
    private int _frame;
    private int _standing, _carried, _throwSteps;
    private bool _tapUp;
    private int _levelsToPlay = 1;
    private int _startTapAt = 30, _endTapAt = -1, _startShownFor;
    private bool _started;
    private readonly HashSet<BrickCollectibleBase> _skipped = new();

    /// <param name="level">The stored progress the first level is built for: the arena is this level's.</param>
    public BridgeAutopilot(int seed, int level = 0)
    {
        // The player's own road through the level: the opponents stand still, as in practice.
        Host = ContentHosts.Boot(TarvoContent.BootScene, seed, level, practice: true);
        BridgeConsumer.OnConsumeAttempt += OnAttempt;
        Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd += OnLevelEnd;
        _script.AppendLine("# Written by the bridge autopilot: plays the level, bridge by bridge, stage by stage.");
    }

    public GameHost Host { get; }
    public CharacterBrickCollector? Player { get; private set; }

    /// <summary>The player's bridge on the stage it stands on, once it has one.</summary>
    public BridgeConsumer? Bridge { get; private set; }

    /// <summary>The frame at which the first bridge's grid was first full, or -1.</summary>
    public int FullAt { get; private set; } = -1;

    /// <summary>The frame of the first placement, or -1.</summary>
    public int FirstPlacedAt { get; private set; } = -1;

    /// <summary>Frames at which the player's bridges became full, in order, over all levels.</summary>
    public List<int> FullFrames { get; } = new();

    /// <summary>Frames at which the player was taken up by a lift (became a passenger), in order.</summary>
    public List<int> RideFrames { get; } = new();

    /// <summary>Frames at which a level ended, and whether it was won.</summary>
    public List<(int Frame, bool Won)> LevelEnds { get; } = new();

    /// <summary>Frames at which a start screen was tapped.</summary>
    public List<int> StartTaps { get; } = new();

    public string Script => _script.ToString();

    /// <summary>Called after each stepped frame, with its number.</summary>
    public Action<int>? AfterStep { get; set; }

    private int StageIndex => Player?.GetBehaviour<CharacterStagePasser>()?.StageIndex ?? 0;

    private void OnAttempt(bool fits, Colors.AtlasPickers.AtlasGroup? group)
    {
        if (Bridge is not null && group == Bridge.Atlas) _fits = fits;
    }

    private void OnLevelEnd(bool won) => LevelEnds.Add((_frame, won));

    /// <summary>Plays until the first grid is full (and <paramref name="after"/> frames more) or <paramref name="maxFrames"/> have passed.</summary>
    public void Run(int maxFrames, int after) => Play(maxFrames, () => FullAt >= 0 && _frame >= FullAt + after, stopAtFirstFull: true);

    /// <summary>
    /// Plays <paramref name="levels"/> whole levels to their end lift (tapping each end screen to go
    /// on) and stops <paramref name="after"/> frames after the last end screen's tap, or after
    /// <paramref name="maxFrames"/>.
    /// </summary>
    public void PlayLevels(int levels, int maxFrames, int after)
    {
        _levelsToPlay = levels;
        Play(maxFrames, () => LevelEnds.Count >= levels && _endTapAt >= 0 && _frame >= _endTapAt + after, stopAtFirstFull: false);
    }

    /// <summary>Fills the first bridge, rides its lift up and walks off the side at the top; stops <paramref name="after"/> frames after the level ends.</summary>
    public void Fall(int maxFrames, int after)
    {
        _falling = true;
        Play(maxFrames, () => LevelEnds.Count > 0 && _frame >= LevelEnds[0].Frame + after, stopAtFirstFull: false);
    }

    private bool _falling;
    private int _turning, _placed;
    private float _fallSide;
    private Vec3? _target;
    private string _targetName = "", _diag = "";

    private void Play(int maxFrames, Func<bool> done, bool stopAtFirstFull)
    {
        for (int n = 0; n < maxFrames; n++)
        {
            int frame = ++_frame;
            float now = Host.Time.Time;
            if (_tapUp)
            {
                Host.Input.SetPointer(Centre, false);
                _tapUp = false;
            }
            if (_releaseDown)
            {
                Host.Input.SetKey(Key.Space, false);
                _releaseDown = false;
            }
            if (!_started)
            {
                SetStick(now, Vec2.Zero);
                if (StartScreenShown()) _startShownFor++;
                if (frame >= _startTapAt && _startShownFor > 20)
                {
                    Write(now, "tap 50% 50%", i => i.SetPointer(Centre, true), pointerTap: true);
                    StartTaps.Add(frame);
                    _started = true;
                }
            }
            else if (LevelEnds.Count > StartTaps.Count - 1)
            {
                // The level has ended: wait, then tap the end screen for the next level, if one is to be played.
                SetStick(now, Vec2.Zero);
                if (_endTapAt < 0 && frame >= LevelEnds[^1].Frame + 90 && !_falling)
                {
                    Write(now, "tap 50% 50%", i => i.SetPointer(Centre, true), pointerTap: true);
                    _endTapAt = frame;
                }
                if (_endTapAt >= 0 && frame > _endTapAt + 2 && LevelEnds.Count < _levelsToPlay) NextLevel();
            }
            else if (frame > StartTaps[^1] + 30) Steer(now, stopAtFirstFull);
            _fits = false;
            Host.Step(1);
            AfterStep?.Invoke(frame);
            Observe(frame);
            if (done()) return;
        }
    }

    private Vec2 Centre => new(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f);

    private bool StartScreenShown() =>
        Host.Scenes.SceneCount > 1 && Host.Scenes.GetSceneAt(1).RootEntities.Any(e => e.Name == StartScreenTemplate.Template.Name && e.ActiveSelf)
        && Host.Scenes.GetSceneAt(1).RootEntities.Any(e => e.GetBehavioursInChildren<CharacterBrickCollector>().Any(c => c.IsPlayer));

    private void NextLevel()
    {
        Player = null;
        Bridge = null;
        _skipped.Clear();
        _started = false;
        _startShownFor = 0;
        _startTapAt = _frame + 30;
        _endTapAt = -1;
        _wasPassenger = false;
        _rideStage = -1;
    }

    private bool _wasPassenger;
    private int _rideStage = -1;

    private void Observe(int frame)
    {
        if (Host.Scenes.SceneCount < 2) return;
        var level = Host.Scenes.GetSceneAt(1);
        Player ??= level.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).FirstOrDefault(c => c is { IsPlayer: true });
        if (Player is null || !Player.Exists) return;
        bool passenger = Player.Entity.Parent is not null;
        if (passenger && !_wasPassenger) RideFrames.Add(frame);
        _wasPassenger = passenger;

        if (Player.Atlas is { } colour && (Bridge is null || !Bridge.Exists || Bridge.Atlas != colour || StageOf(Bridge) != StageIndex))
            Bridge = Bridges(level).FirstOrDefault(b => b.Atlas == colour && StageOf(b) == StageIndex);
        if (Bridge?.GridData is { } grid)
        {
            if (FirstPlacedAt < 0 && grid._grid.Any(c => c.isFull)) FirstPlacedAt = frame;
            if (grid.IsAllFull() && (FullFrames.Count == 0 || _rideStage != StageIndex))
            {
                if (FullAt < 0) FullAt = frame;
                FullFrames.Add(frame);
                _rideStage = StageIndex;
            }
        }
    }

    private static IEnumerable<BridgeConsumer> Bridges(Scene level) => level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<BridgeConsumer>());

    private static int StageOf(BridgeConsumer b) => b.GetBehaviourInParent<StageDataHolder>()?.StageData.stageIndex ?? -1;

    private static IEnumerable<StageDataHolder> Stages(Scene level) => level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<StageDataHolder>());

    private void Steer(float now, bool stopAtFirstFull)
    {
        var player = Player;
        if (player is null || !player.Exists || Host.Scenes.SceneCount < 2) return;
        var level = Host.Scenes.GetSceneAt(1);
        var at = player.Entity.Position;
        int stage = StageIndex;
        var stages = Stages(level).ToList();
        var here = stages.FirstOrDefault(s => s.StageData.stageIndex == stage);
        var bridge = Bridge;

        if (here is null)
        {
            // Past the last stage's lifts: on to the end lift.
            var end = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<GameEndLift>()).FirstOrDefault();
            SetStick(now, end is null ? Vec2.Zero : Toward(at, end.Center.Position, 0.05f));
            return;
        }
        if (_falling && stage > 0)
        {
            // Off the side of the ride's top, over the open edge.
            if (_fallSide == 0f) _fallSide = at.X < 0f ? 1f : -1f;
            SetStick(now, new Vec2(_fallSide, 0f));
            return;
        }
        // Just off a lift: straight on until well onto this stage's floor.
        if (stage > 0 && at.Z < here.Entity.Position.Z + 1.2f)
        {
            SetStick(now, new Vec2(0f, 1f));
            return;
        }
        if (bridge?.GridData is null) return;

        if (bridge.GridData.IsAllFull())
        {
            if (stopAtFirstFull)
            {
                SetStick(now, Vec2.Zero);
                return;
            }
            // Across the bridge into its lift: first in line with it, then straight through.
            var front = new Vec3(bridge.Entity.Position.X, at.Y, bridge.Entity.Position.Z - 0.6f);
            bool inLine = MathF.Abs(at.X - bridge.Entity.Position.X) < 0.2f || at.Z > bridge.Entity.Position.Z - 0.2f;
            var target = inLine ? (bridge.maxPoint?.Position ?? bridge.Entity.Position) + new Vec3(0f, 0f, 1.5f) : front;
            if (inLine) target.X = bridge.Entity.Position.X;
            SetStick(now, Toward(at, target, 0.05f));
            return;
        }
        Fill(now, level, here, bridge, at);
    }

    private void Fill(float now, Scene level, StageDataHolder here, BridgeConsumer bridge, Vec3 at)
    {
        var player = Player!;
        var piece = player.Collectible;
        float floor = here.Entity.Position.Y;
        int placed = bridge.GridData._grid.Count(c => c.isFull);
        if (placed != _placed)
        {
            _placed = placed;
            _skipped.Clear();
        }
        if (piece is null)
        {
            _throwing = false;
            _noFitFrames = 0;
            _carried = 0;
            _throwSteps = 0;
            var free = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<BrickCollectibleBase>())
                .Where(p => p.IsCollectible() && p.stageIndex == here.StageData.stageIndex && p.Entity.Position.Y - floor is > -0.2f and < 0.5f
                            && p.Entity.Position.Z < bridge.Entity.Position.Z - 0.8f && !_skipped.Contains(p))
                .OrderBy(p => Fits(bridge, p) ? 0 : 1).ThenBy(p => Vec3.DistanceSquared(p.Entity.Position, at)).FirstOrDefault();
            // A piece that came to rest under the standing player is not offered again; go for another.
            if (free is not null && Vec3.DistanceSquared(free.Entity.Position with { Y = 0f }, at with { Y = 0f }) < 0.1f)
            {
                if (++_standing > 40)
                {
                    _skipped.Add(free);
                    _standing = 0;
                }
            }
            else _standing = 0;
            var all = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<BrickCollectibleBase>()).Where(p => p.stageIndex == here.StageData.stageIndex).ToList();
            _diag = $"stage pieces {all.Count} collectible {all.Count(p => p.IsCollectible())} skipped {_skipped.Count} ys [{string.Join(" ", all.Where(p => p.IsCollectible()).Select(p => p.Entity.Position.ToString("0.0", CultureInfo.InvariantCulture)))}]";
            _target = free?.Entity.Position;
            _targetName = free is null ? "" : $"{free.Entity.Name} collectible {free.IsCollectible()} active {free.Entity.ActiveInHierarchy}";
            SetStick(now, free is null ? Vec2.Zero : Toward(at, free.Entity.Position, 0.05f));
            return;
        }
        _carried++;
        if (_throwing)
        {
            // To the nearer side rim, turn to it and throw the piece over it into the death zone:
            // it comes back at its spot as a new piece.
            float side = at.X < 0f ? -1f : 1f;
            var away = new Vec3(side * ThrowX(here), at.Y, Math.Clamp(at.Z, here.Entity.Position.Z + 1f, bridge.Entity.Position.Z - 3f));
            var d = Toward(at, away, 0.3f);
            if (d != Vec2.Zero && ++_throwSteps < 300) SetStick(now, d);
            else
            {
                SetStick(now, new Vec2(side, 0f));
                if (++_turning > 12)
                {
                    _skipped.Add(piece);
                    _turning = 0;
                    Release(now);
                }
            }
            return;
        }
        var entry = bridge.Entity.Position + new Vec3(0f, 0f, -0.9f);
        entry.Y = at.Y;
        var dir = Toward(at, entry, 0.25f);
        if (dir == Vec2.Zero && !player.insideConsumeArea) dir = new Vec2(0f, 0.6f);
        SetStick(now, dir);
        if (!player.insideConsumeArea) return;
        if (_fits) Release(now);
        else if (++_noFitFrames > 45) _throwing = true;
    }

    // How far out to the side to throw from: just inside the stage floor's side edge, by its rim.
    private static float ThrowX(StageDataHolder stage) =>
        (stage.Entity.Children.FirstOrDefault(c => c.Name == "Floor")?.LocalScale.X ?? 19f) * 0.5f - 0.7f;

    // Whether the piece fits anywhere on the bridge now. The search only turns the piece's current
    // orientation, which the bridge's own search sets again before it places anything.
    private static bool Fits(BridgeConsumer bridge, BrickCollectibleBase piece) =>
        bridge.GridData.IsValidForBrick(true, 0f, piece.BrickGridData, out _, out _);

    private static Vec2 Toward(Vec3 from, Vec3 to, float stopAt)
    {
        var d = new Vec2(to.X - from.X, to.Z - from.Z);
        float length = d.Length();
        if (length < stopAt || length == 0f) return Vec2.Zero;
        return d / length;
    }

    private void Release(float now)
    {
        if (_releaseDown) return;
        Write(now, "release", i => i.SetKey(Key.Space, true));
        _releaseDown = true;
    }

    private void SetStick(float now, Vec2 stick)
    {
        var rounded = new Vec2(MathF.Round(stick.X, 2), MathF.Round(stick.Y, 2));
        if (rounded == _stick) return;
        if (rounded != Vec2.Zero && _stick != Vec2.Zero && Vec2.Dot(Vec2.Normalize(rounded), Vec2.Normalize(_stick)) > 0.995f) return;
        _stick = rounded;
        Write(now, string.Create(CultureInfo.InvariantCulture, $"stick {rounded.X:0.##} {rounded.Y:0.##}"), i => i.SetGamepad(true, rounded, false));
    }

    private void Write(float now, string action, Action<InputState> apply, bool pointerTap = false)
    {
        // Round trip: a fixed count of decimals can land past the frame's time once it is over a minute, and the replay acts a frame late.
        _script.Append(now.ToString("R", CultureInfo.InvariantCulture)).Append(' ').AppendLine(action);
        apply(Host.Input);
        if (pointerTap) _tapUp = true;
    }

    /// <summary>Where the run stands, for a failure message.</summary>
    public string State => $"parent {Player?.Entity.Parent?.Name} controller {Player?.GetBehaviour<Tarvo.Platform.Physics.CharacterController>()?.Enabled} frame {_frame}, stage {StageIndex}, player at {Player?.Entity.Position}, bridge {Bridge?.Entity.Position} full {Bridge?.GridData?.IsAllFull()}, fulls [{string.Join(", ", FullFrames)}], rides [{string.Join(", ", RideFrames)}], ends [{string.Join(", ", LevelEnds)}], taps [{string.Join(", ", StartTaps)}], carrying {Player?.Collectible?.Entity.Name} throwing {_throwing} stick {_stick} placed {Bridge?.GridData?._grid.Count(c => c.isFull)} target {_target} {_targetName} {_diag}";

    public void Dispose()
    {
        BridgeConsumer.OnConsumeAttempt -= OnAttempt;
        Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd -= OnLevelEnd;
        Host.Dispose();
    }
}
