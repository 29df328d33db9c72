namespace Tarvo.Bot;

/// <summary>What the player bot is doing, as of its last decision.</summary>
public enum BotActivity
{
    /// <summary>Nothing yet: no level, or no decision made.</summary>
    Waiting,

    /// <summary>Tapping a start or end screen.</summary>
    TappingScreen,

    /// <summary>Going for a piece that fits.</summary>
    GoingForPiece,

    /// <summary>Nothing to take: waiting in front of its bridge, where the replacements come.</summary>
    WaitingForPieces,

    /// <summary>Carrying a piece to the column where it fits.</summary>
    CarryingPiece,

    /// <summary>In the bridge's area, moving in front of the chosen column until the preview shows the fit.</summary>
    ShowingPiece,

    /// <summary>Lifting the finger to place the piece.</summary>
    PlacingPiece,

    /// <summary>Turned to a target, throwing the piece.</summary>
    Throwing,

    /// <summary>Stepping out of the bridge's area to throw a piece away.</summary>
    SteppingOutToThrow,

    /// <summary>Taking a piece that fits nowhere to the stage's edge, to throw it into the gap.</summary>
    TakingPieceToEdge,

    /// <summary>The throw spot did not work: choosing another.</summary>
    LookingForAnotherEdge,

    /// <summary>Walking through its full bridge into the lift.</summary>
    WalkingIntoLift,

    /// <summary>Knocked off onto a stage passed already: back into its lift there.</summary>
    GoingBackToLiftBelow,

    /// <summary>A path leads to the end lift: running for it.</summary>
    RunningForEndLift,

    /// <summary>No bridge here: heading for the end lift as far as the way goes.</summary>
    HeadingForEndLift,

    /// <summary>No bridge here and no end lift: waiting to be given a bridge.</summary>
    WaitingForBridge,
}
