namespace Tarvo.Bot;

/// <summary>
/// One decision of a bot that reacts late: what it chose to do, kept until its reaction time has
/// passed. A plan that leaves the route alone keeps the one being walked.
/// </summary>
internal sealed class BotPlan
{
    public float DecidedAt;
    public bool RouteSet;
    public readonly List<Vec3> Route = new(64);
    public BotActivity? Doing;
    public bool Release;
    public Vec3? ThrowAt;

    public void Clear(float now)
    {
        DecidedAt = now;
        RouteSet = false;
        Route.Clear();
        Doing = null;
        Release = false;
        ThrowAt = null;
    }
}
