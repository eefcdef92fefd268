using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// All registered targets' descriptors in one locality-sensitive hash index (bit sampling for
/// Hamming distance), used to pick the few targets worth verifying: each frame descriptor
/// votes for the target of its nearest indexed descriptor. Built once, then only read, so
/// queries may run on several threads.
/// </summary>
internal sealed class DescriptorIndex
{
    public const int Tables = 12;
    public const int KeyBits = 16;

    /// <summary>A nearest neighbour farther than this (bits of 256) casts no vote.</summary>
    public const int VoteDistance = 56;

    private const int Words = 4;
    private readonly ulong[] _words;
    private readonly int[] _owner;
    private readonly int[][] _keyBits;
    private readonly int[][] _bucketStart;
    private readonly int[][] _bucketEntries;

    public DescriptorIndex(IReadOnlyList<RegisteredTarget> targets)
    {
        Targets = targets;
        var words = new List<ulong>();
        var owner = new List<int>();
        for (int t = 0; t < targets.Count; t++)
        {
            var packed = targets[t].Features.Descriptors;
            words.AddRange(packed);
            for (int i = 0; i < packed.Length / Words; i++) owner.Add(t);
        }
        _words = [.. words];
        _owner = [.. owner];

        // Fixed seed: the same targets always give the same index.
        var random = new Random(5381);
        _keyBits = new int[Tables][];
        _bucketStart = new int[Tables][];
        _bucketEntries = new int[Tables][];
        var keys = new int[_owner.Length];
        for (int table = 0; table < Tables; table++)
        {
            _keyBits[table] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
            var start = new int[(1 << KeyBits) + 1];
            for (int d = 0; d < _owner.Length; d++)
            {
                keys[d] = Key(table, _words.AsSpan(d * Words, Words));
                start[keys[d] + 1]++;
            }
            for (int k = 0; k < 1 << KeyBits; k++) start[k + 1] += start[k];
            var fill = (int[])start.Clone();
            var entries = new int[_owner.Length];
            for (int d = 0; d < _owner.Length; d++) entries[fill[keys[d]]++] = d;
            _bucketStart[table] = start;
            _bucketEntries[table] = entries;
        }
    }

    public IReadOnlyList<RegisteredTarget> Targets { get; }

    /// <summary>Targets with at least <paramref name="minimumVotes"/> votes, most votes first, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<RegisteredTarget> Candidates(PlaneFeatures frame, int count, int minimumVotes)
    {
        if (Targets.Count == 0 || frame.Count == 0) return [];
        var votes = new int[Targets.Count];
        var query = frame.Descriptors;
        for (int q = 0; q < frame.Count; q++)
        {
            int nearest = Nearest(query.AsSpan(q * Words, Words));
            if (nearest >= 0) votes[_owner[nearest]]++;
        }
        return Enumerable.Range(0, Targets.Count)
            .Where(t => votes[t] >= minimumVotes)
            .OrderByDescending(t => votes[t])
            .Take(count)
            .Select(t => Targets[t])
            .ToList();
    }

    private int Nearest(ReadOnlySpan<ulong> descriptor)
    {
        int best = -1, bestDistance = VoteDistance + 1;
        for (int table = 0; table < Tables; table++)
        {
            int key = Key(table, descriptor);
            int[] entries = _bucketEntries[table];
            for (int e = _bucketStart[table][key], end = _bucketStart[table][key + 1]; e < end; e++)
            {
                int d = entries[e];
                int distance = HammingNeighbours.Distance(descriptor, _words.AsSpan(d * Words, Words));
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = d;
                }
            }
        }
        return best;
    }

    private int Key(int table, ReadOnlySpan<ulong> descriptor)
    {
        int key = 0;
        foreach (int bit in _keyBits[table])
            key = (key << 1) | (int)((descriptor[bit >> 6] >> (bit & 63)) & 1);
        return key;
    }
}
