namespace GameLoop;

/// <summary>Why the level ended for the player.</summary>
public enum LevelEndReason
{
    /// <summary>The player reached the end lift first.</summary>
    Won,
    /// <summary>An opponent reached the end lift first.</summary>
    OpponentWon,
    /// <summary>The player fell into a death zone.</summary>
    Fell,
    /// <summary>The player was still below a stage whose every bridge had an owner.</summary>
    LeftBehind,
}
