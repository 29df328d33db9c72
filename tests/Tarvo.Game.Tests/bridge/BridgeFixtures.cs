using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Content;
using Tarvo.Platform;

namespace Tarvo.Game.Tests.Bridge;

/// <summary>Bridges from the authored template, on the gameplay fixture.</summary>
internal static class BridgeFixtures
{
    /// <summary>A bridge at <paramref name="position"/> sized to an x × z grid, owned by colour <paramref name="colour"/> (none: -1).</summary>
    public static BridgeConsumer Bridge(this GameplayFixture f, Vec3 position, int xCount, int zCount, int colour = 0)
    {
        var e = f.Host.Instantiate(f.Host.Content.GetTemplate(ContentKeys.Bridge), position, Quat.Identity);
        // On the fixture's stage, as the bridge spawner puts every bridge: its lift finds its stage there.
        e.SetParent(f.Floor, keepWorldPose: true);
        var bridge = e.GetBehaviour<BridgeConsumer>()!;
        bridge.Init(GridData.Create($"Grid {xCount}x{zCount}", xCount, zCount));
        if (colour >= 0) e.GetBehaviour<BridgeSizeSetter>()!.SetColor(f.Colour(colour));
        return bridge;
    }

    /// <summary>Marks cells full without pieces, as if others had been placed.</summary>
    public static void Fill(this BridgeConsumer bridge, params (int X, int Y)[] cells) => Shapes.Fill(bridge.GridData, cells);

    /// <summary>Marks every cell full except the listed ones.</summary>
    public static void FillAllBut(this BridgeConsumer bridge, params (int X, int Y)[] free)
    {
        var grid = bridge.GridData;
        foreach (var cell in grid._grid)
            if (!free.Contains((cell.coordinates.X, cell.coordinates.Y))) grid.SetElementFull(grid.GetIndexFromCoordinates(cell.coordinates));
    }
}
