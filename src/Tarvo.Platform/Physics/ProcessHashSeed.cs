using System.Runtime.CompilerServices;

namespace Tarvo.Platform.Physics;

/// <summary>
/// The physics engine keeps its potential contact pairs in a hash table keyed through
/// <see cref="HashCode"/>, whose seed is drawn anew in every process, and it solves new contacts in
/// the table's slot order. Two processes fed the same inputs then solve the same contacts in another
/// order, their worlds part by a rounding error, and after some minutes of play they tell different
/// stories: a seed or a recording would not repeat. Fixing the seed makes the order the same in every
/// process.
/// </summary>
public static class ProcessHashSeed
{
    /// <summary>The seed every process of the game hashes with.</summary>
    public const uint Seed = 0x7A12_5EEDu;

    private static bool _fixed;

    /// <summary>
    /// Sets the process's hash seed. Call it first thing in the program's entry point: a table
    /// filled before the change would lose its entries. Fails loudly when the runtime has no such
    /// seed, so that runs are never quietly unrepeatable.
    /// </summary>
    public static void Fix()
    {
        if (_fixed) return;
        try
        {
            SeedOf(default) = Seed;
        }
        catch (MissingFieldException ex)
        {
            throw new InvalidOperationException("The runtime's hash codes have no seed to fix: runs of the game would not repeat.", ex);
        }
        _fixed = true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint SeedOf(HashCode _);
}
