namespace Tarvo.Desktop.Simulation;

/// <summary>One arena's figures over a run: levels played there, their median and longest duration (seconds of game time; stuck levels left out), and how many stuck.</summary>
public sealed record ArenaFigures(string Arena, int Levels, float MedianDuration, float LongestDuration, int Stuck);
