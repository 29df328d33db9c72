using Raylib_cs;
using static Tarvo.Desktop.Tests.ColorChecks;
using Tarvo.Content.Scenes.Demo;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The real window under a display: the demo scene is run for a few frames, saved as a PNG, and
/// the picture is checked where the platform's own projection and layout say things are.
/// </summary>
[Collection(GameCollection.Name)]
public class WindowTests
{
    private const int Frames = 30;

    /// <summary>The demo as the window shows it after <see cref="Frames"/> fixed frames, without a window: for where things are.</summary>
    private static GameHost Layout()
    {
        var host = ContentHosts.Boot(DemoScene.Key, width: 540, height: 960);
        host.Step(Frames);
        return host;
    }

    private static Entity Find(GameHost host, string name) => host.Scenes.ActiveScene.RootEntities.Single(e => e.Name == name);

    private static Vec3 Project(GameHost host, Vec3 world) => host.Rendering.MainCamera!.WorldToScreenPoint(world);

    [SkippableFact]
    public void The_demo_is_drawn_where_the_camera_projection_says_with_its_colours_text_and_see_through_glass()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "demo.png");
        // In a portrait window, where the demo's layout is made for.
        var run = TarvoProcess.Run("--scene", "demo", "--frames", Frames.ToString(), "--fixed-step", "--seed", "1", "--screenshot", file, "--data-dir", dir,
            "--width", "540", "--height", "960");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var shot = Screenshot.Load(file);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        using var host = Layout();

        // The sky: the camera's background colour in the top corners.
        var sky = DemoScene.Sky;
        foreach (var (x, y) in new[] { (3, 3), (shot.Width - 4, 3) }) AssertColor(shot[x, y], sky, 3, "the sky");

        // The coral box, at the pixel its centre projects to (and a few pixels around it).
        var coral = Project(host, Find(host, DemoScene.CoralBoxName).Position);
        foreach (var (dx, dy) in new[] { (0, 0), (-4, 0), (4, 0), (0, 4), (0, -4) })
            AssertHue(shot.AtScreenPoint(coral.X + dx, coral.Y + dy), DemoScene.Coral, "the coral box");

        // Its outline: along the row through its centre, the box's colour starts and ends within
        // two pixels of where its projected corners put the edges.
        var box = Find(host, DemoScene.CoralBoxName);
        var corners = new List<Vec3>();
        for (int i = 0; i < 8; i++)
            corners.Add(Project(host, box.Position + box.LocalScale * 0.5f * new Vec3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)));
        float row = MathF.Floor(coral.Y) + 0.5f, left = float.MaxValue, right = float.MinValue;
        foreach (var a in corners)
            foreach (var b in corners)
            {
                if ((a.Y - row) * (b.Y - row) > 0f || a.Y == b.Y) continue;
                float x = a.X + (b.X - a.X) * (row - a.Y) / (b.Y - a.Y);
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }
        AssertHue(shot.AtScreenPoint(left + 2f, row), DemoScene.Coral, "just inside the coral box's left edge");
        AssertHue(shot.AtScreenPoint(right - 2f, row), DemoScene.Coral, "just inside the coral box's right edge");
        AssertNotHue(shot.AtScreenPoint(left - 2f, row), DemoScene.Coral, "just outside the coral box's left edge");
        AssertNotHue(shot.AtScreenPoint(right + 2f, row), DemoScene.Coral, "just outside the coral box's right edge");

        // The title's rectangle holds its white text; below the title the sky or floor is not white.
        var title = Find(host, "Canvas").Find(DemoScene.TitleName)!.GetBehaviour<TextLabel>()!;
        var r = title.ScreenRect;
        int white = 0;
        for (int y = (int)r.Y; y < (int)r.Top; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                var c = shot.AtScreenPoint(x, y);
                if (c.R > 240 && c.G > 240 && c.B > 240) white++;
            }
        Assert.True(white > 500, $"the title's rectangle {r} has only {white} white pixels");

        // The glass box blends: over the sun box's face it adds blue, yet the yellow still shows.
        var sunBox = Find(host, DemoScene.BehindGlassName);
        var face = sunBox.Position + new Vec3(0f, 0f, -sunBox.LocalScale.Z * 0.5f);
        var behind = Project(host, face);
        var beside = Project(host, face + new Vec3(0.9f, 0f, 0f));
        var blended = shot.AtScreenPoint(behind.X, behind.Y);
        var yellow = shot.AtScreenPoint(beside.X, beside.Y);
        AssertHue(yellow, DemoScene.Sun, "the sun box beside the glass");
        Assert.True(blended.B > yellow.B + 40, $"glass {Show(blended)} adds no blue to {Show(yellow)}");
        // Red over blue: about 0.55 for the light-blue glass alone, over 2 for the yellow; a blend lies between.
        float ratio = blended.R / (float)blended.B, yellowRatio = yellow.R / (float)yellow.B;
        Assert.True(ratio > 0.75f && ratio < 0.8f * yellowRatio, $"glass {Show(blended)} is not a blend over the yellow {Show(yellow)}");
    }

    [SkippableFact]
    public void A_scripted_drag_shows_the_joystick_ring_where_the_pointer_went_down()
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var script = Path.Combine(dir, "drag.txt");
        File.WriteAllText(script, "0.4 down 50% 30%\n0.45 move 60% 30%\n");
        var file = Path.Combine(dir, "drag.png");
        // In a portrait window, where the demo's layout is made for.
        var run = TarvoProcess.Run("--scene", "demo", "--frames", "40", "--fixed-step", "--input-script", script, "--screenshot", file, "--data-dir", dir,
            "--width", "540", "--height", "960");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var shot = Screenshot.Load(file);

        // The ring (130 canvas units, 65 pixels here) around (270, 288); the knob 54 pixels to the right.
        var ringLeft = shot.AtScreenPoint(270 - 63, 288);
        var knob = shot.AtScreenPoint(270 + 54, 288);
        var outside = shot.AtScreenPoint(270 - 100, 288);
        Assert.True(Brightness(ringLeft) > Brightness(outside) + 20, $"ring {Show(ringLeft)} vs floor {Show(outside)}");
        Assert.True(knob.R > 225 && knob.G > 225 && knob.B > 225, $"knob {Show(knob)}");
    }
}
