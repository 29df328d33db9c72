namespace Tarvo.Platform.Physics;

/// <summary>Whether a physics query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are invisible to the query.</summary>
    Ignore,

    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,
}
