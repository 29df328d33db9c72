using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// The entry gate of a bridge: a solid wall that lets through only the characters of the bridge's
/// colour, decided at a character's first contact. Before the bridge has a colour it lets nobody in.
/// <para>
/// It keeps nobody in: a character of another colour who landed on the bridge (knocked or fallen
/// onto it) touches the gate from the bridge's side and is let out, and the wall stands again for
/// it once it is clear of the gate outside.
/// </para>
/// </summary>
public sealed class BridgeEnterPermitter : Behaviour
{
    /// <summary>The gate's solid collider.</summary>
    public Collider? collider;

    private AtlasGroup? _atlasGroup;
    private AtlasPickerBase? _picker;

    protected override void OnCreate()
    {
        _picker = GetBehaviourInParent<AtlasPickerBase>();
        if (_picker is null) return;
        _picker.OnAtlasPick += SetAtlas;
        _atlasGroup = _picker.Atlas;
    }

    protected override void OnDestroy()
    {
        if (_picker is not null) _picker.OnAtlasPick -= SetAtlas;
    }

    private void SetAtlas(AtlasGroup group) => _atlasGroup = group;

    /// <summary>The character of <paramref name="atlasGroup"/> with collider <paramref name="c"/> touched the gate: through only for the bridge's colour.</summary>
    public void SetColliderStatus(AtlasGroup? atlasGroup, Collider c)
    {
        if (collider is null) return;
        bool owner = atlasGroup is not null && atlasGroup == _atlasGroup;
        if (!owner && collider is BoxCollider wall && (_letOut ??= new GateLetThrough(this, wall)).TryLetThrough(c)) return;
        Host.Physics.IgnoreCollision(collider, c, owner);
    }

    private GateLetThrough? _letOut;

    protected override void OnFrame() => _letOut?.Update();
}
