using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// Lets a character through a gate's wall from the side nobody may be kept on, the gate's +z side
/// past the wall: a character knocked or fallen there would have no way out. The wall stands again
/// for it once it is <see cref="ClearDistance"/> past the wall's other face.
/// </summary>
internal sealed class GateLetThrough(Behaviour gate, BoxCollider wall)
{
    /// <summary>How far past the wall a character let through must be before the wall stands for it again, world units.</summary>
    public const float ClearDistance = 0.8f;

    private readonly List<Collider> _passing = new();

    /// <summary>Lets <paramref name="character"/> through when it stands on the wall's +z side; true when it does.</summary>
    public bool TryLetThrough(Collider character)
    {
        if (Depth(character) <= wall.Center.Z + wall.Size.Z * 0.5f) return false;
        gate.Host.Physics.IgnoreCollision(wall, character, true);
        if (!_passing.Contains(character)) _passing.Add(character);
        return true;
    }

    /// <summary>Stands the wall again for those let through who are clear of it; once a frame.</summary>
    public void Update()
    {
        float clear = wall.Center.Z - wall.Size.Z * 0.5f - ClearDistance;
        for (int i = _passing.Count - 1; i >= 0; i--)
        {
            var c = _passing[i];
            if (c.Exists && Depth(c) > clear) continue;
            if (c.Exists) gate.Host.Physics.IgnoreCollision(wall, c, false);
            _passing.RemoveAt(i);
        }
    }

    // Along the gate's z from its origin.
    private float Depth(Collider c) => gate.Entity.InverseTransformPoint(c.Entity.Position).Z;
}
