using Tarvo.Audio;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Core;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace GameLoop;

/// <summary>
/// Ends the level for its character when it falls into a death zone ("DeathTrigger") or is left
/// behind when a higher stage fills up. The player dies (stops, cries, and the death is announced);
/// an opponent is destroyed at once, after the piece it carries has asked for its replacement. A
/// character goes once: later contacts and later full stages change nothing.
/// </summary>
public sealed class CharacterDestroyer : Behaviour
{
    /// <summary>The player's character died: (is player).</summary>
    public static event Action<bool>? OnCharacterDead;

    /// <summary>Raised just before <see cref="OnCharacterDead"/> for the player: why it is out (fell or left behind).</summary>
    public static event Action<LevelEndReason>? OnPlayerOut;

    /// <summary>This is the player's character.</summary>
    public bool isPlayer;

    private CharacterStagePasser? _characterStagePasser;
    private bool _gone;

    /// <summary>The character has died or been removed.</summary>
    public bool IsGone => _gone;

    protected override void OnCreate()
    {
        _characterStagePasser = GetBehaviour<CharacterStagePasser>();
        StageData.OnBecomeFull += Disable;
    }

    protected override void OnDestroy() => StageData.OnBecomeFull -= Disable;

    private void Disable(int stageIndex, List<StageData.BridgeCaptureData> bridges)
    {
        int own = _characterStagePasser?.StageIndex ?? 0;
        if (own >= stageIndex) return;
        if (isPlayer && !_gone) Host.Log.Info($"The player is left behind on stage {own}: stage {stageIndex} is full.");
        Eliminate(LevelEndReason.LeftBehind);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(BrickCollectibleBase.DeathTriggerTag) || _gone) return;
        Host.Sound.PlayAt(SoundCues.DeathFall, Entity.Position, isPlayer);
        if (isPlayer) Host.Log.Info($"The player fell into {other.Entity.Name} at {Entity.Position:0.0}.");
        Eliminate(LevelEndReason.Fell);
    }

    private void Eliminate(LevelEndReason cause)
    {
        if (_gone) return;
        _gone = true;
        if (isPlayer)
        {
            OnPlayerOut?.Invoke(cause);
            Die();
            return;
        }
        // The carried piece goes with the opponent; its spot gets a new piece as for any lost piece.
        GetBehaviour<CharacterBrickCollector>()?.Collectible?.LoseWithCarrier();
        Entity.Destroy();
    }

    private void Die()
    {
        var controller = GetBehaviour<CharacterController>();
        if (controller is not null) controller.Enabled = false;
        Entity.GetBehaviourInChildren<Animator>()?.SetTrigger(AnimatorParameters.Cry);
        OnCharacterDead?.Invoke(isPlayer);
    }
}
