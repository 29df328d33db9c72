using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>The developer tools in the real window: there with --debug, absent for a player.</summary>
public class DebugWindowTests
{
    private static Screenshot Play(bool debug)
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var script = Path.Combine(dir, "ground.txt");
        File.WriteAllText(script, "0.5 tap 50% 50%\n1.5 key G\n");
        var file = Path.Combine(dir, "level.png");
        // Past the first play: its hint line, a dark panel across the view, would count as dark ground.
        File.WriteAllText(Path.Combine(dir, "store.json"), "{ \"FirstPlayHints\": 5 }");
        string[] args = ["--frames", "120", "--fixed-step", "--seed", "1", "--input-script", script, "--screenshot", file, "--data-dir", dir];
        var run = TarvoProcess.Run(debug ? [.. args, "--debug"] : args);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        return Screenshot.Load(file);
    }

    [SkippableFact]
    public void With_debug_the_error_overlay_covers_the_top_and_G_darkens_the_ground_and_without_it_neither_happens()
    {
        var player = Play(debug: false);
        var developer = Play(debug: true);

        // The overlay's box, 10 pixels in from the top left and 150 high, drawn over the level (right of
        // the HUD's panel, which is dark in the player's view too).
        foreach (var (x, y) in new[] { (300, 60), (700, 100), (1100, 150) })
        {
            Assert.True(Brightness(developer[x, y]) < 50, $"overlay at ({x}, {y}) is {Show(developer[x, y])}");
            Assert.True(Brightness(player[x, y]) > Brightness(developer[x, y]) + 60, $"a player's view at ({x}, {y}) is {Show(player[x, y])}");
        }
        // Below the overlay the ground fills much of the view: after G it wears its dark layout look.
        Assert.True(LayoutGroundShare(player) < 0.02f, $"a player's view is {LayoutGroundShare(player):P0} dark ground");
        Assert.True(LayoutGroundShare(developer) > 0.3f, $"after G the view is only {LayoutGroundShare(developer):P0} dark ground");
    }

    // Dark, dull blue-grey pixels (not a blue character) between the overlay and the bottom of the stage.
    private static float LayoutGroundShare(Screenshot shot)
    {
        int dark = 0, all = 0;
        for (int y = 200; y < 650; y += 5)
            for (int x = 0; x < shot.Width; x += 5, all++)
            {
                var c = shot[x, y];
                int spread = Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
                if (Brightness(c) < 100 && c.B > c.R + 10 && spread < 50) dark++;
            }
        return dark / (float)all;
    }
}
