using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectors.BrickCollectors;

/// <summary>
/// Lets a character through the gates of a bridge of its own colour. It keeps the character's
/// colour and its controller; the hits of the controller on a bridge's entry and exit gates, and
/// the end of its contact with an exit, will drive those gates from here once bridges have them.
/// </summary>
public sealed class CharacterConsumerCollideSetter : Behaviour
{
    private CharacterController? _collider;
    private AtlasGroup? _atlasGroup;
    private AtlasPickerBase? _picker;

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
}
