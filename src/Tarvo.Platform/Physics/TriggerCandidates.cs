namespace Tarvo.Platform.Physics;

/// <summary>
/// The trigger pass's own index of the colliders in the world, by layer and by kind: triggers,
/// solids that move (controllers and the solid shapes of bodies) and static solids. A pair needs a
/// trigger on one side, so a changed solid looks only through the triggers of the layers it meets,
/// a few dozen where the world holds hundreds of floors and piece cells; a changed trigger also
/// looks through the moving solids, and through the static ones where it moves itself. Each entry
/// keeps its collider's bounds beside it (<see cref="CandidateEntries"/>), so a look through a list
/// touches only the colliders whose bounds meet. Rebuilt from the world's colliders when one enters,
/// leaves, or changes its shape, kind or layer; an entry's bounds follow its collider as it moves.
/// </summary>
internal sealed class TriggerCandidates
{
    /// <summary>A static layer with more solids than this is looked through Jitter2's tree instead of its list.</summary>
    public const int StaticListLimit = 24;

    /// <summary>The colliders of one layer.</summary>
    public sealed class Bucket
    {
        public readonly CandidateEntries Triggers = new();
        public readonly CandidateEntries MovingSolids = new();
        public readonly CandidateEntries StaticSolids = new();
    }

    private readonly Bucket[] _buckets = new Bucket[PhysicsLayers.Count];
    private uint _withTriggers, _withMovingSolids, _withStaticSolids;

    public TriggerCandidates()
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new Bucket();
    }

    /// <summary>Wants rebuilding before it is read next.</summary>
    public bool Stale { get; private set; } = true;

    public void MarkStale() => Stale = true;

    public Bucket this[int layer] => _buckets[layer];

    /// <summary>The layers (bit per layer) that hold a trigger, a moving solid, a static solid.</summary>
    public uint WithTriggers => _withTriggers;
    public uint WithMovingSolids => _withMovingSolids;
    public uint WithStaticSolids => _withStaticSolids;

    /// <summary>
    /// Sorts the world's colliders with a shape into the lists, in the world's order, with the bounds
    /// <paramref name="bounds"/> gives; <paramref name="placed"/> hears where each went.
    /// </summary>
    public void Rebuild(List<Collider> colliders, Func<Collider, Box3> bounds, Action<Collider, CandidateEntries, int> placed)
    {
        Stale = false;
        for (int i = 0; i < _buckets.Length; i++)
        {
            var b = _buckets[i];
            b.Triggers.Clear();
            b.MovingSolids.Clear();
            b.StaticSolids.Clear();
        }
        _withTriggers = _withMovingSolids = _withStaticSolids = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Shape is null || !c.InWorld) continue;
            int layer = c.Entity.Layer;
            var b = _buckets[layer];
            uint bit = 1u << layer;
            CandidateEntries list;
            if (c.IsTrigger)
            {
                list = b.Triggers;
                _withTriggers |= bit;
            }
            else if (TriggerPass.IsStatic(c))
            {
                list = b.StaticSolids;
                _withStaticSolids |= bit;
            }
            else
            {
                list = b.MovingSolids;
                _withMovingSolids |= bit;
            }
            placed(c, list, list.Add(c, bounds(c)));
        }
    }
}
