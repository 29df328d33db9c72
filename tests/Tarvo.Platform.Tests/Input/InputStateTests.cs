/*
 * Pins down how raw pointer, key and gamepad changes turn into per-frame state. A test sets device
 * state between frames, calls Step, and then reads the host's input either directly or through a
 * ReleaseCounter that samples it inside the frame. Changes become visible only when a frame runs,
 * so the number of steps between two calls decides what each assertion sees.
 */
using Tarvo.Platform.Input;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Input;

public class InputStateTests
{
    /// <summary>Counts the frames in which the primary touch was released.</summary>
    private sealed class ReleaseCounter : Behaviour
    {
        /// <summary>
        /// Counted from inside OnFrame, so a release that stayed visible for two frames would count
        /// twice and one lost between frames would not count.
        /// </summary>
        public int Releases;
        public List<int> KeyUps = new();

        protected internal override void OnFrame()
        {
            if (Host.Input.PrimaryTouchReleased) Releases++;
            if (Host.Input.GetKeyUp(Key.G)) KeyUps.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_release_is_seen_in_exactly_one_frame_and_a_press_and_release_between_two_frames_is_a_tap_over_two_frames()
    {
        using var host = TestHosts.Create();
        var counter = host.CreateEntity("Probe").AddBehaviour(new ReleaseCounter());
        host.Step(1);

        host.Input.SetPointer(new Vec2(10, 10), true);
        // Several frames run on each side of the release, so a count of one shows that neither
        // holding nor staying up repeats it.
        host.Step(3);
        host.Input.SetPointer(new Vec2(10, 10), false);
        host.Step(3);
        Assert.Equal(1, counter.Releases);

        // Down and up before the next frame: a tap, down in that frame and up in the one after.
        host.Input.SetPointer(new Vec2(10, 10), true);
        // Both changes arrive before a frame has run. If only the latest state were kept, the
        // frame would see no press at all, so the release has to be held back for one frame.
        host.Input.SetPointer(new Vec2(10, 10), false);
        host.Step(1);
        Assert.True(host.Input.PointerPressed && host.Input.PointerHeld && !host.Input.PointerReleased);
        host.Step(1);
        Assert.True(!host.Input.PointerPressed && !host.Input.PointerHeld && host.Input.PointerReleased);
        host.Step(2);
        Assert.Equal(2, counter.Releases);

        host.Input.SetKey(Key.G, true);
        host.Step(2);
        host.Input.SetKey(Key.G, false);
        host.Step(2);
        Assert.Single(counter.KeyUps);
        // The second frame after the release has already cleared the edge, although the key is
        // still up.
        Assert.False(host.Input.GetKeyUp(Key.G));

        // A key tapped between two frames, and pressed again before the next: held from then on.
        host.Input.SetKey(Key.G, true);
        host.Input.SetKey(Key.G, false);
        host.Step(1);
        Assert.True(host.Input.GetKeyDown(Key.G) && host.Input.GetKey(Key.G));
        host.Step(1);
        Assert.Equal(2, counter.KeyUps.Count);
        Assert.False(host.Input.GetKey(Key.G));
        // Down, up, down before one frame ends in the held state. The release in the middle is
        // dropped, so KeyUps stays at 2 instead of reaching 3.
        host.Input.SetKey(Key.G, true);
        host.Input.SetKey(Key.G, false);
        host.Input.SetKey(Key.G, true);
        host.Step(3);
        Assert.True(host.Input.GetKey(Key.G));
        Assert.Equal(2, counter.KeyUps.Count);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.None)] // the gamepad's A button
    public void Space_and_the_gamepads_A_release_the_primary_touch_too(Key key)
    {
        using var host = TestHosts.Create();
        var counter = host.CreateEntity("Probe").AddBehaviour(new ReleaseCounter());
        host.Step(1);
        Press(true);
        host.Step(2);
        Press(false);
        host.Step(2);
        Assert.Equal(1, counter.Releases);

        void Press(bool down)
        {
            // Key.None serves here as the marker for the gamepad case. The stick stays at zero, so
            // only the button can cause the release.
            if (key == Key.None) host.Input.SetGamepad(true, Vec2.Zero, down);
            else host.Input.SetKey(key, down);
        }
    }

    [Fact]
    public void The_stick_axis_comes_from_wasd_the_arrows_and_the_gamepad_stick()
    {
        using var host = TestHosts.Create();
        host.Input.SetKey(Key.W, true);
        host.Input.SetKey(Key.D, true);
        host.Step(1);
        // W and D together give (1, 1), whose length is √2. Scaled to length one, each part is
        // √0.5, about 0.7071, so a diagonal is no stronger than a single key.
        Assert.Equal(MathF.Sqrt(0.5f), host.Input.StickAxis.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), host.Input.StickAxis.Y, 4);

        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.D, false);
        host.Input.SetKey(Key.Left, true);
        host.Step(1);
        Assert.Equal(new Vec2(-1f, 0f), host.Input.StickAxis);

        host.Input.SetKey(Key.Left, false);
        host.Input.SetGamepad(true, new Vec2(0.1f, 0f), false); // inside the dead zone
        host.Step(1);
        Assert.Equal(Vec2.Zero, host.Input.StickAxis);
        // Full deflection lies outside the dead zone and must arrive at full strength with its
        // sign kept.
        host.Input.SetGamepad(true, new Vec2(0f, -1f), false);
        host.Step(1);
        Assert.Equal(-1f, host.Input.StickAxis.Y, 4);
    }
}
