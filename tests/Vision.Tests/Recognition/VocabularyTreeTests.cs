/*
 * Checks how a vocabulary tree, trained on the descriptors of six painted logos, assigns words to
 * the descriptors of a seventh. QuantiseNear fills two flat arrays for the whole frame, and the
 * test holds each descriptor's share of them against what Quantise gives for that descriptor
 * alone.
 */
using Feria.Vision.Features;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Recognition;

public class VocabularyTreeTests
{
    private static PlaneFeatures LogoFeatures(int seed) =>
        RegisteredTarget.Create(new RecognitionTarget("Logo", $"id-{seed}", null, LogoPainter.Paint(seed).EncodePng())).Features;

    [Fact]
    public void A_frame_goes_down_the_tree_to_each_descriptors_own_word_first_then_to_other_words()
    {
        var trained = Enumerable.Range(1, 6).SelectMany(seed => LogoFeatures(seed).Descriptors).ToArray();
        var tree = VocabularyTree.Train(trained, leafMembers: 8);
        var frame = LogoFeatures(40);
        const int perDescriptor = 6;
        // Every descriptor has a fixed run of six slots, starting at q * 6, of which only the
        // first counts[q] are read: descriptor 2 with a count of 3 uses slots 12 to 14.
        var words = new int[frame.Count * perDescriptor];
        var counts = new int[frame.Count];

        tree.QuantiseNear(frame, perDescriptor, words, counts);

        Assert.True(tree.WordCount > 100, $"{tree.WordCount} words");
        for (var q = 0; q < frame.Count; q++)
        {
            Assert.InRange(counts[q], 1, perDescriptor);
            var own = words.AsSpan(q * perDescriptor, counts[q]).ToArray();
            Assert.Equal(tree.Quantise(frame.Descriptor(q)), own[0]);
            Assert.Equal(own.Length, own.Distinct().Count());
            Assert.All(own, w => Assert.InRange(w, 0, tree.WordCount - 1));
        }
        // Descriptors near a boundary between clusters are given more than their own word.
        Assert.Contains(counts, c => c > 1);
    }
}
