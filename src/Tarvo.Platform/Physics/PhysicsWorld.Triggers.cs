using Jitter2.Collision;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly TriggerPass _triggers;

    /// <summary>The colliders in the world, in the order they entered it.</summary>
    internal List<Collider> Colliders => _colliders;

    internal DynamicTree Tree => _world.DynamicTree;

    /// <summary>The trigger pairs that overlap after the last step.</summary>
    internal IEnumerable<(Collider A, Collider B)> TriggerPairs => _triggers.CurrentPairs;

    /// <summary>Whether the pair of this key was told to ignore itself.</summary>
    internal bool IsIgnored(long pairKey) => _ignored.Count > 0 && _ignored.Contains(pairKey);

    /// <summary>
    /// The collider's overlaps are looked for again after the next step; <paramref name="reindex"/>
    /// when it entered or left the world or changed its layer, body or trigger flag.
    /// </summary>
    internal void MarkTriggerDirty(Collider c, bool reindex = false) => _triggers.MarkDirty(c, reindex);

    /// <summary>
    /// Starts <paramref name="collider"/>'s trigger overlaps afresh, for a collider that begins a
    /// new life where it stands (a carried piece let go inside someone): its overlaps end now, and
    /// those that still hold after the next step begin again. Both are reported after that step,
    /// the exits first, so every listener sees an exit before the new enter.
    /// </summary>
    public void RestartTriggerOverlaps(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!collider.InWorld) return;
        _triggers.Restart(collider);
    }
}
