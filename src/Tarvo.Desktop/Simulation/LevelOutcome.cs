namespace Tarvo.Desktop.Simulation;

/// <summary>How a simulated level ended for the player.</summary>
public enum LevelOutcome
{
    /// <summary>The player reached the end lift first.</summary>
    Won,
    /// <summary>An opponent reached the end lift first.</summary>
    Lost,
    /// <summary>The player fell into a death zone or was left on a full stage's lower floor.</summary>
    Died,
    /// <summary>The level did not end within <see cref="SimulationRun.StuckSeconds"/> of game time.</summary>
    Stuck,
}
