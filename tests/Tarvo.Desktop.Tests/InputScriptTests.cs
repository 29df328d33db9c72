/*
 * Checks that a bad input script is refused with a short, exact message, and that a good one
 * drives the demo scene. The playing tests boot the demo through BootDemo and loop by hand: the
 * player is applied at the host's current time, then the host steps one frame. Results are read
 * from the scene's own behaviours, so a scripted pointer is followed all the way to the joystick,
 * the figure or the button.
 */
using Tarvo.Content.Scenes.Demo;
using Tarvo.Desktop.Input;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.UI;

namespace Tarvo.Desktop.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("tap 1 2", "starts with its time")]
    [InlineData("-1 up", "starts with its time")]
    [InlineData("0.5", "needs an action")]
    [InlineData("0.5 tap 10", "'tap' takes 2 arguments")]
    [InlineData("0.5 tap 10 x", "'x' is not a screen coordinate")]
    [InlineData("0.5 stick 2 0", "from -1 to 1")]
    [InlineData("0.5 key Banana", "'Banana' is not a key name")]
    // A key name is read whole: a list of names is not one key (it used to be read as their combined number, G here, or none at all).
    [InlineData("0.5 key Space,Enter,F3", "'Space,Enter,F3' is not a key name")]
    [InlineData("0.5 key G,A", "'G,A' is not a key name")]
    [InlineData("0.5 key +7", "'+7' is not a key name")]
    [InlineData("0.5 drag 1 2 3 4", "'drag' takes 5 arguments")]
    // Every number is finite and in range: NaN fails every comparison, so it must not slip through one.
    [InlineData("1.5 stick NaN 0", "'NaN' must be a number from -1 to 1")]
    [InlineData("1.5 stick 0 -nan", "'-nan' must be a number")]
    [InlineData("1.5 stick Infinity 0", "'Infinity' must be a number")]
    [InlineData("1.5 drag 1 2 3 4 NaN", "'NaN' must be a number from 0 to 3600")]
    [InlineData("1.5 drag 1 2 3 4 -Infinity", "'-Infinity' must be a number")]
    [InlineData("1.5 tap NaN% 10", "'NaN%' is not a screen coordinate")]
    [InlineData("1.5 tap 1e30 10", "'1e30' is not a screen coordinate")]
    [InlineData("NaN tap 1 1", "starts with its time")]
    [InlineData("Infinity up", "starts with its time")]
    // What is echoed is at most 40 printable characters.
    [InlineData("0.5 k\u001b[2Jey", "unknown action 'k?[2Jey'")]
    public void A_bad_line_names_its_line_and_what_is_wrong(string line, string expected)
    {
        // The comment line put in front makes the bad line number 2, so lines that hold no command
        // must be counted too.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# a script\n{line}\n", "s.txt"));
        Assert.Contains("'s.txt', line 2", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_huge_word_is_echoed_cut_short()
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse("0.5 " + new string('w', 1_000_000)));
        // Of the million letters 40 are echoed, with the dots after the closing quote; the length
        // limit below shows that the rest turns up nowhere else in the message.
        Assert.Contains($"unknown action '{new string('w', 40)}'...", ex.Message);
        Assert.True(ex.Message.Length < 200, ex.Message);
    }

    [Fact]
    public void A_folder_given_as_a_script_is_said_to_be_a_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tarvo-script").FullName;
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Load(dir));
        Assert.Contains("is a folder, not a file", ex.Message);
    }

    /// <summary>
    /// The caller owns the host and must dispose it. Single fails the test if the figure is missing
    /// or there twice.
    /// </summary>
    private static (GameHost Host, VirtualJoystick Stick, JoystickWalker Walker) BootDemo()
    {
        // The demo's layout is made for a portrait window.
        var host = ContentHosts.Boot(DemoScene.Key, width: 540, height: 960);
        var walker = host.Scenes.ActiveScene.RootEntities.Single(e => e.Name == DemoScene.FigureName).GetBehaviour<JoystickWalker>()!;
        return (host, walker.Joystick!, walker);
    }

    [Fact]
    public void A_scripted_drag_moves_the_joystick_axes_and_the_figure_the_way_it_points_and_a_release_is_seen_once()
    {
        var (host, stick, walker) = BootDemo();
        using var _ = host;
        // Percentages are shares of the window: 50% of 540 and 40% of 960 give (270, 384).
        var player = new InputScriptPlayer(InputScript.Parse("""
            0.6  down 50% 40%
            0.7  move 300 304        # right and down of where it went down (270, 384)
            1.2  up
            1.5  release
            """));
        var figure = walker.Entity;
        var start = figure.Position;
        Vec2 axes = default;
        while (host.Time.Time < 1.0f)
        {
            // Applied before the step, so that the frame sees the input already due. The loop
            // stops at 1.0 s, ahead of the lift at 1.2 s, and axes keeps the last direction read
            // while the stick was held.
            player.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            if (stick.IsHeld) axes = stick.Direction;
        }
        // 110 canvas units at half scale: 55 pixels of travel; (30, -80) is clamped to that length.
        Assert.True(axes.X > 0.3f && axes.Y < -0.8f, $"axes {axes}");
        // (30, -80) is about 85.4 long, beyond the 55 pixels of travel, so the direction is about
        // (0.35, -0.94) with length 1.
        Assert.Equal(1f, axes.Length(), 3);
        Assert.True(figure.Position.X > start.X + 0.3f && figure.Position.Z < start.Z - 0.8f, $"figure at {figure.Position}");

        // Goes on until the script is used up and 2.5 s have passed, a second beyond the release,
        // so that a release counted again in a later frame would show.
        while (!player.Finished || host.Time.Time < 2.5f)
        {
            player.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
        }
        Assert.False(stick.IsHeld);
        Assert.Equal(Vec2.Zero, stick.Direction);
        // The pointer's lift and the scripted release: one release each.
        Assert.Equal(2, walker.Releases);
    }

    [Fact]
    public void A_scripted_tap_on_the_button_clicks_it()
    {
        var (host, _, _) = BootDemo();
        using var __ = host;
        var counter = host.Scenes.ActiveScene.RootEntities.Single(e => e.Name == "Canvas").Find(DemoScene.ButtonName)!.GetBehaviour<TapCounter>()!;
        // Two taps at (270, 120) hit the button; the third, at (27, 480), lies off it and must add
        // neither a count nor a pulse.
        var player = new InputScriptPlayer(InputScript.Parse("0.5 tap 50% 120\n1.0 tap 50% 120\n1.2 tap 5% 50%\n"));
        while (host.Time.Time < 1.5f)
        {
            player.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
        }
        Assert.Equal(2, counter.Taps);
        Assert.Equal(2, host.Haptics.Count(Platform.Services.HapticPulse.Medium));
    }
}
