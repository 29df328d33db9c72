using Tarvo.Difficulty;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Utility;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The sandbox arena (arena 0): its stage position list ("0_Arena"), from which the stage spawner
/// builds the sandbox's three stages, and the level's path graph over the whole arena, scanned when the
/// level starts.
/// </summary>
public static class SandboxArenaTemplate
{
    public const string DataName = "0_Arena";

    /// <summary>The path graph: the three stages, their bridges, lifts and walkways and the summit, with room above, world units.</summary>
    public static GridGraphSettings GraphSettings() => StageBuilder.ArenaGraph(new Vec3(0f, 3f, 28f), new Vec3(21f, 12f, 68f));

    public static void Register(GameHost host, DifficultyCurve curve) => host.Content.Register(ContentKeys.SandboxArena, StageBuilder.Arena("Sandbox Arena", DataName, GraphSettings(), Audio.MusicLoops.Sandbox, curve));
}
