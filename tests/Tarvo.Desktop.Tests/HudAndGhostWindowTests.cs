using Raylib_cs;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Content.Scenes;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.UI;
using Tarvo.UI;
using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// A level played in the real window with keys sent by xdotool, as a person plays it: up to the
/// bridge with a piece that fits nowhere (the release is refused, and the ghost flashes), back,
/// a throw, up again with one that fits, and its placement. The pictures must show the HUD, the
/// ghost and the flash, and the player's lane growing. Where things are, and how long each walk
/// takes, comes from the same run without a window first.
/// </summary>
[Collection(GameCollection.Name)]
public class HudAndGhostWindowTests
{
    // Walking straight up from its start, this seed's player picks up an S (which fits no empty
    // bridge) and reaches its own bridge; a little way back, it throws the S away and picks up a T.
    private const int Seed = 430, Width = 1280, Height = 720, Back = 80;

    private sealed record Plan(float FirstWalk, float SecondWalk, ScreenRect Ghosts, ScreenRect Lane, ScreenRect Swatch, Platform.Rgba Colour);

    private static Plan PlanHeadless()
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene, Seed, practice: true);
        host.Step(60);
        Release(host);
        var level = host.Scenes.ActiveScene;
        var player = level.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).First(c => c is { IsPlayer: true })!;
        var race = level.RootEntities.Single(e => e.Name == LevelScene.RaceName).GetBehaviour<RaceStandings>()!;
        var bridge = race.PlayerBridge!;
        float stop = bridge.Entity.Position.Z - 1f;

        int first = WalkUpTo(host, player, stop);
        Assert.True(player.insideConsumeArea, "the planned route no longer reaches the player's bridge");
        Assert.True(player.Collectible?.Entity.Name is "Brick S" or "Brick Z", $"the planned route picks up {player.Collectible?.Entity.Name}, not an S or a Z");
        host.Step(30);
        var ghosts = Around(host, bridge);
        var held = player.Collectible;
        Release(host);
        Assert.Same(held, player.Collectible);

        host.Input.SetGamepad(true, new Vec2(0f, -1f), false);
        host.Step(Back);
        host.Input.SetGamepad(true, Vec2.Zero, false);
        host.Step(5);
        Release(host);
        Assert.NotSame(held, player.Collectible);
        host.Step(30);
        int second = WalkUpTo(host, player, stop);
        Assert.True(player.insideConsumeArea && player.Collectible is not null, "the planned route's second walk brings no piece to the bridge");
        host.Step(30);
        Assert.True(bridge.PreviewFits, $"the second piece ({player.Collectible!.Entity.Name}) does not fit");
        Release(host);
        Assert.Null(player.Collectible);

        var lane = level.RootEntities.First(e => e.Name == "HUD").GetBehaviour<LevelHud>()!.rows[0];
        var track = lane.fill!.Entity.Parent!.GetBehaviour<Panel>()!.ScreenRect;
        return new Plan(first / 60f, second / 60f, ghosts, track, lane.swatch!.ScreenRect, player.Atlas!.normal.atlasColor);
    }

    private static void Release(GameHost host)
    {
        host.Input.SetKey(Key.Space, true);
        host.Step(1);
        host.Input.SetKey(Key.Space, false);
        host.Step(1);
    }

    private static int WalkUpTo(GameHost host, CharacterBrickCollector player, float z)
    {
        host.Input.SetGamepad(true, new Vec2(0f, 1f), false);
        int frames = 0;
        while (player.Entity.Position.Z < z && frames < 600)
        {
            host.Step(1);
            frames++;
        }
        host.Input.SetGamepad(true, Vec2.Zero, false);
        return frames;
    }

    // Where the ghost shows on the screen, widened for a walk that ends a little off the plan.
    private static ScreenRect Around(GameHost host, BridgeConsumer bridge)
    {
        var camera = host.Rendering.MainCamera!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in bridge.GetBehaviour<BridgeGhostShower>()!.Ghosts.Where(g => g.Entity.ActiveSelf))
        {
            var p = camera.WorldToScreenPoint(g.Entity.Position);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Assert.True(minX <= maxX, "no ghost shows before the bridge");
        const float pad = 90f;
        return new ScreenRect(MathF.Max(0f, minX - pad), MathF.Max(0f, minY - pad), maxX - minX + 2 * pad, maxY - minY + 2 * pad);
    }

    private static bool Crimson(Color c) => c.R > 70 && c.R > 2 * c.G && c.R > 1.6f * c.B;

    private static bool Rim(Color c) => c.R > 238 && c.G > 238 && c.B > 238;

    private static int Count(Screenshot s, ScreenRect r, Func<Color, bool> what)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Top && y < s.Height; y++)
            for (int x = (int)r.X; x < (int)r.Right && x < s.Width; x++)
                if (what(s.AtScreenPoint(x, y))) n++;
        return n;
    }

    [Fact]
    public void Played_by_keys_the_window_shows_the_hud_the_ghost_its_flash_on_a_refused_release_and_the_lane_growing_with_a_placement()
    {
        var plan = PlanHeadless();
        var dir = TarvoProcess.TempDir();
        using var game = WindowDriver.Start(dir, "Player plays", "--practice", "--seed", Seed.ToString(), "--width", Width.ToString(), "--height", Height.ToString());
        game.QuickKey("space");
        game.Shot(300);

        // Up to the bridge with the S: the HUD's panel with the player's lane, and a ghost with taken (crimson) and free (white) cells.
        game.HoldKeys((int)(plan.FirstWalk * 1000), "w");
        var before = game.Shot(700);
        KeepForReview(dir);
        var swatch = before.AtScreenPoint(plan.Swatch.Center.X, plan.Swatch.Center.Y);
        AssertHue(swatch, plan.Colour, "the player's swatch on the race bar");
        var panel = before.AtScreenPoint(plan.Lane.Center.X, plan.Lane.Top + 10f);
        Assert.True(Brightness(panel) < 90, $"no dark HUD panel around the race bar: {Show(panel)}");
        int crimson = Count(before, plan.Ghosts, Crimson), rims = Count(before, plan.Ghosts, Rim);
        Assert.True(crimson > 40 && rims > 40, $"no ghost before the bridge: {crimson} crimson and {rims} rim pixels");

        // The release is refused: the ghost flashes, more crimson than it shows at rest in one of the next frames.
        game.QuickKey("space");
        int flash = Enumerable.Range(0, 5).Select(_ => Count(game.Shot(90), plan.Ghosts, Crimson)).Max();
        Assert.True(flash > crimson * 1.3f, $"no flash: {flash} crimson pixels against {crimson} at rest");

        // Back, throw it away, and up again with a piece that fits: only free cells, white.
        game.HoldKeys(Back * 1000 / 60, "s");
        game.QuickKey("space");
        game.Shot(500);
        game.HoldKeys((int)(plan.SecondWalk * 1000), "w");
        var fits = game.Shot(700);
        int lane = Count(fits, plan.Lane, c => HueClose(c, plan.Colour));
        Assert.True(Count(fits, plan.Ghosts, Rim) > 60, "no white ghost for the piece that fits");
        Assert.True(Count(fits, plan.Ghosts, Crimson) < crimson, "the ghost of the piece that fits still shows taken cells");

        // Placed: the player's lane on the race bar grows.
        game.QuickKey("space");
        var placed = game.Shot(1500);
        KeepForReview(dir);
        int grown = Count(placed, plan.Lane, c => HueClose(c, plan.Colour));
        Assert.True(grown > lane, $"the player's lane did not grow: {lane} then {grown} pixels");
        KeepForReview(dir);
    }

    // The pictures where a person can look at them after the run.
    private static void KeepForReview(string dir)
    {
        var keep = Path.Combine(Path.GetTempPath(), "tarvo-hud-and-ghost");
        Directory.CreateDirectory(keep);
        foreach (var f in Directory.GetFiles(dir, "shot-*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
    }
}
