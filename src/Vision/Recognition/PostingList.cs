using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// The target descriptors listed under one word of the index: the descriptors themselves (the only copy of them the
/// index's targets keep), packed for comparing eight at a time and read straight through, and beside each which target
/// (its slot) and which of its features it is, in one number, read only for the few that come near a frame descriptor.
/// </summary>
internal sealed class PostingList
{
    /// <summary>Bits of a posting that name the feature; the rest name the slot.</summary>
    public const int FeatureBits = 12;

    /// <summary>Most features a target may have in the index.</summary>
    public const int MaximumFeatures = 1 << FeatureBits;

    /// <summary>Most slots an index may have.</summary>
    public const int MaximumSlots = 1 << (32 - FeatureBits);

    private const uint FeatureMask = MaximumFeatures - 1;

    private readonly uint[] _postings;

    private PostingList(DescriptorBlocks descriptors, uint[] postings)
    {
        Descriptors = descriptors;
        _postings = postings;
    }

    public static PostingList Empty { get; } = new(DescriptorBlocks.Empty, []);

    public DescriptorBlocks Descriptors { get; }

    public int Length => _postings.Length;

    /// <summary>Bytes the list takes.</summary>
    public long Bytes => Descriptors.Bytes + _postings.Length * 4L + 64;

    public int SlotAt(int index) => (int)(_postings[index] >> FeatureBits);

    public int FeatureAt(int index) => (int)(_postings[index] & FeatureMask);

    /// <summary>Where this feature of the target in this slot is listed, or -1.</summary>
    public int IndexOf(int slot, int feature) => _postings.AsSpan().IndexOf(Pack(slot, feature));

    /// <summary>A list of these postings, in this order: each a target's slot and one of its features.</summary>
    public static PostingList Of(Func<int, PlaneFeatures> featuresOfSlot, IReadOnlyList<(int Slot, int Feature)> postings) =>
        postings.Count == 0 ? Empty : Build(Empty, [], featuresOfSlot, postings);

    /// <summary>
    /// This list without the postings of these slots, followed by those given: the kept descriptors are copied from
    /// this list, the new ones from their targets' features.
    /// </summary>
    public PostingList Changed(ISet<int> gone, Func<int, PlaneFeatures> featuresOfSlot, IReadOnlyList<(int Slot, int Feature)> more)
    {
        var kept = new List<int>(Length);
        for (var i = 0; i < Length; i++)
            if (!gone.Contains(SlotAt(i))) kept.Add(i);
        return kept.Count + more.Count == 0 ? Empty : Build(this, kept, featuresOfSlot, more);
    }

    private static PostingList Build(PostingList old, List<int> kept, Func<int, PlaneFeatures> featuresOfSlot, IReadOnlyList<(int Slot, int Feature)> more)
    {
        const int words = PlaneFeatures.WordsPerDescriptor;
        var count = kept.Count + more.Count;
        var descriptors = new ulong[count * words];
        var postings = new uint[count];
        for (var i = 0; i < kept.Count; i++)
        {
            old.Descriptors.CopyDescriptor(kept[i], descriptors.AsSpan(i * words, words));
            postings[i] = old._postings[kept[i]];
        }
        for (var i = 0; i < more.Count; i++)
        {
            var (slot, feature) = more[i];
            var at = kept.Count + i;
            featuresOfSlot(slot).Descriptor(feature).CopyTo(descriptors.AsSpan(at * words, words));
            postings[at] = Pack(slot, feature);
        }
        return new PostingList(new DescriptorBlocks(descriptors), postings);
    }

    private static uint Pack(int slot, int feature)
    {
        if ((uint)slot >= MaximumSlots || (uint)feature >= MaximumFeatures) throw new ArgumentOutOfRangeException(nameof(slot), "A posting's slot or feature is beyond the index's bounds.");
        return ((uint)slot << FeatureBits) | (uint)feature;
    }
}
