using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// A brick piece: where its replacement is spawned, which stage it belongs to, whose colour it
/// carried last, and what its contacts do. Its siblings on the root entity are the shape
/// (<see cref="BrickGridDataSetterBase"/>), the physics (<see cref="BrickForceAdder"/>), the
/// painter (<see cref="BrickColorChanger"/>), a rigid body and its box trigger volume.
/// <para>
/// Contacts, in this order: a piece placed by landing on a bridge ignores everything; a thrown
/// piece is offered to a bridge of its last colour (<see cref="OfferToBridge"/>); a piece that
/// touches a "DeathTrigger" asks for its replacement (after 1 s on stage 0, at once elsewhere),
/// loses its colliders, sinks slowly and is destroyed 1 s later.
/// </para>
/// </summary>
public partial class BrickCollectibleBase : CollectibleBase
{
    public const string DeathTriggerTag = "DeathTrigger";

    /// <summary>Seconds a piece that touched a death zone lingers before it is destroyed.</summary>
    public const float DyingSeconds = 1f;

    /// <summary>Drag, per second, of a dying piece: it sinks slowly through everything.</summary>
    public const float DyingDrag = 6f;

    /// <summary>Local position under <see cref="startParent"/> where a replacement is spawned; set by the block spawner.</summary>
    public Vec3 startPosition;

    /// <summary>Parent of the replacement piece; set by the block spawner.</summary>
    public Entity? startParent;

    /// <summary>The stage the piece belongs to; -1 until the spawner sets it, and changed when the piece lands on another stage.</summary>
    public int stageIndex = -1;

    /// <summary>Colour of the last character that took the piece; null after an explosion.</summary>
    public AtlasGroup? _lastAtlasGroup;

    /// <summary>Raised when a character takes the piece, with its colour and whether it is the player.</summary>
    public event Action<AtlasGroup, bool>? OnCollect;

    /// <summary>Called by the bridge consumer with the piece's target position when it places the piece.</summary>
    public Action<Vec3>? OnPlaced;

    private Collider[] _colliders = [];
    private bool touchedDeathTrigger;
    private bool lastOwnerIsPlayer;
    private BrickForceAdder _forceAdder = null!;
    private RigidBody? _rigidbody;
    private bool _isThrowed;
    // Set by the bridge step (OfferToBridge) once a bridge has taken the piece.
    private bool _isAutoPlaced = false;

    /// <summary>The piece's shape component.</summary>
    public BrickGridDataSetterBase BrickGridData { get; private set; } = null!;

    /// <summary>The piece's physics component.</summary>
    public BrickForceAdder ForceAdder => _forceAdder;

    internal bool TouchedDeathTrigger => touchedDeathTrigger;
    internal bool LastOwnerIsPlayer => lastOwnerIsPlayer;
    internal bool IsThrowed => _isThrowed;
    internal bool IsAutoPlaced => _isAutoPlaced;

    protected override void OnCreate()
    {
        BrickGridData = GetBehaviour<BrickGridDataSetterBase>()!;
        _colliders = Entity.GetBehavioursInChildren<Collider>(includeInactive: true).ToArray();
        _forceAdder = GetBehaviour<BrickForceAdder>()!;
        _rigidbody = GetBehaviour<RigidBody>();
        _forceAdder.OnDecollect += OnDecollect;
    }

    protected override void OnDestroy() => _forceAdder.OnDecollect -= OnDecollect;

    /// <summary>A character takes the piece: it forgets its flight and takes the character's colour.</summary>
    public void GetCollected(AtlasGroup group, bool isPlayer)
    {
        _isThrowed = false;
        lastOwnerIsPlayer = isPlayer;
        _lastAtlasGroup = group;
        OnCollect?.Invoke(group, isPlayer);
    }

    /// <summary>Asks the block spawner for a replacement at this piece's start position after <paramref name="delay"/> seconds.</summary>
    public void RequestNewBrick(float delay) => BrickSpawnRequestEventChannel.InvokeEvent(startPosition, startParent!, delay);

    private void OnDecollect()
    {
        if (lastOwnerIsPlayer) Host.Haptics.Medium();
        _isThrowed = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isAutoPlaced) return;
        if (_isThrowed) OfferToBridge(other);
        // A piece in a character's hands goes only with its carrier (who meets the zone too); one
        // that died in the hands of a carrier that lives on would vanish from them, still held.
        if (!touchedDeathTrigger && !IsHeld && other.Entity.CompareTag(DeathTriggerTag)) Die();
    }

    /// <summary>
    /// The bridge step of a thrown piece's contact: a bridge of <see cref="_lastAtlasGroup"/> tries to
    /// place the piece where it touched, repaints it on success and ends the throw either way. A
    /// piece with no last colour (blown out of a character, or dropped in by the spawner) belongs to
    /// nobody and never places itself, not even on a bridge that has no owner yet.
    /// </summary>
    private void OfferToBridge(Collider other)
    {
        if (_lastAtlasGroup is null) return;
        var bridge = other.Entity.GetBehaviour<BridgeConsumer>();
        if (bridge is null || bridge.Atlas != _lastAtlasGroup) return;
        _isAutoPlaced = bridge.TryConsume(this);
        if (_isAutoPlaced) GetBehaviour<BrickColorChanger>()?.SetMaterial(bridge.Atlas, lastOwnerIsPlayer);
        _isThrowed = false;
    }

    /// <summary>In a character's hands: on the holder point it is carried on.</summary>
    private bool IsHeld => Entity.Parent?.GetBehaviour<Tarvo.Collectors.CollectibleHolder>() is not null;

    /// <summary>Seconds a lost piece's replacement waits: 1 s on the first stage, none elsewhere.</summary>
    private float ReplacementDelay => stageIndex == 0 ? 1f : 0f;

    /// <summary>
    /// The piece goes with the character carrying it (an opponent removed from the level): it asks
    /// for its replacement as a piece lost in a death zone does, unless it has asked already.
    /// </summary>
    internal void LoseWithCarrier()
    {
        if (touchedDeathTrigger) return;
        touchedDeathTrigger = true;
        RequestNewBrick(ReplacementDelay);
    }

    private void Die()
    {
        RequestNewBrick(ReplacementDelay);
        touchedDeathTrigger = true;
        foreach (var c in _colliders)
            if (c.Exists) c.Enabled = false;
        if (_rigidbody is not null)
        {
            _rigidbody.Drag = DyingDrag;
            _rigidbody.AngularDrag = DyingDrag;
        }
        Entity.Destroy(DyingSeconds);
    }
}
