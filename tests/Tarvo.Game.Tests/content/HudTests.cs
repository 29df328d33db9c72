using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Content.Scenes;
using Tarvo.Content.Templates.UI;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Game.Tests.Content;

/// <summary>The screen during play on the real sandbox level: what it says, when it shows, and what it leaves to the joystick.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HudTests : IDisposable
{
    private readonly SandboxGame _game = new();
    private readonly GameHost _host;

    public HudTests() => _host = _game.Host;

    public void Dispose() => _game.Dispose();

    private Scene Level => _game.Level;

    private Entity Hud => Level.RootEntities.First(e => e.Name == "HUD");

    private LevelHud Screen => Hud.GetBehaviour<LevelHud>()!;

    private List<CharacterBrickCollector> Characters =>
        Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<CharacterBrickCollector>()).ToList();

    private void Boot(int width, int height)
    {
        _host.Screen.Resize(width, height);
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _game.CanvasHiddenAt > 0, 120));
        _host.Step(2);
    }

    private void Tap() => _host.TapCentre();

    [Fact]
    public void The_race_bar_shows_each_characters_colour_and_fill_the_players_first_and_the_cells_left()
    {
        Boot(1280, 720);
        var race = Level.RootEntities.Single(e => e.Name == LevelScene.RaceName).GetBehaviour<RaceStandings>()!;
        var hud = Hud.GetBehaviour<LevelHud>()!;
        Assert.False(hud.content!.ActiveSelf);                 // the start screen says the level itself
        Tap();
        Assert.True(hud.IsPlaying && hud.content.ActiveSelf);
        Assert.Equal("Level 1", hud.levelText!.Text);

        var player = Characters.Single(c => c.IsPlayer);
        var opponents = Characters.Where(c => !c.IsPlayer).ToList();
        Assert.Equal(5, race.RacerCount);
        Assert.Equal(3, race.StageCount);
        var lanes = hud.rows;
        Assert.True(race.GetRacer(0).IsPlayer);
        Assert.Same(player.Atlas, race.GetRacer(0).Group);
        Assert.Equal(opponents.Select(o => o.Atlas).ToHashSet(), Enumerable.Range(1, 4).Select(i => race.GetRacer(i).Group).ToHashSet());
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(race.GetRacer(i).Group!.normal.atlasColor, lanes[i].swatch!.Color);
            Assert.Equal(i == 0, lanes[i].outline!.Entity.ActiveSelf);
            Assert.Equal(i == 0 ? RaceBarRow.YouTag : "", lanes[i].tag!.Text);
            // Two dividers split the track into the level's three stages.
            Assert.Equal([true, true, false, false, false], lanes[i].dividers.Select(d => d.Entity.ActiveSelf));
        }

        var bridge = race.PlayerBridge!;
        Assert.Same(player.Atlas, bridge.Atlas);
        int cells = bridge.GridData._grid.Length;
        var cellsText = hud.cellsText!;
        Assert.Equal($"{cells} CELLS LEFT", cellsText.Text);

        // Half the bridge full: the player's lane is half way along the first of three stages.
        for (int i = 0; i < cells / 2; i++) bridge.GridData.SetElementFull(i);
        _host.Step(1);
        Assert.Equal(cells / 2 / (float)cells / 3f, lanes[0].fill!.GetBehaviour<UIRect>()!.AnchorMax.X, 4);
        Assert.Equal($"{cells - cells / 2} CELLS LEFT", cellsText.Text);
        for (int i = cells / 2; i < cells - 1; i++) bridge.GridData.SetElementFull(i);
        _host.Step(1);
        Assert.Equal(LevelHud.OneCellLeft, cellsText.Text);
        bridge.GridData.SetElementFull(cells - 1);
        _host.Step(1);
        Assert.Equal(LevelHud.BridgeFull, cellsText.Text);

        // An opponent that leaves the level stays in the bar, out and dimmed.
        var gone = opponents[0];
        int lane = Enumerable.Range(1, 4).Single(i => race.GetRacer(i).Group == gone.Atlas);
        var colour = gone.Atlas!.normal.atlasColor;
        gone.Entity.Destroy();
        _host.Step(2);
        Assert.True(race.GetRacer(lane).Out);
        Assert.Equal(RaceBarRow.OutTag, lanes[lane].tag!.Text);
        Assert.Equal(colour.R * RaceBarRow.OutDim, lanes[lane].swatch!.Color.R, 4);

        // The level's end takes the HUD away for the end screen.
        Tarvo.GameLoop.LevelEndEventChannel.InvokeEvent(false);
        Assert.False(hud.content.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_hud_scales_with_the_window_takes_no_taps_lies_under_the_joystick_and_hides_under_the_pause_panel(int width, int height)
    {
        Boot(width, height);
        var marker = Hud.GetBehaviour<PlayerMarker>()!;
        var player = Characters.Single(c => c.IsPlayer);

        // On the start screen, "YOU" stands over the player's character.
        Assert.True(marker.IsShown);
        var head = _host.Rendering.MainCamera!.WorldToScreenPoint(player.Entity.Position + new Vec3(0f, marker.headHeight, 0f));
        var arrow = marker.label!.Entity.Find("Arrow")!.GetBehaviour<TextLabel>()!.ScreenRect;
        float scale = marker.label.GetBehaviourInParent<Canvas>()!.ScaleFactor;
        Assert.InRange(arrow.Center.X, head.X - 2f, head.X + 2f);
        Assert.InRange(arrow.Y, head.Y - 1f, head.Y + (marker.bob + 1f) * scale);
        Tap();

        // The HUD's panel lies on the screen at the top left, with the level's number in it, at a size that follows the window's height,
        // and leaves most of the top free: under half the width of a portrait screen.
        var bar = Hud.Find(HudTemplate.ContentName + "/" + HudTemplate.RaceBarName)!.GetBehaviour<Panel>()!.ScreenRect;
        var level = Screen.levelText!.ScreenRect;
        Assert.True(bar.X >= 0f && bar.Y >= 0f && bar.Right <= width * 0.45f && bar.Top <= height, $"{bar} on the {width} x {height} screen");
        Assert.True(level.X >= bar.X && level.Right <= bar.Right && level.Top <= bar.Top && level.Y >= bar.Y, $"the level's number {level} is outside the panel {bar}");
        Assert.Equal(height / 1920f * (HudTemplate.Header + HudTemplate.Lanes * HudTemplate.LaneStep + 62f), bar.Height, 2);

        // A press on the race bar reaches the joystick, whose canvas is drawn over the HUD's.
        var stick = Level.RootEntities.First(e => e.Name == LevelScene.JoystickCanvasName).GetBehaviourInChildren<VirtualJoystick>()!;
        Assert.Same(stick, _host.UI.HitTest(bar.Center));
        Assert.True(Hud.GetBehaviour<Canvas>()!.SortOrder < stick.Canvas!.SortOrder);

        // Paused, none of it is drawn; resumed, it is back.
        var lane = Screen.rows[0].swatch!;
        Assert.Contains(lane, _host.UI.CollectElements());
        _host.Paused = true;
        Assert.DoesNotContain(lane, _host.UI.CollectElements());
        _host.Paused = false;
        Assert.Contains(lane, _host.UI.CollectElements());

        // The marker goes a few seconds after the start.
        _host.Step((int)(marker.showSeconds * 60) + 2);
        Assert.False(marker.IsShown);
    }

    // Cells full on the bridge's first row in every other column, starting with column 1: no two
    // neighbouring columns stand level, and a row-0 gap lies under every odd column.
    private static void Stagger(GridData grid)
    {
        for (int x = 1; x < grid.xCount; x += 2) grid.SetElementFull(x);
    }

    private BrickCollectibleBase Piece(string kind, Vec3 at) =>
        _host.Instantiate(_host.Content.GetTemplate(ContentKeys.Brick(kind)), at, Quat.Identity).GetBehaviour<BrickCollectibleBase>()!;

    [Theory]
    [InlineData("Single", false, false)]
    [InlineData("Square", false, false)]
    [InlineData("Square", true, true)]        // no two level columns, no flat row for it
    [InlineData("Domino", true, false)]        // standing, in any column
    [InlineData("Straight4", true, false)]
    [InlineData("Single", true, false)]
    public void A_piece_fits_nowhere_only_when_no_column_and_orientation_of_its_shapes_has_room(string kind, bool staggered, bool nowhere)
    {
        Boot(1280, 720);
        Tap();
        var race = Level.RootEntities.Single(e => e.Name == LevelScene.RaceName).GetBehaviour<RaceStandings>()!;
        var grid = race.PlayerBridge!.GridData;
        if (staggered) Stagger(grid);
        var shapes = Piece(kind, new Vec3(0f, 30f, 0f)).BrickGridData;
        int kept = shapes.CurrentIndex;
        Assert.Equal(nowhere, FitHint.FitsNowhere(grid, shapes));
        Assert.Equal(kept, shapes.CurrentIndex);            // looking turned no piece

        // Nothing is said of no piece, or of a full bridge.
        Assert.False(FitHint.FitsNowhere(grid, null));
        for (int i = 0; i < grid._grid.Length; i++) grid.SetElementFull(i);
        Assert.False(FitHint.FitsNowhere(grid, shapes));
    }

    [Fact]
    public void Won_t_fit_stands_over_the_player_while_it_carries_a_piece_its_bridge_has_no_place_for_and_the_you_marker_leaves_at_the_first_pick_up()
    {
        Boot(1280, 720);
        var race = Level.RootEntities.Single(e => e.Name == LevelScene.RaceName).GetBehaviour<RaceStandings>()!;
        var marker = Hud.GetBehaviour<PlayerMarker>()!;
        var hint = Hud.GetBehaviour<FitHint>()!;
        Tap();
        var player = Characters.Single(c => c.IsPlayer);
        Assert.True(marker.IsShown);
        Assert.False(hint.IsShown);

        // A square on the empty bridge fits: the marker goes at the pick-up and nothing else is said.
        var grid = race.PlayerBridge!.GridData;
        Piece("Square", player.Entity.Position + new Vec3(0f, 0.4f, 0f));
        Assert.True(_host.StepUntil(() => player.Collectible is not null, 30), "the player did not pick the square up");
        _host.Step(2);
        Assert.False(marker.IsShown);
        Assert.False(hint.IsShown);

        // The bridge loses its level pair of columns: the square has no place left, and it is said over the player's head.
        Stagger(grid);
        _host.Step(1);
        Assert.True(hint.IsShown);
        Assert.Equal(FitHint.Text, hint.label!.Entity.GetBehaviourInChildren<TextLabel>()!.Text);
        var head = _host.Rendering.MainCamera!.WorldToScreenPoint(player.Entity.Position + new Vec3(0f, hint.headHeight, 0f));
        var pill = hint.label.Entity.GetBehaviour<Panel>()!.ScreenRect;
        Assert.InRange(head.X, pill.X, pill.Right);
        Assert.InRange(pill.Y, head.Y - 2f, head.Y + 2f);
        Assert.True(pill.X >= 0f && pill.Right <= 1280f && pill.Top <= 720f, $"{pill} is off the screen");
        Assert.Equal(Tarvo.Content.Templates.Gameplay.BridgeTemplates.GhostTakenColor.R, hint.label.Entity.GetBehaviour<Panel>()!.Color.R, 3);

        // Thrown away, it is gone from the hands and the hint with it; paused, the hint is not drawn.
        _host.Paused = true;
        Assert.DoesNotContain(hint.label.Entity.GetBehaviour<Panel>()!, _host.UI.CollectElements());
        _host.Paused = false;
        player.Throw();
        _host.Step(1);
        Assert.Null(player.Collectible);
        Assert.False(hint.IsShown);
    }
}
