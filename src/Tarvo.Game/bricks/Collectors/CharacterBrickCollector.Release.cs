using Tarvo.Audio;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Core;

namespace Tarvo.Collectors.BrickCollectors;

// How a carried piece leaves the character: thrown, blown away, or taken by a bridge.
public sealed partial class CharacterBrickCollector
{
    /// <summary>How much a throw points down: it leaves along forward + (0, -ThrowDip, 0), normalised.</summary>
    public const float ThrowDip = 0.3f;

    /// <summary>Throws the carried piece forward with the carry-time strength; nothing while knocked over or empty-handed.</summary>
    public void Throw()
    {
        var piece = Collectible;
        if (piece is null || !canCollect) return;
        var dir = Vec3.Normalize(Entity.Forward + new Vec3(0f, -ThrowDip, 0f));
        piece.ForceAdder.Throw(this, dir, throwStrength, false);
        RemoveCollectible(piece);
        Host.Sound.PlayAt(SoundCues.Throw, Entity.Position, isPlayer);
    }

    /// <summary>Blows the carried piece away from the character (it was knocked over).</summary>
    public void Explode()
    {
        var piece = Collectible;
        if (piece is null) return;
        var adder = piece.ForceAdder;
        RemoveCollectible(piece);
        adder.Explode(ExplosionForce, Entity.Position, ExplosionRadius);
        Host.Sound.PlayAt(SoundCues.BlownAway, Entity.Position, isPlayer);
    }

    /// <summary>
    /// Offers the carried piece to a bridge consumer, whose <paramref name="onConsume"/> answers
    /// whether it placed it (and already took it under the bridge). With nothing carried the
    /// consumer is asked about nothing and nothing changes.
    /// </summary>
    public override void OnConsume(Func<BrickCollectibleBase?, bool> onConsume)
    {
        var piece = Collectible;
        if (piece is null)
        {
            onConsume(null);
            return;
        }
        SetTransparency(false);
        if (!onConsume(piece)) return;
        if (isPlayer) Host.Haptics.Light();
        RemoveCollectible(piece);
    }

    /// <summary>
    /// A bridge consumer tells the character that it entered or left its consume area;
    /// <paramref name="boundedToCharacter"/> is true when the bridge has the character's colour,
    /// and only then does anything change.
    /// </summary>
    public void InvokeConsumerCollideEvent(bool isEnter, bool boundedToCharacter)
    {
        if (!boundedToCharacter) return;
        _insideConsumeArea = isEnter;
        if (!isEnter) SetTransparency(false);
        OnCollideConsumer?.Invoke(isEnter, true);
    }

    /// <summary>Makes the player's body and its carried piece see-through or opaque; opponents stay as they are.</summary>
    public void SetTransparency(bool isTransparent)
    {
        if (!isPlayer || _atlasPicker?.Atlas is null) return;
        _atlasPicker.SetTransparency(Collectible?.Entity, isTransparent);
    }

    private void RemoveCollectible(BrickCollectibleBase piece)
    {
        Collectible = null;
        _animator?.SetBool(AnimatorParameters.HasBlock, false);
        if (piece.Entity.Parent == _collectibleHolder.holderTransform) piece.Entity.SetParent(null, keepWorldPose: true);
    }
}
