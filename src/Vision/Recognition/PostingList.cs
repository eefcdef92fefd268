using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// The target descriptors listed under one word of the index: the descriptors themselves, packed for comparing eight
/// at a time and read straight through, and beside them which target (its slot) and which of its features each is,
/// read only for the few that come near a frame descriptor.
/// </summary>
internal sealed class PostingList
{
    private readonly int[] _slots;
    private readonly int[] _features;

    private PostingList(DescriptorBlocks descriptors, int[] slots, int[] features)
    {
        Descriptors = descriptors;
        _slots = slots;
        _features = features;
    }

    public static PostingList Empty { get; } = new(DescriptorBlocks.Empty, [], []);

    public DescriptorBlocks Descriptors { get; }

    public int Length => _slots.Length;

    /// <summary>Bytes the list takes.</summary>
    public long Bytes => Descriptors.Bytes + _slots.Length * 8L + 48;

    public int SlotAt(int index) => _slots[index];

    public int FeatureAt(int index) => _features[index];

    /// <summary>A list of these postings, in this order: each a target's slot and one of its features.</summary>
    public static PostingList Of(Func<int, PlaneFeatures> featuresOfSlot, IReadOnlyList<(int Slot, int Feature)> postings)
    {
        if (postings.Count == 0) return Empty;
        var descriptors = new ulong[postings.Count * PlaneFeatures.WordsPerDescriptor];
        var slots = new int[postings.Count];
        var features = new int[postings.Count];
        for (var i = 0; i < postings.Count; i++)
        {
            var (slot, feature) = postings[i];
            featuresOfSlot(slot).Descriptor(feature).CopyTo(descriptors.AsSpan(i * PlaneFeatures.WordsPerDescriptor));
            (slots[i], features[i]) = (slot, feature);
        }
        return new PostingList(new DescriptorBlocks(descriptors), slots, features);
    }

    /// <summary>This list without the postings of these slots, followed by those given.</summary>
    public PostingList Changed(ISet<int> gone, Func<int, PlaneFeatures> featuresOfSlot, IReadOnlyList<(int Slot, int Feature)> more)
    {
        var kept = new List<(int, int)>(Length + more.Count);
        for (var i = 0; i < Length; i++)
            if (!gone.Contains(_slots[i])) kept.Add((_slots[i], _features[i]));
        kept.AddRange(more);
        return Of(featuresOfSlot, kept);
    }
}
