/*
 * Follows the AStarUpdater parts of brick pieces through pick-up, throw, rest and placement into a
 * bridge, reading the update count and the layer of each part. Both tests build their scene in a
 * fresh GameplayFixture and then step its host, because scanning, collecting and placing happen
 * during frames. The first test needs a graph holder and a scanner for the scan at level start;
 * the bridge test counts updates without either.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Utility;

namespace Tarvo.Game.Tests.Pathing;

/// <summary>The path graph follows the parts of pieces: picked up, thrown, at rest, placed; and is scanned at level start.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PathGraphUpdateTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static AStarUpdater[] Parts(BrickCollectibleBase piece) => piece.Entity.GetBehavioursInChildren<AStarUpdater>().ToArray();

    [Fact]
    public void The_level_start_scans_the_graph_and_parts_update_it_by_event_over_their_own_boxes()
    {
        var graph = _f.Host.CreateEntity("Graph");
        graph.AddBehaviour(new PathGraphHolder { Settings = new GridGraphSettings { center = new Vec3(0f, 1f, 0f), size = new Vec3(12f, 4f, 12f), walkableLayers = ["Ground"] } });
        graph.AddBehaviour(new AStarScanner());
        var character = _f.Character(false, Vec3.Zero);
        // Half a unit from the character, near enough to be collected within the two frames that
        // follow the level start.
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.5f), "Domino");
        var parts = Parts(piece);
        Assert.Equal(2, parts.Length);
        Assert.False(_f.Host.Pathing.Graph!.IsScanned);

        _f.StartLevel();
        _f.Host.Step(2);
        Assert.True(_f.Host.Pathing.Graph!.IsScanned);

        // Collected: every part moves to the carried layer and asks for one update.
        Assert.Same(piece, character.Collectible);
        Assert.All(parts, p => Assert.Equal(1, p.UpdateCount));
        Assert.All(parts, p => Assert.Equal(_f.Layer("Brick"), p.Entity.Layer));

        // Thrown: the layer changes at once, the update waits for the rest.
        _f.Host.Step(60);
        character.Throw();
        Assert.All(parts, p => Assert.Equal(1, p.UpdateCount));
        // Collected turns false only at the end of the flight, so the second update must have been
        // asked for by the time this wait ends; 300 frames are its limit.
        Assert.True(_f.Host.StepUntil(() => !piece.Collected, 300));
        Assert.All(parts, p => Assert.Equal(2, p.UpdateCount));
    }

    [Fact]
    public void A_part_placed_into_a_bridge_gets_its_collider_back_and_becomes_ground()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 3, 4);
        var piece = _f.Piece(new Vec3(0f, 0.316f, 2f));
        var part = Parts(piece)[0];
        // Switched off by hand, so that finding it on at the end proves that the placement did it.
        part._boxCollider!.Enabled = false;
        piece.startParent = _f.Floor;
        Assert.True(bridge.TryConsume(piece));
        _f.Host.Step(40);
        Assert.True(part._boxCollider.Enabled);
        Assert.Equal(_f.Layer("Ground"), part.Entity.Layer);
        Assert.Equal(1, part.UpdateCount);
        Assert.Same(bridge.Entity, part.Entity.Parent);
    }
}
