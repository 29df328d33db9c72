namespace Tarvo.Platform.Pathing;

/// <summary>How a path search ended.</summary>
public enum PathStatus
{
    /// <summary>No path: the start or the goal is off the graph.</summary>
    NoPath,

    /// <summary>The goal cannot be reached; the path leads to the reachable node closest to it.</summary>
    Partial,

    /// <summary>The path reaches the goal.</summary>
    Complete,
}
