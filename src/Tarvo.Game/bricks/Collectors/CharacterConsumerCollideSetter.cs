using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectors.BrickCollectors;

/// <summary>
/// Lets a character through the gates of a bridge of its own colour: a hit of its controller on
/// an entry gate asks the gate to let it pass, a hit on an exit gate knocks on it (it opens for a
/// full grid, or shows the empty cells), and leaving that gate's trigger ends the showing.
/// </summary>
public sealed class CharacterConsumerCollideSetter : Behaviour
{
    private CharacterController? _collider;
    private AtlasGroup? _atlasGroup;
    private AtlasPickerBase? _picker;
    private BridgeExitPermitter? exitPermitter;

    /// <summary>The last exit gate the character walked into, or null.</summary>
    public BridgeExitPermitter? ExitPermitter => exitPermitter;

    /// <summary>The character's colour as its picker announced it; null before.</summary>
    public AtlasGroup? AtlasGroup => _atlasGroup;

    /// <summary>The character's controller, the collider the gates let through or stop.</summary>
    public CharacterController? Controller => _collider;

    protected override void OnCreate()
    {
        _picker = GetBehaviour<AtlasPickerBase>();
        if (_picker is not null) _picker.OnAtlasPick += SetAtlas;
        _collider = GetBehaviour<CharacterController>();
    }

    protected override void OnDestroy()
    {
        if (_picker is not null) _picker.OnAtlasPick -= SetAtlas;
    }

    private void SetAtlas(AtlasGroup group) => _atlasGroup = group;

    protected override void OnControllerHit(ControllerHit hit)
    {
        var e = hit.Collider.Entity;
        var enter = e.GetBehaviour<BridgeEnterPermitter>();
        if (enter is not null)
        {
            if (_collider is not null) enter.SetColliderStatus(_atlasGroup, _collider);
            return;
        }
        var exit = e.GetBehaviour<BridgeExitPermitter>();
        if (exit is null) return;
        exitPermitter = exit;
        if (_collider is not null) exit.OnEnter(_collider);
        else exit.OnEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (exitPermitter is not null && exitPermitter.Exists && other == exitPermitter.exitTrigger) exitPermitter.OnExit();
    }
}
