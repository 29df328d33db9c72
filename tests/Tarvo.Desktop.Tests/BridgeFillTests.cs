/*
 * Checks that one seeded run comes out the same through different drivers. Author lets BotRun play
 * and returns its script with the frames of the first placement and of the full bridge. Replay
 * feeds that script to a fresh headless host, whose grid is checked cell by cell. The program then
 * plays the same script in a window, and the replayed host's camera tells where in the screenshot
 * each cell should appear.
 */
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Desktop.Input;
using Tarvo.Platform.Hosting;
using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The player fills its own bridge on the sandbox: the player bot plays it headless and writes the
/// input script, the script replays the same run headless, and the program plays it in the window.
/// </summary>
[Collection(GameCollection.Name)]
public class BridgeFillTests
{
    /// <summary>
    /// After is added to the frame of the fill, so a bridge full at frame 1000 gives runs of 1090
    /// frames, leaving the last parts time to settle.
    /// </summary>
    private const int Seed = 9, MaxFrames = 60 * 60, After = 90;

    private static (string Script, int FullAt, int FirstPlacedAt) Author()
    {
        using var pilot = new BotRun(Seed);
        pilot.Run(MaxFrames, After);
        // The message carries the first placement so that a failure tells a bot that placed
        // nothing from one that ran out of frames.
        Assert.True(pilot.FullAt > 0, $"the bot did not fill its bridge in {MaxFrames} frames (first placement at {pilot.FirstPlacedAt})");
        Assert.Equal(0, pilot.Host.Log.ErrorCount);
        return (pilot.Script, pilot.FullAt, pilot.FirstPlacedAt);
    }

    /// <summary>
    /// Returns a running host that the caller must dispose; the bridge and player belong to it.
    /// </summary>
    private static (GameHost Host, BridgeConsumer Bridge, CharacterBrickCollector Player) Replay(string script, int frames)
    {
        var host = ContentHosts.Boot(TarvoContent.BootScene, Seed, practice: true);
        var player = new InputScriptPlayer(InputScript.Parse(script));
        for (int f = 0; f < frames; f++)
        {
            // Input goes in before the step, at the host's current time, so that the step about to
            // run already sees it.
            player.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
        }
        var collector = host.Scenes.ActiveScene.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).First(c => c is { IsPlayer: true })!;
        // The bridges are looked up in the scene at index 1, not the active one, and the player's
        // is the one sharing its atlas.
        var bridge = host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<BridgeConsumer>()).First(b => b.Atlas == collector.Atlas);
        return (host, bridge, collector);
    }

    [SkippableFact]
    public void The_written_script_fills_the_players_bridge_headless_and_in_the_window()
    {
        var (script, fullAt, firstAt) = Author();
        int frames = fullAt + After;
        var (host, bridge, player) = Replay(script, frames);
        // The host has to outlive the window runs, because its camera and cells are read again for
        // the screenshot.
        using var _ = host;
        Assert.True(bridge.GridData.IsAllFull(), "the replayed script left the bridge unfilled");
        Assert.True(bridge.IsPlayersBridge);
        // Every cell shows a landed part, settled flush into the bridge in the owner's dark shade.
        var dark = bridge.Atlas!.dark.atlasMaterial;
        foreach (var cell in bridge.GridData._grid)
        {
            Assert.NotNull(cell.elementVisual);
            Assert.InRange(cell.elementVisual!.LocalPosition.Y, -1e-4f, 1e-4f);
            Assert.Same(dark, cell.elementVisual.GetBehaviour<Platform.Rendering.Renderer>()!.SharedMaterial);
        }

        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var scriptFile = Path.Combine(dir, "fill.txt");
        File.WriteAllText(scriptFile, script);
        var mid = Path.Combine(dir, "mid.png");
        var full = Path.Combine(dir, "full.png");
        // Stops 20 frames after the first placement; only the exit code is asserted, and the
        // picture is kept for a person to look at.
        var a = TarvoProcess.Run("--practice", "--frames", (firstAt + 20).ToString(), "--fixed-step", "--seed", Seed.ToString(),
            "--input-script", scriptFile, "--screenshot", mid, "--data-dir", dir);
        Assert.True(a.ExitCode == 0, $"exit {a.ExitCode}: {a.Error}");
        // Uses the replay's frame count, so the picture and the host's cells show the same moment.
        var b = TarvoProcess.Run("--practice", "--frames", frames.ToString(), "--fixed-step", "--seed", Seed.ToString(),
            "--input-script", scriptFile, "--screenshot", full, "--data-dir", dir);
        Assert.True(b.ExitCode == 0, $"exit {b.ExitCode}: {b.Error}");
        KeepForReview(mid, full, scriptFile);

        // The settled cells show the owner's dark shade where the camera projects them.
        var shot = Screenshot.Load(full);
        var camera = host.Rendering.MainCamera!;
        int seen = 0, dark_ = 0;
        foreach (var cell in bridge.GridData._grid)
        {
            var p = camera.WorldToScreenPoint(cell.elementVisual!.Position + new Vec3(0f, 0.3f, 0f));
            // Leaves out points near or past the edge and those with no positive depth; in a shot
            // 1280 wide, X from 2 to 1277 counts.
            if (p.X < 2 || p.Y < 2 || p.X > shot.Width - 3 || p.Y > shot.Height - 3 || p.Z <= 0f) continue;
            seen++;
            if (HueClose(shot.AtScreenPoint(p.X, p.Y), bridge.Atlas.dark.atlasColor)) dark_++;
        }
        // Without this minimum, a view showing no cells would pass the share below as 0 >= 0.
        Assert.True(seen >= 6, $"only {seen} cells of the bridge are on screen");
        // Two thirds in whole numbers: of 9 visible cells, 6 must be dark (18 >= 18), and 5 are
        // too few.
        Assert.True(dark_ * 3 >= seen * 2, $"{dark_} of {seen} visible cells show the owner's dark shade");
    }

    // Copies of the screenshots where a person can look at them after the run.
    private static void KeepForReview(params string[] files)
    {
        var keep = Path.Combine(Path.GetTempPath(), "tarvo-bridge-fill");
        Directory.CreateDirectory(keep);
        foreach (var f in files) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
    }
}
