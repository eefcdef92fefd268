using System.Collections.Immutable;
using System.Numerics;
using Feria.Vision.Features;

namespace Feria.Vision.Recognition;

/// <summary>
/// One immutable state of the target database: the registered targets and an inverted file over a vocabulary of
/// binary visual words, listing under each word the target descriptors that fall into it. A frame descriptor is
/// compared only with the descriptors of its own word, and votes for the target of the nearest one: a query costs
/// a tree descent and a few dozen distances per descriptor, however many targets there are. Changes make a new
/// index and leave this one as it was, so queries read it without locks while the next one is built: only the lists
/// of the words a change touches are copied, and the vocabulary is trained again, from all targets, only when the
/// descriptors have doubled since it was trained (or most slots are left empty by removed targets).
/// </summary>
internal sealed class RecognitionIndex
{
    /// <summary>
    /// Most descriptors the vocabulary is trained on, picked evenly from all targets: training stays bounded, and the
    /// vocabulary still grows with the targets up to about 50,000 (beyond, its words hold more descriptors each).
    /// </summary>
    public const int TrainingDescriptors = 1_200_000;

    /// <summary>
    /// A cluster of more target descriptors than this is split into words (about a third as large on average): words
    /// large enough that a frame descriptor finds its counterpart in them, small enough that comparing with all of
    /// them stays cheap. The vocabulary grows with the targets.
    /// </summary>
    public const int SplitAbove = 200;

    /// <summary>A nearest descriptor farther than this (bits of 256) casts no vote.</summary>
    public const int VoteDistance = 56;

    /// <summary>
    /// Words holding more than this many times the average are left out of the vote: descriptors that common are
    /// alike on many targets, tell little and cost most.
    /// </summary>
    public const int StopWordShare = 4;

    /// <summary>Words whose descriptors a frame descriptor is compared with: its own and the next likeliest.</summary>
    public const int WordsProbed = 6;

    /// <summary>How many frame descriptors ahead the lists of words are asked for from memory.</summary>
    private const int ListsPrefetchedAhead = 4;

    private static readonly ThreadLocal<int[]> VoteCounts = new(() => []);

    private readonly VocabularyTree? _vocabulary;
    private readonly long _trainedAt;
    private readonly PostingList[] _lists;
    private readonly Entry?[] _slots;
    private readonly ImmutableDictionary<string, int> _slotOf;

    private RecognitionIndex(VocabularyTree? vocabulary, long trainedAt, PostingList[] lists, Entry?[] slots,
        ImmutableDictionary<string, int> slotOf, long descriptors)
    {
        _vocabulary = vocabulary;
        _trainedAt = trainedAt;
        _lists = lists;
        _slots = slots;
        _slotOf = slotOf;
        Descriptors = descriptors;
    }

    public static RecognitionIndex Empty { get; } = new(null, 0, [], [], ImmutableDictionary<string, int>.Empty.WithComparers(StringComparer.Ordinal), 0);

    public int Count => _slotOf.Count;

    /// <summary>Descriptors of all registered targets, each listed under its word.</summary>
    public long Descriptors { get; }

    public int WordCount => _vocabulary?.WordCount ?? 0;

    /// <summary>Places for targets, those of removed targets included until the index is built afresh.</summary>
    public int SlotCount => _slots.Length;

    /// <summary>
    /// Bytes of the vocabulary, the inverted file (which holds the only copy of the targets' recognition descriptors)
    /// and each target's words; the targets' positions and tracking features not counted.
    /// </summary>
    public long IndexBytes => (_vocabulary?.Bytes ?? 0) + _lists.Sum(l => l.Bytes) + _slots.Length * 8L + Descriptors * 4;

    /// <summary>The registered targets in the order they were registered.</summary>
    public IReadOnlyList<RegisteredTarget> Targets => [.. _slots.Where(e => e is not null).Select(e => e!.Target)];

    public bool Contains(string uniqueId) => _slotOf.ContainsKey(uniqueId);

    public RegisteredTarget? Find(string uniqueId) => _slotOf.TryGetValue(uniqueId, out var slot) ? _slots[slot]!.Target : null;

    /// <summary>
    /// The recognition features of the target in this slot, gathered from the lists of its words, where the only copy
    /// of its descriptors is kept.
    /// </summary>
    public PlaneFeatures FeaturesOf(int slot)
    {
        var entry = _slots[slot] ?? throw new ArgumentException("No target has this slot.", nameof(slot));
        var words = entry.Words;
        var descriptors = new ulong[words.Length * PlaneFeatures.WordsPerDescriptor];
        for (var f = 0; f < words.Length; f++)
        {
            var list = _lists[words[f]];
            list.Descriptors.CopyDescriptor(list.IndexOf(slot, f), descriptors.AsSpan(f * PlaneFeatures.WordsPerDescriptor, PlaneFeatures.WordsPerDescriptor));
        }
        return new PlaneFeatures(entry.Target.RecognitionPoints, descriptors);
    }

    /// <summary>The recognition features of the registered target with this identifier.</summary>
    public PlaneFeatures FeaturesOf(string uniqueId) => FeaturesOf(_slotOf[uniqueId]);

    /// <summary>The index with these targets removed and those added.</summary>
    /// <param name="addedFeatures">The recognition features of each added target, in the same order.</param>
    /// <exception cref="ArgumentException">An added target's identifier is registered (and not removed) or added twice.</exception>
    public RecognitionIndex With(IReadOnlyCollection<string> removed, IReadOnlyList<RegisteredTarget> added, IReadOnlyList<PlaneFeatures> addedFeatures)
    {
        var removing = removed.Where(_slotOf.ContainsKey).ToHashSet(StringComparer.Ordinal);
        var adding = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in added)
        {
            if ((_slotOf.ContainsKey(target.UniqueId) && !removing.Contains(target.UniqueId)) || !adding.Add(target.UniqueId))
                throw new ArgumentException($"A target with the identifier '{target.UniqueId}' is already registered.", nameof(added));
        }
        if (removing.Count == 0 && added.Count == 0) return this;

        var descriptors = Descriptors - removing.Sum(id => (long)_slots[_slotOf[id]]!.Words.Length) + addedFeatures.Sum(f => (long)f.Count);
        // Removed targets leave their slots empty: when most are, the index is built afresh, so that churn cannot grow it.
        var count = Count - removing.Count + added.Count;
        if (count > MaximumTargets) throw new ArgumentException($"An index holds at most {MaximumTargets} targets.", nameof(added));
        if (_vocabulary is null || descriptors > 2 * _trainedAt || _slots.Length + added.Count > 2 * count + 64)
        {
            var keptSlots = Enumerable.Range(0, _slots.Length).Where(s => _slots[s] is { } e && !removing.Contains(e.Target.UniqueId)).ToArray();
            var keptFeatures = AllFeaturesOf(keptSlots);
            return Build([.. keptSlots.Select(s => _slots[s]!.Target), .. added], [.. keptFeatures, .. addedFeatures]);
        }
        return Changed(removing, added, addedFeatures, descriptors);
    }

    /// <summary>Most targets an index holds: its slots (up to twice the targets, while removed ones leave theirs empty) stay within a posting's bounds.</summary>
    public const int MaximumTargets = (PostingList.MaximumSlots - 64) / 2;

    /// <summary>The recognition features of the targets in these slots, gathered in one pass over all lists.</summary>
    private PlaneFeatures[] AllFeaturesOf(int[] slots)
    {
        var at = new int[_slots.Length];
        Array.Fill(at, -1);
        var descriptors = new ulong[slots.Length][];
        for (var i = 0; i < slots.Length; i++)
        {
            at[slots[i]] = i;
            descriptors[i] = new ulong[_slots[slots[i]]!.Words.Length * PlaneFeatures.WordsPerDescriptor];
        }
        Parallel.ForEach(_lists, list =>
        {
            for (var p = 0; p < list.Length; p++)
            {
                var i = at[list.SlotAt(p)];
                if (i >= 0) list.Descriptors.CopyDescriptor(p, descriptors[i].AsSpan(list.FeatureAt(p) * PlaneFeatures.WordsPerDescriptor, PlaneFeatures.WordsPerDescriptor));
            }
        });
        return [.. slots.Select((s, i) => new PlaneFeatures(_slots[s]!.Target.RecognitionPoints, descriptors[i]))];
    }

    /// <summary>
    /// The targets with most votes from the frame's descriptors, most first, at most <paramref name="count"/>, each
    /// with at least <paramref name="minimumVotes"/>; with each, the pairs of frame descriptor and target descriptor
    /// that voted for it.
    /// </summary>
    public IReadOnlyList<IndexCandidate> Candidates(PlaneFeatures frame, int count, int minimumVotes) => Candidates(frame, count, minimumVotes, null, out _);

    /// <inheritdoc cref="Candidates(PlaneFeatures, int, int)"/>
    /// <param name="earlier">What another look at the same frame found in this index: its descriptors are not looked up again.</param>
    /// <param name="found">What this frame's descriptors found, for another look at it.</param>
    public IReadOnlyList<IndexCandidate> Candidates(PlaneFeatures frame, int count, int minimumVotes, FrameVotes? earlier, out FrameVotes? found)
    {
        found = null;
        if (_vocabulary is null || Count == 0 || frame.Count == 0) return [];
        if (earlier is not null && earlier.Index != this) earlier = null;
        // Votes are counted in a per-thread array kept between queries, and only the slots voted for are cleared after:
        // a query allocates nothing the size of the catalogue.
        var votes = VoteCounts.Value!;
        if (votes.Length < _slots.Length) VoteCounts.Value = votes = new int[_slots.Length];
        var voted = new List<int>(frame.Count);

        // The descriptors another look has not looked up already, and where that look's are.
        var seen = new int[frame.Count];
        var fresh = new List<int>(frame.Count);
        for (var q = 0; q < frame.Count; q++)
        {
            if (earlier is not null && earlier.TryFind(frame.Descriptor(q), out var at)) seen[q] = at;
            else
            {
                seen[q] = -1;
                fresh.Add(q);
            }
        }
        var freshNear = LookUp(frame, fresh, out var freshBest, out var freshStart);

        // Every target descriptor within the vote distance of a frame descriptor, grouped by frame descriptor, in order.
        var nearby = new List<Pair>(freshNear.Count + (frame.Count - fresh.Count) * 8);
        var bestOf = new int[frame.Count];
        var start = new int[frame.Count + 1];
        for (int q = 0, k = 0; q < frame.Count; q++)
        {
            start[q] = nearby.Count;
            if (seen[q] >= 0)
            {
                foreach (var near in earlier!.NearOf(seen[q])) nearby.Add(new Pair(q, near.Slot, near.Feature, near.Distance));
                bestOf[q] = earlier.BestSlotOf(seen[q]);
            }
            else
            {
                for (var i = freshStart[k]; i < freshStart[k + 1]; i++) nearby.Add(freshNear[i] with { Frame = q });
                bestOf[q] = freshBest[k++];
            }
            if (bestOf[q] >= 0 && votes[bestOf[q]]++ == 0) voted.Add(bestOf[q]);
        }
        start[frame.Count] = nearby.Count;
        found = new FrameVotes(this, frame, bestOf, start, [.. nearby.Select(p => new FrameVotes.Near(p.Slot, p.Feature, p.Distance))]);

        // A short ranking, kept by insertion: count is a handful. Slots in order, so that ties go to the earlier one.
        voted.Sort();
        var ranked = new List<int>(count + 1);
        foreach (var slot in voted)
        {
            if (votes[slot] < minimumVotes || (ranked.Count == count && votes[slot] <= votes[ranked[^1]])) continue;
            var at = ranked.Count;
            while (at > 0 && votes[ranked[at - 1]] < votes[slot]) at--;
            ranked.Insert(at, slot);
            if (ranked.Count > count) ranked.RemoveAt(count);
        }
        var votesOf = ranked.ToDictionary(slot => slot, slot => votes[slot]);
        foreach (var slot in voted) votes[slot] = 0;

        // The pairs for verifying a candidate: each frame descriptor with the nearest of that target's descriptors in
        // its words, many more than its votes, since look-alikes of other targets no longer compete.
        var candidates = new List<IndexCandidate>(ranked.Count);
        foreach (var slot in ranked)
        {
            var pairs = new List<(int, int, int)>();
            for (var i = 0; i < nearby.Count; i++)
            {
                var pair = nearby[i];
                if (pair.Slot != slot) continue;
                if (pairs.Count > 0 && pairs[^1].Item1 == pair.Frame)
                {
                    if (pair.Distance < pairs[^1].Item3) pairs[^1] = (pair.Frame, pair.Feature, pair.Distance);
                }
                else
                {
                    pairs.Add((pair.Frame, pair.Feature, pair.Distance));
                }
            }
            candidates.Add(new IndexCandidate(_slots[slot]!.Target, slot, votesOf[slot], [.. pairs]));
        }
        return candidates;
    }

    private readonly record struct Pair(int Frame, int Slot, int Feature, int Distance);

    /// <summary>
    /// Looks these of the frame's descriptors up: for the k-th, the slot it votes for (the target of the nearest
    /// descriptor within <see cref="VoteDistance"/>, or -1) and, from <paramref name="start"/>[k] on, every target
    /// descriptor within that distance in its words.
    /// </summary>
    private List<Pair> LookUp(PlaneFeatures frame, List<int> these, out int[] best, out int[] start)
    {
        best = new int[these.Count];
        start = new int[these.Count + 1];
        var nearby = new List<Pair>(these.Count * 8);
        if (these.Count == 0) return nearby;
        var stopLength = StopWordShare * Descriptors / Math.Max(1, WordCount);
        var subset = these.Count == frame.Count ? frame : frame.Only(these);
        var words = new int[subset.Count * WordsProbed];
        var probed = new int[subset.Count];
        _vocabulary!.QuantiseNear(subset, WordsProbed, words, probed);
        // Where the descriptors of a list within the vote distance are, and how far.
        int[] found = [], foundDistances = [];
        for (var k = 0; k < subset.Count; k++)
        {
            start[k] = nearby.Count;
            // The lists a few descriptors on are asked for now, so that they have arrived when their turn comes.
            if (k + ListsPrefetchedAhead < subset.Count)
                for (int p = 0, ahead = k + ListsPrefetchedAhead; p < probed[ahead]; p++)
                    _lists[words[ahead * WordsProbed + p]].Descriptors.Prefetch();
            var descriptor = subset.Descriptor(k);
            int bestSlot = -1, bestDistance = VoteDistance + 1;
            for (var p = 0; p < probed[k]; p++)
            {
                var list = _lists[words[k * WordsProbed + p]];
                if (list.Length > stopLength) continue;
                if (list.Length > found.Length) (found, foundDistances) = (new int[list.Length], new int[list.Length]);
                var near = list.Descriptors.AllWithin(descriptor, VoteDistance, found, foundDistances);
                for (var i = 0; i < near; i++)
                {
                    var (at, distance) = (found[i], foundDistances[i]);
                    var slot = list.SlotAt(at);
                    nearby.Add(new Pair(these[k], slot, list.FeatureAt(at), distance));
                    if (distance < bestDistance) (bestSlot, bestDistance) = (slot, distance);
                }
            }
            best[k] = bestSlot;
        }
        start[subset.Count] = nearby.Count;
        return nearby;
    }

    private static RecognitionIndex Build(IReadOnlyList<RegisteredTarget> targets, IReadOnlyList<PlaneFeatures> features)
    {
        if (targets.Count == 0) return Empty;
        var total = features.Sum(f => (long)f.Count);
        var sample = TrainingSample(features, total);
        var share = sample.Length / PlaneFeatures.WordsPerDescriptor / (double)total;
        var vocabulary = VocabularyTree.Train(sample, (int)Math.Round(SplitAbove * share));
        var entries = new Entry[targets.Count];
        Parallel.For(0, targets.Count, t => entries[t] = new Entry(targets[t], vocabulary.Quantise(features[t])));

        var postings = new List<(int, int)>[vocabulary.WordCount];
        for (var slot = 0; slot < entries.Length; slot++)
        {
            var words = entries[slot].Words;
            for (var f = 0; f < words.Length; f++) (postings[words[f]] ??= []).Add((slot, f));
        }
        var lists = new PostingList[vocabulary.WordCount];
        Parallel.For(0, lists.Length, w => lists[w] = postings[w] is { } these ? PostingList.Of(s => features[s], these) : PostingList.Empty);
        var slotOf = ImmutableDictionary.CreateRange(StringComparer.Ordinal,
            entries.Select((e, slot) => KeyValuePair.Create(e.Target.UniqueId, slot)));
        return new RecognitionIndex(vocabulary, total, lists, entries, slotOf, total);
    }

    private RecognitionIndex Changed(HashSet<string> removing, IReadOnlyList<RegisteredTarget> added, IReadOnlyList<PlaneFeatures> addedFeatures, long descriptors)
    {
        var lists = (PostingList[])_lists.Clone();
        var slots = new Entry?[_slots.Length + added.Count];
        _slots.CopyTo(slots, 0);
        var slotOf = _slotOf.ToBuilder();

        var gone = new HashSet<int>();
        var touched = new HashSet<int>();
        foreach (var id in removing)
        {
            var slot = slotOf[id];
            gone.Add(slot);
            touched.UnionWith(slots[slot]!.Words);
            slots[slot] = null;
            slotOf.Remove(id);
        }

        var entries = new Entry[added.Count];
        Parallel.For(0, added.Count, t => entries[t] = new Entry(added[t], _vocabulary!.Quantise(addedFeatures[t])));
        var appended = new Dictionary<int, List<(int, int)>>();
        for (var t = 0; t < entries.Length; t++)
        {
            var slot = _slots.Length + t;
            slots[slot] = entries[t];
            slotOf[entries[t].Target.UniqueId] = slot;
            var words = entries[t].Words;
            for (var f = 0; f < words.Length; f++)
            {
                if (!appended.TryGetValue(words[f], out var more)) appended[words[f]] = more = [];
                more.Add((slot, f));
            }
        }
        touched.UnionWith(appended.Keys);
        var first = _slots.Length;
        foreach (var w in touched)
            lists[w] = lists[w].Changed(gone, s => addedFeatures[s - first], appended.TryGetValue(w, out var more) ? more : []);
        return new RecognitionIndex(_vocabulary, _trainedAt, lists, slots, slotOf.ToImmutable(), descriptors);
    }

    /// <summary>Up to <see cref="TrainingDescriptors"/> descriptors, every so many of each target's.</summary>
    private static ulong[] TrainingSample(IReadOnlyList<PlaneFeatures> targets, long total)
    {
        var step = Math.Max(1.0, (double)total / TrainingDescriptors);
        var sample = new List<ulong>((int)Math.Min(total, TrainingDescriptors + targets.Count) * PlaneFeatures.WordsPerDescriptor);
        double next = 0;
        long index = 0;
        foreach (var features in targets)
        {
            for (var i = 0; i < features.Count; i++, index++)
            {
                if (index < next) continue;
                sample.AddRange(features.Descriptor(i));
                next += step;
            }
        }
        return [.. sample];
    }

    /// <summary>A registered target with the word of each of its descriptors.</summary>
    private sealed record Entry(RegisteredTarget Target, int[] Words);
}
