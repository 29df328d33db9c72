using Tarvo.Platform;
using Tarvo.Platform.Assets;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// How one stage of an authored arena is laid out, stage-local: a floor of <see cref="Width"/>
/// from z = <see cref="Near"/> to its open far edge at <see cref="Edge"/> (where the bridges leave
/// at <see cref="BridgeX"/>), the rims that close its sides (and its back, if
/// <see cref="BackRim"/>), the obstacles standing on it, and what lies past its lifts: walkways up
/// to the next stage at <see cref="NextStageZ"/>, or on the last stage the summit with the end lift.
/// </summary>
public sealed class StageLayout
{
    /// <summary>The template's key and name, the stage data's resource path and the position loader's name.</summary>
    public required AssetKey Key { get; init; }
    public required string Name { get; init; }
    public required string DataPath { get; init; }
    public required string DataName { get; init; }

    public required float Width { get; init; }
    public float Near { get; init; }
    public required float Edge { get; init; }
    public bool BackRim { get; init; }
    public float RimHeight { get; init; } = SandboxStageTemplate.RimHeight;

    /// <summary>The middle of each bridge's entry edge, in slot order (as in its bridge position list).</summary>
    public required float[] BridgeX { get; init; }

    /// <summary>Where the next stage's floor begins, stage-local z; unused on the last stage.</summary>
    public float NextStageZ { get; init; }

    public bool First { get; init; }
    public bool Last { get; init; }
    public float SummitWidth { get; init; } = 12f;
    public float SummitDepth { get; init; } = 6f;
    public float EndLiftInset { get; init; } = 3.5f;

    public required Rgba FloorColor { get; init; }
    public required Rgba RimColor { get; init; }
    public required Rgba ObstacleColor { get; init; }
    public required Rgba WalkwayColor { get; init; }

    /// <summary>Boxes standing on the floor: crates, pillars, low walls; centre and size, stage-local.</summary>
    public (string Name, Vec3 Centre, Vec3 Size)[] Obstacles { get; init; } = [];

    /// <summary>A ramp up to a deck: its foot (x, z), width, rise, run, the deck's depth and the run of the ramp down from its far end (0: none); none if null.</summary>
    public (float X, float Z, float Width, float Rise, float Run, float DeckDepth, float FarRun)? Ramp { get; init; }
}
