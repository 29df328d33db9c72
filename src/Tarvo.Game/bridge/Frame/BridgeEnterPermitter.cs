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
        bool leaving = !owner && Depth(c) > 0f;
        Host.Physics.IgnoreCollision(collider, c, owner || leaving);
        if (leaving && !_lettingOut.Contains(c)) _lettingOut.Add(c);
    }

    /// <summary>How far outside the gate a character let out must be before the wall stands for it again, world units.</summary>
    public const float ClearDistance = 0.8f;

    private readonly List<Collider> _lettingOut = new();

    // Along the bridge from the gate's outer face: positive on the bridge, negative outside.
    private float Depth(Collider c) => Entity.InverseTransformPoint(c.Entity.Position).Z;

    protected override void OnFrame()
    {
        for (int i = _lettingOut.Count - 1; i >= 0; i--)
        {
            var c = _lettingOut[i];
            if (c.Exists && Depth(c) > -ClearDistance) continue;
            if (c.Exists && collider is not null) Host.Physics.IgnoreCollision(collider, c, false);
            _lettingOut.RemoveAt(i);
        }
    }
}
