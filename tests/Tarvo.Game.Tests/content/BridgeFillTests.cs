using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Content.Scenes;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.UI;

namespace Tarvo.Game.Tests.Content;

/// <summary>
/// The player's bridge on the real sandbox, filled by the player's own release with pieces of
/// every kind carried in from any side: what the bridge draws is what its grid holds, cell by
/// cell, after every placement, until the grid is full. A cell drawn full that the grid holds
/// empty is a bridge that looks full behind a shut gate.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BridgeFillTests
{
    private static readonly string[] Kinds = ["Single", "Domino", "Square", "Straight3", "Straight4", "T", "L", "J", "S", "Z"];

    [Theory]
    [InlineData(6)]    // 3 x 8
    [InlineData(7)]    // 3 x 12
    [InlineData(1)]    // 4 x 10
    [InlineData(5)]    // 5 x 6
    public void Every_cell_the_bridge_draws_full_is_full_in_its_grid_and_where_it_is(int seed)
    {
        using var game = new SandboxGame(seed);
        var host = game.Host;
        host.Screen.Resize(1280, 720);
        host.Boot(ContentKeys.BootScene);
        Assert.True(host.StepUntil(() => game.CanvasHiddenAt > 0, 120));
        var centre = new Vec2(640f, 360f);
        Tap(host, centre);
        var race = game.Level.RootEntities.Single(e => e.Name == LevelScene.RaceName).GetBehaviour<RaceStandings>()!;
        var bridge = race.PlayerBridge!;
        var grid = bridge.GridData;
        var player = game.Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<CharacterBrickCollector>()).Single(c => c.IsPlayer);
        var controller = player.GetBehaviour<CharacterController>()!;
        var random = new Random(seed);

        for (int attempt = 0; attempt < 300 && !grid.IsAllFull(); attempt++)
        {
            // Picked up away from the bridge, carried to the front of a column, facing any way, released.
            Move(player, controller, bridge.Entity.Position + new Vec3(0f, 0.05f, -4f), 0f);
            var kind = Kinds[random.Next(Kinds.Length)];
            var piece = host.Instantiate(host.Content.GetTemplate(ContentKeys.Brick(kind)), player.Entity.Position + new Vec3(0f, 0.4f, 0f), Quat.Identity).GetBehaviour<BrickCollectibleBase>()!;
            Assert.True(host.StepUntil(() => player.Collectible is not null, 30), $"the player did not pick up the {kind}");
            host.Step(15);
            int column = random.Next(grid.xCount);
            Move(player, controller, bridge.Entity.Position + bridge.firstCoordinate + new Vec3(column * GridData.CellSize, 0.05f, -0.9f), random.Next(4) * 90f);
            host.Step(3);
            Tap(host, centre);
            if (player.Collectible is { } refused)
            {
                // Fits nowhere: thrown away off the bridge, and gone.
                Move(player, controller, bridge.Entity.Position + new Vec3(0f, 0.05f, -6f), 0f);
                player.Throw();
                host.Step(1);
                refused.Entity.Destroy();
                host.Step(2);
                continue;
            }
            host.Step(90);   // the flight and the row's settle
            for (int i = 0; i < grid._grid.Length; i++)
            {
                var cell = grid._grid[i];
                bool drawn = cell.elementVisual is { } part && part.Exists;
                Assert.True(cell.isFull == drawn, $"seed {seed}, after a {kind} at column {column}: cell {cell.coordinates} is {(cell.isFull ? "full" : "empty")} but {(drawn ? "drawn" : "not drawn")}");
                if (!drawn) continue;
                var local = bridge.Entity.InverseTransformPoint(cell.elementVisual!.Position);
                var want = bridge.firstCoordinate + new Vec3(cell.coordinates.X * GridData.CellSize, 0f, cell.coordinates.Y * GridData.CellSize);
                Assert.True(MathF.Abs(local.X - want.X) < 0.1f && MathF.Abs(local.Z - want.Z) < 0.1f, $"seed {seed}: cell {cell.coordinates} is drawn at {local}, not over it at {want}");
            }
        }
        Assert.True(grid.IsAllFull(), $"seed {seed}: {grid._grid.Count(c => !c.isFull)} cells still empty after 300 pieces");
    }

    private static void Tap(Tarvo.Platform.Hosting.GameHost host, Vec2 at)
    {
        host.Input.SetPointer(at, pressed: true);
        host.Step(1);
        host.Input.SetPointer(at, pressed: false);
        host.Step(1);
    }

    private static void Move(CharacterBrickCollector c, CharacterController controller, Vec3 to, float yaw)
    {
        controller.Enabled = false;
        c.Entity.Position = to;
        c.Entity.Rotation = MathX.Euler(0f, yaw, 0f);
        controller.Enabled = true;
        c.Host.Step(1);
    }
}
