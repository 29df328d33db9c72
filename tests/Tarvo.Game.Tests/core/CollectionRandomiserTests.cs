/*
 * Checks that shuffling by seed is repeatable, works in place and gives arrays and lists the same
 * permutation. The tests shuffle copies of Ordered, because a shuffle changes the collection it is
 * given.
 */
namespace Tarvo.Game.Tests.Core;

public class CollectionRandomiserTests
{
    private static readonly int[] Ordered = [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [InlineData(-100)]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(99)]
    public void The_same_seed_gives_the_same_permutation_for_arrays_and_lists(int seed)
    {
        var array = (int[])Ordered.Clone();
        Assert.Same(array, CollectionRandomiser.ShuffleArray(array, seed));
        // Sorting the shuffled array gives back the start only if no element was lost or doubled.
        Assert.Equal(Ordered, array.Order());

        var again = CollectionRandomiser.ShuffleArray((int[])Ordered.Clone(), seed);
        Assert.Equal(array, again);

        var list = Ordered.ToList();
        Assert.Same(list, CollectionRandomiser.ShuffleList(list, seed));
        Assert.Equal(array, list);
    }

    [Fact]
    public void Seeds_of_the_game_range_give_many_orders_and_the_first_element_may_stay()
    {
        // The second argument is a count, so the seeds run from -100 to 99. Of these 200 orders
        // more than 150 must differ, which leaves room for some seeds to coincide.
        var orders = Enumerable.Range(-100, 200)
            .Select(seed => CollectionRandomiser.ShuffleArray((int[])Ordered.Clone(), seed))
            .ToList();
        Assert.True(orders.Select(o => string.Join(",", o)).Distinct().Count() > 150);
        Assert.Contains(orders, o => o[0] == 0);
        Assert.Contains(orders, o => o[0] != 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Zero_or_one_elements_stay_as_they_are(int count)
    {
        var array = Enumerable.Repeat("only", count).ToArray();
        Assert.Same(array, CollectionRandomiser.ShuffleArray(array, 7));
        Assert.Equal(count, array.Length);
        var list = array.ToList();
        Assert.Equal(array, CollectionRandomiser.ShuffleList(list, 7));
    }
}
