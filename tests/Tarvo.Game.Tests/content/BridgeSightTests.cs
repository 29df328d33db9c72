using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Content.Scenes;
using Tarvo.Content.Templates.UI;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.Stages;
using Tarvo.UI;

namespace Tarvo.Game.Tests.Content;

/// <summary>
/// The player's own bridge on the real sandbox, filled cell by cell: every piece lands over its
/// own cell, a hole left anywhere is marked where the player at the exit gate sees it, and the
/// last cell opens the gate into the lift.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BridgeSightTests : IDisposable
{
    // The seed deals the player a 3 x 9 bridge of level 1.
    private readonly SandboxGame _game = new(seed: 54);
    private readonly GameHost _host;

    public BridgeSightTests()
    {
        _host = _game.Host;
        _host.Log.MessageLogged += e => { if (e.Level == Platform.Services.LogLevel.Error) _errors.Add(e.Message); };
    }

    public void Dispose() => _game.Dispose();

    private Scene Level => _game.Level;

    private (CharacterBrickCollector Player, BridgeConsumer Bridge) Start(int width, int height)
    {
        _host.Screen.Resize(width, height);
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _game.CanvasHiddenAt > 0, 120));
        var centre = new Vec2(width / 2f, height / 2f);
        _host.Input.SetPointer(centre, pressed: true);
        _host.Step(1);
        _host.Input.SetPointer(centre, pressed: false);
        _host.Step(2);
        var race = Level.RootEntities.Single(e => e.Name == LevelScene.RaceName).GetBehaviour<RaceStandings>()!;
        var player = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<CharacterBrickCollector>()).Single(c => c.IsPlayer);
        return (player, race.PlayerBridge!);
    }

    // A single cell, dropped over column x of the bridge, placing itself as a thrown piece does.
    private void Place(BridgeConsumer bridge, int x)
    {
        var at = bridge.Entity.Position + bridge.firstCoordinate + new Vec3(x * GridData.CellSize, 1f, 0f);
        var piece = _host.Instantiate(_host.Content.GetTemplate(ContentKeys.Brick("Single")), at, Quat.Identity).GetBehaviour<BrickCollectibleBase>()!;
        // Its replacement comes back on the first stage's floor, away from the bridges.
        var stage = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<StageDataHolder>()).Single(h => h.StageData.stageIndex == 0).Entity;
        piece.startParent = stage;
        piece.startPosition = stage.Position + new Vec3(-8f + (_placed++ % 12) * 0.7f, 0.316f, -3.4f);
        Assert.True(bridge.TryConsume(piece), $"a single cell over column {x} did not place");
        _host.Step(70);   // the longest flight is a second
    }

    private void Teleport(CharacterBrickCollector c, Vec3 to)
    {
        var controller = c.GetBehaviour<CharacterController>()!;
        controller.Enabled = false;
        c.Entity.Position = to;
        controller.Enabled = true;
    }

    private void Walk(Vec2 stick, int frames)
    {
        _host.Input.SetGamepad(true, stick, false);
        _host.Step(frames);
        _host.Input.SetGamepad(true, Vec2.Zero, false);
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(540, 960, 1)]
    [InlineData(1280, 720, 0)]
    public void Filled_cell_by_cell_a_hole_is_marked_in_sight_at_the_exit_and_the_last_cell_opens_it(int width, int height, int holeRow)
    {
        var (player, bridge) = Start(width, height);
        var grid = bridge.GridData;
        int xCount = grid.xCount, cells = grid._grid.Length;
        Assert.Equal((3, 9), (xCount, grid.zCount));
        var hole = new Int2(xCount / 2, holeRow);

        // Row by row, each cell from its own piece, but for the hole; a hole blocks its column above it, so that column waits.
        var order = Enumerable.Range(0, cells).Select(i => grid._grid[i].coordinates).Where(c => c.X != hole.X || c.Y < hole.Y).ToList();
        foreach (var cell in order)
        {
            Place(bridge, cell.X);
            var e = grid._grid[grid.GetIndexFromCoordinates(cell)];
            Assert.True(e.isFull, $"cell {cell} is not full after its piece");
            // Its piece lies over it, not over a neighbour.
            var local = e.elementVisual!.LocalPosition;
            Assert.Equal(bridge.firstCoordinate.X + cell.X * GridData.CellSize, local.X, 2);
            Assert.Equal(bridge.firstCoordinate.Z + cell.Y * GridData.CellSize, local.Z, 2);
        }
        Assert.Equal(holeRow == 0 ? grid.zCount : grid.zCount - holeRow, cells - order.Count);

        // At the exit gate the player is shown every empty cell, on the cells, in sight and clear of the HUD.
        // (over the first column: the hole's column is open water above the hole)
        Teleport(player, bridge.Entity.Position + new Vec3(bridge.firstCoordinate.X, GridData.CellSize * 0.5f + 0.05f, grid.zCount * GridData.CellSize - 1.2f));
        Walk(new Vec2(0f, 1f), 40);
        _host.Step(120);   // the camera settles
        var shower = bridge.GetBehaviour<BridgeGhostShower>()!;
        var marks = shower.Ghosts.Where(g => g.Entity.ActiveSelf).ToList();
        Assert.True(cells - order.Count == marks.Count, $"marks {marks.Count}; player at {player.Entity.Position}, bridge at {bridge.Entity.Position}, {grid.xCount} x {grid.zCount}, can show {bridge.canShowGhosts}, exit {player.GetBehaviour<CharacterConsumerCollideSetter>()!.ExitPermitter}, inside {player.insideConsumeArea}");
        var camera = _host.Rendering.MainCamera!;
        var hud = Level.RootEntities.First(e => e.Name == "HUD").Find(HudTemplate.ContentName + "/" + HudTemplate.RaceBarName)!.GetBehaviour<Panel>()!.ScreenRect;
        int lift = _host.Physics.Layers.Mask("Default", "Ground");
        foreach (var (cell, i) in grid._grid.Select((c, i) => (c, i)))
        {
            var centre = bridge.Entity.Position + bridge.firstCoordinate + new Vec3(cell.coordinates.X * GridData.CellSize, GridData.CellSize * 0.5f, cell.coordinates.Y * GridData.CellSize);
            var p = camera.WorldToScreenPoint(centre);
            Assert.True(p.Z > 0f && p.X > 0f && p.X < width && p.Y > 0f && p.Y < height, $"cell {cell.coordinates} is off the {width} x {height} screen at {p}");
            Assert.False(hud.Contains(new Vec2(p.X, p.Y)), $"cell {cell.coordinates} is under the HUD at {p}");
            // Nothing of the lift stands between the camera and the cell.
            var from = camera.Entity.Position;
            var to = centre + new Vec3(0f, 0.3f, 0f);
            if (_host.Physics.Raycast(from, Vec3.Normalize(to - from), out var hit, Vec3.Distance(from, to) - 0.2f, lift))
                Assert.DoesNotContain("Lift", hit.Entity.Name + " " + hit.Entity.Parent?.Name);
        }
        var mark = marks.Single(g => Vec3.Distance(g.Entity.Position, bridge.Entity.Position + bridge.firstCoordinate + new Vec3(hole.X * GridData.CellSize, 0f, hole.Y * GridData.CellSize)) < 1e-3f);
        Assert.Same(mark.materials[1], mark.renderer!.SharedMaterial);
        var exit = bridge.Entity.GetBehaviourInChildren<BridgeExitPermitter>()!;
        Assert.False(exit.IsOpen);

        // The rest, then the gate opens to the player's next touch and the lift takes it up.
        Walk(new Vec2(0f, -1f), 30);
        foreach (var cell in Enumerable.Range(0, cells).Select(i => grid._grid[i]).Where(c => !c.isFull).Select(c => c.coordinates).OrderBy(c => c.Y).ToList())
            Place(bridge, cell.X);
        Assert.True(grid.IsAllFull());
        Assert.Equal(LevelHud.BridgeFull, Level.RootEntities.First(e => e.Name == "HUD").GetBehaviour<LevelHud>()!.cellsText!.Text);
        var passer = player.GetBehaviour<CharacterStagePasser>()!;
        _host.Input.SetGamepad(true, new Vec2(0f, 1f), false);
        Assert.True(_host.StepUntil(() => exit.IsOpen, 180), "the exit did not open for the full bridge");
        Assert.True(_host.StepUntil(() => passer.StageIndex == 1, 600), "the lift did not take the player up");
        _host.Input.SetGamepad(true, Vec2.Zero, false);
        Assert.True(_host.Log.ErrorCount == 0, string.Join("\n", _errors.Take(3)));
    }

    private readonly List<string> _errors = new();
    private int _placed;
}
