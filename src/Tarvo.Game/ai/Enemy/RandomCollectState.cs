using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Levels;
using Tarvo.Movement;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent's default state: it walks to a brick of its stage that its eye sees, chosen at
/// random, and follows it while it moves, until it carries a piece. Picking up is the collector's
/// own business (on contact, or within reach after the frame); this state only walks.
/// <para>
/// A target that someone else took or a bridge consumed is dropped and another chosen. A target
/// the opponent cannot get to (out of reach of the brick, it has stopped or goes nowhere for
/// <see cref="GiveUpSeconds"/>) is dropped too, so the opponent never waits for good beside a
/// brick it cannot reach while others lie about.
/// </para>
/// <para>
/// The draw is among the bricks that fit the opponent's bridge when it sees any (as often as
/// <see cref="FitPreference"/> says), among all of them otherwise. A brick given up as out of
/// reach is no longer preferred on this stage, or the opponent would go for the one fitting brick
/// it cannot reach again and again.
/// </para>
/// </summary>
public sealed class RandomCollectState : StateBase
{
    /// <summary>Delay before a piece carried on entering is thrown away, seconds.</summary>
    public const float ThrowCarriedDelay = 1f;

    /// <summary>How long the opponent stands out of reach of its target before it gives the target up, seconds of game time.</summary>
    public const float GiveUpSeconds = 1f;

    /// <summary>Below this speed an opponent on its way counts as going nowhere, world units per second.</summary>
    public const float StillSpeed = 0.2f;

    /// <summary>An opponent that stays within this distance of a spot gets nowhere, world units.</summary>
    public const float StillRadius = 0.3f;

    private CollectibleBase? toCollect;
    private readonly List<CollectibleBase> allPossibleCollectibles;
    private readonly EnemyMovement _enemyMovement;
    private readonly CharacterBrickCollector _characterBrickCollector;
    private bool _canTransitionItSelf;
    private readonly StallMeter _shuffling;   // within a small spot for twice the give-up time
    private readonly StallMeter _stuck;       // going nowhere, as the give-up rule tells, for the give-up time
    private readonly List<CollectibleBase> _givenUp = new();   // out of reach on this stage: no longer preferred

    public RandomCollectState(CharacterBrickCollector characterBrickCollector, EnemyMovement m, EnemyEye eye, Entity t) : base(t)
    {
        _characterBrickCollector = characterBrickCollector ?? throw new ArgumentNullException(nameof(characterBrickCollector));
        _enemyMovement = m ?? throw new ArgumentNullException(nameof(m));
        ArgumentNullException.ThrowIfNull(eye);
        allPossibleCollectibles = eye.bricks ?? throw new InvalidOperationException($"The eye of {t.Name} has not been created yet.");
        _shuffling = new StallMeter(t.Host.Time, 2f * GiveUpSeconds, StillRadius);
        _stuck = new StallMeter(t.Host.Time, GiveUpSeconds);
    }

    /// <summary>The measure of the opponent getting nowhere toward its target.</summary>
    public StallMeter Stall => _stuck;

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>The chance, 0 to 1, that a draw is among the bricks that fit when the opponent sees any: how strongly it prefers a piece that fits.</summary>
    public float FitPreference { get; init; } = 1f;

    /// <summary>The brick walked to, or null.</summary>
    public CollectibleBase? Target => toCollect;

    public override void OnEnter()
    {
        FindRandomCollectible();
        // A piece brought from the stage below does not belong here: away with it shortly.
        if (_characterBrickCollector.Collectible is not null) _enemyMovement.StartRoutine(ThrowCarried());
    }

    public override void Tick()
    {
        bool onTheWay = _enemyMovement.OnTheWay;
        if (toCollect is not null)
        {
            if (!toCollect.Exists)
            {
                toCollect = null;
            }
            else
            {
                var position = toCollect.Entity.Position;
                if (onTheWay) _enemyMovement.SetTarget(position);
                if (toCollect.Entity.Root == transform) return;  // this opponent has it
                if (toCollect.IsCollectible())
                {
                    if (!GivesUp(onTheWay, position)) return;
                    _givenUp.Add(toCollect);
                }
                toCollect = null;
            }
        }
        else if (onTheWay) return;
        FindRandomCollectible();
    }

    public override void OnExit() => Forget();

    public override void Reset()
    {
        Forget();
        _givenUp.Clear();
    }

    private void Forget()
    {
        toCollect = null;
        _stuck.Clear();
        _shuffling.Clear();
    }

    private void FindRandomCollectible()
    {
        int n = allPossibleCollectibles.Count;
        if (n == 0) return;
        var brick = (PrefersFit() ? PickFitting() : null) ?? PickAny();
        if (brick is null || !_enemyMovement.SetTarget(brick.Entity.Position)) return;
        toCollect = brick;
        _stuck.Clear();
        _shuffling.Clear();
    }

    // At full preference no number is drawn from the engine random for it.
    private bool PrefersFit() => FitPreference >= 1f || (FitPreference > 0f && transform.Host.Random.Value < FitPreference);

    /// <summary>How far above or below the opponent's feet a brick may lie and still count as on its floor, world units.</summary>
    public const float FloorReach = 1.5f;

    // A piece the eye sees above or below the opponent's floor (on the next stage's edge, on a lift,
    // fallen under a bridge) can be seen but not walked to: going for it only presses the opponent
    // against a gate or into the gap between two bridges.
    private bool OnFloor(CollectibleBase c) => MathF.Abs(c.Entity.Position.Y - transform.Position.Y) <= FloorReach;

    // Any brick on the opponent's floor it has not given up on, drawn evenly; failing that, any it sees.
    private CollectibleBase? PickAny()
    {
        int n = allPossibleCollectibles.Count, count = 0;
        for (int i = 0; i < n; i++)
            if (OnFloor(allPossibleCollectibles[i]) && !_givenUp.Contains(allPossibleCollectibles[i])) count++;
        if (count == 0) return allPossibleCollectibles[transform.Host.Random.Range(0, n)];
        int k = transform.Host.Random.Range(0, count);
        for (int i = 0; i < n; i++)
        {
            var c = allPossibleCollectibles[i];
            if (OnFloor(c) && !_givenUp.Contains(c) && k-- == 0) return c;
        }
        return null;
    }

    // A brick drawn among those on its floor that fit the opponent's bridge as it stands, or null when
    // it sees none (or has no bridge here): then any brick is drawn. Near the end of a bridge only a
    // few shapes fit; a blind draw would leave the opponent fetching and throwing away misfits for
    // good. The draw is weighted by the square of a piece's cell count: big pieces fill the bridge in
    // fewer trips, and the small ones, the only ones that fit the last cells, are left for the end.
    private CollectibleBase? PickFitting()
    {
        var grid = OwnGrid();
        if (grid is null || grid.IsAllFull()) return null;
        _givenUp.RemoveAll(static c => !c.Exists || !c.IsCollectible());
        int total = 0;
        for (int i = 0; i < allPossibleCollectibles.Count; i++) total += Weight(grid, allPossibleCollectibles[i]);
        if (total == 0) return null;
        int k = transform.Host.Random.Range(0, total);
        for (int i = 0; i < allPossibleCollectibles.Count; i++)
        {
            var c = allPossibleCollectibles[i];
            k -= Weight(grid, c);
            if (k < 0) return c;
        }
        return null;
    }

    // The grid of the opponent's own bridge on its stage, while the bridge takes pieces; null otherwise.
    private GridData? OwnGrid() =>
        LevelModel.Of(transform.Host).OwnBridge(transform, _characterBrickCollector.Atlas) is { IsActive: true } bridge ? bridge.GridData : null;

    private int Weight(GridData grid, CollectibleBase c)
    {
        if (_givenUp.Contains(c) || !OnFloor(c) || !Fits(grid, c)) return 0;
        int cells = ((BrickCollectibleBase)c).BrickGridData!._gridDatas[0].NeededCells.Length;
        return cells * cells;
    }

    private static bool Fits(GridData grid, CollectibleBase c) =>
        c is BrickCollectibleBase b && b.BrickGridData is { DataCount: > 0 } shape && grid.FitsSomewhere(shape);

    /// <summary>Whether any brick the opponent sees on its floor fits its bridge on this stage; true without a bridge to fill.</summary>
    public bool SeesFittingPiece()
    {
        var grid = OwnGrid();
        if (grid is null || grid.IsAllFull()) return true;
        for (int i = 0; i < allPossibleCollectibles.Count; i++)
        {
            var c = allPossibleCollectibles[i];
            if (c.IsCollectible() && OnFloor(c) && Fits(grid, c)) return true;
        }
        return false;
    }

    // Beside or out of reach of a collectible target, not picking it up, and going nowhere for long
    // enough: the path ended short of it (no way there), or the opponent is pressed against
    // something the path graph does not know.
    private bool GivesUp(bool onTheWay, Vec3 target)
    {
        var position = transform.Position;
        // Stopped, or shuffling on the spot (pressed against something, it jitters without getting anywhere).
        bool shuffling = _shuffling.Check(position, StallReason.Shuffling);
        var reason = !onTheWay ? StallReason.Stopped
            : _enemyMovement.Agent.IsSlowerThan(StillSpeed) ? StallReason.Slow
            : shuffling ? StallReason.Shuffling : StallReason.None;
        // Not knocked over, and no search to wait for. Within reach too: a piece it stands beside and
        // does not pick up (on a lift's platform, across a rail) is out of reach all the same.
        if (reason == StallReason.None || !_enemyMovement.CanWalk || _enemyMovement.SteppingOff)
        {
            _stuck.Clear();
            return false;
        }
        return _stuck.Check(position, reason);
    }

    private IEnumerator<Wait> ThrowCarried()
    {
        yield return Wait.Seconds(ThrowCarriedDelay);
        _characterBrickCollector.Throw();
        toCollect = null;
    }
}
