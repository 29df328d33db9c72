using Tarvo.Audio;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Core;
using Tarvo.Movement;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace CharacterInteract;

/// <summary>
/// A character's reaction to a thrown piece, on a trigger volume inside the character. The first
/// thrown piece that passes through knocks the character over, unless it is the character's own
/// throw, the character stands in the consume area of its own bridge or its controller is off (a
/// lift's passenger): its movement stops, it is
/// pushed along the throw and falls, its carried piece is blown away 0.1 s (and a frame) later, and
/// 1.8 s (and a frame) after the hit it may move and pick up again. A knock-back can carry a
/// character over the rails onto a bridge not its own, whose gates would keep it there: one that
/// gets up on such a bridge is set down in front of its entry.
/// </summary>
public sealed class CharacterInteractor : Behaviour
{
    /// <summary>Speed of the knock-back, units per second; it fades by the factor min(1, 2 × frame delta) per frame.</summary>
    public const float ImpactSpeed = 10f;

    /// <summary>The upward part of the knock-back direction before it is normalised.</summary>
    public const float ImpactLift = 0.35f;

    /// <summary>Seconds from getting the controller back to losing the carried piece, and from then to standing up.</summary>
    public const float ExplodeDelay = 0.1f, RecoverDelay = 1.7f;

    /// <summary>The current knock-back velocity, units per second.</summary>
    public Vec3 impactForce;

    private CharacterBrickCollector _characterBrickCollector = null!;
    private CharacterController _characterController = null!;
    private GravityController _gravityController;
    private MovementBase? _movementBase;
    private Animator? _animator;
    private bool isActive;

    /// <summary>The character is knocked over.</summary>
    public bool IsActive => isActive;

    public float GravityForce => _gravityController.gravityForce;

    protected override void OnCreate()
    {
        _characterBrickCollector = GetBehaviourInParent<CharacterBrickCollector>()
            ?? throw new InvalidOperationException($"{Entity.Name}: a character interactor needs a brick collector among its parents.");
        _characterController = GetBehaviourInParent<CharacterController>()
            ?? throw new InvalidOperationException($"{Entity.Name}: a character interactor needs a character controller among its parents.");
        _movementBase = GetBehaviourInParent<MovementBase>();
        _animator = _movementBase?.Entity.GetBehaviourInChildren<Animator>();
        _gravityController = new GravityController(PlayerMovement.GravityCoefficient);
    }

    /// <summary>
    /// A flying piece thrown by <paramref name="characterBrickCollector"/> entered this character;
    /// <paramref name="transformForward"/> is the piece's forward when it was thrown.
    /// </summary>
    public void Init(BrickForceAdder brickForceAdder, CharacterBrickCollector characterBrickCollector, Vec3 transformForward)
    {
        if (isActive || characterBrickCollector == _characterBrickCollector || _characterBrickCollector.insideConsumeArea) return;
        // With its controller off the character is out of play (riding a lift, winning, eliminated):
        // a knock-over would hand the controller back mid-ride and throw the rider off the platform.
        if (!_characterController.Enabled) return;
        brickForceAdder.RemoveCollector();
        if (_movementBase is not null) _movementBase.Enabled = false;
        isActive = true;
        impactForce = Vec3.Normalize(new Vec3(transformForward.X, ImpactLift, transformForward.Z)) * ImpactSpeed;
        _animator?.SetTrigger(AnimatorParameters.Fall);
        // The knock-over's body and handle are kept for the next one (one runs at a time).
        if (_fall is null || _fallRoutine is { IsRunning: true }) _fall = new Fall(this);
        _fallRoutine = StartRoutine(_fall.Begin(), _fallRoutine);
        if (_characterBrickCollector.IsPlayer) Host.Haptics.Heavy();
        bool player = _characterBrickCollector.IsPlayer;
        Host.Sound.PlayAt(player ? SoundCues.HitPlayer : SoundCues.Hit, Entity.Position, player);
    }

    protected override void OnFrame()
    {
        if (!isActive) return;
        float dt = Time.DeltaTime;
        _characterController.Move(new Vec3(0f, _gravityController.gravityForce * dt, 0f) + impactForce * dt);
        impactForce += (Vec3.Zero - impactForce) * Math.Clamp(2f * dt, 0f, 1f);
    }

    protected override void OnAfterFrame()
    {
        if (isActive) _gravityController.SetGravity(_characterController.IsGrounded, Time.DeltaTime);
    }

    private Fall? _fall;
    private Routine? _fallRoutine;
    private readonly List<Collider> _near = new();

    /// <summary>How far in front of a bridge's entry a character is set down when it gets up on a bridge not its own, world units.</summary>
    public const float SetDownBeforeEntry = 1f;

    private void StepOffForeignBridge()
    {
        var body = _characterController.Entity;
        var at = body.Position;
        Host.Physics.OverlapBox(at + new Vec3(0f, 0.5f, 0f), new Vec3(0.1f, 0.5f, 0.1f), Quat.Identity, _near, triggers: QueryTriggers.Collide);
        foreach (var c in _near)
        {
            if (c.Entity.GetBehaviour<BridgeConsumer>() is not { } bridge || bridge.GridData is not { } grid) continue;
            var entry = bridge.Entity.Position;
            // Over the grid itself, not the stretch before its entry that the consume volume takes in.
            if (at.Z < entry.Z || at.Z > entry.Z + grid.zCount * GridData.CellSize) continue;
            if (bridge.Atlas is not null && ReferenceEquals(bridge.Atlas, _characterBrickCollector.Atlas)) continue;
            _characterController.Enabled = false;
            body.Position = new Vec3(entry.X, entry.Y + GridData.CellSize * 0.5f, entry.Z - SetDownBeforeEntry);
            _characterController.Enabled = true;
            break;
        }
        _near.Clear();
    }

    /// <summary>
    /// The knock-over: the controller is off for a frame, then picking up stops; after
    /// <see cref="ExplodeDelay"/> seconds the carried piece is blown away, and after
    /// <see cref="RecoverDelay"/> more the character picks up and moves again. A rewindable body,
    /// so a knock-over allocates nothing.
    /// </summary>
    private sealed class Fall(CharacterInteractor owner) : IEnumerator<Wait>
    {
        private int _step;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public Fall Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            var o = owner;
            switch (_step++)
            {
                case 0:
                    o._characterController.Enabled = false;
                    Current = Wait.Frame;
                    return true;
                case 1:
                    o._characterController.Enabled = true;
                    o._characterBrickCollector.canCollect = false;
                    Current = Wait.Seconds(ExplodeDelay);
                    return true;
                case 2:
                    o._characterBrickCollector.Explode();
                    Current = Wait.Seconds(RecoverDelay);
                    return true;
                case 3:
                    o.StepOffForeignBridge();
                    o._characterBrickCollector.canCollect = true;
                    o.isActive = false;
                    if (o._movementBase is not null) o._movementBase.Enabled = true;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        public void Dispose() { }
    }
}
