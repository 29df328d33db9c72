namespace Tarvo.Desktop.Simulation;

/// <summary>
/// How a simulation of N levels with seed S is cut into chains, so that what it prints does not
/// depend on how many processes play it. A chain is <see cref="Length"/> levels in a row (the last
/// chain of a run may be shorter), played as a campaign on a host of its own: from the level the
/// save held when the run started, a win moves on and a loss plays the level again. Chain c plays
/// the levels numbered c * Length + 1 onwards with a seed of its own, derived from S and c (chain 0
/// takes S itself, so a run of at most one chain is the plain run of that seed, and a level of
/// chain c is played again by a run of its seed as long as its place in the chain).
/// </summary>
public static class SimulationChains
{
    /// <summary>The levels of one chain.</summary>
    public const int Length = 20;

    /// <summary>How many chains a run of <paramref name="levels"/> levels has.</summary>
    public static int Count(int levels) => (levels + Length - 1) / Length;

    /// <summary>The run's place of the first level of chain <paramref name="chain"/> (1 for the first).</summary>
    public static int FirstIndex(int chain) => chain * Length + 1;

    /// <summary>How many levels chain <paramref name="chain"/> of a run of <paramref name="levels"/> levels plays.</summary>
    public static int LevelsOf(int levels, int chain) => Math.Clamp(levels - chain * Length, 0, Length);

    /// <summary>The seed of chain <paramref name="chain"/> of a run with seed <paramref name="seed"/>: the run's own for chain 0, else a mix of the two.</summary>
    public static int SeedOf(int seed, int chain)
    {
        if (chain == 0) return seed;
        // SplitMix64 of the pair: nearby seeds and chains give unrelated seeds.
        ulong z = unchecked((ulong)(uint)seed << 32 | (uint)chain) + 0x9E3779B97F4A7C15UL;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return unchecked((int)(uint)z);
    }

    /// <summary>The chains of this run that shard <paramref name="shard"/> of <paramref name="shards"/> plays: every shards-th, from the shard's number.</summary>
    public static IEnumerable<int> OfShard(int levels, int shard, int shards)
    {
        for (int c = shard; c < Count(levels); c += shards) yield return c;
    }
}
