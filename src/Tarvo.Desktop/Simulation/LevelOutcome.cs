namespace Tarvo.Desktop.Simulation;

/// <summary>How a simulated level ended for the player.</summary>
public enum LevelOutcome
{
    /// <summary>The player reached the end lift first.</summary>
    Won,
    /// <summary>An opponent reached the end lift first.</summary>
    Lost,
    /// <summary>The player fell into a death zone.</summary>
    Fell,
    /// <summary>The player was left on a lower stage when a stage above filled up.</summary>
    LeftBehind,
    /// <summary>The level did not end within <see cref="SimulationRun.StuckSeconds"/> of game time.</summary>
    Stuck,
}
