using Tarvo.Platform.Hosting;

namespace Tarvo.Content;

/// <summary>The gameplay templates (characters, pieces, stages, spawners) and the physics layers.</summary>
public static class GameplayContent
{
    public static void Register(GameHost host)
    {
    }
}
