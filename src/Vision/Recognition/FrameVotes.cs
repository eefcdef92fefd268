using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// What a frame's descriptors found in one index: for each, the target it voted for and the target descriptors near it.
/// A second look at the same frame (its keypoints spread over it) shares most keypoints with the first, and the same
/// keypoint has the same descriptor: those are looked up here instead of in the index again.
/// </summary>
internal sealed class FrameVotes
{
    private readonly Dictionary<(ulong, ulong, ulong, ulong), int> _of;
    private readonly int[] _bestSlot;
    private readonly int[] _start;
    private readonly Near[] _near;

    public FrameVotes(RecognitionIndex index, PlaneFeatures frame, int[] bestSlot, int[] start, Near[] near)
    {
        Index = index;
        _bestSlot = bestSlot;
        _start = start;
        _near = near;
        _of = new Dictionary<(ulong, ulong, ulong, ulong), int>(frame.Count);
        for (var q = 0; q < frame.Count; q++) _of.TryAdd(Key(frame.Descriptor(q)), q);
    }

    /// <summary>A target descriptor near a frame descriptor: its target's slot, which of its features, and how far.</summary>
    public readonly record struct Near(int Slot, int Feature, int Distance);

    /// <summary>The index these were found in: they hold for no other.</summary>
    public RecognitionIndex Index { get; }

    /// <summary>The frame descriptor with exactly these bits, if the frame had one.</summary>
    public bool TryFind(ReadOnlySpan<ulong> descriptor, out int q) => _of.TryGetValue(Key(descriptor), out q);

    /// <summary>The slot frame descriptor <paramref name="q"/> voted for, or -1.</summary>
    public int BestSlotOf(int q) => _bestSlot[q];

    /// <summary>The target descriptors near frame descriptor <paramref name="q"/>, in the order they were found.</summary>
    public ReadOnlySpan<Near> NearOf(int q) => _near.AsSpan(_start[q], _start[q + 1] - _start[q]);

    private static (ulong, ulong, ulong, ulong) Key(ReadOnlySpan<ulong> d) => (d[0], d[1], d[2], d[3]);
}
