namespace Tarvo.Desktop.Simulation;

/// <summary>The run a results file belongs to: its levels, seed and chain length, and which shard of how many wrote it.</summary>
public sealed record ShardHeader(int Levels, int Seed, int ChainLength, int Shard, int Shards);
