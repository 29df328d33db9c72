using Tarvo.Colors.AtlasPickers;

namespace GameLoop;

/// <summary>How a level ended: the reason and, when someone reached the end lift, the winner's colour.</summary>
public readonly record struct LevelResult(LevelEndReason Reason, AtlasGroup? Winner)
{
    /// <summary>The player won.</summary>
    public bool Won => Reason == LevelEndReason.Won;

    /// <summary>The reason as the analytics and the simulation write it: "won", "opponent won", "fell" or "left behind".</summary>
    public string ReasonText => Text(Reason);

    public static string Text(LevelEndReason reason) => reason switch
    {
        LevelEndReason.Won => "won",
        LevelEndReason.OpponentWon => "opponent won",
        LevelEndReason.Fell => "fell",
        _ => "left behind",
    };
}
