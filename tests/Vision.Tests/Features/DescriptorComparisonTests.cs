/*
 * Checks the fast descriptor searches against a plain reference that measures one pair at a time.
 * The features come from painted logos, so the bit patterns are realistic yet repeatable for a
 * given seed. One test covers the block layout with its distance limit, the other two the nearest
 * neighbour search, including ties and too few candidates. Results are compared in order, so a
 * search that finds the right descriptors in another order fails too.
 */
using Feria.Vision.Features;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Features;

/// <summary>The packed descriptor comparisons give what comparing descriptors one pair at a time gives, on the vector path and off it.</summary>
public class DescriptorComparisonTests
{
    private static PlaneFeatures LogoFeatures(int seed) =>
        RegisteredTarget.Create(new RecognitionTarget("Logo", $"id-{seed}", null, LogoPainter.Paint(seed).EncodePng())).Features;

    /// <summary>
    /// The reference for the larger tests: their expected values come from this pairwise distance,
    /// so they show agreement with it and not that it is right by itself.
    /// </summary>
    private static int Distance(PlaneFeatures features, int a, PlaneFeatures other, int b) =>
        HammingNeighbours.Distance(features.Descriptor(a), other.Descriptor(b));

    /// <summary>
    /// The limits run from exact copies only, at 0, to the full bit count, which no distance can
    /// exceed, so there every stored descriptor must be reported.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(56)]
    [InlineData(80)]
    [InlineData(PlaneFeatures.Bits)]
    public void Blocks_report_exactly_the_stored_descriptors_within_the_limit(int limit)
    {
        var stored = LogoFeatures(3);
        // Rounds down to whole blocks and takes 3 more away. With 8 lanes and 500 descriptors, for
        // example, this gives 500 - 4 - 3 = 493, which leaves 5 lanes used in the last block.
        var frames = LogoFeatures(4);
        // A count that leaves the last block part empty: its spare lanes must never be reported.
        var count = stored.Count - stored.Count % DescriptorBlocks.Lanes - 3;
        var blocks = new DescriptorBlocks(stored.Descriptors.AsSpan(0, count * PlaneFeatures.WordsPerDescriptor));
        Span<ulong> distances = stackalloc ulong[DescriptorBlocks.Lanes];
        // Sized for the largest limit, at which all count descriptors are returned.
        var indices = new int[count];
        var allDistances = new int[count];
        Span<ulong> plainDistances = stackalloc ulong[DescriptorBlocks.Lanes];
        // The frame's own descriptors and copies of stored ones, so that distance 0 occurs too.
        foreach (var (query, q) in Enumerable.Range(0, 60).Select(q => (frames, q)).Concat(Enumerable.Range(0, 20).Select(q => (stored, q * 7))))
        {
            var d = query.Descriptor(q);
            // Listed by rising position with the limit itself included, which is the order and the
            // bound AllWithin has to keep.
            var within = Enumerable.Range(0, count).Select(i => (i, Distance(query, q, stored, i))).Where(p => p.Item2 <= limit).ToArray();
            var all = blocks.AllWithin(d, limit, indices, allDistances);
            Assert.Equal(within, indices.Take(all).Zip(allDistances.Take(all)).ToArray());
            for (var block = 0; block < blocks.BlockCount; block++)
            {
                // The same block goes through both paths with separate distance buffers, so
                // neither can pass on what the other wrote.
                var found = blocks.Within(block, d[0], d[1], d[2], d[3], limit, distances);
                var foundOneByOne = blocks.WithinOneByOne(block, d[0], d[1], d[2], d[3], limit, plainDistances);
                var expected = 0u;
                for (var lane = 0; lane < DescriptorBlocks.Lanes; lane++)
                {
                    var i = block * DescriptorBlocks.Lanes + lane;
                    // Spare lanes have no distance to compare, but their bits stay 0 in expected,
                    // so the mask comparison below still catches one that is reported.
                    if (i >= count) continue;
                    var distance = Distance(query, q, stored, i);
                    // Bit n stands for lane n: if only lanes 0 and 2 are within the limit,
                    // expected is 1 + 4 = 5. The distances are checked for lanes beyond the limit
                    // as well.
                    if (distance <= limit) expected |= 1u << lane;
                    Assert.Equal((ulong)distance, distances[lane]);
                    Assert.Equal((ulong)distance, plainDistances[lane]);
                }
                Assert.Equal(expected, found);
                Assert.Equal(expected, foundOneByOne);
            }
        }
        // Unpacking must give back the input words in order, without the padding of the last
        // block.
        Assert.Equal(stored.Descriptors.AsSpan(0, count * PlaneFeatures.WordsPerDescriptor).ToArray(), blocks.ToDescriptors());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nearest_neighbours_are_the_nearest_by_distance_then_by_position(bool skipSelf)
    {
        var train = LogoFeatures(5);
        var query = skipSelf ? train : LogoFeatures(6);
        const int count = 4;

        var found = HammingNeighbours.Find(query, train, count, skipSelf);

        for (var q = 0; q < query.Count; q++)
        {
            // With skipSelf a descriptor may not be its own neighbour, as it would otherwise take
            // a place at distance 0. Ties go to the lower index, which makes the expected order
            // unique.
            var expected = Enumerable.Range(0, train.Count).Where(i => !skipSelf || i != q)
                .Select(i => new HammingNeighbours.Neighbour(i, Distance(query, q, train, i)))
                .OrderBy(n => n.Distance).ThenBy(n => n.Index).Take(count);
            // The result is one flat array with count entries per query, so the neighbours of
            // query q start at q * count.
            Assert.Equal(expected, found.AsSpan(q * count, count).ToArray());
        }
    }

    [Fact]
    public void Nearest_neighbours_of_a_small_train_set_end_with_none()
    {
        var train = new PlaneFeatures([new(1, 1), new(2, 2)], [1, 2, 3, 4, ~0UL, ~0UL, ~0UL, ~0UL]);
        var query = new PlaneFeatures([new(0, 0)], [1, 2, 3, 5]);

        var found = HammingNeighbours.Find(query, train, 3);

        // Only the last word differs from the first descriptor, 5 against 4, which is one bit.
        // Against all ones the distance is the number of zero bits: 256 - (1 + 1 + 2 + 2) = 250.
        // The third place has no candidate left and holds index -1 with the largest distance.
        Assert.Equal([new(0, 1), new(1, 250), new(-1, int.MaxValue)], found);
    }
}
