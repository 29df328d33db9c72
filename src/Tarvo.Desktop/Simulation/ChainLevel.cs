namespace Tarvo.Desktop.Simulation;

/// <summary>A level as a chain played it: its record, the chain's number and the frames the level took.</summary>
public readonly record struct ChainLevel(LevelRecord Record, int Chain, long Frames);
