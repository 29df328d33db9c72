using Tarvo.Platform.Scenes;

namespace Tarvo.Collectibles;

/// <summary>
/// Something a character can take: free until <see cref="Collected"/> (taken, or in flight) or
/// <see cref="Consumed"/> (placed into a bridge, for good). Whether a taker may have it is decided
/// by the taker's acceptance test, handed to <see cref="Collect"/>.
/// </summary>
public abstract class CollectibleBase : Behaviour
{
    /// <summary>Belongs to a character or is in flight; false on creation.</summary>
    public bool Collected { get; set; }

    /// <summary>Placed into a bridge; never reset.</summary>
    public bool Consumed { get; private set; }

    public void Init() => Collected = false;

    public bool IsCollectible() => !Collected && !Consumed;

    /// <summary>
    /// Offers this collectible to a taker: refused at once when it is taken or placed, otherwise
    /// <see cref="Collected"/> becomes whatever the taker's test answers.
    /// </summary>
    public virtual bool Collect(Func<CollectibleBase, bool> onCollect)
    {
        if (!IsCollectible()) return false;
        Collected = onCollect(this);
        return Collected;
    }

    /// <summary>Marks the collectible placed; the bridge consumer calls this when it takes it.</summary>
    public virtual void Consume() => Consumed = true;
}
