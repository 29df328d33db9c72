using Tarvo.Audio;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Core;
using Tarvo.GameLoop;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectors.BrickCollectors;

/// <summary>
/// A character's hands: picks up one free brick piece at a time, on contact or (after the frame)
/// when a listed candidate is within <see cref="ReachSquared"/>, carries it on the holder point,
/// throws it forward, loses it in an explosion when knocked over, and hands it to a bridge that
/// accepts it. Picking up and throwing wait for the level to start (<see cref="canCollect"/>), and
/// nothing is picked up before the character has a colour. The player throws by lifting the
/// finger outside a bridge of its own colour.
/// </summary>
public sealed partial class CharacterBrickCollector : CollectorBase<BrickCollectibleBase>
{
    /// <summary>Duration of the pick-up arc, seconds.</summary>
    public const float CollectibleSlerpDuration = 0.2f;

    /// <summary>Squared distance, world units, within which a listed candidate is picked up after the frame.</summary>
    public const float ReachSquared = 2f;

    /// <summary>Explosion that blows a knocked-over character's piece away: force, and radius in world units.</summary>
    public const float ExplosionForce = 300f, ExplosionRadius = 20f;

    /// <summary>Raised when the character enters or leaves the consume area of a bridge of its own colour.</summary>
    public event Action<bool, bool>? OnCollideConsumer;

    /// <summary>This is the player's character.</summary>
    public bool isPlayer;

    /// <summary>Base strength of a throw: the impulse, in newton seconds, of a piece carried for 1.5 s.</summary>
    public float throwStrength = 6f;

    /// <summary>Picking up and throwing are allowed; false until the level starts and while knocked over.</summary>
    public bool canCollect;

    private Animator? _animator;
    private CharacterAtlasPicker? _atlasPicker;
    private CollectibleHolder _collectibleHolder = null!;
    private AtlasGroup? _atlasMaterial;
    private bool _insideConsumeArea;

    public bool IsPlayer => isPlayer;

    /// <summary>The piece being picked up or carried, or null.</summary>
    public BrickCollectibleBase? Collectible { get; private set; }

    /// <summary>The character stands in the consume area of a bridge of its own colour.</summary>
    public bool insideConsumeArea => _insideConsumeArea;

    /// <summary>The character's colour as its picker announced it; null before.</summary>
    public AtlasGroup? Atlas => _atlasMaterial;

    public CollectibleHolder Holder => _collectibleHolder;

    protected override void OnCreate()
    {
        base.OnCreate();
        _collectibleHolder = Entity.GetBehaviourInChildren<CollectibleHolder>()
            ?? throw new InvalidOperationException($"{Entity.Name} has a brick collector but no {nameof(CollectibleHolder)} below it.");
        _atlasPicker = Entity.GetBehaviourInChildren<CharacterAtlasPicker>();
        _animator = Entity.GetBehaviourInChildren<Animator>();
        if (_atlasPicker is not null) _atlasPicker.OnAtlasPick += SetAtlas;
        LevelStartEventChannel.OnLevelStart += Activate;
    }

    protected override void OnDestroy()
    {
        LevelStartEventChannel.OnLevelStart -= Activate;
        if (_atlasPicker is not null) _atlasPicker.OnAtlasPick -= SetAtlas;
    }

    private void SetAtlas(AtlasGroup group) => _atlasMaterial = group;

    /// <summary>The level has started: picking up and throwing are allowed.</summary>
    public void Activate() => canCollect = true;

    protected override void OnFrame()
    {
        if (!_insideConsumeArea && Collectible is not null && isPlayer && Host.Input.PrimaryTouchReleased) Throw();
    }

    protected override void OnAfterFrame()
    {
        if (Collectible is not null) return;
        // A piece destroyed while listed would otherwise stand first in line for good.
        possibleCollectibles.RemoveAll(static c => !c.Exists);
        BrickCollectibleBase? candidate = null;
        for (int i = 0; i < possibleCollectibles.Count; i++)
        {
            var c = possibleCollectibles[i];
            if (!c.IsCollectible()) continue;
            candidate = c;
            break;
        }
        if (candidate is null) return;
        if (Vec3.DistanceSquared(candidate.Entity.Position, Entity.Position) > ReachSquared) return;
        candidate.Collect(Acceptance);
    }

    protected override bool OnCollect(BrickCollectibleBase collectible)
    {
        if (_atlasMaterial is null || Collectible is not null || !canCollect) return false;
        possibleCollectibles.Remove(collectible);
        Collectible = collectible;
        // The arc's body and handle are kept for the next pick-up; an arc still running (of a piece
        // thrown within its 0.2 s) keeps its own and the new one gets fresh ones.
        if (_collectArc is null || _collectRoutine is { IsRunning: true }) _collectArc = new CollectArc(this);
        _collectRoutine = StartRoutine(_collectArc.Begin(collectible), _collectRoutine);
        if (isPlayer) Host.Haptics.Light();
        Host.Sound.PlayAt(SoundCues.PickUp, Entity.Position, isPlayer);
        return true;
    }

    private CollectArc? _collectArc;
    private Routine? _collectRoutine;

    /// <summary>
    /// The pick-up: the piece is painted and parented to the holder, then swings along an arc to
    /// the holder's next position over <see cref="CollectibleSlerpDuration"/> seconds, a step a
    /// frame; it stops where it is when the piece is thrown or blown away meanwhile. A rewindable
    /// body, so a pick-up allocates nothing.
    /// </summary>
    private sealed class CollectArc(CharacterBrickCollector owner) : IEnumerator<Wait>
    {
        private BrickCollectibleBase _piece = null!;
        private Entity _e = null!;
        private Vec3 _target, _centre, _startRel, _endRel;
        private Quat _startRot;
        private float _p;
        private bool _started;

        public Wait Current => Wait.Frame;

        object System.Collections.IEnumerator.Current => Current;

        public CollectArc Begin(BrickCollectibleBase piece)
        {
            _piece = piece;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                owner._animator?.SetBool(AnimatorParameters.HasBlock, true);
                _piece.GetCollected(owner._atlasMaterial!, owner.isPlayer);
                _e = _piece.Entity;
                _e.SetParent(owner._collectibleHolder.holderTransform, keepWorldPose: true);

                var dir = new Vec3(0f, -1f, -1f);
                var start = _e.LocalPosition;
                _target = owner._collectibleHolder.NextPosition;
                _centre = (_target - start) * 0.5f + dir;
                _startRel = start - _centre;
                _endRel = _target - _centre;
                _startRot = _e.LocalRotation;
                _p = 0f;
            }
            // Thrown or blown away meanwhile: the piece stays where physics takes it.
            if (owner.Collectible != _piece) return false;
            if (_p < 1f)
            {
                _e.LocalPosition = _centre + MathX.Slerp(_startRel, _endRel, _p * _p * _p * _p);
                _e.LocalRotation = MathX.Nlerp(_startRot, Quat.Identity, _p);
                _p += owner.Time.DeltaTime / CollectibleSlerpDuration;
                return true;
            }
            _e.LocalRotation = Quat.Identity;
            _e.LocalPosition = _target;
            return false;
        }

        public void Reset() => _started = false;

        public void Dispose() { }
    }
}
