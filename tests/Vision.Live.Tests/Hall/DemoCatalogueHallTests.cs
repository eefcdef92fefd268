/*
 * Hangs the demo catalogue's logos in a virtual hall and checks that the recognition service finds
 * them and that the image tracker can follow them. The constructor builds the hall and fills the
 * service from the same logo list, and xUnit repeats that for each test. Posters are matched back
 * to logos by name, so names must be unique in the catalogue.
 */
using Feria.Server.Catalogue;
using Feria.Vision.Live.Camera;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Hall;
using Feria.Vision.Recognition;
using Feria.Vision.Service;
using Feria.Vision.Tracking;

namespace Feria.Vision.Live.Tests.Hall;

/// <summary>The hall as the program hangs it: the content service's demo exhibitors' logos, registered with the recognition service.</summary>
public sealed class DemoCatalogueHallTests : IDisposable
{
    private static readonly CameraModel Lens = new(VirtualHallCameraSource.DefaultWidth, VirtualHallCameraSource.DefaultHeight, VirtualHallCameraSource.DefaultFieldOfView);
    private readonly IReadOnlyList<DemoLogo> _logos = DemoCatalogue.Logos();
    private readonly VirtualHall _hall;
    private readonly RecognitionService _service = new();

    public DemoCatalogueHallTests()
    {
        _hall = new VirtualHall([.. _logos.Select(l => new HallPoster(l.Name, l.Png))]);
        // Registrations run concurrently, but ForEach returns only when they are done, so the
        // tests query a complete service.
        Parallel.ForEach(_logos, l => _service.Register(new RecognitionTarget(l.Name, l.TargetId, l.Metadata, l.Png)));
    }

    [Fact]
    public void Every_demo_logo_on_the_wall_is_recognised_from_near_and_far_and_at_an_angle()
    {
        // Failures are gathered rather than asserted one at a time, so a single run names all the
        // posters and views that went wrong.
        var misses = new List<string>();
        (double Distance, double Yaw, double Pitch)[] views = [(0.5, 10, 5), (1.0, 0, 0), (1.5, 20, 5), (2.0, -10, 10), (1.2, 30, -5)];
        // Counts on across posters and views, so renders differ in noise yet repeat from run to
        // run: the first poster uses seeds 0 to 4, the second 5 to 9.
        var seed = 0;
        foreach (var poster in _hall.Posters)
        foreach (var (distance, yaw, pitch) in views)
        {
            var phone = _hall.CreatePhone();
            phone.LookAt(poster, distance, yaw, pitch, roll: 4);
            var match = _service.Query(_hall.Render(phone.Pose, Lens, noiseSeed: seed++).EncodeJpeg(80)).Match;
            var logo = _logos.Single(l => l.Name == poster.Name);
            // Without a match the first comparison is already unequal, so Metadata is not read
            // from null.
            if (match?.UniqueTargetId != logo.TargetId || match.Metadata != logo.Metadata)
                misses.Add($"{poster.Name} at {distance} m, {yaw} degrees: {match?.Name ?? "nothing"}");
        }
        Assert.Empty(misses);
        Assert.Equal(_logos.Select(l => l.Name), _hall.Posters.Select(p => p.Name));
        // The view from the entrance must match nothing, which guards against a service that
        // answers any picture.
        Assert.Null(_service.Query(_hall.Render(_hall.Entrance, Lens).EncodeJpeg(80)).Match);
    }

    [Fact]
    public void Every_demo_logo_is_tracked_with_its_picture_from_the_service()
    {
        foreach (var poster in _hall.Posters)
        {
            var logo = _logos.Single(l => l.Name == poster.Name);
            // The tracker is built from the picture the service hands out, not from the
            // catalogue's own bytes, so this also tests that the service's copy is fit for
            // tracking.
            var picture = _service.Picture(logo.TargetId)!.Value.Picture;
            using var tracker = new ImageTargetTracker(RegisteredTarget.Create(new RecognitionTarget(logo.TargetId, logo.TargetId, null, picture)), Lens.VerticalFieldOfViewDegrees);
            var phone = _hall.CreatePhone();
            phone.LookAt(poster, 1.1, 15, 5);
            TrackingResult? result = null;
            // Three frames of one pose with different noise let the tracker settle; only the last
            // result is judged.
            for (var i = 0; i < 3; i++) result = tracker.Track(_hall.Render(phone.Pose, Lens, noiseSeed: i));
            Assert.Equal(TrackingState.Tracked, result!.State);
            Assert.True(result.Corners!.MaxCornerDistance(VirtualHall.Project(poster, phone.Pose, Lens)!) < 0.03 * Lens.FrameWidth, poster.Name);
        }
    }

    public void Dispose() => _hall.Dispose();
}
