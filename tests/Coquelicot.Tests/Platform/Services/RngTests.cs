
/*
 * Checks that seeding makes draws repeatable and that ranges keep to their bounds. Rng is static,
 * so both tests reseed it before drawing, and the shared collection keeps them from running in
 * parallel.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

[Collection(TestCollections.Engine)]
public class RngTests
{
    [Fact]
    public void Reseeding_repeats_the_draws_including_unseeded_generators()
    {
        List<int> Draw()
        {
            Rng.Reseed(1234);
            // Made after the reseed, which is what lets an unseeded generator repeat its draws.
            var generator = new IntGenerator();
            return [Rng.Range(0, 1000), (int)(Rng.Value * 1000), generator.Next(1000), generator.Next(1000)];
        }
        Assert.Equal(Draw(), Draw());
        Assert.Equal(new IntGenerator(7).Next(1, 1000), new IntGenerator(7).Next(1, 1000));
    }

    [Fact]
    public void Ranges_stay_in_bounds_and_reach_both_ends()
    {
        Rng.Reseed(99);
        var generator = new IntGenerator(5);
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(6, 10)).ToHashSet();
        var generated = Enumerable.Range(0, 2000).Select(_ => generator.Next(-30, 30)).ToList();
        var floats = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0.1f, 0.5f)).ToList();

        // The upper bound is excluded: 6 to 10 yields 6 to 9, and 2000 draws are ample to hit
        // each.
        Assert.Equal([6, 7, 8, 9], ints.Order());
        Assert.Equal((-30, 29), (generated.Min(), generated.Max()));
        Assert.All(floats, f => Assert.InRange(f, 0.1f, 0.5f));
        // Empty or reversed ranges return the lower bound instead of throwing.
        Assert.Equal((5, 5, 0), (Rng.Range(5, 5), Rng.Range(5, 2), generator.Next(0)));
        Assert.Equal(3, generator.Next(3, 3));
    }
}
