/*
 * Run boots a headless host, waits until the loading canvas is hidden, raises the level start
 * event and steps single frames until a win is reported or the frame limit is used up. Its local
 * handlers on two static events set the ready flag and the winner, and the finally block removes
 * them. For each opponent it keeps an anchor position and the time that anchor was set; the
 * longest stretch without leaving an anchor goes into the Result, with a description of that
 * opponent's situation. A level that never gets ready, or does not hold four opponents, throws
 * instead of returning a Result.
 */
using GameLoop;
using Tarvo.GameLoop;
using Tarvo.Content;
using Tarvo.Movement;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

/// <summary>
/// Plays the sandbox level headless with the player standing still on its spot: boots the game,
/// starts the level and steps frames of 1/60 s until a character wins or the game-time limit
/// passes, watching every opponent for standing still (moving less than <see cref="StillRadius"/>
/// from where it stood) while the level runs.
/// </summary>
internal sealed class SandboxSoak
{
    /// <summary>An opponent within this distance of where it stood counts as standing still, world units.</summary>
    public const float StillRadius = 0.3f;

    /// <summary>
    /// OpponentWon is false both when the player won and when time ran out; a null Winner tells the
    /// second case from the first.
    /// </summary>
    public sealed record Result(int Seed, bool OpponentWon, string? Winner, float Seconds, float LongestStill, string? StillWho, string StillWhere, int Errors, string? Log)
    {
        public override string ToString() =>
            $"seed {Seed,2}: {(OpponentWon ? $"won by {Winner}" : Winner is null ? "no winner" : $"won by {Winner} (player)")} at {Seconds,6:0.0} s; longest stand-still {LongestStill:0.0} s ({StillWho} {StillWhere}){(Errors > 0 ? $"; {Errors} errors: {Log}" : "")}";
    }

    /// <summary>Plays the sandbox level after <paramref name="completed"/> completed ones (0: level 1).</summary>
    public static Result Run(int seed, float maxSeconds = 300f, Action<GameHost, IReadOnlyList<EnemyStateMachine>>? watch = null, int completed = 0)
    {
        using var host = new GameHost(new GameHostOptions { Seed = seed, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });
        TarvoContent.Register(host);
        // Written before the boot, so that whatever reads the count while the scenes load already
        // finds it.
        host.Store.SetInt(Tarvo.SaveData.LevelSave.Key, completed);
        bool ready = false;
        Entity? winner = null;
        bool opponentWon = false;
        void Ready(bool shown) => ready |= !shown;
        void Won(bool isPlayer, Entity w)
        {
            // Keeps the first win; a second one raised within the same frame would otherwise
            // replace it.
            if (winner is not null) return;
            winner = w;
            opponentWon = !isPlayer;
        }
        // Subscribed before the boot, because the canvas may be hidden during any of the frames
        // that follow.
        LoadingCanvasRequestEventChannel.OnInvoke += Ready;
        CharacterWinner.OnCharacterWin += Won;
        try
        {
            host.Boot(ContentKeys.BootScene);
            if (!host.StepUntil(() => ready, maxFrames: 300)) throw new InvalidOperationException($"seed {seed}: the sandbox never stood ready.");
            host.Step(10);
            var level = host.Scenes.GetSceneAt(1);
            var opponents = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<EnemyStateMachine>()).ToList();
            if (opponents.Count != 4) throw new InvalidOperationException($"seed {seed}: {opponents.Count} opponents, not 4.");
            LevelStartEventChannel.InvokeEvent();

            // anchor[i] and since[i] belong to opponents[i]; the list is never shortened, so the
            // indices hold when an opponent is eliminated.
            var anchor = opponents.Select(o => o.Entity.Position).ToArray();
            var since = opponents.Select(_ => host.Time.Time).ToArray();
            float longest = 0f;
            string? who = null, where = "";
            int maxFrames = (int)(maxSeconds * 60f);
            for (int frame = 0; frame < maxFrames && winner is null; frame++)
            {
                host.Step(1);
                watch?.Invoke(host, opponents);
                float now = host.Time.Time;
                for (int i = 0; i < opponents.Count; i++)
                {
                    var o = opponents[i];
                    if (!o.Exists) continue;   // eliminated
                    var p = o.Entity.Position;
                    // The anchor stays put until the opponent is more than 0.3 away, so slow drift
                    // adds up to a move, while pacing within that radius counts as standing still.
                    if (Vec3.DistanceSquared(p, anchor[i]) > StillRadius * StillRadius)
                    {
                        anchor[i] = p;
                        since[i] = now;
                        continue;
                    }
                    float still = now - since[i];
                    // The costly description is built only for a new record. While a record
                    // stand-still lasts it is rebuilt each frame, so the text kept is from its
                    // last frame.
                    if (still <= longest) continue;
                    longest = still;
                    who = o.Entity.Name + "#" + i;
                    var agent = o._movement!.Agent;
                    string target = o._currentState is RandomCollectState { Target: { } t } ? $", target {t.Entity.Position:0.0}" : "";
                    int stage = o.characterStagePasser!.StageIndex;
                    var free = level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<Tarvo.Collectibles.BrickCollectibles.BrickCollectibleBase>())
                        .Where(b => b.stageIndex == stage && b.IsCollectible()).Select(b => b.Entity.Position.ToString("0.0")).ToList();
                    where = $"[{free.Count} pieces of its stage: {string.Join(" ", free.Take(12))}] at {p:0.0} in {o._currentState?.GetType().Name}, stage {o.characterStagePasser!.StageIndex}; sees {o._eye!.bricks.Count}{target}; to {agent.Destination:0.0}, path {agent.PathStatus}, {agent.RemainingDistance:0.0} left";
                }
            }
            // Seconds is the host's clock, not the time since the level started.
            return new Result(seed, opponentWon, winner?.Name, host.Time.Time, longest, who, where, host.Log.ErrorCount, host.Log.LastError?.Message);
        }
        finally
        {
            LoadingCanvasRequestEventChannel.OnInvoke -= Ready;
            CharacterWinner.OnCharacterWin -= Won;
        }
    }
}
