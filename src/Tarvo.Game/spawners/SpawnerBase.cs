using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

/// <summary>
/// Base of the spawners of the persistent scene: each creates one kind of thing from the authored
/// <see cref="toSpawn"/> and starts every creation with <see cref="Spawn"/>, which answers the
/// operation handle (<typeparamref name="T1"/>) that reports when it is done. Spawners subscribe to
/// their channels when created and stay for the whole game.
/// </summary>
public abstract class SpawnerBase<T, T1> : Behaviour
{
    /// <summary>What this spawner creates; authored.</summary>
    public T toSpawn = default!;

    /// <summary>Starts one creation (or load) and answers its handle.</summary>
    public abstract T1 Spawn();
}
