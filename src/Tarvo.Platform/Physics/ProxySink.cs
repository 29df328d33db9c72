using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Tarvo.Platform.Physics;

/// <summary>Collects what a query of Jitter2's tree finds into a list, without boxing.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
