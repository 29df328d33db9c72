namespace Tarvo.Desktop.Simulation;

/// <summary>
/// How a simulation of <see cref="Levels"/> levels with seed <see cref="Seed"/> is cut into chains,
/// so that what it prints does not depend on how many processes play it. A chain is
/// <see cref="Length"/> levels in a row (the last chain of a run may be shorter), played as a
/// campaign on a host of its own: from the level the save held when the run started, a win moves
/// on and a loss plays the level again. Chain c plays the run's levels c * Length + 1 onwards with a
/// seed of its own, derived from the run's seed and c; chain 0 takes the run's seed itself, so a run
/// of one chain is the plain run of that seed, and a level of chain c is played again by a run of
/// the chain's seed as long as the level's place in the chain.
/// </summary>
public sealed record SimulationChains(int Levels, int Seed, int Length = SimulationChains.DefaultLength)
{
    /// <summary>The levels of one chain unless <c>--chain</c> says otherwise.</summary>
    public const int DefaultLength = 20;

    /// <summary>How many chains the run has.</summary>
    public int Count => (Levels + Length - 1) / Length;

    /// <summary>The run's place of the first level of chain <paramref name="chain"/> (1 for the first).</summary>
    public int FirstIndex(int chain) => chain * Length + 1;

    /// <summary>How many levels chain <paramref name="chain"/> plays.</summary>
    public int LevelsOf(int chain) => Math.Clamp(Levels - chain * Length, 0, Length);

    /// <summary>The seed of chain <paramref name="chain"/>: the run's own for chain 0, else a mix of the two.</summary>
    public int SeedOf(int chain)
    {
        if (chain == 0) return Seed;
        // SplitMix64 of the pair: nearby seeds and chains give unrelated seeds.
        ulong z = unchecked((ulong)(uint)Seed << 32 | (uint)chain) + 0x9E3779B97F4A7C15UL;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return unchecked((int)(uint)z);
    }

    /// <summary>The chains that shard <paramref name="shard"/> of <paramref name="shards"/> plays: every shards-th, from the shard's number.</summary>
    public IEnumerable<int> OfShard(int shard, int shards)
    {
        for (int c = shard; c < Count; c += shards) yield return c;
    }
}
