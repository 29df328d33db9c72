using Tarvo.Actions;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Core;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Physics;
using Tarvo.Platform.UI;

namespace Tarvo.Movement;

/// <summary>
/// The player's run: at full speed wherever the joystick points (its vertical axis is world +z,
/// its horizontal axis world +x, whatever the camera does), turned at once to face the run, pulled
/// down by gravity, and held back at the open edge of a bridge of its own colour. It steers only
/// while the action scheduler has it active; gravity acts from the moment a joystick is set.
/// </summary>
public sealed class PlayerMovement : MovementBase, IAction
{
    /// <summary>Free fall of the player, units per second squared.</summary>
    public const float GravityCoefficient = -9.81f;

    /// <summary>How far ahead of the character, world units, the bridge edge guard looks for ground.</summary>
    public const float EdgeProbeAhead = 0.175f;

    /// <summary>The edge guard's ray starts this high above the character's feet and reaches this far down, world units.</summary>
    public const float EdgeProbeHeight = 1f, EdgeProbeLength = 5f;

    private const float ApproximatelyZero = 1e-10f;

    private VirtualJoystick? _joystick;
    private CharacterController _characterController = null!;
    private GravityController _gravityController;
    private Animator? _animator;
    private CharacterBrickCollector? _characterBrickCollector;
    private bool isDotActive;

    /// <summary>The player may steer; false until the level starts.</summary>
    public bool IsActive { get; private set; }

    public bool RapidlyActivable => false;

    /// <summary>The character stands in the consume area of its own bridge: the edge guard is on.</summary>
    public bool IsDotActive => isDotActive;

    /// <summary>The falling speed, units per second.</summary>
    public float GravityForce => _gravityController.gravityForce;

    public VirtualJoystick? Joystick => _joystick;

    protected override void OnCreate()
    {
        _animator = Entity.GetBehaviourInChildren<Animator>();
        _characterController = GetBehaviour<CharacterController>()
            ?? throw new InvalidOperationException($"{Entity.Name} has a player movement but no character controller.");
        _characterBrickCollector = GetBehaviour<CharacterBrickCollector>();
        if (_characterBrickCollector is not null) _characterBrickCollector.OnCollideConsumer += OnCollideConsumer;
        _gravityController = new GravityController(GravityCoefficient);
    }

    protected override void OnDestroy()
    {
        if (_characterBrickCollector is not null) _characterBrickCollector.OnCollideConsumer -= OnCollideConsumer;
    }

    private void OnCollideConsumer(bool isEnter, bool boundedToCharacter)
    {
        if (boundedToCharacter) isDotActive = isEnter;
    }

    /// <summary>Hands over the on-screen joystick; called when the player is spawned.</summary>
    public void SetJoystick(VirtualJoystick joystick) => _joystick = joystick;

    public void Activate()
    {
        _characterController.Enabled = true;
        IsActive = true;
    }

    public void Deactivate() => IsActive = false;

    protected override void OnFrame()
    {
        if (_joystick is null) return;
        var input = IsActive ? new Vec3(_joystick.Horizontal, 0f, _joystick.Vertical) : Vec3.Zero;
        Turn(input);
        var move = input;
        if (input.LengthSquared() >= ApproximatelyZero)
        {
            move = Vec3.Normalize(input);
            if (isDotActive && IsOverEdge(move)) move = Vec3.Zero;
        }
        _animator?.SetFloat(AnimatorParameters.Speed, move.LengthSquared());
        Move(move);
    }

    protected override void OnAfterFrame() => _gravityController.SetGravity(_characterController.IsGrounded, Time.DeltaTime);

    // Nothing under the next step, and the step leads forward: the edge of the bridge.
    private bool IsOverEdge(Vec3 move)
    {
        var origin = Entity.Position + new Vec3(0f, EdgeProbeHeight, 0f) + move * EdgeProbeAhead;
        bool ground = Host.Physics.Raycast(origin, -Vec3.UnitY, out _, EdgeProbeLength, LayerMask.All, QueryTriggers.Ignore);
        return !ground && Vec3.Dot(move, Entity.Forward) > 0f;
    }

    private void Turn(Vec3 data)
    {
        float length = data.Length();
        if (length * length < ApproximatelyZero) return;
        Entity.Rotation = MathX.LookRotation(new Vec3(data.X / length, 0f, data.Z / length), Vec3.UnitY);
    }

    private void Move(Vec3 dir)
    {
        if (!_characterController.Enabled) return;
        float dt = Time.DeltaTime;
        _characterController.Move(dir * dt * SpeedMultiplier * maxSpeed + Vec3.UnitY * _gravityController.gravityForce * dt);
    }
}
