/*
 * Checks the seeded generator by drawing many values and testing their bounds and spread. The
 * seeds are fixed, so a run gives the same result each time and the statistical limits cannot fail
 * by chance.
 */
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

public class EngineRandomTests
{
    [Fact]
    public void The_same_seed_repeats_and_ranges_keep_their_bounds()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var seenInts = new HashSet<int>();
        float minF = float.MaxValue, maxF = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            int x = a.Range(-100, 100);
            Assert.Equal(x, b.Range(-100, 100));
            Assert.InRange(x, -100, 99);
            seenInts.Add(x);
            float f = a.Range(2f, 3f);
            // The result is dropped, but the draw keeps b in step with a; without it the next
            // integer comparison would differ.
            b.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            minF = MathF.Min(minF, f);
            maxF = MathF.Max(maxF, f);
        }
        Assert.Equal(200, seenInts.Count);             // every value of [-100, 100) comes up, 100 never
        Assert.True(minF < 2.001f && maxF > 2.999f);
        Assert.Equal(5, a.Range(5, 5));                 // an empty range gives its bottom
        Assert.NotEqual(new EngineRandom(1).NextUInt(), new EngineRandom(2).NextUInt());
    }

    [Fact]
    public void Points_on_the_unit_sphere_have_length_one_and_cover_both_hemispheres()
    {
        var r = new EngineRandom(7);
        int up = 0;
        for (int i = 0; i < 1000; i++)
        {
            var p = r.OnUnitSphere;
            Assert.InRange(p.Length(), 0.9999f, 1.0001f);
            if (p.Y > 0) up++;
        }
        // About 500 of 1000 points should lie above the equator; the margin of 100 allows for
        // ordinary scatter.
        Assert.InRange(up, 400, 600);
    }
}
