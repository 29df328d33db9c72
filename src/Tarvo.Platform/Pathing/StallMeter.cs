using Tarvo.Platform.Loop;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// The one measure of getting nowhere that every mover uses: distance made good over a window of
/// game time, with the reason. Each look (<see cref="Check"/>) is one in which the mover's own test
/// says it is held up, with why; the window starts at the first such look and starts again, where
/// the mover then stands, once it gets farther than <see cref="Radius"/> from where the window
/// started. The mover is stalled once the window has lasted <see cref="WindowSeconds"/>. A look in
/// which the mover is not held up ends the window: <see cref="Clear"/> forgets it, and
/// <see cref="Restart"/> starts it again at once (the window then counts from that look).
/// <para>
/// Each user sets its own window and radius (an infinite radius measures time alone), so each rule
/// keeps its own numbers. The window is measured as game time between looks, or, for a mover looked
/// at once every frame, as the sum of the frames' lengths (<c>sumFrames</c>), which keeps its
/// precision late in a long session.
/// </para>
/// </summary>
public sealed class StallMeter
{
    private readonly GameTime _time;
    private readonly bool _sumFrames;
    private float _since = -1f;     // game time the window started; -1: no window
    private float _summed;          // with sumFrames: frame lengths summed since the start, seconds

    /// <param name="time">The clock of the mover's host.</param>
    /// <param name="windowSeconds">How long, seconds of game time, a mover held up counts as stalled.</param>
    /// <param name="radius">Distance made good that starts the window again, world units; infinite to measure time alone.</param>
    /// <param name="sumFrames">Measure the window as the sum of the looks' frame lengths (one look per frame) instead of the time between looks.</param>
    public StallMeter(GameTime time, float windowSeconds, float radius = float.PositiveInfinity, bool sumFrames = false)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
        if (!(windowSeconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(windowSeconds), windowSeconds, "A stall window is a time of zero or more seconds.");
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A stall radius is a distance of zero or more.");
        WindowSeconds = windowSeconds;
        Radius = radius;
        _sumFrames = sumFrames;
    }

    /// <summary>How long a mover held up counts as stalled, seconds.</summary>
    public float WindowSeconds { get; }

    /// <summary>Distance made good that starts the window again, world units.</summary>
    public float Radius { get; }

    /// <summary>A window is running.</summary>
    public bool Started => _since >= 0f;

    /// <summary>Where the mover stood when the window started.</summary>
    public Vec3 Anchor { get; private set; }

    /// <summary>Why the mover was held up at the latest look; <see cref="StallReason.None"/> without a window.</summary>
    public StallReason Reason { get; private set; }

    /// <summary>How long the window has run, seconds; 0 without one.</summary>
    public float Elapsed => !Started ? 0f : _sumFrames ? _summed : _time.Time - _since;

    /// <summary>The window has lasted <see cref="WindowSeconds"/>.</summary>
    public bool Stalled => Started && Elapsed >= WindowSeconds;

    /// <summary>Forgets the window: the next look starts a new one.</summary>
    public void Clear()
    {
        _since = -1f;
        _summed = 0f;
        Reason = StallReason.None;
    }

    /// <summary>Starts the window now, with the mover at <paramref name="at"/>.</summary>
    public void Restart(Vec3 at, StallReason reason = StallReason.None)
    {
        _since = _time.Time;
        _summed = 0f;
        Anchor = at;
        Reason = reason;
    }

    /// <summary>
    /// One look in which the mover, at <paramref name="at"/>, is held up for <paramref name="reason"/>:
    /// starts the window when none runs or the mover got farther than <see cref="Radius"/> from its
    /// start; true once the mover is <see cref="Stalled"/>.
    /// </summary>
    public bool Check(Vec3 at, StallReason reason)
    {
        if (!Started || Vec3.DistanceSquared(at, Anchor) > Radius * Radius) Restart(at, reason);
        Reason = reason;
        if (_sumFrames) _summed += _time.DeltaTime;
        return Stalled;
    }
}
