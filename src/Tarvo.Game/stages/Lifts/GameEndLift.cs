using Tarvo.Levels;
using Tarvo.Lift;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace GameLoop;

/// <summary>
/// The lift at the top of the last stage. The first character to enter it wins the level
/// (<see cref="CharacterWinner"/>); the lift raises that winner while its particles play. A level
/// is won once: the lift keeps its first winner and raises nobody after it.
/// </summary>
public sealed class GameEndLift : Behaviour
{
    /// <summary>How far the end lift raises its winner, world units, and over how many seconds.</summary>
    public const float RaiseHeight = 5f, RaiseSeconds = 2f;

    /// <summary>Moved under <see cref="keyParent"/> on creation.</summary>
    public Entity? key;

    public Entity? keyParent;

    /// <summary>Played when the winner is raised.</summary>
    public ParticleEffect? endParticle;

    /// <summary>The point the winner slides to.</summary>
    public Entity center = null!;

    private LiftUpper? _liftUpper;

    public Entity Center => center;

    /// <summary>The character this lift raised, or null while the level is not won.</summary>
    public Entity? Winner { get; private set; }

    protected override void OnCreate()
    {
        _liftUpper = GetBehaviourInChildren<LiftUpper>();
        key?.SetParent(keyParent, keepWorldPose: true);
        LevelModel.Of(Host).Add(this);
    }

    protected override void OnDestroy() => LevelModel.Of(Host).Remove(this);

    /// <summary>Raises the winner <see cref="RaiseHeight"/> over <see cref="RaiseSeconds"/> and plays the end particles; later calls do nothing.</summary>
    public void Init(Entity t)
    {
        if (Winner is not null) return;
        Winner = t;
        if (_liftUpper is null) Host.Log.Error($"{Entity.Name} has no elevator below it to raise '{t.Name}'.");
        else _liftUpper.Init(t, RaiseHeight, RaiseSeconds);
        endParticle?.Play();
    }
}
