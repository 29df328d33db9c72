/*
 * Tests the bridge consumer with real characters and pieces: which character it lets in, how the
 * previewed cell is searched, when a piece is placed and what is reported. The constructor
 * subscribes to three static events and the handlers store their arguments in lists, which the
 * tests compare with what the grid and the ghosts show; Dispose unsubscribes. Carrying does the
 * common setup and returns a character that already holds its piece. For the player, placing takes
 * a press of Space in one frame and its release in the next, while a bridge with isAutoConsume set
 * needs no input.
 */
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform;
using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Bridge;

/// <summary>The consumer on the authored bridge: who may use it, when a piece is placed, and where it goes.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BridgeConsumerTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly List<(bool Fits, AtlasGroup? Colour)> _attempts = new();
    private readonly List<(BridgeConsumer Bridge, CharacterBrickCollector? Collector)> _full = new();
    private readonly List<(Vec3 Position, Entity? Parent, float Delay)> _requests = new();

    public BridgeConsumerTests()
    {
        // These events are static and outlive the instance, so each one subscribed here must be
        // removed in Dispose, or later tests would still call into this one.
        BridgeConsumer.OnConsumeAttempt += OnAttempt;
        BridgeConsumer.OnBecomeFull += OnFull;
        BrickSpawnRequestEventChannel.OnRequest += OnRequest;
    }

    public void Dispose()
    {
        BridgeConsumer.OnConsumeAttempt -= OnAttempt;
        BridgeConsumer.OnBecomeFull -= OnFull;
        BrickSpawnRequestEventChannel.OnRequest -= OnRequest;
        _f.Dispose();
    }

    private void OnAttempt(bool fits, AtlasGroup? colour) => _attempts.Add((fits, colour));
    /// <summary>
    /// Drops the colour; the tests compare only the bridge and the collector.
    /// </summary>
    private void OnFull(BridgeConsumer b, CharacterBrickCollector? c, AtlasGroup? g) => _full.Add((b, c));
    private void OnRequest(Vec3 p, Entity e, float d) => _requests.Add((p, e, d));

    /// <summary>A character of colour <paramref name="colour"/> carrying a piece of <paramref name="kind"/>, standing at <paramref name="at"/> facing +z.</summary>
    private CharacterBrickCollector Carrying(bool player, Vec3 at, int colour = 0, string kind = "Single")
    {
        // Works in a fixed order: the character first, then the level start, then a piece half a
        // unit in front of it, and a single frame for the pickup.
        var c = _f.Character(player, at, colour: colour);
        _f.StartLevel();
        var piece = _f.Piece(at + new Vec3(0f, 0.316f, 0.5f), kind);
        // Gives the piece a known origin before it is collected, so that the spawn request raised
        // after placing can be compared with exact values.
        piece.startPosition = new Vec3(1f, 0.316f, 1f);
        piece.startParent = _f.Floor;
        _f.Host.Step(1);
        Assert.Same(piece, c.Collectible);
        return c;
    }

    [Fact]
    public void The_grid_is_centred_across_the_bridge_and_a_piece_flies_to_the_centre_of_its_cell()
    {
        var narrow = _f.Bridge(new Vec3(0f, -0.316f, 8f), 3, 10);
        // Cells are 0.632 wide. With three columns the middle one lies at x 0, so column 0 is at
        // -0.632; row 0 has its centre half a cell in, at 0.316.
        Assert.Equal(new Vec3(-0.632f, 0f, 0.316f), narrow.firstCoordinate);

        // Column 1 of 3 is the centre line; rows 0 and 1 full: the piece goes to (1, 2) at z = 2.5 cells.
        narrow.Fill((0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (2, 0), (2, 1), (2, 2));
        var single = _f.Piece(new Vec3(0f, 0.316f, 7f));
        Vec3? target = null;
        single.OnPlaced = t => target = t;
        Assert.True(narrow.TryConsume(single));
        Assert.Equal(0f, target!.Value.X, 4);
        Assert.Equal(1.58f, target.Value.Z, 4);

        // Four columns, a horizontal domino whose first cell is (1, 0) at root (2, 0): x = (3 - 1.5) cells.
        var wide = _f.Bridge(new Vec3(6f, -0.316f, 8f), 4, 10);
        // Leaves (2, 0) and (3, 0) free in the first row, just enough for the domino lying across.
        wide.Fill((0, 0), (1, 0));
        var domino = _f.Piece(new Vec3(7.3f, 0.316f, 7f), "Domino");
        domino.OnPlaced = t => target = t;
        Assert.True(wide.TryConsume(domino));
        // The target is local to the bridge: this one stands at x 6, yet the expected value is 1.5
        // × 0.632 = 0.948.
        Assert.Equal(0.948f, target!.Value.X, 4);
        Assert.Equal(0.316f, target.Value.Z, 4);
    }

    [Fact]
    public void Only_a_character_of_the_bridges_colour_enters_and_its_leaving_hides_the_preview()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 8);
        // Its colour is 1 while the bridge has the owner's colour 0, so it stands at the bridge
        // without being let in and no search is made.
        var other = Carrying(true, new Vec3(0f, 0f, 0f), colour: 1);
        _f.Host.Step(2);
        Assert.Null(bridge.Collector);
        Assert.False(other.insideConsumeArea);
        Assert.Empty(_attempts);

        // Moved far away, so that what follows can only come from the owner.
        other.Entity.Position = new Vec3(20f, 0f, 0f);
        var owner = Carrying(true, new Vec3(0f, 0f, 0.5f), colour: 0);
        _f.Host.Step(2);
        Assert.Same(owner, bridge.Collector);
        Assert.True(owner.insideConsumeArea);
        Assert.True(bridge.IsPlayersBridge);
        var ghosts = bridge.GetBehaviour<BridgeGhostShower>()!;
        Assert.Contains(ghosts.Ghosts, g => g.Entity.ActiveSelf);

        // Placed outside directly; the two steps let the bridge notice that its collector has
        // left.
        owner.Entity.Position = new Vec3(0f, 0f, -6f);
        _f.Host.Step(2);
        Assert.Null(bridge.Collector);
        Assert.False(owner.insideConsumeArea);
        Assert.DoesNotContain(ghosts.Ghosts, g => g.Entity.ActiveSelf);
    }

    [Fact]
    public void The_player_previews_every_frame_and_places_on_the_release_the_last_piece_reporting_the_full_bridge_once()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 2);
        // Leaves one free cell for the single piece, so the next placement must complete the
        // bridge.
        bridge.FillAllBut((1, 1));
        var player = Carrying(true, new Vec3(0f, 0f, 0.5f));
        _f.Host.Step(3);
        // At least one attempt in each of the three frames. All of them fit and none places, since
        // nothing was pressed.
        Assert.True(_attempts.Count >= 3);
        Assert.All(_attempts, a => Assert.True(a.Fits));
        Assert.Empty(_full);

        var piece = player.Collectible!;
        // Pressed for one frame and released in the next. The attempts are cleared in between, so
        // the list covers the release frame alone.
        _f.Host.Input.SetKey(Key.Space, true);
        _f.Host.Step(1);
        _f.Host.Input.SetKey(Key.Space, false);
        _attempts.Clear();
        _f.Host.Step(1);
        Assert.Null(player.Collectible);
        Assert.True(piece.Consumed);
        Assert.Same(bridge.Entity, piece.Entity.Parent);
        Assert.True(bridge.GridData.IsAllFull());
        Assert.Equal([(bridge, (CharacterBrickCollector?)player)], _full);
        // The request carries the origin set in Carrying, its parent and a delay of 1.5.
        Assert.Equal([(new Vec3(1f, 0.316f, 1f), (Entity?)_f.Floor, 1.5f)], _requests);
        // The frame that places reports no attempt, so listeners see either a preview or a
        // placement.
        Assert.Empty(_attempts);
        // Ten more frames with the bridge full must not report it again.
        _f.Host.Step(10);
        Assert.Single(_full);
    }

    [Fact]
    public void On_an_opponents_bridge_a_fitting_piece_is_placed_in_the_first_frame_without_a_touch_and_a_misfit_only_reports()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 6);
        bridge.isAutoConsume = true;
        // Collects its piece well away from the bridge and is moved in afterwards, so the single
        // step below is its first frame in the area.
        var opponent = Carrying(false, new Vec3(0f, 0f, -4f));
        opponent.Entity.Position = new Vec3(0f, 0f, 0.5f);
        _f.Host.Step(1);
        Assert.Null(opponent.Collectible);
        Assert.Single(bridge.GridData._grid, c => c.isFull);
        Assert.Empty(_attempts);

        // A bridge with one free cell and a domino: searched, reported as no fit, kept.
        var tight = _f.Bridge(new Vec3(8f, -0.316f, 1.5f), 3, 2, colour: 1);
        tight.isAutoConsume = true;
        // One free cell cannot take a domino, so the search must fail however the piece is turned.
        tight.FillAllBut((2, 1));
        var holder = Carrying(false, new Vec3(8f, 0f, -4f), colour: 1, kind: "Domino");
        holder.Entity.Position = new Vec3(8f, 0f, 0.5f);
        _f.Host.Step(2);
        Assert.NotNull(holder.Collectible);
        // The piece stays in hand and the failed search is reported with the bridge's colour.
        Assert.Contains((false, _f.Colour(1)), _attempts);
    }

    [Fact]
    public void Only_the_players_own_ghost_is_shown_an_opponents_bridge_searches_without_one()
    {
        // An opponent that only previews (its bridge does not place at once) still shows nothing.
        var theirs = _f.Bridge(new Vec3(8f, -0.316f, 1.5f), 3, 6, colour: 1);
        var opponent = Carrying(false, new Vec3(8f, 0f, -4f), colour: 1);
        opponent.Entity.Position = new Vec3(8f, 0f, 0.5f);
        _f.Host.Step(3);
        Assert.Same(opponent, theirs.Collector);
        // The search ran and found cells; only the ghosts are held back, because the collector is
        // not the player.
        Assert.True(theirs.PreviewFits);
        Assert.NotEmpty(theirs.Spaces);
        Assert.DoesNotContain(theirs.GetBehaviour<BridgeGhostShower>()!.Ghosts, g => g.Entity.ActiveSelf);

        var mine = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 6);
        Carrying(true, new Vec3(0f, 0f, 0.5f));
        _f.Host.Step(2);
        Assert.True(mine.PreviewFits);
        var shown = mine.GetBehaviour<BridgeGhostShower>()!.Ghosts.Where(g => g.Entity.ActiveSelf).ToList();
        // One ghost for each cell of the preview.
        Assert.Equal(mine.Spaces.Count, shown.Count);
    }

    [Theory]
    [InlineData("Domino", 1)]   // a hole the piece cannot fill: the best attempt flashes where it would have to go
    [InlineData("Straight4", 2)] // no attempt lies inside the two free rows: what the last one reached flashes
    public void A_release_that_places_nothing_keeps_the_piece_flashes_the_ghost_sounds_no_and_pulses(string kind, int freeRows)
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 4);
        var free = new List<(int, int)>();
        // With one free row only (1, 3) is open. With two, rows 2 and 3 are open, six cells in
        // all, but a straight piece of four fits neither along them (two rows) nor across (three
        // columns).
        if (freeRows == 1) free.Add((1, 3));
        else for (int y = 4 - freeRows; y < 4; y++) free.AddRange([(0, y), (1, y), (2, y)]);
        bridge.FillAllBut(free.ToArray());
        var player = Carrying(true, new Vec3(0f, 0f, 0.5f), kind: kind);
        var refused = new List<BridgeConsumer>();
        void OnRefused(BridgeConsumer b) => refused.Add(b);
        // Also a static event, so the finally block removes it even when an assertion fails.
        BridgeConsumer.OnPlacementRefused += OnRefused;
        try
        {
            _f.Host.Step(2);
            Assert.False(bridge.PreviewFits);
            // Earlier frames may have pulsed already, so the release is checked as one more than
            // this count.
            int pulses = _f.Host.Haptics.Count(Platform.Services.HapticPulse.Light);
            var piece = player.Collectible;
            _f.Host.Input.SetKey(Key.Space, true);
            _f.Host.Step(1);
            _f.Host.Input.SetKey(Key.Space, false);
            _f.Host.Step(1);

            Assert.Same(piece, player.Collectible);
            // Compares the number of free cells with the number left open at the start: the
            // refused release filled nothing.
            Assert.Equal(free.Count, bridge.GridData._grid.Count(c => !c.isFull));
            Assert.Equal([bridge], refused);
            Assert.Equal(1, _f.Host.Sound.Count(Tarvo.Audio.SoundCues.Refuse));
            Assert.Equal(pulses + 1, _f.Host.Haptics.Count(Platform.Services.HapticPulse.Light));
            var shower = bridge.GetBehaviour<BridgeGhostShower>()!;
            var flashing = shower.Ghosts.Where(g => g.IsFlashing).ToList();
            Assert.NotEmpty(flashing);
            // The flash covers the cells of the last search, one ghost each.
            Assert.Equal(bridge.Spaces.Count, flashing.Count);
            // A preview that does not fit always shows a wrong cell, never only free ones.
            Assert.Contains(flashing, g => g.renderer!.SharedMaterial == g.materials[1]);

            // The flash ends on its own; a later release without a fit flashes again.
            _f.Host.Step((int)(BridgeConsumer.RefuseFlashSeconds * 60) + 2);
            // RefuseFlashSeconds in frames plus two have passed, so no ghost may flash and their
            // flash components must be off again.
            Assert.DoesNotContain(shower.Ghosts, g => g.IsFlashing);
            Assert.All(shower.Ghosts, g => Assert.False(g.flash!.Enabled));
        }
        finally
        {
            BridgeConsumer.OnPlacementRefused -= OnRefused;
        }
    }

    [Fact]
    public void Hack_fills_the_bridge_with_solid_blocks_opens_the_exit_and_ends_the_bridges_own_logic()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 4);
        bridge.Hack();
        Assert.True(bridge.GridData.IsAllFull());
        // The search includes inactive entities, because the exit's entity is expected to be
        // switched off and would not be found otherwise.
        Assert.False(bridge.Entity.GetBehaviourInChildren<BridgeExitPermitter>(includeInactive: true)!.Entity.ActiveSelf);
        var ghosts = bridge.GetBehaviour<BridgeGhostShower>()!;
        // One block for each of the 3 × 4 cells.
        Assert.Equal(12, ghosts.Ghosts.Count);
        Assert.All(ghosts.Ghosts, g => Assert.Same(_f.Colour(0).dark.atlasMaterial, g.renderer!.SharedMaterial));
        Assert.All(ghosts.Ghosts, g => Assert.True(g.collider!.Enabled));
        // Filling the bridge this way is not reported as a bridge becoming full.
        Assert.Empty(_full);

        var player = Carrying(true, new Vec3(0f, 0f, 0.5f));
        _f.Host.Input.SetKey(Key.Space, true);
        _f.Host.Step(1);
        _f.Host.Input.SetKey(Key.Space, false);
        _f.Host.Step(2);
        // The player has the right colour and presses and releases, but the bridge no longer takes
        // part: the piece stays in hand and no attempt is reported.
        Assert.NotNull(player.Collectible);
        Assert.Empty(_attempts);
        Assert.Empty(_full);
    }

    [Fact]
    public void A_thrown_piece_places_itself_where_it_touched_its_throwers_bridge()
    {
        // Grid-local x of the touch picks the column: a piece over column 3 of 4 goes to column 3.
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 4, 6);
        // Stands at x 0.948, the centre of column 3: 1.5 cells of 0.632 to the right of the middle
        // of four columns.
        var thrower = _f.Character(true, new Vec3(0.948f, 0f, 0f), colour: 0);
        _f.StartLevel();
        var piece = _f.Piece(new Vec3(0.948f, 0.316f, 0.5f));
        _f.Host.Step(30);
        Assert.Same(piece, thrower.Collectible);
        _f.Host.Step(60);
        thrower.Throw();
        Assert.True(_f.Host.StepUntil(() => piece.Consumed, 120), "the thrown piece never placed itself");
        // Index 3 is column 3 of the first row, the row a piece coming from the front touches
        // first.
        Assert.True(bridge.GridData._grid[3].isFull);
        Assert.Single(bridge.GridData._grid, c => c.isFull);
        // The placed piece shows its thrower's colour, although the thrower never entered the
        // area, as the null collector below confirms.
        Assert.Same(_f.Colour(0), piece.GetBehaviour<BrickColorChanger>()!.AtlasMaterialSO);
        Assert.Null(bridge.Collector);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, false)]
    public void The_player_and_its_piece_turn_see_through_while_they_hide_the_target_cell(int fullRows, bool seeThrough)
    {
        // The camera looks down from behind and above, as the level's camera rig does.
        var camera = _f.Host.CreateEntity("Camera");
        // The fixture's camera has to be found by this tag, since the check for hidden cells needs
        // a main camera.
        camera.Tag = Platform.Rendering.Camera.MainCameraTag;
        camera.SetPositionAndRotation(new Vec3(0f, 9.5f, -6.7f), MathX.Euler(52f, 0f, 0f));
        camera.AddBehaviour(new Platform.Rendering.Camera { FieldOfView = 50f });
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 1.5f), 3, 10);
        // With no full row the target is in row 0, right in front of the player and hidden by it.
        // With eight, it is in row 8, 8.5 cells or about 5.4 units along the bridge, clear of the
        // player in the camera's view.
        for (int y = 0; y < fullRows; y++) bridge.Fill((0, y), (1, y), (2, y));
        var player = Carrying(true, new Vec3(0f, 0f, 0.5f));
        _f.Host.Step(2);
        var colour = _f.Colour(0);
        var body = player.GetBehaviour<CharacterAtlasPicker>()!.BodyRenderer!;
        var part = player.Collectible!.Entity.GetBehaviourInChildren<Renderer>()!;
        // The body uses the colour's normal shade and the carried piece its light one; each must
        // switch to the see-through material, or keep the solid one, together.
        Assert.Same(seeThrough ? colour.normal.atlasMaterialT : colour.normal.atlasMaterial, body.SharedMaterial);
        Assert.Same(seeThrough ? colour.light.atlasMaterialT : colour.light.atlasMaterial, part.SharedMaterial);
    }

    [Fact]
    public void A_piece_with_no_last_colour_never_places_itself_not_even_on_a_bridge_without_owner()
    {
        var free = _f.Bridge(new Vec3(0f, -0.316f, 3f), 4, 6, colour: -1);
        // Starts above the second row of the bridge and is thrown with no force, so that it falls
        // onto the cells.
        var piece = _f.Piece(new Vec3(0f, 2f, 4f));
        piece.ForceAdder.Throw(null, Vec3.Zero, 0f, false);
        // Thrown by nobody, the piece has no colour to match; that must not count as a match with
        // a bridge that has no owner.
        Assert.Null(piece._lastAtlasGroup);
        _f.Host.Step(90);
        Assert.False(piece.Consumed);
        Assert.DoesNotContain(free.GridData._grid, c => c.isFull);
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }
}
