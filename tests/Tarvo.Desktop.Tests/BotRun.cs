using System.Globalization;
using System.Text;
using Tarvo.GameLoop;
using Tarvo.Bot;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Levels;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The player bot playing a level headless in practice (the opponents stand still), written down as
/// the input script it played: every stick, release and tap at the game time it was given, so the
/// script replays the same run. The run watches what happened (bridges full, rides, level ends, start
/// taps) and stops when asked: after the first bridge is full (the player then stands), after a
/// number of levels (pausing at each end screen as a person would), or after walking off the top of
/// the first ride, where the run takes the stick from the bot.
/// </summary>
internal sealed class BotRun : IDisposable
{
    // Frames a person looks at an end screen before tapping it.
    private const int EndScreenPause = 90;

    private readonly StringBuilder _script = new();
    private bool _botPlays = true;
    private int _lastTapFrame = -1, _resumeAt;
    // The fingers the bot put down, and the frame each went down in: a tap's pointer and a release's
    // Space are lifted apart, since a stick can move in the same frame as either.
    private (int Frame, Vec2 Point)? _tapDown;
    private int _releaseDownAt = -1;
    private int _rideStage = -1;
    private bool _wasPassenger;

    /// <param name="level">The stored progress the first level is built for: the arena is this level's.</param>
    public BotRun(int seed, int level = 0)
    {
        Host = ContentHosts.Boot(TarvoContent.BootScene, seed, level, practice: true);
        Bot = new PlayerBot(Host);
        Bot.Pressed += Write;
        LevelEndEventChannel.OnLevelEnd += OnLevelEnd;
        LevelStartEventChannel.OnLevelStart += OnLevelStart;
        _script.AppendLine("# Written by the player bot in practice: every stick, release and tap at its game time.");
    }

    public GameHost Host { get; }
    public PlayerBot Bot { get; }

    /// <summary>The first player's character, once there is one.</summary>
    public CharacterBrickCollector? Player { get; private set; }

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

    /// <summary>Frames at which a start screen's tap started a level.</summary>
    public List<int> StartTaps { get; } = new();

    public string Script => _script.ToString();

    private int Frame => Host.Time.FrameCount;

    /// <summary>Plays until the first grid is full (then stands) and <paramref name="after"/> frames more, or <paramref name="maxFrames"/> have passed.</summary>
    public void Run(int maxFrames, int after) =>
        Play(maxFrames, () => FullAt >= 0 && Frame >= FullAt + after, takeOver: () => FullAt >= 0, stick: () => Vec2.Zero);

    /// <summary>
    /// Plays <paramref name="levels"/> whole levels to their end (tapping each end screen to go on)
    /// and stops <paramref name="after"/> frames after the last end screen's tap, or after <paramref name="maxFrames"/>.
    /// </summary>
    public void PlayLevels(int levels, int maxFrames, int after)
    {
        int endTap = -1;
        Play(maxFrames, () => endTap >= 0 && Frame >= endTap + after,
            takeOver: () =>
            {
                if (LevelEnds.Count >= levels && _lastTapFrame > LevelEnds[^1].Frame && endTap < 0) endTap = _lastTapFrame;
                return endTap >= 0;
            },
            stick: () => Vec2.Zero);
    }

    /// <summary>Fills the first bridge, rides its lift up and walks off the side at the top; stops <paramref name="after"/> frames after the level ends.</summary>
    public void Fall(int maxFrames, int after)
    {
        float side = 0f;
        Play(maxFrames, () => LevelEnds.Count > 0 && Frame >= LevelEnds[0].Frame + after,
            takeOver: () => Player is { Exists: true } p && p.GetBehaviour<Stages.CharacterStagePasser>()!.StageIndex > 0,
            stick: () =>
            {
                if (LevelEnds.Count > 0) return Vec2.Zero;
                // Off the side of the ride's top, over the open edge.
                if (side == 0f) side = Player!.Entity.Position.X < 0f ? 1f : -1f;
                return new Vec2(side, 0f);
            });
    }

    private void Play(int maxFrames, Func<bool> done, Func<bool> takeOver, Func<Vec2> stick)
    {
        for (int n = 0; n < maxFrames; n++)
        {
            if (_botPlays && takeOver()) _botPlays = false;
            // An end screen is looked at for a moment before the bot may tap it.
            if (_botPlays && Frame >= _resumeAt) Bot.Apply(Host.Input, Host.Screen, Host.Time.Time);
            else
            {
                LiftFinger();
                if (!_botPlays) SetStick(stick());
            }
            Host.Step(1);
            Observe();
            if (done()) return;
        }
    }

    // A frame without the bot: a finger it put down in the frame before is lifted, as the script does by itself.
    private void LiftFinger()
    {
        if (_releaseDownAt == Frame - 1) Host.Input.SetKey(Key.Space, false);
        if (_tapDown is { } tap && tap.Frame == Frame - 1) Host.Input.SetPointer(tap.Point, false);
        _releaseDownAt = -1;
        _tapDown = null;
    }

    private Vec2 _stick;

    private void SetStick(Vec2 stick)
    {
        if (stick == _stick) return;
        _stick = stick;
        Host.Input.SetGamepad(true, stick, false);
        Line(string.Create(CultureInfo.InvariantCulture, $"stick {stick.X:R} {stick.Y:R}"));
    }

    private void Write(BotPress press)
    {
        switch (press.Kind)
        {
            case BotPressKind.Stick:
                _stick = press.Stick;
                Line(string.Create(CultureInfo.InvariantCulture, $"stick {press.Stick.X:R} {press.Stick.Y:R}"));
                break;
            case BotPressKind.Release:
                _releaseDownAt = Frame;
                Line("release");
                break;
            case BotPressKind.Tap:
                _tapDown = (Frame, press.Point);
                // The frame the tap is stepped in.
                _lastTapFrame = Frame + 1;
                Line(string.Create(CultureInfo.InvariantCulture, $"tap {press.Point.X:R} {press.Point.Y:R}"));
                break;
        }
    }

    // Round trip: a fixed count of decimals can land past the frame's time once it is over a minute, and the replay acts a frame late.
    private void Line(string action) => _script.Append(Host.Time.Time.ToString("R", CultureInfo.InvariantCulture)).Append(' ').AppendLine(action);

    private void OnLevelEnd(bool won)
    {
        LevelEnds.Add((Frame, won));
        _resumeAt = Frame + EndScreenPause;
    }

    private void OnLevelStart()
    {
        if (_lastTapFrame >= 0 && !StartTaps.Contains(_lastTapFrame)) StartTaps.Add(_lastTapFrame);
    }

    private void Observe()
    {
        var me = LevelModel.Of(Host).Player;
        if (me?.Collector is not { } player) return;
        Player ??= player;
        if (player != Player && !Player.Exists) Player = player;
        bool passenger = player.Entity.Parent is not null;
        if (passenger && !_wasPassenger) RideFrames.Add(Frame);
        _wasPassenger = passenger;
        if (me.Bridge?.GridData is not { } grid) return;
        if (FirstPlacedAt < 0 && me.BridgeFilledCells > 0) FirstPlacedAt = Frame;
        if (grid.IsAllFull() && (FullFrames.Count == 0 || _rideStage != me.StageIndex))
        {
            if (FullAt < 0) FullAt = Frame;
            FullFrames.Add(Frame);
            _rideStage = me.StageIndex;
        }
    }

    /// <summary>Where the run stands, for a failure message.</summary>
    public string State => $"frame {Frame}, bot {PlayerBot.Words(Bot.Doing)}: {Bot.Describe()}; fulls [{string.Join(", ", FullFrames)}], rides [{string.Join(", ", RideFrames)}], ends [{string.Join(", ", LevelEnds)}], taps [{string.Join(", ", StartTaps)}]";

    public void Dispose()
    {
        Bot.Pressed -= Write;
        LevelEndEventChannel.OnLevelEnd -= OnLevelEnd;
        LevelStartEventChannel.OnLevelStart -= OnLevelStart;
        Host.Dispose();
    }
}
