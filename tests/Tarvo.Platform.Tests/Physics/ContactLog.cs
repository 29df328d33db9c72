/*
 * Records physics callbacks in arrival order so that tests can compare whole sequences. Collisions
 * and controller hits also keep their argument for checks on points and normals, so an index into
 * those lists need not match one in Events.
 */
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Physics;

/// <summary>Writes the physics notifications its entity receives as "Kind:OtherEntity".</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string> Events { get; } = new();
    public List<Collision> Collisions { get; } = new();
    public List<ControllerHit> Hits { get; } = new();

    /// <summary>
    /// The colon is part of the match, so a kind is not confused with a longer one that begins
    /// alike.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.Entity.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.Entity.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("Collision:" + collision.Other.Entity.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnControllerHit(ControllerHit hit)
    {
        Events.Add("Hit:" + hit.Collider.Entity.Name);
        Hits.Add(hit);
    }
}
