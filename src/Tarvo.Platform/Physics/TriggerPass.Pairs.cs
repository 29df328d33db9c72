using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

internal sealed partial class TriggerPass
{
    /// <summary>Two colliders that overlap, <see cref="A"/> the one of the lower id; the pass that last found them.</summary>
    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public Entity? BodyA, BodyB;
        public int FoundPass;
    }

    /// <summary>An exit or enter of a pair, with the entities of the bodies the two belonged to then.</summary>
    public readonly record struct TriggerEvent(Collider A, Collider B, Entity? BodyA, Entity? BodyB, bool Enter);

    /// <summary>The pairs that overlap now, as the pass last found them (lower id first).</summary>
    public IEnumerable<(Collider A, Collider B)> CurrentPairs => _pairs.Select(p => (p.A, p.B));

    // Ended pairs are kept for the next overlap, so characters running among pieces allocate nothing.
    private readonly Stack<TriggerPair> _pairPool = new();

    private TriggerPair RentPair(Collider a, Collider b)
    {
        var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
        pair.A = a;
        pair.B = b;
        pair.BodyA = a.BoundBody?.Entity;
        pair.BodyB = b.BoundBody?.Entity;
        pair.FoundPass = _pass;
        return pair;
    }

    // The pair's event has been recorded already; its references go so the pool keeps nothing alive.
    private void ReturnPair(TriggerPair pair)
    {
        pair.A = pair.B = null!;
        pair.BodyA = pair.BodyB = null;
        _pairPool.Push(pair);
    }
}
