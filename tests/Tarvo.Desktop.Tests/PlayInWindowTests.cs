using System.Text.Json;
using Raylib_cs;
using Tarvo.Content.Scenes;
using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The level played in the real window through an X input client, with the quick clicks and key
/// taps a person sends (press and release back to back), and judged by the picture: the start
/// screen goes, Esc pauses under the dark panel, and the game resumes and quits from it.
/// </summary>
[Collection(GameCollection.Name)]
public class PlayInWindowTests
{
    private const int Width = 540, Height = 960;

    // Where the level's screens put things in a 540 x 960 window (canvas units at half scale), from the bottom left.
    private static readonly Vec2 HintPill = new(120f, 0.07f * Height), Resume = new(270f, 0.48f * Height), Quit = new(270f, 0.06f * Height);
    private const float TitleY = 0.68f * Height;

    // Inside the resume button, left of its label.
    private static readonly Vec2 ResumeFace = new(165f, 0.48f * Height);

    private static double MeanBrightness(Screenshot s)
    {
        long sum = 0;
        for (int y = 0; y < s.Height; y += 4)
            for (int x = 0; x < s.Width; x += 4) sum += Brightness(s[x, y]);
        return sum / (double)((s.Height + 3) / 4 * ((s.Width + 3) / 4));
    }

    private static bool IsButtonYellow(Color c) => c.R > 200 && c.G > 160 && c.B < 150;

    private static int WhitePixels(Screenshot s, float cx, float cy, int halfWidth, int halfHeight)
    {
        int n = 0;
        for (int y = (int)cy - halfHeight; y < cy + halfHeight; y++)
            for (int x = (int)cx - halfWidth; x < cx + halfWidth; x++)
            {
                var c = s.AtScreenPoint(x, y);
                if (c.R > 235 && c.G > 235 && c.B > 235) n++;
            }
        return n;
    }

    [SkippableTheory]
    [InlineData("click")]
    [InlineData("space")]
    public void Quick_taps_start_the_level_Esc_pauses_it_under_the_panel_and_it_resumes_and_quits_from_there(string startWith)
    {
        var dir = TarvoProcess.TempDir();
        using var game = WindowDriver.Start(dir, "Player plays", "--seed", "3", "--width", Width.ToString(), "--height", Height.ToString());

        var start = game.Shot();
        Assert.Equal((Width, Height), (start.Width, start.Height));
        var pillBefore = start.AtScreenPoint(HintPill.X, HintPill.Y);
        Assert.True(Brightness(pillBefore) < 150, $"no dark 'TAP TO START' pill on the start screen: {Show(pillBefore)}");

        if (startWith == "click")
            for (int i = 0; i < 3; i++) game.QuickClick(Width / 2f, Height / 2f, Height); // more taps only go to the joystick
        else game.QuickKey("space");
        var playing = game.Shot();
        var pillAfter = playing.AtScreenPoint(HintPill.X, HintPill.Y);
        Assert.True(Brightness(pillAfter) > Brightness(pillBefore) + 50, $"the start screen is still up: {Show(pillBefore)} then {Show(pillAfter)}");

        game.QuickKey("Escape");
        var paused = game.Shot();
        double light = MeanBrightness(playing), dark = MeanBrightness(paused);
        Assert.True(dark < 0.55 * light, $"the pause veil does not darken the level: {light:0} then {dark:0}");
        Assert.True(IsButtonYellow(paused.AtScreenPoint(ResumeFace.X, ResumeFace.Y)), $"no resume button: {Show(paused.AtScreenPoint(ResumeFace.X, ResumeFace.Y))}");
        Assert.True(WhitePixels(paused, Width / 2f, TitleY, 150, 40) > 300, "no PAUSED title");

        // Resumed by Esc after a click start, by a quick click on the resume button after a Space start.
        if (startWith == "click") game.QuickKey("Escape");
        else game.QuickClick(Resume.X, Resume.Y, Height);
        var resumed = game.Shot();
        Assert.True(MeanBrightness(resumed) > 0.85 * light, $"still veiled after resuming: {MeanBrightness(resumed):0} against {light:0}");
        Assert.False(IsButtonYellow(resumed.AtScreenPoint(ResumeFace.X, ResumeFace.Y)));

        game.QuickKey("Escape");
        game.Shot(300);
        game.QuickClick(Quit.X, Quit.Y, Height);
        Assert.True(game.WaitForExit(10_000), "the quit button did not end the program");
        Assert.Equal(0, game.ExitCode);
        var store = Path.Combine(dir, "store.json");
        if (File.Exists(store)) JsonDocument.Parse(File.ReadAllText(store)).Dispose();
        Assert.Empty(Directory.GetFiles(dir, "store.json.*"));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_level_starts_standing_in_a_sea_that_fades_into_the_haze_not_in_a_flat_colour(int width, int height)
    {
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "start.png");
        var run = TarvoProcess.Run("--frames", "60", "--fixed-step", "--seed", "3", "--width", width.ToString(), "--height", height.ToString(), "--screenshot", file, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var shot = Screenshot.Load(file);
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // Around the stage lies the sea, not the camera's flat background: at the pixels where the
        // same start, without a window, projects points of the sea's surface that nothing hides.
        using var host = ContentHosts.Boot(Content.TarvoContent.BootScene, 3, width: width, height: height);
        host.Step(60);
        var camera = host.Rendering.MainCamera!;
        var seen = new List<Color>();
        var pill = host.Scenes.ActiveScene.RootEntities.First(e => e.Name == LevelScene.StartScreenName).Find("Hint Background")!.GetBehaviour<Platform.UI.Panel>()!.ScreenRect;
        var eye = camera.Entity.Position;
        foreach (float z in new[] { -12f, -9f, -6f, -3.2f, -2.9f, 0f, 8f, 16f })
            foreach (float x in new[] { -22f, -16f, -8f, -4f, -2f, 2f, 4f, 8f, 16f, 22f })
            {
                var sea = new Vec3(x, LevelScene.SeaHeight, z);
                var p = camera.WorldToScreenPoint(sea);
                if (p.Z <= 0f || p.X < 2f || p.Y < 2f || p.X > width - 3 || p.Y > height - 3) continue;
                // Not under the start screen's pill, not hidden by the stage, and near enough to stay clear of the haze.
                if (pill.Contains(new Vec2(p.X, p.Y)) || Vec3.Distance(eye, sea) > 32f) continue;
                if (host.Physics.Raycast(eye, Vec3.Normalize(sea - eye), out _, Vec3.Distance(eye, sea))) continue;
                var c = shot.AtScreenPoint(p.X, p.Y);
                AssertHue(c, LevelScene.Sea, $"the sea at ({x}, {z})");
                int d = Math.Abs(c.R - (int)(LevelScene.Sky.R * 255)) + Math.Abs(c.G - (int)(LevelScene.Sky.G * 255)) + Math.Abs(c.B - (int)(LevelScene.Sky.B * 255));
                Assert.True(d > 40, $"the sea at ({x}, {z}) {Show(c)} is the flat background {LevelScene.Sky.ToHex()}");
                seen.Add(c);
            }
        Assert.True(seen.Count >= 2, $"hardly any sea around the stage is on the {width} x {height} screen");
        // Farther off the sea takes on the haze: lighter than near the stage's foot.
        if (width > height)
        {
            var near = shot.AtScreenPoint(width - 3, 2);
            var far = shot.AtScreenPoint(width - 3, height - 3);
            Assert.True(Brightness(far) > Brightness(near) + 8, $"no haze toward the horizon: near {Show(near)}, far {Show(far)}");
        }
    }
}
