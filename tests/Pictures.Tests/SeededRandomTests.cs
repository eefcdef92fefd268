/*
 * Pins SeededRandom's sequence, fractions and empty ranges, and the seeded noise on a Raster,
 * using fixed seeds so that a failure repeats on the next run.
 */
namespace Feria.Pictures.Tests;

public sealed class SeededRandomTests
{
    [Fact]
    public void The_sequence_is_SplitMix64s_so_it_is_the_same_on_every_runtime()
    {
        // The first outputs of the published SplitMix64 generator started from 0.
        var random = new SeededRandom(0);
        Assert.Equal([0xE220A8397B1DCDAFUL, 0x6E789E6AA1B965F4UL, 0x06C45D188009454FUL, 0xF88BB8A8724C81ECUL],
            Enumerable.Range(0, 4).Select(_ => random.NextUInt64()));
    }

    [Fact]
    public void Fractions_stay_below_one_and_spread_over_the_range()
    {
        var random = new SeededRandom(99);
        var values = Enumerable.Range(0, 10_000).Select(_ => random.NextDouble()).ToList();
        Assert.All(values, v => Assert.InRange(v, 0, 0.9999999999));
        // Ten bins share 10,000 values, about 1,000 each, and a tenth either way is allowed; 0.57
        // * 10 truncates to 5 and counts in bin 5.
        Assert.All(Enumerable.Range(0, 10), tenth => Assert.InRange(values.Count(v => (int)(v * 10) == tenth), 900, 1100));
    }

    /// <summary>
    /// In the pair 5, 3 the upper end lies below the lower, and that too must give 5 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void An_empty_range_gives_its_lower_end(int min, int max) => Assert.Equal(min, new SeededRandom(1).Next(min, max));

    [Fact]
    public void Grain_and_speckles_repeat_for_a_seed_and_differ_between_seeds()
    {
        byte[] Grain(ulong seed)
        {
            var picture = new Raster(40, 40);
            picture.Fill(Rgba.FromHex("#808080"));
            picture.AddNoise(seed, 20);
            picture.AddSpeckles(seed, 30, 1, 2, Rgba.Black);
            return picture.Pixels;
        }
        Assert.Equal(Grain(3), Grain(3));
        Assert.NotEqual(Grain(3), Grain(4));
        // Alpha is the last of a pixel's four bytes, so indexes 3, 7, 11 and so on must stay 255.
        Assert.All(Grain(3).Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
    }
}
