/*
 * Checks the text that describes a host's world and the checksum computed for it. World builds a
 * small scene with one bridge, a grid, colour owners and an inactive child. One test compares the
 * description line by line and repeats the checksum on an unchanged world; the other makes a
 * single change and expects a different checksum.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.Colors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Core;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Game.Tests.Core;

public class WorldChecksumTests
{
    /// <summary>
    /// Offers a grid in a field, an owner in a property and owners in a list, all of which appear
    /// in the expected text, beside a number that must not.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GridData? Grid;
        public AtlasGroup? Owner { get; set; }
        public List<AtlasGroup> Colours = new();
        public int NotWatched = 7;
    }

    private static AtlasGroup Group(string name) => DataAsset.Create<AtlasGroup>(name, g =>
    {
        g.normal = DataAsset.Create<AtlasMaterialSO>(name + " normal");
        g.dark = DataAsset.Create<AtlasMaterialSO>(name + " dark");
        g.light = DataAsset.Create<AtlasMaterialSO>(name + " light");
    });

    private static (GameHost Host, Entity Bridge, Holder Holder) World()
    {
        var host = TestHosts.New();
        var bridge = host.CreateEntity("Bridge");
        bridge.Position = new Vec3(1f, 2f, 3f);
        var holder = bridge.AddBehaviour(new Holder { Grid = GridData.Create("g", 3, 2), Owner = Group("Red") });
        holder.Colours.AddRange([Group("Red"), Group("Blue")]);
        // Cell 1 is the second character of the grid line, which makes it .#.... for three columns
        // and two rows.
        holder.Grid!.SetElementFull(1);
        var cell = bridge.CreateChild("Cell");
        // The description holds world positions: 0.5 on top of the bridge's height of 2 is written
        // as 2.5.
        cell.LocalPosition = new Vec3(0f, 0.5f, 0f);
        cell.LocalScale = new Vec3(2f, 1f, 1f);
        // An inactive entity is still described; its line has 0 where the bridge's has 1.
        cell.SetActive(false);
        return (host, bridge, holder);
    }

    [Fact]
    public void The_world_is_written_one_fact_a_line_scenes_entities_depth_first_with_their_colour_owners_and_grids()
    {
        var (host, _, _) = World();
        using var _ = host;
        host.Step(2);
        // The line ending is fixed here, and normalised in the expected text, so that the
        // comparison does not depend on the platform.
        var text = new StringWriter { NewLine = "\n" };
        var counts = WorldChecksum.Describe(host, text);
        Assert.Equal("""
            time 2 0.03333333507180214
            scene KeptAcrossLoads
            scene Untitled
            entity Bridge[0] 1 1 2 3 0 0 0 1 1 1 1
            grid Bridge[0] Holder.Grid 3x2 .#....
            owner Bridge[0] Holder.Owner Red
            owner Bridge[0] Holder.Colours Red,Blue
            entity Bridge[0]/Cell[0] 0 1 2.5 3 0 0 0 1 2 1 1

            """.ReplaceLineEndings("\n"), text.ToString());
        Assert.Equal((2, 2, 1), counts);
        var sum = WorldChecksum.Compute(host);
        Assert.Matches("^[0-9a-f]{16}$", sum.Hex);
        // A second computation on the untouched world must agree, so computing may not alter what
        // it describes.
        Assert.Equal(sum.Hex, WorldChecksum.Compute(host).Hex);
    }

    public static TheoryData<string> Changes => ["nudge", "fill", "owner", "deactivate", "child", "turn", "step"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_a_position_owner_cell_or_entity_changes_the_checksum(string change)
    {
        var (host, bridge, holder) = World();
        using var _ = host;
        var before = WorldChecksum.Compute(host).Hex;
        switch (change)
        {
            // Moves X to the next float above 1, about 1.0000001, so a description that rounded
            // its numbers would miss the change.
            case "nudge": bridge.Position = bridge.Position with { X = MathF.BitIncrement(1f) }; break;
            case "fill": holder.Grid!.SetElementFull(5); break;
            case "owner": holder.Owner = null; break;
            case "deactivate": bridge.SetActive(false); break;
            case "child": bridge.CreateChild("Extra"); break;
            case "turn": bridge.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 1e-3f); break;
            // No time passes in this step, yet the checksum must change, as the time line also
            // counts the steps.
            case "step": host.Step(0f); break;
        }
        Assert.NotEqual(before, WorldChecksum.Compute(host).Hex);
    }
}
