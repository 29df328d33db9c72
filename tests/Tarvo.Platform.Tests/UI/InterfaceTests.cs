/*
 * Exercises canvas scaling, anchored layout, button taps, the virtual joystick and the editable
 * text area against a host that each test creates for itself and disposes on exit. Apart from the
 * pure scaler check, a test builds entities, feeds pointer or key input, lets the host step
 * frames, and then reads the resulting state. Screen coordinates have their origin at the bottom
 * left with y growing upwards, and the expected rectangles depend on this.
 */
using Tarvo.Platform.Input;
using Tarvo.Platform.UI;

namespace Tarvo.Platform.Tests.UI;

public class InterfaceTests
{
    /// <summary>
    /// The last three rows share a 540 by 1920 screen, where the width ratio is 0.5 and the height
    /// ratio is 1. Match 0 takes the width, 1 takes the height, and 0.5 averages the base-2
    /// logarithms: 2^((-1 + 0) / 2) = 0.70711, not the linear 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0f, 1f)]
    [InlineData(540f, 960f, 0f, 0.5f)]
    [InlineData(540f, 1920f, 0f, 0.5f)]
    [InlineData(540f, 1920f, 1f, 1f)]
    [InlineData(540f, 1920f, 0.5f, 0.70711f)]
    public void The_scaler_matches_width_height_or_a_logarithmic_blend(float w, float h, float match, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vec2(1080f, 1920f), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactor(w, h), 4);
    }

    [Fact]
    public void Elements_are_placed_by_anchors_pivot_and_size_in_scaled_canvas_units()
    {
        using var host = TestHosts.Create(540, 960);
        var canvas = host.CreateEntity("Canvas");
        canvas.AddBehaviour(new Canvas());
        canvas.AddBehaviour(new CanvasScaler { ReferenceResolution = new Vec2(1080f, 1920f) });
        var button = canvas.CreateChild("Button");
        button.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, 0f), new Vec2(0f, 230f), new Vec2(560f, 170f)));
        var b = button.AddBehaviour(new Button());
        var caption = button.CreateChild("Caption");
        caption.AddBehaviour(UIRect.Stretch(10f));
        var label = caption.AddBehaviour(new TextLabel());

        // The scale is 540 / 1080 = 0.5, so the size is 280 by 85. The anchor puts the centre at x
        // 270 and y 230 * 0.5 = 115; subtracting half the size gives 130 and 72.5.
        Assert.Equal(new ScreenRect(130f, 72.5f, 280f, 85f), b.ScreenRect);
        // The stretch margin scales too: 10 units become 5 pixels off each side of the button's
        // rectangle.
        Assert.Equal(new ScreenRect(135f, 77.5f, 270f, 75f), label.ScreenRect);
        // The order matters here: the parent's element comes before its child's.
        Assert.Equal([b, label], host.UI.CollectElements());
    }

    [Fact]
    public void A_tap_that_starts_and_ends_on_a_button_clicks_it_once_and_a_panel_over_it_swallows_taps()
    {
        using var host = TestHosts.Create();
        var canvas = TestHosts.AddCanvas(host);
        var button = TestHosts.AddRect(canvas, "Button", 100, 100, 200, 100).AddBehaviour(new Button());
        int clicks = 0;
        button.OnClick += () => clicks++;
        // Subscribed after the counter, so the click is already counted when this throws; the
        // exception must end up in the host's log instead of escaping to the caller.
        button.OnClick += () => throw new InvalidOperationException("a broken listener");

        TestHosts.Pointer(host, 150, 150, true);
        Assert.True(button.IsPressed);
        TestHosts.Pointer(host, 160, 140, false);
        Assert.Equal(1, clicks);
        Assert.Contains("broken listener", host.Log.LastError!.Message);
        // Further frames without new input must not repeat the click.
        host.Step(3);
        Assert.Equal(1, clicks);

        // Pressed on it, released elsewhere: no click.
        TestHosts.Pointer(host, 150, 150, true);
        TestHosts.Pointer(host, 400, 400, false);
        Assert.Equal(1, clicks);

        // A loading canvas on top takes every tap.
        var loading = TestHosts.AddCanvas(host, sortOrder: 100);
        TestHosts.AddRect(loading, "Cover", 0, 0, 540, 960).AddBehaviour(new Panel());
        TestHosts.Pointer(host, 150, 150, true);
        TestHosts.Pointer(host, 150, 150, false);
        Assert.Equal(1, clicks);
        loading.SetActive(false);
        TestHosts.Pointer(host, 150, 150, true);
        TestHosts.Pointer(host, 150, 150, false);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_joystick_appears_where_the_pointer_goes_down_and_its_axes_follow_the_drag()
    {
        using var host = TestHosts.Create();
        var canvas = TestHosts.AddCanvas(host);
        var stick = TestHosts.AddRect(canvas, "Stick", 0, 0, 540, 960).AddBehaviour(new VirtualJoystick { HandleRange = 100f, DeadZone = 0.1f });
        // Overlaps the stick's full-screen area and is added after it, so a press in this corner
        // goes to the button.
        var button = TestHosts.AddRect(canvas, "Button", 0, 0, 100, 100).AddBehaviour(new Button());

        TestHosts.Pointer(host, 300, 500, true);
        Assert.True(stick.IsHeld);
        Assert.Equal(new Vec2(300, 500), stick.Center);
        Assert.Equal(Vec2.Zero, stick.Direction);

        TestHosts.Pointer(host, 350, 500, true);
        // 50 pixels of drag over a range of 100 gives exactly 0.5, so the dead zone only cuts off
        // small values and does not rescale the rest.
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);
        TestHosts.Pointer(host, 300, 300, true); // past the range: clamped, and down is negative
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(-1f, stick.Vertical, 4);
        Assert.Equal(new Vec2(300, 400), stick.Knob);
        // 5 / 100 = 0.05, below the 0.1 threshold.
        TestHosts.Pointer(host, 305, 500, true); // within the dead zone
        Assert.Equal(Vec2.Zero, stick.Direction);

        TestHosts.Pointer(host, 305, 500, false);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vec2.Zero, stick.Direction);

        // The keyboard drives it when no finger holds it; a press on the button leaves it alone.
        host.Input.SetKey(Key.Up, true);
        host.Step(1);
        Assert.Equal(1f, stick.Vertical);
        TestHosts.Pointer(host, 50, 50, true);
        Assert.False(stick.IsHeld);
        Assert.True(button.IsPressed);
    }

    [Fact]
    public void The_text_area_takes_the_keyboard_on_a_tap_and_returns_the_edited_text()
    {
        using var host = TestHosts.Create(540, 960);
        var text = "line one";
        var overlay = host.CreateEntity("Overlay").AddBehaviour(new Overlay(() => text, t => text = t));
        // The area is declared from OnAfterFrame, so a frame has to run before it can be
        // inspected.
        host.Step(1);
        var area = Assert.Single(host.UI.Gui.TextAreas);
        // TextArea takes y from the top, while the reported rectangle counts from the bottom: 960
        // - 10 - 150 = 800.
        Assert.Equal(new ScreenRect(10f, 960f - 10f - 150f, 530f, 150f), area.Rect);
        Assert.False(area.Focused);

        // Text typed without focus is dropped, not queued: it does not show up after the later tap
        // either.
        host.Input.TypeText("ignored");
        host.Step(1);
        Assert.Equal("line one", text);

        TestHosts.Pointer(host, 100, 900, true); // inside the area: focus, caret at the end
        host.Input.TypeText("!");
        host.Input.SetKey(Key.Enter, true);
        // Within one frame typed text is applied before the keys, so "!" precedes the line break,
        // and below "two" loses its last letter.
        host.Step(1);
        host.Input.SetKey(Key.Enter, false);
        host.Input.TypeText("two");
        host.Input.SetKey(Key.Backspace, true);
        host.Step(1);
        Assert.Equal("line one!\ntw", text);
        Assert.True(host.UI.Gui.HasKeyboardFocus);

        host.Input.SetKey(Key.Backspace, false);
        host.Input.SetKey(Key.Escape, true);
        host.Step(1);
        host.Input.TypeText("x");
        host.Step(1);
        Assert.Equal("line one!\ntw", text);
        Assert.False(host.UI.Gui.HasKeyboardFocus);
        Assert.NotNull(overlay);
    }

    /// <summary>Shows a text in an editable area at the top of the screen, every frame.</summary>
    private sealed class Overlay(Func<string> get, Action<string> set) : Tarvo.Platform.Scenes.Behaviour
    {
        /// <summary>
        /// The edited text is returned by the call and passed in again on the next frame, so the
        /// caller's variable holds the content between frames.
        /// </summary>
        protected internal override void OnAfterFrame() => set(Host.UI.Gui.TextArea(10f, 10f, Host.Screen.Width - 10f, 150f, get()));
    }
}
