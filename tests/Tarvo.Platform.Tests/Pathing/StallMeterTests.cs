using Tarvo.Platform.Loop;
using Tarvo.Platform.Pathing;

namespace Tarvo.Platform.Tests.Pathing;

/// <summary>The one measure of getting nowhere: a window of game time that distance made good starts again.</summary>
public class StallMeterTests
{
    private readonly GameTime _time = new();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _time.Advance(0.25f);
    }

    [Fact]
    public void The_window_runs_from_the_first_look_held_up_and_stalls_once_it_has_lasted()
    {
        var meter = new StallMeter(_time, windowSeconds: 1f);
        Assert.False(meter.Started);
        Assert.False(meter.Check(Vec3.Zero, StallReason.Slow));   // the first look starts the window
        Assert.Equal((0f, StallReason.Slow), (meter.Elapsed, meter.Reason));
        Frames(3);
        Assert.False(meter.Check(new Vec3(50f, 0f, 0f), StallReason.Slow));  // no radius: distance does not count
        Frames(1);
        Assert.True(meter.Check(Vec3.Zero, StallReason.Stopped));
        Assert.Equal((1f, StallReason.Stopped), (meter.Elapsed, meter.Reason));

        // A look not held up ends it; the next held look starts afresh.
        meter.Clear();
        Assert.Equal((false, 0f, StallReason.None), (meter.Started, meter.Elapsed, meter.Reason));
        Frames(8);
        Assert.False(meter.Check(Vec3.Zero, StallReason.Slow));
    }

    [Theory]
    [InlineData(0.5f, false)]   // still within the spot: the window keeps running
    [InlineData(0.51f, true)]   // got farther than the radius: the window starts again there
    public void Distance_made_good_beyond_the_radius_starts_the_window_again(float moved, bool restarted)
    {
        var meter = new StallMeter(_time, windowSeconds: 1f, radius: 0.5f);
        meter.Check(Vec3.Zero, StallReason.Shuffling);
        Frames(4);
        var at = new Vec3(0f, 0f, moved);
        Assert.Equal(!restarted, meter.Check(at, StallReason.Shuffling));
        Assert.Equal(restarted ? at : Vec3.Zero, meter.Anchor);
        Assert.Equal(restarted ? 0f : 1f, meter.Elapsed);
    }

    [Fact]
    public void A_restart_counts_the_window_from_that_look_and_may_keep_the_anchor()
    {
        var meter = new StallMeter(_time, windowSeconds: 1f, radius: 0.3f);
        var spot = new Vec3(1f, 0f, 1f);
        meter.Restart(spot);                      // a look that did not count
        Frames(4);
        Assert.True(meter.Check(spot, StallReason.Blocked));
        meter.Restart(meter.Anchor, StallReason.Blocked);
        Assert.Equal((spot, 0f, true), (meter.Anchor, meter.Elapsed, meter.Started));
        Frames(2);
        Assert.False(meter.Check(spot + new Vec3(0.2f, 0f, 0f), StallReason.Blocked));
    }

    [Fact]
    public void Summing_frames_counts_each_looks_frame_including_the_first()
    {
        var meter = new StallMeter(_time, windowSeconds: 0.75f, sumFrames: true);
        Frames(1);
        Assert.False(meter.Check(Vec3.Zero, StallReason.PathEndsShort));
        Assert.Equal(0.25f, meter.Elapsed);
        Frames(1);
        Assert.False(meter.Check(Vec3.Zero, StallReason.PathEndsShort));
        // Frames without a look do not count.
        Frames(5);
        Assert.True(meter.Check(Vec3.Zero, StallReason.PathEndsShort));
        Assert.Equal(0.75f, meter.Elapsed);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, -0.1f)]
    public void A_negative_window_or_radius_is_refused(float window, float radius) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new StallMeter(_time, window, radius));
}
