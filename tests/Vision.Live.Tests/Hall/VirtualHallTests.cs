/*
 * Checks the virtual hall from the layout of its wall to the frames drawn of it. Most tests place
 * a phone, render its pose through a fixed lens and give the frame to the recognition matcher or
 * the QR decoder, with VirtualHall.Project supplying the true corners. The rest cover the phone's
 * limits, halls built from given pictures and the live camera source. The hall and matcher in the
 * fixture are shared and only read here; a test that needs other posters builds its own pair.
 */
using Feria.Vision.Live.Camera;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Hall;
using Feria.Vision.Pictures;
using Feria.Vision.Qr;
using Feria.Vision.Recognition;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Hall;

/// <summary>The virtual fair hall as the recognition matcher and the QR decoder see it.</summary>
public sealed class VirtualHallTests(HallFixture fixture) : IClassFixture<HallFixture>
{
    private static readonly CameraModel Lens = new(VirtualHallCameraSource.DefaultWidth, VirtualHallCameraSource.DefaultHeight, VirtualHallCameraSource.DefaultFieldOfView);

    private VirtualHall Hall => fixture.Hall;

    [Fact]
    public void The_wall_holds_the_sign_every_poster_and_the_qr_codes_in_bays_of_their_own()
    {
        Assert.Equal(HallItemKind.Sign, Hall.Items[0].Kind);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"Expositor {i}"), Hall.Posters.Select(p => p.Name));
        Assert.Equal(VirtualHall.DefaultQrTexts, Hall.QrCodes.Select(q => q.Name));
        // Items must come in order from left to right, with more than 0.8 between one's right edge
        // and the next one's left: after an item that ends at 2.6, the next has to start beyond
        // 3.4.
        for (var i = 1; i < Hall.Items.Count; i++)
            Assert.True(Hall.Items[i].Left - (Hall.Items[i - 1].Left + Hall.Items[i - 1].Width) > 0.8, $"{Hall.Items[i - 1].Name} and {Hall.Items[i].Name} are too close");
        Assert.All(Hall.Items, item => Assert.InRange(item.Left + item.Width, 0, Hall.Width));
    }

    public static TheoryData<int, double, double, double> PosterViews => new()
    {
        // poster, distance in metres, yaw and pitch in degrees
        { 0, 1.0, 0, 0 },
        { 1, 1.4, 20, 5 },
        { 2, 0.7, -15, -8 },
        { 3, 1.2, 10, 12 },
        { 4, 0.9, -25, 0 },
        { 5, 1.3, 0, -10 },
    };

    [Theory]
    [MemberData(nameof(PosterViews))]
    public void Moving_the_phone_onto_a_poster_makes_the_matcher_recognise_it(int poster, double distance, double yaw, double pitch)
    {
        var item = Hall.Posters.ElementAt(poster);
        var phone = Hall.CreatePhone();
        // The view from the entrance must match nothing, so that the match below can only come
        // from moving the phone.
        Assert.Null(fixture.Matcher.Query(Hall.Render(phone.Pose, Lens, noiseSeed: 1).EncodeJpeg(80)));

        phone.LookAt(item, distance, yaw, pitch, roll: 4);
        var frame = Hall.Render(phone.Pose, Lens, noiseSeed: 2);
        var match = fixture.Matcher.Query(frame.EncodeJpeg(80));

        Assert.NotNull(match);
        Assert.Equal(HallPosterLogos.IdOf(item), match.Target.UniqueId);
        var truth = VirtualHall.Project(item, phone.Pose, Lens)!;
        // Recognising the right logo is not enough: the worst corner may be off by less than 3% of
        // the frame's width, which is 30 pixels in a frame 1000 wide.
        Assert.True(match.Corners.MaxCornerDistance(truth) < 0.03 * Lens.FrameWidth,
            $"corners off by {match.Corners.MaxCornerDistance(truth):F1} pixels");
    }

    [Fact]
    public void The_sign_the_bare_wall_and_the_qr_codes_are_not_recognised_as_logos()
    {
        var phone = Hall.CreatePhone();
        var views = new List<PhoneCameraPose> { phone.Pose };
        views.AddRange(Hall.QrCodes.Select(q => new PhoneCameraPose(q.CenterX, q.CenterY, 0.8)));
        // Between two posters, where the pillar stands.
        var first = Hall.Posters.First();
        // Half a bay from a poster's centre is the border between its bay and the next.
        views.Add(new PhoneCameraPose(first.CenterX + VirtualHall.BayWidth / 2, first.CenterY, 0.6));
        for (var i = 0; i < views.Count; i++)
            Assert.Null(fixture.Matcher.Query(Hall.Render(views[i], Lens, noiseSeed: 10 + i).EncodeJpeg(80)));
    }

    [Theory]
    [InlineData(0, 0.8, 0)]
    [InlineData(1, 0.6, 15)]
    [InlineData(2, 0.9, -10)]
    public void The_qr_codes_on_the_wall_read_back_their_texts(int code, double distance, double yaw)
    {
        var item = Hall.QrCodes.ElementAt(code);
        var phone = Hall.CreatePhone();
        phone.LookAt(item, distance, yaw);
        var frame = Hall.Render(phone.Pose, Lens, noiseSeed: code);
        // A QR item's name is the text it encodes, so the name serves as the expected result.
        Assert.Equal(item.Name, new QrFrameDecoder().Decode(frame));
    }

    [Fact]
    public void Posters_given_as_pictures_hang_in_their_order_and_are_recognised()
    {
        // The names double as target ids, so a match can be compared with the poster's name
        // directly.
        var logos = new[] { 301, 302 }.Select(seed => (Name: $"Otro {seed}", Png: LogoPainter.Paint(seed, 400, 400).EncodePng())).ToArray();
        using var hall = new VirtualHall([.. logos.Select(l => new HallPoster(l.Name, l.Png, 0.5))], qrTexts: ["https://feria.example/x"]);
        var matcher = new RecognitionMatcher();
        foreach (var logo in logos) matcher.Register(new RecognitionTarget(logo.Name, logo.Name, null, logo.Png));

        Assert.Equal(["Otro 301", "Otro 302"], hall.Posters.Select(p => p.Name));
        Assert.Equal(0.5, hall.Posters.First().Width, 6);
        // Only the width was given; the height follows from the picture's proportions, here 400 by
        // 400.
        Assert.Equal(0.5, hall.Posters.First().Height, 6);
        foreach (var poster in hall.Posters)
            Assert.Equal(poster.Name, matcher.Query(hall.Render(new PhoneCameraPose(poster.CenterX, poster.CenterY, 1.0, 10), Lens).EncodeJpeg(80))?.Target.UniqueId);
    }

    [Fact]
    public void A_poster_that_is_no_picture_is_refused_by_name()
    {
        // Three bytes that cannot be decoded as a picture. The constructor itself must throw, not
        // the first rendering, and must name the poster so that the bad one can be found among
        // many.
        var e = Assert.Throws<FormatException>(() => new VirtualHall([new HallPoster("Roto", [1, 2, 3])]));
        Assert.Contains("'Roto'", e.Message);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(25, 0)]
    [InlineData(-20, 15)]
    [InlineData(10, -30)]
    public void Looking_at_an_item_puts_it_in_the_middle_of_the_frame(double yaw, double pitch)
    {
        var item = Hall.Posters.ElementAt(3);
        var phone = Hall.CreatePhone();
        phone.LookAt(item, 1.1, yaw, pitch);
        var quad = VirtualHall.Project(item, phone.Pose, Lens)!;
        // The item's centre on the wall, which lies on the view's axis.
        var centre = VirtualHall.Project(item with { Left = item.CenterX, Top = item.CenterY, Width = 0, Height = 0 }, phone.Pose, Lens)!.TopLeft;
        // The zero-sized copy of the item projects to a single point, the true image of its
        // centre. Averaging the quad's corners would not do, since perspective shifts that average
        // away from the centre in a slanted view.
        Assert.True(System.Numerics.Vector2.Distance(centre, new(Lens.FrameWidth / 2f, Lens.FrameHeight / 2f)) < 0.5, $"{centre}");
        Assert.True(quad.VisibleFraction(Lens.FrameWidth, Lens.FrameHeight) > 0.999);
    }

    [Fact]
    public void The_phone_moves_turns_and_zooms_within_its_limits()
    {
        var phone = Hall.CreatePhone();
        var start = phone.Pose;
        Assert.Equal(Hall.Entrance, start);

        phone.Move(0.5, 0.2);
        // Y grows downwards along the wall, so moving up by 0.2 lowers it.
        Assert.Equal((start.X + 0.5, start.Y - 0.2), (phone.Pose.X, phone.Pose.Y));
        phone.Turn(15);
        phone.Tilt(-5);
        Assert.Equal((15.0, -5.0), (phone.Pose.Yaw, phone.Pose.Pitch));
        phone.Zoom(2);
        // Each zoom step multiplies the distance by 0.9, so two steps give 0.9 x 0.9 = 0.81 of it.
        Assert.Equal(start.Distance * 0.81, phone.Pose.Distance, 6);

        // Each value goes far past its range and must stop at the limit; for the position, left
        // and up end at 0.
        phone.Turn(500);
        phone.Zoom(-100);
        phone.Move(-1000, 1000);
        Assert.Equal((VirtualPhoneCamera.MaximumTurn, VirtualPhoneCamera.MaximumDistance, 0.0, 0.0),
            (phone.Pose.Yaw, phone.Pose.Distance, phone.Pose.X, phone.Pose.Y));
        // A NaN would pass through an ordinary clamp and spoil every later sum, so the move must
        // leave the position as it was.
        phone.Move(double.NaN, 0);
        Assert.Equal(0, phone.Pose.X);

        phone.Reset();
        // Steering values are shares of full speed, multiplied by the seconds passed: a full push
        // right for 0.5 s covers half of MoveSpeed, and -1 turns the other way. Reset comes first
        // because the phone stands at its limits.
        phone.Steer(new PhoneSteering(Right: 1, Turn: -1, Zoom: 1), 0.5);
        Assert.Equal(start.X + VirtualPhoneCamera.MoveSpeed * 0.5, phone.Pose.X, 6);
        Assert.Equal(-VirtualPhoneCamera.TurnSpeed * 0.5, phone.Pose.Yaw, 6);
        Assert.True(phone.Pose.Distance < start.Distance);
    }

    [Fact]
    public void The_camera_source_draws_the_phones_current_pose()
    {
        using var source = new VirtualHallCameraSource(Hall);
        source.Start();
        var item = Hall.Posters.ElementAt(2);
        source.Phone.LookAt(item, 1.0, 10);
        // A frame drawn before LookAt may come first, so frames are passed over until one carries
        // the phone's present pose.
        var frame = source.WaitForFrame(null, TimeSpan.FromSeconds(60))!;
        while (source.PoseOf(frame) != source.Phone.Pose) frame = source.WaitForFrame(frame, TimeSpan.FromSeconds(60))!;

        Assert.Equal(HallPosterLogos.IdOf(item), fixture.Matcher.Query(frame.ToFrame().EncodeJpeg(80))?.Target.UniqueId);
        // A frame that this source did not draw has no pose.
        Assert.Null(source.PoseOf(new Feria.Ar.Camera.CameraFrame(1, 1, new byte[4], TimeSpan.Zero)));
    }
}
