using Tarvo.Difficulty;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The glacier (arena 2): three icy stages. The first is wide and walled all round but for its far
/// edge, where five long bridges of one size make a flat pass onto the second; the second sends
/// four bridges of two sizes up a 3.5-unit ride and has a ramp to an ice deck in its middle; the
/// last sends three wide bridges up 2 units to the summit and the end lift.
/// </summary>
public static class GlacierArenaTemplate
{
    public const string DataName = "2_Arena", Prefix = "Glacier";

    private static readonly Rgba Rim = Rgba.FromHex("#3F6E9A");
    private static readonly Rgba Ice = Rgba.FromHex("#8FC3E0");
    private static readonly Rgba Walkway = Rgba.FromHex("#EEF6FA");

    /// <summary>
    /// The smallest pieces of the arenas: with big ones the player, who picks each piece and its
    /// column with care, gains on the opponents trip by trip; with small ones their legs count.
    /// </summary>
    public static readonly (string Kind, int Weight)[] PieceWeights =
    [
        ("Single", 16), ("Domino", 16), ("Straight3", 12), ("Square", 9), ("L", 9),
        ("J", 9), ("T", 8), ("Straight4", 6), ("S", 6), ("Z", 6),
    ];

    public static readonly StageLayout[] Stages =
    [
        new()
        {
            Key = ContentKeys.GlacierStages[0], Name = "Glacier Stage 0", DataPath = "Stages/Glacier0", DataName = Prefix + "_0",
            First = true, Width = 20f, Near = -3f, Edge = 10f, BackRim = true, RimHeight = 1f,
            BridgeX = [-8f, -4f, 0f, 4f, 8f], NextStageZ = 17.456f,
            FloorColor = Rgba.FromHex("#CFE6F2"), RimColor = Rim, ObstacleColor = Ice, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Ice Block A", new Vec3(-6f, 0.4f, 3f), new Vec3(1.6f, 0.8f, 1f)),
                ("Ice Block B", new Vec3(6f, 0.4f, 3f), new Vec3(1.6f, 0.8f, 1f)),
            ],
        },
        new()
        {
            Key = ContentKeys.GlacierStages[1], Name = "Glacier Stage 1", DataPath = "Stages/Glacier1", DataName = Prefix + "_1",
            Width = 17f, Edge = 11f, RimHeight = 1f, BridgeX = [-6f, -2f, 2f, 6f], NextStageZ = 18.456f,
            FloorColor = Rgba.FromHex("#BFDDEE"), RimColor = Rim, ObstacleColor = Ice, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Ice Block A", new Vec3(-5.5f, 0.35f, 5f), new Vec3(1.2f, 0.7f, 1.2f)),
                ("Ice Block B", new Vec3(5.5f, 0.35f, 5f), new Vec3(1.2f, 0.7f, 1.2f)),
            ],
            Ramp = (0f, 3f, 3f, 0.8f, 3f, 2f, 2f),
        },
        new()
        {
            Key = ContentKeys.GlacierStages[2], Name = "Glacier Stage 2", DataPath = "Stages/Glacier2", DataName = Prefix + "_2",
            Last = true, Width = 15f, Edge = 9f, RimHeight = 1f, BridgeX = [-4.6f, 0f, 4.6f], SummitWidth = 15f,
            FloorColor = Rgba.FromHex("#AFD3E8"), RimColor = Rim, ObstacleColor = Ice, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Ice Pillar A", new Vec3(-6f, 0.8f, 5f), new Vec3(0.6f, 1.6f, 0.6f)),
                ("Ice Pillar B", new Vec3(6f, 0.8f, 5f), new Vec3(0.6f, 1.6f, 0.6f)),
            ],
        },
    ];

    /// <summary>The path graph over the three stages, their bridges, lifts and walkways and the summit, with room above, world units.</summary>
    public static GridGraphSettings GraphSettings() => StageBuilder.ArenaGraph(new Vec3(0f, 3f, 30.6f), new Vec3(23f, 12f, 68.2f));

    public static void Register(GameHost host, GameplayLayers layers, DifficultyCurve curve)
    {
        LayoutStageTemplate.Register(host, layers, Stages, curve);
        host.Content.Register(ContentKeys.GlacierArena, StageBuilder.Arena("Glacier Arena", DataName, GraphSettings(), Audio.MusicLoops.Glacier, curve, PieceWeights));
    }
}
