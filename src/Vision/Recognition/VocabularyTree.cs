using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// A vocabulary of binary visual words: a tree in which every node splits the descriptors that reach it into at
/// most <see cref="Branching"/> clusters by Hamming distance, each with the bitwise majority of its members as its
/// centre (k-majority), down to <see cref="Depth"/> levels. A descriptor's word is the leaf reached by going down
/// to the nearest centre at every level, so quantising costs Branching x Depth distances whatever the vocabulary's
/// size. Trained on the registered targets' own descriptors; immutable once trained.
/// </summary>
internal sealed class VocabularyTree
{
    public const int Branching = 10;
    public const int Depth = 6;

    /// <summary>Assign-and-recentre rounds per node: the clusters hardly move after a few.</summary>
    private const int Rounds = 4;

    private const int Words = PlaneFeatures.WordsPerDescriptor;

    /// <summary>A runner-up centre is followed only if it lost by at most this many bits: farther ones rarely hold the descriptor's counterpart.</summary>
    public const int ProbeMargin = 6;

    private readonly ulong[] _centres;
    private readonly int[] _firstChild;
    private readonly int[] _childCount;
    private readonly int[] _word;

    private VocabularyTree(ulong[] centres, int[] firstChild, int[] childCount, int[] word, int wordCount, int trainedOn)
    {
        _centres = centres;
        _firstChild = firstChild;
        _childCount = childCount;
        _word = word;
        WordCount = wordCount;
        TrainedOn = trainedOn;
    }

    public int WordCount { get; }

    /// <summary>How many descriptors the vocabulary was trained on.</summary>
    public int TrainedOn { get; }

    public int NodeCount => _firstChild.Length;

    /// <summary>Bytes the tree takes.</summary>
    public long Bytes => _centres.Length * 8L + _firstChild.Length * 12L;

    /// <summary>Trains a vocabulary on descriptors (four words each, one after another); the same input always gives the same tree.</summary>
    /// <param name="leafMembers">A node with at most this many of the descriptors is not split further.</param>
    public static VocabularyTree Train(ulong[] descriptors, int leafMembers, int seed = 1)
    {
        var count = descriptors.Length / Words;
        var root = Build(descriptors, [.. Enumerable.Range(0, count)], new ulong[Words], 0, Math.Max(1, leafMembers), seed);

        // Breadth first, so that each node's children lie side by side.
        var nodes = new List<Node> { root };
        for (var i = 0; i < nodes.Count; i++) nodes.AddRange(nodes[i].Children);
        var centres = new ulong[nodes.Count * Words];
        var firstChild = new int[nodes.Count];
        var childCount = new int[nodes.Count];
        var word = new int[nodes.Count];
        int next = 1, words = 0;
        for (var i = 0; i < nodes.Count; i++)
        {
            nodes[i].Centre.CopyTo(centres, i * Words);
            childCount[i] = nodes[i].Children.Length;
            firstChild[i] = childCount[i] > 0 ? next : -1;
            next += childCount[i];
            word[i] = childCount[i] > 0 ? -1 : words++;
        }
        return new VocabularyTree(centres, firstChild, childCount, word, words, count);
    }

    /// <summary>The word of one descriptor.</summary>
    public int Quantise(ReadOnlySpan<ulong> descriptor)
    {
        ulong a0 = descriptor[0], a1 = descriptor[1], a2 = descriptor[2], a3 = descriptor[3];
        var node = 0;
        while (_firstChild[node] >= 0)
        {
            int first = _firstChild[node], best = first, bestDistance = int.MaxValue;
            for (int c = first, end = first + _childCount[node]; c < end; c++)
            {
                var w = c * Words;
                var distance = BitOperations.PopCount(a0 ^ _centres[w]) + BitOperations.PopCount(a1 ^ _centres[w + 1]) +
                               BitOperations.PopCount(a2 ^ _centres[w + 2]) + BitOperations.PopCount(a3 ^ _centres[w + 3]);
                if (distance < bestDistance) (best, bestDistance) = (c, distance);
            }
            node = best;
        }
        return _word[node];
    }

    /// <summary>
    /// The word of each of a frame's descriptors and the next likeliest ones: a descriptor near a boundary between
    /// clusters may fall on either side in another picture. Besides the word reached by the nearest centres, follows
    /// the runner-up centre at the levels where it was closest to winning (by at most <see cref="ProbeMargin"/> bits).
    /// Descriptor q's words go to <paramref name="words"/> from q x <paramref name="perDescriptor"/>, its own first,
    /// and <paramref name="counts"/>[q] says how many. All descriptors go down the tree together, a level at a time,
    /// so that fetching one's next centres from memory overlaps with comparing the others'.
    /// </summary>
    public void QuantiseNear(PlaneFeatures features, int perDescriptor, int[] words, int[] counts)
    {
        var n = features.Count;
        var node = new int[n];
        // Runner-up children along the way, with how far they lost by.
        var runnerUp = new int[n * Depth];
        var margin = new int[n * Depth];
        var levels = new int[n];
        for (var level = 0; level < Depth + 1; level++)
        {
            for (var q = 0; q < n; q++)
            {
                if (_firstChild[node[q]] < 0) continue;
                var (best, second, bestDistance, secondDistance) = NearestTwo(features.Descriptor(q), node[q]);
                if (second >= 0 && levels[q] < Depth)
                {
                    runnerUp[q * Depth + levels[q]] = second;
                    margin[q * Depth + levels[q]] = secondDistance - bestDistance;
                    levels[q]++;
                }
                node[q] = best;
                PrefetchChildren(best);
            }
        }

        // The runner-ups worth following, likeliest first, each then followed down by its nearest centres alone.
        var probes = new List<(int Descriptor, int At, int Node)>();
        for (var q = 0; q < n; q++)
        {
            words[q * perDescriptor] = _word[node[q]];
            counts[q] = 1;
            var marginOf = margin.AsSpan(q * Depth, levels[q]);
            while (counts[q] < perDescriptor)
            {
                var pick = -1;
                for (var l = 0; l < marginOf.Length; l++)
                    if (marginOf[l] <= ProbeMargin && (pick < 0 || marginOf[l] < marginOf[pick])) pick = l;
                if (pick < 0) break;
                marginOf[pick] = int.MaxValue;
                probes.Add((q, q * perDescriptor + counts[q]++, runnerUp[q * Depth + pick]));
            }
        }
        var probeNode = probes.Select(p => p.Node).ToArray();
        for (var level = 0; level < Depth; level++)
        {
            for (var p = 0; p < probeNode.Length; p++)
            {
                if (_firstChild[probeNode[p]] < 0) continue;
                probeNode[p] = NearestTwo(features.Descriptor(probes[p].Descriptor), probeNode[p]).Best;
                PrefetchChildren(probeNode[p]);
            }
        }
        for (var p = 0; p < probeNode.Length; p++) words[probes[p].At] = _word[probeNode[p]];
    }

    /// <summary>Asks for a node's children's centres to be brought into the cache, to be read a little later.</summary>
    private unsafe void PrefetchChildren(int node)
    {
        if (!Sse.IsSupported || _firstChild[node] < 0) return;
        fixed (ulong* centres = &_centres[_firstChild[node] * Words])
        {
            var bytes = _childCount[node] * Words * sizeof(ulong);
            for (var offset = 0; offset < bytes; offset += 64) Sse.Prefetch0((byte*)centres + offset);
        }
    }

    /// <summary>The word of every descriptor of a picture.</summary>
    public int[] Quantise(PlaneFeatures features)
    {
        var words = new int[features.Count];
        for (var i = 0; i < words.Length; i++) words[i] = Quantise(features.Descriptor(i));
        return words;
    }

    private (int Best, int Second, int BestDistance, int SecondDistance) NearestTwo(ReadOnlySpan<ulong> descriptor, int node)
    {
        ulong a0 = descriptor[0], a1 = descriptor[1], a2 = descriptor[2], a3 = descriptor[3];
        int best = -1, second = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
        for (int c = _firstChild[node], end = c + _childCount[node]; c < end; c++)
        {
            var w = c * Words;
            var distance = BitOperations.PopCount(a0 ^ _centres[w]) + BitOperations.PopCount(a1 ^ _centres[w + 1]) +
                           BitOperations.PopCount(a2 ^ _centres[w + 2]) + BitOperations.PopCount(a3 ^ _centres[w + 3]);
            if (distance < bestDistance)
            {
                (second, secondDistance) = (best, bestDistance);
                (best, bestDistance) = (c, distance);
            }
            else if (distance < secondDistance)
            {
                (second, secondDistance) = (c, distance);
            }
        }
        return (best, second, bestDistance, secondDistance);
    }

    private static Node Build(ulong[] all, int[] members, ulong[] centre, int depth, int leafMembers, int seed)
    {
        if (depth == Depth || members.Length <= leafMembers || members.Length < 2) return new Node(centre, []);
        var clusters = Cluster(all, members, new Random(seed));
        if (clusters.Count < 2) return new Node(centre, []);
        var children = new Node[clusters.Count];
        // The upper levels split the work between threads; below them each branch is small.
        if (depth < 2)
            Parallel.For(0, clusters.Count, c => children[c] = Build(all, clusters[c].Members, clusters[c].Centre, depth + 1, leafMembers, seed * 31 + c));
        else
            for (var c = 0; c < clusters.Count; c++) children[c] = Build(all, clusters[c].Members, clusters[c].Centre, depth + 1, leafMembers, seed * 31 + c);
        return new Node(centre, children);
    }

    /// <summary>k-majority: seeds spread out as in k-means++, then rounds of nearest-centre assignment and majority centres.</summary>
    private static List<(ulong[] Centre, int[] Members)> Cluster(ulong[] all, int[] members, Random random)
    {
        var k = Math.Min(Branching, members.Length);
        var centres = new ulong[k * Words];
        var nearest = new int[members.Length];
        Array.Fill(nearest, int.MaxValue);
        var first = members[random.Next(members.Length)];
        Array.Copy(all, first * Words, centres, 0, Words);
        for (var c = 1; c < k; c++)
        {
            double total = 0;
            for (var m = 0; m < members.Length; m++)
            {
                nearest[m] = Math.Min(nearest[m], Distance(all, members[m], centres, c - 1));
                total += (double)nearest[m] * nearest[m];
            }
            if (total == 0) { k = c; break; }
            var pick = random.NextDouble() * total;
            var chosen = members.Length - 1;
            for (var m = 0; m < members.Length; m++)
            {
                pick -= (double)nearest[m] * nearest[m];
                if (pick <= 0) { chosen = m; break; }
            }
            Array.Copy(all, members[chosen] * Words, centres, c * Words, Words);
        }

        var assigned = new int[members.Length];
        var bitCounts = new int[k * 256];
        var sizes = new int[k];
        for (var round = 0; round <= Rounds; round++)
        {
            for (var m = 0; m < members.Length; m++)
            {
                int best = 0, bestDistance = int.MaxValue;
                for (var c = 0; c < k; c++)
                {
                    var distance = Distance(all, members[m], centres, c);
                    if (distance < bestDistance) (best, bestDistance) = (c, distance);
                }
                assigned[m] = best;
            }
            if (round == Rounds) break;
            Array.Clear(bitCounts);
            Array.Clear(sizes);
            for (var m = 0; m < members.Length; m++)
            {
                var c = assigned[m];
                sizes[c]++;
                var offset = members[m] * Words;
                for (var w = 0; w < Words; w++)
                    for (var bits = all[offset + w]; bits != 0; bits &= bits - 1)
                        bitCounts[c * 256 + w * 64 + BitOperations.TrailingZeroCount(bits)]++;
            }
            for (var c = 0; c < k; c++)
            {
                if (sizes[c] == 0) continue;
                for (var w = 0; w < Words; w++)
                {
                    ulong word = 0;
                    for (var b = 0; b < 64; b++)
                        if (2 * bitCounts[c * 256 + w * 64 + b] > sizes[c]) word |= 1UL << b;
                    centres[c * Words + w] = word;
                }
            }
        }

        var groups = new List<int>[k];
        for (var c = 0; c < k; c++) groups[c] = [];
        for (var m = 0; m < members.Length; m++) groups[assigned[m]].Add(members[m]);
        var clusters = new List<(ulong[], int[])>(k);
        for (var c = 0; c < k; c++)
            if (groups[c].Count > 0) clusters.Add((centres.AsSpan(c * Words, Words).ToArray(), [.. groups[c]]));
        return clusters;
    }

    private static int Distance(ulong[] all, int descriptor, ulong[] centres, int centre)
    {
        int a = descriptor * Words, b = centre * Words;
        return BitOperations.PopCount(all[a] ^ centres[b]) + BitOperations.PopCount(all[a + 1] ^ centres[b + 1]) +
               BitOperations.PopCount(all[a + 2] ^ centres[b + 2]) + BitOperations.PopCount(all[a + 3] ^ centres[b + 3]);
    }

    private sealed record Node(ulong[] Centre, Node[] Children);
}
