/*
 * Exercises RecognitionMatcher through its whole life: registering, querying, removing, updating
 * and restoring targets, with painted logos as the pictures. Most tests register logos by seed,
 * render a view of one with TestViews.RandomView and check which identifier the query answers.
 * Others look beneath that, at the number of slots in the index, at the saved features of a target
 * shared between matchers, and at the votes one candidate search hands to the next. Each test
 * makes its own matcher, so they share no state.
 */
using Feria.Vision.Features;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Recognition;

public class RecognitionMatcherTests
{
    /// <summary>
    /// The seed decides the name, the identifier and the painted picture, so the same seed gives
    /// the same identifier and a test can foretell the answer: seed 21 must come back as "id-21".
    /// </summary>
    private static RecognitionTarget Logo(int seed, string? metadata = null) =>
        new($"Expositor {seed}", $"id-{seed}", metadata, LogoPainter.Paint(seed).EncodePng());

    [Fact]
    public void A_match_carries_the_targets_names_metadata_and_rating()
    {
        var matcher = new RecognitionMatcher();
        matcher.Register(Logo(11, "{\"piso\":2}"));
        matcher.Register(Logo(12));
        var (frame, _) = TestViews.RandomView(LogoPainter.Paint(11), seed: 3);

        var match = matcher.Query(frame);

        Assert.NotNull(match);
        Assert.Equal(("Expositor 11", "id-11", "{\"piso\":2}"), (match.Target.Name, match.Target.UniqueId, match.Target.Metadata));
        Assert.InRange(match.Target.TrackingRating, 1, 5);
        Assert.InRange(match.Confidence, RecognitionMatcher.ConfidenceBound, 1.0);
        Assert.True(match.Inliers >= RecognitionMatcher.MinimumInliers);
    }

    [Fact]
    public void A_removed_target_is_no_longer_found()
    {
        var matcher = new RecognitionMatcher();
        matcher.Register(Logo(21));
        matcher.Register(Logo(22));
        var frame = TestViews.RandomView(LogoPainter.Paint(21), seed: 4).Frame.EncodeJpeg(85);
        Assert.Equal("id-21", matcher.Query(frame)?.Target.UniqueId);

        Assert.True(matcher.Remove("id-21"));
        // A second removal reports false instead of throwing, so callers can tell whether anything
        // was removed.
        Assert.False(matcher.Remove("id-21"));

        // Logo 22 is still registered, so null here also shows that the view of logo 21 is not
        // given to the nearest remaining target.
        Assert.Null(matcher.Query(frame));
        Assert.Equal(["id-22"], matcher.Targets.Select(t => t.UniqueId));
    }

    [Fact]
    public void Targets_removed_and_registered_again_and_again_do_not_grow_the_index()
    {
        var matcher = new RecognitionMatcher();
        var kept = RegisteredTarget.Create(Logo(51));
        var changing = RegisteredTarget.Create(Logo(52));
        matcher.RegisterAll([kept, changing]);
        // Each round takes the target out and puts the same object back, so the number of targets
        // stays at two while the index sees 300 removals and additions.
        for (var round = 0; round < 300; round++)
        {
            matcher.Remove(changing.UniqueId);
            matcher.Register(changing);
        }

        // The upper bound is 69 slots for two live targets. If removed slots were never reclaimed,
        // 300 rounds would leave about 302.
        Assert.InRange(matcher.Index.SlotCount, 2, 2 * 2 + 64 + 1);
        var frame = TestViews.RandomView(LogoPainter.Paint(52), seed: 8).Frame.EncodeJpeg(85);
        // The bound alone would also hold for an index that had lost the target, so the one
        // registered last must still be found.
        Assert.Equal("id-52", matcher.Query(frame)?.Target.UniqueId);
    }

    [Fact]
    public void An_empty_database_matches_nothing()
    {
        Assert.Null(new RecognitionMatcher().Query(TestViews.RandomView(LogoPainter.Paint(1), 1).Frame));
    }

    [Fact]
    public void Refuses_a_second_target_with_the_same_identifier()
    {
        var matcher = new RecognitionMatcher();
        matcher.Register(Logo(31));
        // Only the name differs, so it is the identifier that causes the refusal; the count
        // afterwards shows that the first target stays.
        Assert.Throws<ArgumentException>(() => matcher.Register(Logo(31) with { Name = "otro" }));
        Assert.Single(matcher.Targets);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    public void Refuses_a_picture_that_does_not_decode(byte[] picture)
    {
        var matcher = new RecognitionMatcher();
        Assert.Throws<FormatException>(() => matcher.Register(new RecognitionTarget("x", "x", null, picture)));
        Assert.Throws<FormatException>(() => matcher.Query(picture));
        // The refused registration must leave nothing behind, not even a target without features.
        Assert.Empty(matcher.Targets);
    }

    [Fact]
    public void Large_frames_are_matched_and_answered_in_their_own_pixels()
    {
        var matcher = new RecognitionMatcher();
        matcher.Register(Logo(41));
        var (frame, view) = TestViews.RandomView(LogoPainter.Paint(41), seed: 9);
        var big = Resize(frame, 2);

        var match = matcher.Query(big);

        Assert.NotNull(match);
        // The true corners are scaled by the same factor as the frame. Corners answered in the
        // pixels of a shrunken copy would miss them by far more than 3% of the width.
        Assert.True(match.Corners.MaxCornerDistance(view.Corners.Scaled(2)) < 0.03 * big.Width);
    }

    [Fact]
    public void Queries_while_targets_are_added_and_removed_give_correct_answers()
    {
        var matcher = new RecognitionMatcher();
        matcher.Register(Logo(51));
        var frame = TestViews.RandomView(LogoPainter.Paint(51), seed: 5).Frame;
        // Prepared before the threads start, so that the writing thread spends its time changing
        // the matcher while the other two query it.
        var prepared = Enumerable.Range(60, 12).Select(seed => RegisteredTarget.Create(Logo(seed))).ToArray();

        var answers = new System.Collections.Concurrent.ConcurrentBag<string?>();
        Parallel.Invoke(
            () => { foreach (var t in prepared) { matcher.Register(t); matcher.Remove(t.UniqueId == "id-65" ? "id-64" : "none"); } },
            () => { for (var i = 0; i < 8; i++) answers.Add(matcher.Query(frame)?.Target.UniqueId); },
            () => { for (var i = 0; i < 8; i++) answers.Add(matcher.Query(frame)?.Target.UniqueId); });

        Assert.All(answers, a => Assert.Equal("id-51", a));
        // One target at the start, plus 12 added, less id-64, leaves 12.
        Assert.Equal(12, matcher.Targets.Count);
    }

    [Fact]
    public void A_registered_target_keeps_its_features_for_saving_another_matcher_and_registering_again()
    {
        var target = RegisteredTarget.Create(Logo(71));
        var other = RegisteredTarget.Create(Logo(72));
        // Taken before any matcher has the target; the later comparisons with it show that
        // registering, removing and rebuilding leave the features unchanged.
        var saved = target.SaveFeatures();
        var frame = TestViews.RandomView(LogoPainter.Paint(71), seed: 6).Frame.EncodeJpeg(85);
        var first = new RecognitionMatcher();
        var second = new RecognitionMatcher();

        first.RegisterAll([target, other]);
        Assert.Equal(saved, target.SaveFeatures());
        second.Register(target);
        Assert.True(first.Remove(target.UniqueId));
        Assert.Equal(saved, target.SaveFeatures());
        Assert.Equal("id-71", second.Query(frame)?.Target.UniqueId);
        // The first matcher has only logo 72 left, while the second still finds logo 71: removal
        // from one must not take the features from the other.
        Assert.Null(first.Query(frame));

        // Removed and added in one change, the same target, as a changed catalogue entry may be.
        second.Update([target.UniqueId], [target]);
        first.Register(target);
        Assert.True(second.Remove(target.UniqueId));
        Assert.Equal("id-71", first.Query(frame)?.Target.UniqueId);
        Assert.Equal(saved, target.SaveFeatures());
        // Many more targets make the index build afresh: the registered ones' features come along.
        first.RegisterAll([.. Enumerable.Range(73, 4).Select(seed => RegisteredTarget.Create(Logo(seed)))]);
        Assert.Equal("id-71", first.Query(frame)?.Target.UniqueId);
        Assert.Equal(saved, target.SaveFeatures());

        var restored = new RecognitionMatcher();
        // No picture is passed, so the query can succeed only from the saved features.
        restored.Register(RegisteredTarget.FromSavedFeatures("Expositor 71", "id-71", null, saved));
        Assert.Equal("id-71", restored.Query(frame)?.Target.UniqueId);
    }

    [Fact]
    public void A_second_look_at_a_frame_finds_the_same_candidates_whether_or_not_it_reuses_the_first_looks_votes()
    {
        var matcher = new RecognitionMatcher();
        matcher.RegisterAll([.. Enumerable.Range(80, 12).Select(seed => RegisteredTarget.Create(Logo(seed)))]);
        var index = matcher.Index;
        var reused = 0;
        // Logos 81 and 85 are among the twelve registered, seeds 80 to 91; 999 is not, so the
        // comparison also covers a frame without a target.
        foreach (var seed in new[] { 81, 85, 999 })
        {
            using var gray = FrameMats.ToGrayMat(TestViews.RandomView(LogoPainter.Paint(seed), seed: seed).Frame);
            using var strongest = new FeatureExtractor(RecognitionMatcher.FrameSettings);
            using var spread = new FeatureExtractor(RecognitionMatcher.SpreadFrameSettings);
            var (first, second) = (strongest.Extract(gray), spread.Extract(gray));
            // The first look is run for the votes it hands out; its candidates are not needed.
            index.Candidates(first, RecognitionMatcher.CandidatesVerified, 1, null, out var votes);

            var afresh = index.Candidates(second, RecognitionMatcher.CandidatesVerified, 1);
            // The same search as the one before, except that it may take votes from the first
            // look; slots, votes, pairs and order must all come out equal.
            var again = index.Candidates(second, RecognitionMatcher.CandidatesVerified, 1, votes, out _);

            Assert.NotEmpty(afresh);
            Assert.Equal(afresh.Select(c => (c.Slot, c.Votes)), again.Select(c => (c.Slot, c.Votes)));
            for (var i = 0; i < afresh.Count; i++) Assert.Equal(afresh[i].Pairs, again[i].Pairs);
            // Counts the second look's descriptors that the first look's votes already hold. With
            // none in common, the equality above would prove nothing about reuse.
            reused += Enumerable.Range(0, second.Count).Count(q => votes!.TryFind(second.Descriptor(q), out _));
        }
        // The looks do share keypoints: the reuse was put to the test.
        Assert.True(reused > 1000, $"{reused} descriptors reused");
    }

    private static Frame Resize(Frame frame, int factor)
    {
        // Each source pixel becomes a block of factor by factor. With factor 2, the pixel at
        // column 5, row 3 is copied from column 2, row 1. Rows are taken to follow one another
        // without padding.
        var pixels = new byte[frame.Pixels.Length * factor * factor];
        var bpp = frame.Format.BytesPerPixel();
        for (var y = 0; y < frame.Height * factor; y++)
        for (var x = 0; x < frame.Width * factor; x++)
            Array.Copy(frame.Pixels, ((y / factor) * frame.Width + x / factor) * bpp, pixels, (y * frame.Width * factor + x) * bpp, bpp);
        return new Frame(frame.Width * factor, frame.Height * factor, frame.Format, pixels);
    }
}
