/*
 * Checks how a bridge marks cells with pooled ghost blocks, how its frame is stretched to its
 * grid, and how its entry and exit gates let characters through. The tests build a bridge on the
 * gameplay fixture, drive its behaviours directly or by walking a character into a gate, then read
 * back positions, materials and ignored collision pairs. The gates pass a character by having
 * physics ignore the pair of gate collider and controller, so that pair is what the tests ask
 * about. Effects that follow from movement appear only after the host has been stepped, so a moved
 * character is followed by a step before the assertion.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;

namespace Tarvo.Game.Tests.Bridge;

/// <summary>The ghost pool of a bridge, the sizing of its frame, and its two gates.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class GhostAndFrameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so bridges and characters left in
    /// this fixture do not reach the next test.
    /// </summary>
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Positions come out of sums of float multiples of the 0.632 cell size, so they are compared
    /// by distance within a tolerance rather than for equality.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");

    /// <summary>
    /// Builds an element that belongs to no grid, so a test chooses its full flag without touching
    /// the bridge's own cells.
    /// </summary>
    private static GridElement Cell(int x, int y, bool full = false)
    {
        var e = new GridElement();
        e.Init(x, y, full);
        return e;
    }

    [Fact]
    public void The_ghost_pool_grows_on_demand_moves_its_blocks_and_hides_the_surplus()
    {
        var bridge = _f.Bridge(Vec3.Zero, 3, 10);
        var shower = bridge.GetBehaviour<BridgeGhostShower>()!;
        // Gives (0, 0), (1, 0), (2, 0), (0, 1), (1, 1): three columns, wrapping to the next row.
        var five = Enumerable.Range(0, 5).Select(i => Cell(i % 3, i / 3)).ToList();
        shower.SetData(five, bridge.firstCoordinate, false, false, null);
        Assert.Equal(5, shower.Ghosts.Count);
        Assert.All(shower.Ghosts, g => Assert.True(g.Entity.ActiveSelf));

        // A free cell (2, 1) shows right at the bridge's origin + firstCoordinate + its offset + half a cell up; a full one wrong.
        shower.SetData([Cell(2, 1), Cell(0, 0, full: true), Cell(1, 0)], bridge.firstCoordinate, false, false, null);
        // Three cells now use the first three blocks of the pool; the other two are deactivated
        // but kept, so the count stays at 5.
        Assert.Equal(5, shower.Ghosts.Count);
        Assert.Equal(new[] { true, true, true, false, false }, shower.Ghosts.Select(g => g.Entity.ActiveSelf));
        // With three columns, firstCoordinate is (-0.632, 0, 0.316), the centre of cell (0, 0).
        // Cell (2, 1) adds (1.264, 0, 0.632) and the lift is 0.316, giving (0.632, 0.316, 0.948).
        Near(new Vec3(0.632f, 0.316f, 0.948f), shower.Ghosts[0].Entity.Position);
        var right = shower.Ghosts[0].materials[0];
        var wrong = shower.Ghosts[0].materials[1];
        Assert.Same(right, shower.Ghosts[0].renderer!.SharedMaterial);
        Assert.Same(wrong, shower.Ghosts[1].renderer!.SharedMaterial);

        // Reversed (the exit gate's empty cells), every free cell is wrong; a material overrides both.
        shower.SetData([Cell(2, 1)], bridge.firstCoordinate, true, false, null);
        Assert.Same(wrong, shower.Ghosts[0].renderer!.SharedMaterial);
        var m = new Material(Shader.Lit, "Other");
        shower.SetData([Cell(2, 1)], bridge.firstCoordinate, false, false, m);
        Assert.Same(m, shower.Ghosts[0].renderer!.SharedMaterial);

        shower.SetData([], bridge.firstCoordinate, false, false, null);
        Assert.DoesNotContain(shower.Ghosts, g => g.Entity.ActiveSelf);
    }

    /// <summary>
    /// The fourth argument of SetData makes the call final: the shower turns inactive, and later
    /// calls neither move nor hide the blocks.
    /// </summary>
    [Fact]
    public void After_a_hack_call_the_blocks_are_solid_full_size_on_the_cells_and_nothing_changes_them()
    {
        var bridge = _f.Bridge(Vec3.Zero, 3, 10);
        var shower = bridge.GetBehaviour<BridgeGhostShower>()!;
        var dark = _f.Colour(0).dark.atlasMaterial!;
        shower.SetData([Cell(0, 0), Cell(1, 0)], bridge.firstCoordinate, false, true, dark);
        Assert.False(shower.IsActive);
        var g = shower.Ghosts[0];
        // Height 0 instead of the 0.316 lift of an ordinary ghost: the block now rests where a
        // settled part would.
        Assert.Equal(0f, g.Entity.Position.Y);
        Assert.Equal(Vec3.One, g.Entity.GetChild(0).LocalScale);
        Assert.True(g.collider!.Enabled);
        Assert.Equal(_f.Layer("Ground"), g.Entity.Layer);

        // Either of these two calls could hide the blocks if the shower still listened; an empty
        // SetData does so for ordinary ghosts.
        shower.DeactivateAll();
        shower.SetData([], bridge.firstCoordinate, false, false, null);
        Assert.All(shower.Ghosts, x => Assert.True(x.Entity.ActiveSelf));
        Assert.Equal(2, shower.Ghosts.Count);
    }

    [Fact]
    public void A_3_by_10_bridge_at_the_origin_stretches_its_rails_volume_elevator_and_gates_to_its_grid()
    {
        var bridge = _f.Bridge(Vec3.Zero, 3, 10);
        var sizer = bridge.GetBehaviour<BridgeSizeSetter>()!;
        var left = sizer.borders[0].Entity.Parent!;
        var right = sizer.borders[1].Entity.Parent!;
        // Three columns are 1.896 wide, so the grid's edges lie at x = -0.948 and 0.948. The left
        // rail is placed one rail width (0.316) further out and the right one on the edge, which
        // shows that a rail extends from its position towards positive x.
        Near(new Vec3(-1.264f, 0f, 0f), left.Position);
        Near(new Vec3(0.948f, 0f, 0f), right.Position);
        Near(new Vec3(0.316f, 0.632f, 6.32f), left.LocalScale);
        // Ten rows of 0.632 put the far end at z = 6.32, where the elevator and the exit gate
        // stand.
        Near(new Vec3(0f, 0.632f, 6.32f), sizer.elevator!.Position);
        var volume = bridge.GetBehaviour<BoxCollider>()!;
        Assert.Equal(1.896f, volume.Size.X, 4);
        // The volume is 2 units longer than the grid: centred on z = 2.16 with length 8.32 it runs
        // from -2, ahead of the entry, to 6.32.
        Assert.Equal(8.32f, volume.Size.Z, 4);
        Assert.Equal(2.16f, volume.Center.Z, 4);
        Assert.Equal(Vec3.Zero, sizer.enterPermitter!.Entity.Position);
        Near(new Vec3(0f, 0f, 6.32f), sizer.exitPermitter!.Entity.Position);
        // Both gates are 1 unit wider than the 1.896 of the grid.
        Assert.Equal(2.896f, sizer.enterPermitter.Size.X, 4);
        Assert.Equal(2.896f, sizer.exitPermitter.Size.X, 4);
        // The rails take the owner's dark shade with the colour.
        Assert.Same(_f.Colour(0).dark.atlasMaterial, sizer.borders[0].SharedMaterial);
    }

    [Fact]
    public void The_entry_gate_lets_only_the_bridges_own_colour_in_and_anyone_out()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 2f), 3, 6, colour: -1);
        var gate = bridge.Entity.GetBehaviourInChildren<BridgeEnterPermitter>()!;
        var owner = _f.Character(false, new Vec3(-3f, 0f, 0f), colour: 0).GetBehaviour<CharacterController>()!;
        var other = _f.Character(false, new Vec3(3f, 0f, 0f), colour: 1).GetBehaviour<CharacterController>()!;

        // Before the bridge has a colour nobody passes.
        gate.SetColliderStatus(_f.Colour(0), owner);
        // The refusal comes from the bridge having no colour yet, since the same call for the same
        // owner succeeds once SetColor has run.
        Assert.False(_f.Host.Physics.IsCollisionIgnored(gate.collider!, owner));
        bridge.GetBehaviour<BridgeSizeSetter>()!.SetColor(_f.Colour(0));
        gate.SetColliderStatus(_f.Colour(0), owner);
        gate.SetColliderStatus(_f.Colour(1), other);
        Assert.True(_f.Host.Physics.IsCollisionIgnored(gate.collider!, owner));
        Assert.False(_f.Host.Physics.IsCollisionIgnored(gate.collider!, other));

        // Knocked onto the bridge, another colour touches the gate from inside: let out, and shut out once clear.
        var stranded = _f.Character(false, new Vec3(0f, 0f, 2.35f), colour: 2).GetBehaviour<CharacterController>()!;
        gate.SetColliderStatus(_f.Colour(2), stranded);
        Assert.True(_f.Host.Physics.IsCollisionIgnored(gate.collider!, stranded));
        stranded.Entity.Position = new Vec3(0f, 0f, 1.6f);
        _f.Host.Step(1);
        // At 0.4 before the gate it still counts as passing, so the pair stays ignored; at a full
        // unit away the next step restores the collision.
        Assert.True(_f.Host.Physics.IsCollisionIgnored(gate.collider!, stranded));
        stranded.Entity.Position = new Vec3(0f, 0f, 1f);
        _f.Host.Step(1);
        Assert.False(_f.Host.Physics.IsCollisionIgnored(gate.collider!, stranded));
    }

    [Fact]
    public void A_character_on_the_landing_beyond_a_shut_exit_is_let_back_onto_the_bridge_and_the_exit_stays_shut()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, -2.4f), 3, 5, colour: -1);
        var exit = bridge.Entity.GetBehaviourInChildren<BridgeExitPermitter>()!;
        // The exit stands at -2.4 + 5 * 0.632 = 0.76. Beyond it is the landing, at lower z the
        // bridge.
        float gate = exit.Entity.Position.Z;
        var stranded = _f.Character(false, new Vec3(0f, 0f, gate + 0.5f), colour: 2).GetBehaviour<CharacterController>()!;
        exit.OnEnter(stranded);
        Assert.True(_f.Host.Physics.IsCollisionIgnored(exit.c!, stranded));
        // Passage is granted to this one controller only; the gate itself does not open, which
        // would take a full grid.
        Assert.False(exit.IsOpen);
        // On the bridge and clear of the gate, the wall stands for it again; from the bridge it is shut.
        stranded.Entity.Position = new Vec3(0f, 0f, gate - 1.2f);
        _f.Host.Step(1);
        Assert.False(_f.Host.Physics.IsCollisionIgnored(exit.c!, stranded));
        // The same call as before, now from the bridge side: the side the character stands on
        // decides the answer.
        exit.OnEnter(stranded);
        Assert.False(_f.Host.Physics.IsCollisionIgnored(exit.c!, stranded));
        Assert.False(exit.IsOpen);
    }

    [Fact]
    public void The_player_walking_into_the_shut_exit_sees_the_empty_cells_in_them_until_it_leaves_and_a_full_grid_opens_it()
    {
        // The bridge's exit stands 1 unit ahead of a character that walks into it from the floor.
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, -2.4f), 3, 5);
        // Leaves four cells empty, so the grid is not full and the exit must stay shut.
        bridge.FillAllBut((0, 4), (1, 4), (2, 4), (2, 3));
        var exit = bridge.Entity.GetBehaviourInChildren<BridgeExitPermitter>()!;
        var shower = bridge.GetBehaviour<BridgeGhostShower>()!;

        // An opponent knocks on the same gate first: it stays shut, and nothing is marked.
        var opponent = _f.Character(false, new Vec3(0f, 0f, -0.5f));
        WalkInto(opponent.GetBehaviour<CharacterController>()!);
        Assert.Same(exit, opponent.GetBehaviour<CharacterConsumerCollideSetter>()!.ExitPermitter);
        Assert.False(exit.IsOpen);
        Assert.True(bridge.canShowGhosts);
        Assert.DoesNotContain(shower.Ghosts, g => g.Entity.ActiveSelf);
        // The opponent stands in the player's path, so it is removed, and a step is run, before
        // the player is placed at the same spot.
        opponent.Entity.Destroy();
        _f.Host.Step(1);

        var character = _f.Character(true, new Vec3(0f, 0f, -0.5f));
        var setter = character.GetBehaviour<CharacterConsumerCollideSetter>()!;
        WalkInto(character.GetBehaviour<CharacterController>()!);
        Assert.Same(exit, setter.ExitPermitter);
        // While the empty cells are on show, the bridge's ordinary ghosts are held back, so the
        // two uses of the one pool do not overwrite each other.
        Assert.False(bridge.canShowGhosts);
        Assert.Equal(4, shower.Ghosts.Count(g => g.Entity.ActiveSelf));
        Assert.All(shower.Ghosts, g => Assert.Same(g.materials[1], g.renderer!.SharedMaterial));
        // Each mark stands in its own empty cell, at the height of a settled part.
        Near(bridge.Entity.Position + bridge.firstCoordinate + new Vec3(2 * 0.632f, 0f, 3 * 0.632f), shower.Ghosts[0].Entity.Position);
        Assert.False(exit.IsOpen);

        // Well before the bridge's start at z = -2.4, so the player has left both the gate and the
        // bridge.
        character.Entity.Position = new Vec3(0f, 0f, -6f);
        _f.Host.Step(2);
        Assert.True(bridge.canShowGhosts);
        Assert.DoesNotContain(shower.Ghosts, g => g.Entity.ActiveSelf);

        // With no cells listed as free, the whole grid is filled.
        bridge.FillAllBut();
        exit.OnEnter();
        Assert.True(exit.IsOpen);
        Assert.DoesNotContain(shower.Ghosts, g => g.Entity.ActiveSelf);
    }

    /// <summary>
    /// Moves in small steps, 20 * 0.05 = 1 unit at most, with a host step after each so that
    /// contact with the gate is noticed along the way. From z = -0.5 the centre gets no further
    /// than 0.5, short of the exit at 0.76.
    /// </summary>
    private void WalkInto(CharacterController controller)
    {
        for (int i = 0; i < 20; i++)
        {
            controller.Move(new Vec3(0f, 0f, 0.05f));
            _f.Host.Step(1);
        }
    }
}
