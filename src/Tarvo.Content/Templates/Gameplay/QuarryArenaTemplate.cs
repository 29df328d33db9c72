using Tarvo.Difficulty;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The quarry (arena 1): four sandstone stages that narrow as they climb. The first is open at
/// its back and sends five bridges of mixed sizes up a 2.5-unit ride; the second rides up again;
/// the third is a flat pass; the last rides up 3 units to the summit and the end lift. Boulders
/// and pillars stand between the pieces.
/// </summary>
public static class QuarryArenaTemplate
{
    public const string DataName = "1_Arena", Prefix = "Quarry";

    private static readonly Rgba Rim = Rgba.FromHex("#7A4E2D");
    private static readonly Rgba Rock = Rgba.FromHex("#8E5B3A");
    private static readonly Rgba Walkway = Rgba.FromHex("#E8CFA4");

    /// <summary>The quarry's narrow upper bridges close with small pieces: those come more often here.</summary>
    public static readonly (string Kind, int Weight)[] PieceWeights =
    [
        ("Single", 14), ("Domino", 14), ("Straight3", 12), ("Square", 10), ("L", 10),
        ("J", 10), ("T", 9), ("Straight4", 7), ("S", 7), ("Z", 7),
    ];

    public static readonly StageLayout[] Stages =
    [
        new()
        {
            Key = ContentKeys.QuarryStages[0], Name = "Quarry Stage 0", DataPath = "Stages/Quarry0", DataName = Prefix + "_0",
            First = true, Width = 18f, Near = -4f, Edge = 11f, BackRim = false,
            BridgeX = [-7.2f, -3.6f, 0f, 3.6f, 7.2f], NextStageZ = 18.456f,
            FloorColor = Rgba.FromHex("#D9A46C"), RimColor = Rim, ObstacleColor = Rock, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Boulder A", new Vec3(-5.4f, 0.35f, 3f), new Vec3(1.4f, 0.7f, 1.4f)),
                ("Boulder B", new Vec3(5.4f, 0.35f, 6.5f), new Vec3(1.2f, 0.7f, 1.8f)),
            ],
        },
        new()
        {
            Key = ContentKeys.QuarryStages[1], Name = "Quarry Stage 1", DataPath = "Stages/Quarry1", DataName = Prefix + "_1",
            Width = 16f, Edge = 9f, BridgeX = [-5.4f, -1.8f, 1.8f, 5.4f], NextStageZ = 16.456f,
            FloorColor = Rgba.FromHex("#CF9460"), RimColor = Rim, ObstacleColor = Rock, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Pillar A", new Vec3(-3.6f, 0.8f, 4.5f), new Vec3(0.8f, 1.6f, 0.8f)),
                ("Pillar B", new Vec3(3.6f, 0.8f, 4.5f), new Vec3(0.8f, 1.6f, 0.8f)),
            ],
        },
        new()
        {
            Key = ContentKeys.QuarryStages[2], Name = "Quarry Stage 2", DataPath = "Stages/Quarry2", DataName = Prefix + "_2",
            Width = 14f, Edge = 8f, BridgeX = [-4.5f, 0f, 4.5f], NextStageZ = 14.192f,
            FloorColor = Rgba.FromHex("#C4875A"), RimColor = Rim, ObstacleColor = Rock, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Crate A", new Vec3(-6f, 0.3f, 6f), new Vec3(0.8f, 0.6f, 0.8f)),
                ("Crate B", new Vec3(6f, 0.3f, 2f), new Vec3(0.8f, 0.6f, 0.8f)),
            ],
        },
        new()
        {
            Key = ContentKeys.QuarryStages[3], Name = "Quarry Stage 3", DataPath = "Stages/Quarry3", DataName = Prefix + "_3",
            Last = true, Width = 12f, Edge = 7f, BridgeX = [-3.6f, 0f, 3.6f], SummitWidth = 12f,
            FloorColor = Rgba.FromHex("#B97B52"), RimColor = Rim, ObstacleColor = Rock, WalkwayColor = Walkway,
            Obstacles =
            [
                ("Pillar A", new Vec3(-2f, 0.8f, 3.4f), new Vec3(0.7f, 1.6f, 0.7f)),
                ("Pillar B", new Vec3(2f, 0.8f, 3.4f), new Vec3(0.7f, 1.6f, 0.7f)),
            ],
        },
    ];

    /// <summary>The path graph over the four stages, their bridges, lifts and walkways and the summit, with room above, world units.</summary>
    public static GridGraphSettings GraphSettings() => StageBuilder.ArenaGraph(new Vec3(0f, 4f, 34.1f), new Vec3(21f, 13f, 77.2f));

    public static void Register(GameHost host, GameplayLayers layers, DifficultyCurve curve)
    {
        LayoutStageTemplate.Register(host, layers, Stages, curve);
        host.Content.Register(ContentKeys.QuarryArena, StageBuilder.Arena("Quarry Arena", DataName, GraphSettings(), Audio.MusicLoops.Quarry, curve, PieceWeights));
    }
}
