using Tarvo.Audio;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Lift;
using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// The lift at the far end of a bridge. It shows the bridge owner's dark shade and carries the
/// character of its own colour: a ride is announced in the lift's colour, and that character,
/// standing on this stage, moves up one stage when the ride ends. A character of another colour
/// walking in starts no ride. On a stage that needs an elevator the lift raises its
/// passenger by the stage's <see cref="StageData.nextStageUp"/> over 1 s; otherwise it is a flat
/// pass, a thin gate walked through in 0.1 s. The lift takes its stage and width from the stage's
/// data three frames after it appears, once the stage and its bridges stand in place.
/// </summary>
public sealed class BridgeLift : Behaviour
{
    /// <summary>Seconds of a ride on an elevator, and through a flat pass.</summary>
    public const float ElevatorRideSeconds = 1f, FlatRideSeconds = 0.1f;

    /// <summary>Extra seconds the player stays a passenger after its ride, so it does not run off at once.</summary>
    public const float PlayerReleaseDelay = 0.5f;

    /// <summary>A ride began (true) or ended (false): (the lift's stage index, active, the lift's colour).</summary>
    public static event Action<int, bool, AtlasGroup?>? OnActivationChange;

    /// <summary>A marker of the lift; moved in front of it on a flat pass.</summary>
    public Entity? maxPoint;

    /// <summary>The lift's visible body; shows the owner's dark shade.</summary>
    public Renderer? _renderer;

    /// <summary>Height the elevator raises its passenger, world units; the stage's <see cref="StageData.nextStageUp"/>.</summary>
    public float upRatio;

    /// <summary>The stage the lift stands on; taken from the stage's data.</summary>
    public int stageIndex;

    private AtlasGroup? _group;
    private BoxCollider? _collider;
    private LiftUpper? _liftUpper;
    private AtlasPickerBase? _picker;

    /// <summary>The owner's colour group, or null while the bridge has none.</summary>
    public AtlasGroup? Group => _group;

    /// <summary>The lift raises its passengers (false on a flat pass).</summary>
    public bool IsElevator => _liftUpper is not null && _liftUpper.IsActiveAndEnabled;

    protected override void OnCreate()
    {
        _collider = GetBehaviour<BoxCollider>();
        _liftUpper = GetBehaviourInChildren<LiftUpper>();
        _picker = GetBehaviourInParent<AtlasPickerBase>();
        if (_picker is not null)
        {
            _picker.OnAtlasPick += SetGroup;
            if (_picker.Atlas is not null) SetGroup(_picker.Atlas);
        }
    }

    protected override void OnDestroy()
    {
        if (_picker is not null) _picker.OnAtlasPick -= SetGroup;
    }

    private void SetGroup(AtlasGroup group)
    {
        _group = group;
        if (_renderer is not null) _renderer.SharedMaterial = group.dark.GetMaterial();
    }

    protected override void OnFirstFrame() => StartRoutine(Configure());

    private IEnumerator<Wait> Configure()
    {
        for (int i = 0; i < 3; i++) yield return Wait.Frame;
        var data = GetBehaviourInParent<StageDataHolder>()?.StageData;
        if (data is null)
        {
            Host.Log.Error($"{Entity.Name} stands on no stage (no {nameof(StageDataHolder)} above it); it keeps its authored settings.");
            yield break;
        }
        if (data.needsElevator) upRatio = data.nextStageUp;
        else MakeFlatPass();
        stageIndex = data.stageIndex;
        // The template fits a bridge three cells wide: scaled to the width of its own bridge's grid
        // (a stage may give its bridges grids of their own), or else to the stage's grid.
        var grid = GetBehaviourInParent<BridgeConsumer>()?.GridData ?? data.GridData;
        if (grid is { xCount: > 0 })
        {
            float widen = grid.xCount / 3f;
            var s = Entity.LocalScale;
            Entity.LocalScale = new Vec3(s.X * widen, s.Y, s.Z * widen);
        }
    }

    private void MakeFlatPass()
    {
        _liftUpper?.Entity.SetActive(false);
        if (_collider is not null)
        {
            _collider.Center = new Vec3(0f, 0.3f, 0.2f);
            _collider.Size = new Vec3(3 * GridData.CellSize, _collider.Size.Y, 0.1f);
        }
        if (maxPoint is not null) maxPoint.Position = Entity.Position + new Vec3(0f, 0f, 0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var controller = other.Entity.GetBehaviour<CharacterController>();
        if (controller is null) return;
        // Only the owner rides. Anyone else walking in (a character of the stage above crossing a
        // flat pass, or one who strayed onto another's landing) would move the owner up a stage it
        // never reached, from where it could not play on.
        var rider = controller.Entity.GetBehaviour<CharacterStagePasser>();
        if (rider is not null && !ReferenceEquals(rider.Atlas, _group)) return;
        OnActivationChange?.Invoke(stageIndex, true, _group);
        float ride = FlatRideSeconds;
        if (IsElevator)
        {
            Host.Sound.PlayAt(SoundCues.LiftStart, Entity.Position, IsPlayer(controller));
            _liftUpper!.Init(controller.Entity, upRatio, ElevatorRideSeconds);
            controller.Enabled = false;
            ride = ElevatorRideSeconds;
        }
        StartRoutine(FixController(controller, ride));
    }

    private IEnumerator<Wait> FixController(CharacterController controller, float ride)
    {
        bool isPlayer = IsPlayer(controller);
        var character = controller.Entity;
        yield return Wait.Seconds(ride);
        if (IsElevator) Host.Sound.PlayAt(SoundCues.LiftArrive, Entity.Position, isPlayer);
        OnActivationChange?.Invoke(stageIndex, false, _group);
        if (isPlayer) yield return Wait.Seconds(PlayerReleaseDelay);
        if (!character.Exists || !controller.Exists || !IsElevator) yield break;
        controller.Enabled = true;
        character.SetParent(null, keepWorldPose: true);
        character.LocalScale = Vec3.One;
    }

    private static bool IsPlayer(CharacterController controller) =>
        controller.Entity.GetBehaviour<CharacterStagePasser>()?.isPlayer ?? false;
}
