/*
 * Exercises the recognition service in memory, from registering painted logos to answering encoded
 * frames, together with the header check that stands before picture decoding. A typical test makes
 * its own service, fills it through Register or Sync, and looks at the outcome through Query,
 * List, Find or Picture. Target and view are painted separately from the same seed, and the tests
 * rely on both showing the same logo. Damaged or oversized pictures are built as byte arrays, and
 * their refusal shows as an exception type, a status code or a null header.
 */
using System.Text;
using System.Text.Json;
using Feria.Pictures.Tests.Support;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Service;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Service;

public class RecognitionServiceTests
{
    private static RecognitionTarget Logo(int seed, string? metadata) =>
        new($"Expositor {seed}", $"id-{seed}", metadata, LogoPainter.Paint(seed).EncodePng());

    /// <summary>
    /// Paints the logo anew from its seed and renders it over clutter; view is a second seed, which
    /// picks the pose, blur and noise. The JPEG step gives Query encoded bytes, as it expects.
    /// </summary>
    private static byte[] ViewOf(int seed, int view) => TestViews.RandomView(LogoPainter.Paint(seed), view).Frame.EncodeJpeg(80);

    [Theory]
    [InlineData("stand=12")]
    [InlineData("")]
    [InlineData(null)]
    public void A_match_carries_the_target_as_registered_with_its_metadata_kept_apart_from_none(string? metadata)
    {
        var service = new RecognitionService();
        service.Register(Logo(3, metadata), targetSize: 0.6f);
        service.Register(Logo(4, "otro"));

        var answer = service.Query(ViewOf(3, 21));
        var json = JsonSerializer.Serialize(answer, RecognitionJsonContext.Default.RecognitionAnswer);
        // The answer goes to JSON and back before it is checked, so the assertions cover what a
        // client would read and not just the object in memory.
        var back = JsonSerializer.Deserialize(json, RecognitionJsonContext.Default.RecognitionAnswer)!;

        var match = back.Match!;
        Assert.Equal(("Expositor 3", "id-3", metadata, 0.6f), (match.Name, match.UniqueTargetId, match.Metadata, match.TargetSize));
        Assert.Equal(service.Find("id-3")!.TrackingRating, match.TrackingRating);
        Assert.InRange(match.Confidence, RecognitionMatcher.ConfidenceBound, 1);
        Assert.Equal(4, match.Corners.Count);
        Assert.Equal((TestViews.FrameWidth, TestViews.FrameHeight), (match.FrameWidth, match.FrameHeight));
        // The raw text is checked too, since reading back does not show how absence was written:
        // missing metadata must be a bare null and given metadata a quoted string. The plain
        // comparison works because the values used hold no character that JSON escapes.
        Assert.Contains(metadata is null ? "\"metadata\":null" : $"\"metadata\":\"{metadata}\"", json);
    }

    [Fact]
    public void A_frame_without_a_registered_logo_is_no_match()
    {
        var service = new RecognitionService();
        service.Register(Logo(5, null));
        var answer = service.Query(TestViews.Clutter(33).EncodeJpeg(80));
        Assert.Null(answer.Match);
        // Pins the exact text: without a match the property stays in the JSON as null and is not
        // left out.
        Assert.Equal("{\"match\":null}", JsonSerializer.Serialize(answer, RecognitionJsonContext.Default.RecognitionAnswer));
    }

    // Each frame is named, not given: theory data is serialized whole when tests are listed, and xunit writes a byte
    // array element by element, so the 4 MB frame alone took gigabytes and kept the listing from ending.
    public static TheoryData<string, int> BadFrames => new()
    {
        { "empty", 400 },
        { "text", 400 },
        { "JPEG start only", 400 },
        { "huge claimed size", 400 },
        { "too many bytes", 413 },
        { "header of a picture that is not there", 400 },
        { "PNG chunk claiming 2 GB", 400 },
        { "PNG text chunk claiming 256 MB", 400 },
        { "PNG without its end", 400 },
    };

    /// <summary>
    /// Builds the bytes from the name in the theory row, so each name in BadFrames needs an arm
    /// here. An unknown name throws outside Assert.Throws and so cannot pass as a refusal. Cutting
    /// 12 bytes off a PNG removes just its closing IEND chunk: 4 bytes of length, 4 of type, no
    /// data and 4 of checksum.
    /// </summary>
    private static byte[] BadFrame(string what) => what switch
    {
        "empty" => [],
        "text" => Encoding.UTF8.GetBytes("hola"),
        "JPEG start only" => [0xFF, 0xD8, 0xFF, 0xD9],
        "huge claimed size" => ClaimedJpeg(20000, 20000),
        "too many bytes" => new byte[RecognitionService.MaximumQueryBytes + 1],
        "header of a picture that is not there" => ClaimedJpeg(640, 480),
        "PNG chunk claiming 2 GB" => PngBytes.LyingChunk("IDAT", int.MaxValue),
        "PNG text chunk claiming 256 MB" => PngBytes.LyingChunk("tEXt", 1u << 28),
        "PNG without its end" => LogoPainter.Paint(2).EncodePng()[..^12],
        _ => throw new ArgumentException($"no frame named '{what}'", nameof(what)),
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_query_that_is_no_usable_picture_is_refused_with_its_status(string what, int status)
    {
        var frame = BadFrame(what);
        var service = new RecognitionService();
        service.Register(Logo(6, null));
        var e = Assert.Throws<RecognitionRequestException>(() => service.Query(frame));
        // Assert.True is used for its message, which names the frame that got the wrong status.
        Assert.True(e.StatusCode == status, what);
    }

    [Fact]
    public void Targets_are_listed_removed_and_their_pictures_kept_as_registered()
    {
        var service = new RecognitionService();
        var first = Logo(7, "a");
        var jpeg = LogoPainter.Paint(8).EncodeJpeg(90);
        service.Register(first);
        service.Register(new RecognitionTarget("Expositor 8", "id-8", null, jpeg), 2f);

        Assert.Equal(["id-7", "id-8"], service.List().Targets.Select(t => t.UniqueTargetId));
        var summary = service.List().Targets[1];
        // The picture size was never passed to Register; it must come out as that of the painted
        // logo, 480 x 360.
        Assert.Equal(("Expositor 8", (string?)null, 2f, 480, 360), (summary.Name, summary.Metadata, summary.TargetSize, summary.PictureWidth, summary.PictureHeight));
        Assert.InRange(summary.TrackingRating, 1, 5);
        Assert.Equal(first.Picture, service.Picture("id-7")!.Value.Picture);
        Assert.Equal("image/png", service.Picture("id-7")!.Value.ContentType);
        // Compared byte for byte, so a service that decoded and re-encoded pictures would fail
        // here, all the more with JPEG, which loses detail each time.
        Assert.Equal(jpeg, service.Picture("id-8")!.Value.Picture);
        Assert.Equal("image/jpeg", service.Picture("id-8")!.Value.ContentType);

        // Register refuses an id it already holds, even with other metadata; replacing a changed
        // target is left to Sync.
        Assert.Throws<ArgumentException>(() => service.Register(Logo(7, "again")));
        Assert.True(service.Remove("id-7"));
        Assert.False(service.Remove("id-7"));
        Assert.Null(service.Picture("id-7"));
        // Removal has to reach recognition as well as the list: a view of logo 7 now finds
        // nothing, while logo 8 is still found.
        Assert.Null(service.Query(ViewOf(7, 3)).Match);
        Assert.Equal("id-8", service.Query(TestViews.RandomView(LogoPainter.Paint(8), 4).Frame.EncodeJpeg(80)).Match?.UniqueTargetId);
    }

    [Fact]
    public void Syncing_adds_the_new_removes_the_gone_and_renews_the_changed()
    {
        var service = new RecognitionService();
        service.Register(Logo(11, "a"));
        service.Register(Logo(12, "b"));

        // The list given is the whole wanted state. Target 11 is unchanged and left alone, 12
        // differs in its metadata and counts as one removed and one added, and 13 is new, which
        // makes 2 added and 1 removed. By the same rule the empty list further down removes all
        // three.
        var outcome = service.Sync([Logo(11, "a"), Logo(12, "changed"), Logo(13, null)]);

        Assert.Equal((2, 1), outcome);
        // Sorted before comparing, so the test does not fix where a renewed target stands in the
        // list.
        Assert.Equal(["id-11", "id-12", "id-13"], service.List().Targets.Select(t => t.UniqueTargetId).Order());
        Assert.Equal("changed", service.Find("id-12")!.Metadata);
        Assert.Equal((0, 3), service.Sync([]));
        Assert.Equal(0, service.Count);
    }

    [Fact]
    public void A_sync_given_a_place_for_refusals_leaves_out_the_targets_it_cannot_register_and_registers_the_rest()
    {
        var service = new RecognitionService();
        // Gray8 takes one byte per pixel, hence 9000 * 16 bytes. The PNG itself is whole, so it is
        // refused for its dimensions and not for damage.
        var wide = new Frame(9000, 16, FramePixelFormat.Gray8, new byte[9000 * 16]).EncodePng();
        var refused = new List<(string Id, Type Reason)>();

        var outcome = service.Sync(
            [Logo(21, null), new RecognitionTarget("ancho", "wide", null, wide), new RecognitionTarget("texto", "text", null, "GIF89a"u8.ToArray()),
             new RecognitionTarget("vacío", "   ", null, Logo(22, null).Picture), Logo(23, null), Logo(23, "again")],
            refused: (target, reason) => refused.Add((target.UniqueId, reason.GetType())));

        Assert.Equal((2, 0), outcome);
        Assert.Equal(["id-21", "id-23"], service.List().Targets.Select(t => t.UniqueTargetId));
        // The order is part of the check: the repeated id-23 is reported first although it stands
        // last in the list, and the others follow in list order. The first id-23 is still
        // registered; only the repeat is refused.
        Assert.Equal([("id-23", typeof(ArgumentException)), ("wide", typeof(FormatException)), ("text", typeof(FormatException)), ("   ", typeof(ArgumentException))], refused);
        // Without that place, the first target it cannot register ends the sync as before.
        Assert.Throws<FormatException>(() => new RecognitionService().Sync([new RecognitionTarget("ancho", "wide", null, wide)]));
    }

    [Fact]
    public async Task Queries_during_the_registration_of_a_thousand_targets_are_answered_from_the_database_as_it_was()
    {
        var service = new RecognitionService();
        var before = new[] { Logo(41, null), Logo(42, null) };
        service.Sync(before);
        var oldLogo = ViewOf(41, 5);
        // Seed 30,007 is the picture of target new-7 in the list below, so this frame has no match
        // until the sync has taken effect.
        var newLogo = TestViews.RandomView(LogoPainter.Paint(30_007), 6).Frame.EncodeJpeg(80);
        var thousand = Enumerable.Range(0, 1000)
            .Select(i => new RecognitionTarget($"Nuevo {i}", $"new-{i}", null, LogoPainter.Paint(30_000 + i).EncodePng())).ToList();

        // The two earlier targets are passed again because Sync removes whatever its list leaves
        // out; without them logo 41 would stop matching.
        var registration = Task.Run(() => service.Sync([.. before, .. thousand]));
        var answeredMeanwhile = new List<(string? Old, string? New)>();
        while (!registration.IsCompleted)
        {
            var answers = (service.Query(oldLogo).Match?.UniqueTargetId, service.Query(newLogo).Match?.UniqueTargetId);
            // Only answers given while the registration was still going on count.
            if (!registration.IsCompleted) answeredMeanwhile.Add(answers);
        }
        var outcome = await registration;

        Assert.Equal(1000, outcome.Added);
        // Assert.All passes on an empty list, so without this line the next one would prove
        // nothing if the sync ended before a pair of queries did.
        Assert.NotEmpty(answeredMeanwhile);
        // The old logo must keep matching and the new one must stay unknown in each pair, so
        // neither a half-filled nor an emptied database may show during the sync.
        Assert.All(answeredMeanwhile, a => Assert.Equal(("id-41", (string?)null), a));
        Assert.Equal(("id-41", "new-7"), (service.Query(oldLogo).Match?.UniqueTargetId, service.Query(newLogo).Match?.UniqueTargetId));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_target_needs_a_positive_size(float size)
    {
        // NaN is a case of its own because comparisons with it are false: a check written as size
        // <= 0 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecognitionService().Register(Logo(1, null), size));
    }

    [Fact]
    public void A_picture_that_is_no_png_or_jpeg_is_not_registered()
    {
        var service = new RecognitionService();
        Assert.Throws<FormatException>(() => service.Register(new RecognitionTarget("x", "x", null, Encoding.UTF8.GetBytes("GIF89a"))));
        // A refused registration must leave nothing behind in the service.
        Assert.Equal(0, service.Count);
    }

    [Fact]
    public void Picture_headers_give_the_size_without_decoding()
    {
        Assert.Equal((480, 360, "image/png"), PictureHeader.Read(LogoPainter.Paint(1).EncodePng()));
        Assert.Equal((480, 360, "image/jpeg"), PictureHeader.Read(LogoPainter.Paint(1).EncodeJpeg(80)));
        // ClaimedJpeg holds no image data, so this size can only come from the header. Each
        // dimension is two bytes, high byte first (20000 is 0x4E, 0x20), and JPEG stores height
        // before width; unequal numbers would show a swap.
        Assert.Equal((20000, 30000, "image/jpeg"), PictureHeader.Read(ClaimedJpeg(20000, 30000)));
        Assert.Null(PictureHeader.Read([0xFF, 0xD8, 0xFF]));
        Assert.Null(PictureHeader.Read(Encoding.UTF8.GetBytes("<html>")));
    }

    [Fact]
    public void A_picture_whose_structure_lies_is_refused_by_its_header_and_never_reaches_the_decoder()
    {
        var png = LogoPainter.Paint(1).EncodePng();
        Assert.Null(PictureHeader.Read(PngBytes.LyingChunk("IDAT", int.MaxValue)));
        // A single missing byte at the end is enough for refusal, as it leaves the last chunk
        // incomplete.
        Assert.Null(PictureHeader.Read(png[..^1]));
        // The first 8 bytes are the PNG signature, so the extra chunk lands before IHDR, which has
        // to be the first chunk.
        Assert.Null(PictureHeader.Read([.. png[..8], .. PngBytes.Chunk("tEXt", "a"u8), .. png[8..]]));
        // A header chunk and an end chunk suffice here: the check reads structure and size and
        // does not ask for image data.
        Assert.Equal((64, 64, "image/png"), PictureHeader.Read([.. PngBytes.Header(64, 64), .. PngBytes.Chunk("IEND", [])]));
        // A JPEG segment running past the end of the body.
        Assert.Null(PictureHeader.Read([0xFF, 0xD8, 0xFF, 0xE0, 0x7F, 0xFF, 0, 0]));

        var lying = Assert.Throws<FormatException>(() => FrameMats.Decode(PngBytes.LyingChunk("zTXt", 1u << 30), gray: true));
        // The message is checked because the exception type alone would not tell this structural
        // refusal from another FormatException.
        Assert.Contains("not a whole PNG or JPEG", lying.Message);
        Assert.Throws<FormatException>(() => FrameMats.Decode(PngBytes.Declaring(9000, 16), gray: true));
        Assert.Throws<FormatException>(() => new RecognitionService().Register(new RecognitionTarget("x", "x", null, PngBytes.LyingChunk("IDAT", int.MaxValue))));
    }

    /// <summary>A JPEG start, an application segment and a frame header claiming the given size, and nothing after.</summary>
    internal static byte[] ClaimedJpeg(int width, int height) =>
        [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC0, 0x00, 0x11, 0x08,
         (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1];
}
