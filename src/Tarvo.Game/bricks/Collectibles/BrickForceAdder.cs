using Tarvo.Colors;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Core;
using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;
using CharacterInteract;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// A piece's physics. A launch (a throw, an explosion, the spawner's drop) makes the rigid body
/// dynamic and halves the trigger volume; the first contact with a solid collider starts watching
/// it, and once the piece has nearly stopped moving and turning it is frozen (kinematic, trigger
/// volume back to its resting size) and free to be taken one frame later. Any solid collider
/// counts, not only the "Ground" and "Brick" layers: a piece that came to rest on a lift platform
/// or a bridge gate (default layer) would otherwise stay taken for good, listed by no eye and
/// replaced by nothing.
/// Between a throw and its freeze the piece knocks over the first other character whose trigger
/// volume it passes through.
/// </summary>
public sealed class BrickForceAdder : Behaviour
{
    /// <summary>The longest carry, in seconds, that adds to a throw's strength.</summary>
    public const float maxDiff = 3f;

    /// <summary>
    /// A landed piece is at rest, and frozen, once it has turned slower than this (radians per
    /// second) and moved slower than <see cref="RestLinearSpeed"/> (units per second) for
    /// <see cref="RestSeconds"/>, or once physics lets it sleep.
    /// </summary>
    public const float RestAngularSpeed = 0.1f, RestLinearSpeed = 0.1f, RestSeconds = 0.1f;

    /// <summary>
    /// The farthest, in world units, a landed piece may still move in a frame and count as still:
    /// physics lifts a piece that sank into the floor on landing back out over several frames.
    /// </summary>
    public const float RestDrift = 0.0005f;

    /// <summary>Largest torque of an explosion's tumble, newton metres.</summary>
    public const float MaxExplosionTorque = 50f;

    /// <summary>How far, in world units, an explosion's centre is shaken from the given point.</summary>
    public const float ExplosionCentreJitter = 1.5f;

    /// <summary>Raised when the piece is launched: thrown, exploded or dropped in by the spawner.</summary>
    public event Action? OnDecollect;

    /// <summary>Raised when the piece is frozen at rest.</summary>
    public event Action? OnStop;

    private RigidBody _rigidbody = null!;
    private BrickCollectibleBase _brickCollectibleBase = null!;
    private BrickColorChanger _brickColorChanger = null!;
    private Routine? rigidbodyFixRoutine;
    private bool isKinematic;
    private BoxCollider triggerCollider = null!;
    private CharacterBrickCollector? lastCollector;
    private Vec3 startForward;
    private float collectTime;

    /// <summary>The thrower, while the piece may still knock someone over.</summary>
    public CharacterBrickCollector? LastCollector => lastCollector;

    /// <summary>The piece's forward vector when it was last launched or frozen.</summary>
    public Vec3 StartForward => startForward;

    /// <summary>Game time of the last pick-up, seconds.</summary>
    public float CollectTime => collectTime;

    /// <summary>The piece's trigger volume: the first box collider on its root entity.</summary>
    public BoxCollider TriggerCollider => triggerCollider;

    /// <summary>True while the come-to-rest watch of a landed piece runs.</summary>
    public bool IsLanding => rigidbodyFixRoutine is not null;

    protected override void OnCreate()
    {
        _brickColorChanger = GetBehaviour<BrickColorChanger>()!;
        _brickCollectibleBase = GetBehaviour<BrickCollectibleBase>()!;
        _rigidbody = GetBehaviour<RigidBody>()!;
        triggerCollider = GetBehaviour<BoxCollider>()!;
        _brickCollectibleBase.OnCollect += SetTimeOnCollect;
    }

    protected override void OnDestroy() => _brickCollectibleBase.OnCollect -= SetTimeOnCollect;

    private void SetTimeOnCollect(Colors.AtlasPickers.AtlasGroup group, bool isPlayer) => collectTime = Time.Time;

    /// <summary>
    /// Launches the piece along <paramref name="dir"/> (a unit vector or zero) with an impulse of
    /// <paramref name="strength"/> times a factor that grows from 0 to 2 over the first
    /// <see cref="maxDiff"/> seconds of carrying. <paramref name="c"/> is the thrower, or null for
    /// the spawner's drop, which also switches the trigger volume off for the fall
    /// (<paramref name="enableKinematic"/>).
    /// </summary>
    public void Throw(CharacterBrickCollector? c, Vec3 dir, float strength, bool enableKinematic)
    {
        lastCollector = c;
        isKinematic = false;
        SetExplosionCollider(enableKinematic);
        float factor = 2f * Math.Clamp((Time.Time - collectTime) / maxDiff, 0f, 1f);
        _rigidbody.AddForce(dir * factor * strength, ForceMode.Impulse);
        _brickColorChanger.SetMaterial(ColorHolder.Of(Host)?.neutral ?? ColorHolder.Neutral, false);
        _brickCollectibleBase.Collected = true;
        // A piece let go inside someone's body hits it as if it had just flown in.
        if (c is not null) Host.Physics.RestartTriggerOverlaps(triggerCollider);
        OnDecollect?.Invoke();
    }

    /// <summary>
    /// Blows the piece away from near <paramref name="explosionPosition"/> with a force that fades to
    /// nothing at <paramref name="explosionRadius"/> (world units), and sets it tumbling. The piece
    /// loses its colour and its thrower and flies with its trigger volume off.
    /// </summary>
    public void Explode(float explosionForce, Vec3 explosionPosition, float explosionRadius)
    {
        lastCollector = null;
        _brickCollectibleBase._lastAtlasGroup = null;
        var r1 = Host.Random.OnUnitSphere;
        isKinematic = false;
        SetExplosionCollider(true);
        _rigidbody.AddExplosionForce(explosionForce, explosionPosition + r1 * ExplosionCentreJitter, explosionRadius, 0f, ForceMode.Force);
        var r2 = Host.Random.OnUnitSphere;
        _rigidbody.AddTorque(MathF.Min(explosionForce, MaxExplosionTorque) * r2, ForceMode.Force);
        _brickColorChanger.SetMaterial(ColorHolder.Of(Host)?.neutral ?? ColorHolder.Neutral, false);
        OnDecollect?.Invoke();
    }

    /// <summary>After one knock-over a thrown piece knocks over nobody else.</summary>
    public void RemoveCollector() => lastCollector = null;

    // The common step of launching and freezing: a resting piece's trigger volume is twice a moving one's.
    private void SetExplosionCollider(bool disableKinematic)
    {
        startForward = Entity.Forward;
        _rigidbody.IsKinematic = isKinematic;
        triggerCollider.Size *= isKinematic ? 2f : 0.5f;
        if (isKinematic) OnStop?.Invoke();
        if (disableKinematic && !_rigidbody.IsKinematic) triggerCollider.Enabled = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other;
        if (rigidbodyFixRoutine is not null) return;
        // Only a flight ends in a contact: a frozen piece (resting, or carried by a character) that
        // is struck by a flying one stays as it is, so a carried piece is never set free by a hit.
        if (_rigidbody.IsKinematic) return;
        var holder = other.Entity.GetBehaviourInParent<StageDataHolder>();
        if (holder is not null && holder.StageData.stageIndex != _brickCollectibleBase.stageIndex)
            _brickCollectibleBase.stageIndex = holder.StageData.stageIndex;
        // The watch's body and handle are kept for the next landing (one watch runs at a time).
        if (_restWatch is null || _restRoutine is { IsRunning: true }) _restWatch = new RestWatch(this);
        var routine = _restRoutine = StartRoutine(_restWatch.Begin(), _restRoutine);
        // The routine runs at once and may already have finished.
        rigidbodyFixRoutine = routine.IsRunning ? routine : null;
    }

    private RestWatch? _restWatch;
    private Routine? _restRoutine;

    /// <summary>
    /// The come-to-rest watch of a landed piece, once a frame: it ends when the piece is frozen
    /// (kinematic), and freezes it once it has been still for <see cref="RestSeconds"/> or physics
    /// lets it sleep. A rewindable body, so a landing allocates nothing.
    /// </summary>
    private sealed class RestWatch(BrickForceAdder owner) : IEnumerator<Wait>
    {
        private float _calm;
        private Vec3 _lastPosition;
        private bool _started;

        public Wait Current => Wait.Frame;

        object System.Collections.IEnumerator.Current => Current;

        public RestWatch Begin()
        {
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            var o = owner;
            if (!_started)
            {
                _started = true;
                _calm = 0f;
                _lastPosition = o.Entity.Position;
            }
            if (o._rigidbody.IsKinematic)
            {
                o._brickCollectibleBase.Collected = false;
                o.rigidbodyFixRoutine = null;
                o.triggerCollider.Enabled = true;
                o.lastCollector = null;
                return false;
            }
            // Physics reports the first touch before the contact has slowed or turned the piece:
            // a spin test alone would freeze it sunk into the floor or balanced on an edge mid-tumble.
            // The body's velocity leaves out the push that lifts a sunk piece back out of the floor,
            // so the distance moved since the last frame must be small as well.
            var position = o.Entity.Position;
            float moved = Vec3.Distance(position, _lastPosition);
            _lastPosition = position;
            bool still = o._rigidbody.AngularVelocity.Length() < RestAngularSpeed && o._rigidbody.Velocity.Length() < RestLinearSpeed
                && moved <= RestDrift;
            _calm = still ? _calm + o.Time.DeltaTime : 0f;
            if (_calm >= RestSeconds - 1e-4f || o._rigidbody.IsSleeping)
            {
                o.isKinematic = true;
                o.SetExplosionCollider(false);
            }
            return true;
        }

        public void Reset() => _started = false;

        public void Dispose() { }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_rigidbody.IsKinematic || lastCollector is null) return;
        var interactor = other.Entity.GetBehaviour<CharacterInteractor>();
        if (interactor is null) return;
        interactor.Init(this, lastCollector, startForward);
    }
}
