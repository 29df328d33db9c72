using Tarvo.Platform.Assets;

namespace Tarvo.Platform.Services;

/// <summary>Memory release: a full garbage collection and the release of loaded data nothing references.</summary>
public sealed class MemoryService
{
    private readonly Resources _resources;

    internal MemoryService(Resources resources) => _resources = resources;

    /// <summary>
    /// A full, blocking collection of every generation, and the finalizers it leaves. It frees
    /// without compacting: moving a few megabytes of live objects after a level change buys nothing
    /// and costs the loading frame several milliseconds.
    /// </summary>
    public void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Drops cached data assets that no live object holds any more.</summary>
    public int UnloadUnusedAssets() => _resources.UnloadUnused();
}
