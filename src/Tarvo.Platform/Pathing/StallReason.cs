namespace Tarvo.Platform.Pathing;

/// <summary>Why a mover counts as getting nowhere.</summary>
public enum StallReason
{
    /// <summary>It makes its way, or nobody has looked yet.</summary>
    None,

    /// <summary>It stands: no path to follow, or arrived short of what it came for.</summary>
    Stopped,

    /// <summary>On its way, but slower than a walk: pressed against something.</summary>
    Slow,

    /// <summary>Moving, but within a small spot: jittering against something the path graph does not know.</summary>
    Shuffling,

    /// <summary>Its path ends near where it stands, short of its destination: no way on from there.</summary>
    PathEndsShort,

    /// <summary>Sent on, it gets no farther: held by what stands in its way, or by an edge it will not step off.</summary>
    Blocked,
}
