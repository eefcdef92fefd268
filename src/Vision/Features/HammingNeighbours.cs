using System.Numerics;

namespace Feria.Vision.Features;

/// <summary>Brute-force nearest descriptors by Hamming distance, a few per query, for the ratio test.</summary>
internal static class HammingNeighbours
{
    /// <summary>One train descriptor near a query: its index and distance; index -1 when the train set ran out.</summary>
    public readonly record struct Neighbour(int Index, int Distance);

    /// <summary>The <paramref name="count"/> nearest train descriptors of each query descriptor, nearest first, in one flat array (query q at q * count).</summary>
    /// <param name="skipSelf">Leave out the train descriptor with the query's own index (for a set matched against itself).</param>
    public static Neighbour[] Find(PlaneFeatures query, PlaneFeatures train, int count, bool skipSelf = false)
    {
        var result = new Neighbour[query.Count * count];
        Span<int> distances = stackalloc int[count];
        Span<int> indices = stackalloc int[count];
        Span<ulong> blockDistances = stackalloc ulong[DescriptorBlocks.Lanes];
        var blocks = new DescriptorBlocks(train.Descriptors);
        for (var q = 0; q < query.Count; q++)
        {
            distances.Fill(int.MaxValue);
            indices.Fill(-1);
            var d = query.Descriptor(q);
            ulong a0 = d[0], a1 = d[1], a2 = d[2], a3 = d[3];
            for (var block = 0; block < blocks.BlockCount; block++)
            {
                // Only a train descriptor nearer than the farthest kept one can enter; the bound tightens as they do.
                var nearer = blocks.Within(block, a0, a1, a2, a3, Math.Min(PlaneFeatures.Bits, distances[count - 1] - 1), blockDistances);
                for (; nearer != 0; nearer &= nearer - 1)
                {
                    var lane = BitOperations.TrailingZeroCount(nearer);
                    var i = block * DescriptorBlocks.Lanes + lane;
                    var distance = (int)blockDistances[lane];
                    if (distance >= distances[count - 1] || (skipSelf && i == q)) continue;
                    var slot = count - 1;
                    while (slot > 0 && distances[slot - 1] > distance)
                    {
                        distances[slot] = distances[slot - 1];
                        indices[slot] = indices[slot - 1];
                        slot--;
                    }
                    distances[slot] = distance;
                    indices[slot] = i;
                }
            }
            for (var k = 0; k < count; k++) result[q * count + k] = new Neighbour(indices[k], distances[k]);
        }
        return result;
    }

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]) +
        BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
}
