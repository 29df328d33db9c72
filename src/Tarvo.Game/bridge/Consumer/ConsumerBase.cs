using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers;

/// <summary>
/// Turns the trigger contacts of its entity into enter and exit calls for consumables of type
/// <typeparamref name="T"/>, which hand over consumed things of type <typeparamref name="T2"/>.
/// Only a behaviour on the touching collider's own entity counts.
/// </summary>
public abstract class ConsumerBase<T, T2> : Behaviour where T : class
{
    protected virtual void OnConsumableExit(T t) { }

    protected virtual void OnConsumableEnter(T t) { }

    /// <summary>Takes <paramref name="t2"/>; true when it was placed.</summary>
    public virtual bool Consume(T2? t2) => false;

    /// <summary>True when <paramref name="other"/>'s own entity carries a <typeparamref name="T"/>.</summary>
    public bool CheckIsConsumer(Collider other, out T t)
    {
        t = other.Entity.GetBehaviour<T>()!;
        return t is not null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (CheckIsConsumer(other, out var t)) OnConsumableEnter(t);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (CheckIsConsumer(other, out var t)) OnConsumableExit(t);
    }
}
