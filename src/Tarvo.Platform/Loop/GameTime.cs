namespace Tarvo.Platform.Loop;

/// <summary>Game time of one host, in seconds. Advanced once per frame by the frame loop.</summary>
public sealed class GameTime
{
    /// <summary>The longest frame the game ever sees: a stall of the process is not a jump in the game.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Seconds of game time since the host started.</summary>
    public float Time { get; private set; }

    /// <summary>Game time as a double, for long sessions where float steps would get coarse.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>The length of the current frame in seconds, at most <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames started so far; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float rawDelta)
    {
        float dt = rawDelta;
        if (!(dt >= 0f)) dt = 0f;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;
        DeltaTime = dt;
        TimeAsDouble += dt;
        Time = (float)TimeAsDouble;
        FrameCount++;
    }
}
