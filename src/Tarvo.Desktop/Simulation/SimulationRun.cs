using System.Globalization;
using GameLoop;
using Tarvo.Bot;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content;
using Tarvo.Desktop.Input;
using Tarvo.GameLoop;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.Spawners;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// Levels played one after another on a booted host by the <see cref="PlayerBot"/>, which
/// taps the start and end screens itself, so the game goes from level to level as it does for a
/// player. <see cref="PlayLevel"/> steps frames of the fixed delta until the current level ends,
/// and reports it. A level that runs past its time limit is stuck: it is reported so and the level
/// scene is loaded again (as a player would restart), so the run goes on.
/// </summary>
public sealed class SimulationRun : IDisposable
{
    /// <summary>Game time a level may take, seconds from its start tap (or from the previous level's end while it never starts).</summary>
    public const float StuckSeconds = 600f;

    // Past this much game time a level is logged every TraceFrames frames (20 s of game time).
    private const float TraceFromSeconds = 200f;
    private const int TraceFrames = 1200;

    private readonly GameHost _host;
    private readonly int _seed;
    private bool _started, _ended, _won;
    private LevelResult? _result;
    private float _startTime;
    private string? _winner;
    private string _arena = "?";
    private int _level;

    public SimulationRun(GameHost host, int seed, BotProfile? profile = null)
    {
        _host = host;
        _seed = seed;
        Bot = new PlayerBot(host, profile);
        LevelStartEventChannel.OnLevelStart += OnStart;
        LevelEndEventChannel.OnLevelEnd += OnEnd;
        CharacterWinner.OnCharacterWin += OnWin;
        WinLoseHandler.OnLevelResult += OnResult;
    }

    public PlayerBot Bot { get; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Plays until the current level ends, or <paramref name="limitSeconds"/> of game time have passed; <paramref name="index"/> is its place in the run.</summary>
    public LevelRecord PlayLevel(int index, float limitSeconds = StuckSeconds)
    {
        _started = _ended = _won = false;
        _winner = null;
        _result = null;
        float waitFrom = _host.Time.Time;
        while (!_ended)
        {
            Bot.Apply(_host.Input, _host.Screen, _host.Time.Time);
            _host.Step(1);
            Frames++;
            if (_ended) break;
            float since = _host.Time.Time - (_started ? _startTime : waitFrom);
            if (since > limitSeconds) return Stuck(index, since);
            // A level that runs long leaves a trail of what the bot saw, to tell later why it hung.
            if (since > TraceFromSeconds && Frames % TraceFrames == 0)
                _host.Log.Info($"Simulated level {index} at {since:0} s: {Bot.Describe()}; {DescribeOpponents()}");
        }
        var outcome = _won ? LevelOutcome.Won
            : _winner is not null ? LevelOutcome.Lost
            : _result?.Reason == LevelEndReason.LeftBehind ? LevelOutcome.LeftBehind : LevelOutcome.Fell;
        return new LevelRecord(index, _level, _arena, _winner ?? "none", _host.Time.Time - _startTime, outcome, _seed);
    }

    private LevelRecord Stuck(int index, float duration)
    {
        _host.Log.Warning($"Simulated level {index} (level {_level}) did not end within {StuckSeconds:0} s; the level scene is loaded again. The bot: {Bot.Describe()}; {DescribeOpponents()}");
        SceneLoadRequestEventChannel.InvokeEvent(new SceneLoadRequestEventChannel.SceneLoadData { SceneKey = ContentKeys.LevelScene });
        return new LevelRecord(index, _level, _arena, "none", duration, LevelOutcome.Stuck, _seed);
    }

    private void OnStart()
    {
        _started = true;
        _startTime = _host.Time.Time;
        _level = LevelSave.UILevel;
        _arena = ArenaName();
    }

    private void OnEnd(bool won)
    {
        if (!_started || _ended) return;
        _ended = true;
        _won = won;
    }

    private void OnWin(bool isPlayer, Entity winner)
    {
        if (_winner is not null) return;
        _winner = isPlayer ? "player" : winner.GetBehaviour<AtlasPickerBase>()?.Atlas?.Name is { Length: > 0 } colour ? colour.Replace(' ', '-') : "opponent";
    }

    private void OnResult(LevelResult result) => _result ??= result;

    /// <summary>Every opponent still in the level: colour, position, stage, state, what it carries and where it walks.</summary>
    private string DescribeOpponents()
    {
        var text = new System.Text.StringBuilder("opponents:");
        for (int s = 0; s < _host.Scenes.SceneCount; s++)
            foreach (var root in _host.Scenes.GetSceneAt(s).RootEntities)
                foreach (var o in root.GetBehavioursInChildren<Tarvo.StateMachine.States.Enemy.EnemyStateMachine>())
                {
                    var at = o.Entity.Position;
                    var agent = o._movement?.Agent;
                    text.Append(' ').Append(o.Group?.Name ?? "?")
                        .Append(CultureInfo.InvariantCulture, $" at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) stage {o.characterStagePasser?.StageIndex}")
                        .Append(' ').Append(o._currentState?.GetType().Name ?? "none")
                        .Append(" carrying ").Append(o.characterBrickCollector?.Collectible?.Entity.Name ?? "nothing")
                        .Append(agent is null ? "" : string.Create(CultureInfo.InvariantCulture, $" path {agent.PathStatus} {agent.RemainingDistance:0.0} left"))
                        .Append(';');
                }
        return text.ToString();
    }

    /// <summary>The arena the spawner built for this level: the last part of its key.</summary>
    private string ArenaName()
    {
        for (int s = 0; s < _host.Scenes.SceneCount; s++)
        {
            foreach (var root in _host.Scenes.GetSceneAt(s).RootEntities)
            {
                var spawner = root.GetBehaviourInChildren<ArenaSpawner>();
                if (spawner?.toSpawn is not { Length: > 0 } arenas) continue;
                var key = arenas[Math.Clamp(spawner.stageIndex, 0, arenas.Length - 1)].ToString();
                return key[(key.LastIndexOf('/') + 1)..].Replace(' ', '-');
            }
        }
        return "?";
    }

    public void Dispose()
    {
        LevelStartEventChannel.OnLevelStart -= OnStart;
        LevelEndEventChannel.OnLevelEnd -= OnEnd;
        CharacterWinner.OnCharacterWin -= OnWin;
        WinLoseHandler.OnLevelResult -= OnResult;
    }
}
