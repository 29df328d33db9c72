using Tarvo.Collectibles;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectors;

/// <summary>
/// Takes collectibles of type <typeparamref name="T"/> that come into contact with its entity's
/// colliders. A contact with a free collectible offers it at once (<see cref="OnCollect"/> decides);
/// a collectible that is taken already, or is refused, is kept in <see cref="PossibleCollectibles"/>
/// (in order of contact, duplicates possible) until its contact ends, so the derived collector can
/// offer it again later.
/// </summary>
public abstract class CollectorBase<T> : Behaviour where T : CollectibleBase
{
    protected List<T> possibleCollectibles = null!;

    // The acceptance test as the collectible asks for it, made once.
    private Func<CollectibleBase, bool>? _acceptance;

    /// <summary>The candidates whose contact with this collector began and has not ended, in order of contact.</summary>
    public IReadOnlyList<T> PossibleCollectibles => possibleCollectibles;

    /// <summary>The acceptance test handed to <see cref="CollectibleBase.Collect"/>.</summary>
    protected Func<CollectibleBase, bool> Acceptance => _acceptance ??= c => OnCollect((T)c);

    protected override void OnCreate() => possibleCollectibles = new List<T>();

    protected override void OnTriggerEnter(Collider other)
    {
        var collectible = other.Entity.GetBehaviour<T>();
        if (collectible is null) return;
        if (collectible.IsCollectible() && collectible.Collect(Acceptance)) possibleCollectibles.Remove(collectible);
        else possibleCollectibles.Add(collectible);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var collectible = other.Entity.GetBehaviour<T>();
        if (collectible is not null) possibleCollectibles.Remove(collectible);
    }

    /// <summary>Offers what this collector carries to a consumer; <paramref name="onConsume"/> answers whether it took it.</summary>
    public abstract void OnConsume(Func<T?, bool> onConsume);

    /// <summary>The acceptance test: true takes <paramref name="collectible"/>.</summary>
    protected abstract bool OnCollect(T collectible);
}
