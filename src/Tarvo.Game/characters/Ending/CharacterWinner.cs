using Tarvo.Core;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace GameLoop;

/// <summary>
/// Wins the level for its character when the character walks into the end lift, and makes the
/// character react to any win once: the winner dances and slides into the lift's centre, every
/// other character cries, and all of them stop for good. A level is won once: a character that
/// reaches an end lift that already has its winner wins nothing.
/// </summary>
public sealed class CharacterWinner : Behaviour
{
    /// <summary>Seconds the winner takes to turn round and slide into the lift's centre.</summary>
    public const float RotateSeconds = 0.5f;

    /// <summary>Someone won: (the winner is the player, the winner's entity).</summary>
    public static event Action<bool, Entity>? OnCharacterWin;

    /// <summary>This is the player's character.</summary>
    public bool isPlayer;

    /// <summary>The end lift's centre, recorded when this character enters the lift.</summary>
    public Entity? endCenter;

    /// <summary>This character has reacted to a win.</summary>
    private bool worked;

    internal bool Worked => worked;

    protected override void OnCreate() => OnCharacterWin += DanceOrCry;

    protected override void OnDestroy() => OnCharacterWin -= DanceOrCry;

    protected override void OnTriggerEnter(Collider other)
    {
        var lift = other.Entity.GetBehaviour<GameEndLift>();
        if (lift is null || lift.Winner is not null) return;
        endCenter = lift.Center;
        OnCharacterWin?.Invoke(isPlayer, Entity);
        lift.Init(Entity);
    }

    private void DanceOrCry(bool winnerIsPlayer, Entity winner)
    {
        if (worked) return;
        worked = true;
        bool won = winner == Entity;
        Entity.GetBehaviourInChildren<Animator>()?.SetTrigger(won ? AnimatorParameters.Dance : AnimatorParameters.Cry);
        var controller = GetBehaviour<CharacterController>();
        if (controller is not null) controller.Enabled = false;
        if (won) StartRoutine(Rotate());
    }

    private IEnumerator<Wait> Rotate()
    {
        var startRotation = Entity.Rotation;
        // Faces world -z, toward the camera.
        var endRotation = MathX.Euler(0f, 180f, 0f);
        var startPosition = Entity.Position;
        float p = 0f;
        while (p < 1f)
        {
            Entity.Rotation = MathX.Nlerp(startRotation, endRotation, p);
            if (endCenter.IsAlive()) Entity.Position = startPosition + (endCenter.Position - startPosition) * p;
            yield return Wait.Frame;
            p += Time.DeltaTime / RotateSeconds;
        }
        Entity.Rotation = endRotation;
    }
}
