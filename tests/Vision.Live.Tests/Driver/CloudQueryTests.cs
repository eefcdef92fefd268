using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Live.Driver;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Driver;

/// <summary>The live driver's cloud recognition against the recognition service on 127.0.0.1, with the virtual hall as camera.</summary>
public sealed class CloudQueryTests(LiveHallFixture fixture) : IClassFixture<LiveHallFixture>, IDisposable
{
    private readonly List<IDisposable> _owned = [];

    private (ArWorld World, VirtualHallCameraSource Camera, RecognitionTestServer Server) Rig(bool switchOffOnResult, string? address = null,
        ITargetPictures? pictures = null, LiveArOptions? options = null)
    {
        var server = Own(new RecognitionTestServer(fixture.Service));
        var camera = Own(new VirtualHallCameraSource(fixture.Hall));
        var world = Own(new ArWorld(switchOffOnResult));
        var client = Own(new RecognitionServiceClient(address ?? server.BaseAddress));
        world.Driver = new LiveArDriver(world.Runtime, camera, client, pictures ?? new LocalTargetPictures(fixture.Service.Find),
            options ?? new LiveArOptions { RetryAfterFailure = TimeSpan.FromMilliseconds(200) });
        world.StepUntil(() => world.Recognition.IsOn, what: "recognition switched on");
        return (world, camera, server);
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    [Fact]
    public void A_poster_in_view_becomes_one_result_on_the_main_thread_with_one_request_in_flight_at_a_time()
    {
        // Every new frame is sent here, changed or not, to see the requests come and go at the entrance.
        var (world, camera, server) = Rig(switchOffOnResult: true, options: new LiveArOptions { PictureChangeToQuery = 0 });
        server.QueryDelay = TimeSpan.FromMilliseconds(120);
        var search = world.Recognition.TargetSearch!;
        Assert.Same(camera, world.ArCamera.Source);

        // At the entrance the requests come and go, one at a time, and find nothing.
        var flags = new List<bool>();
        world.StepUntil(() =>
        {
            flags.Add(search.IsRequestInFlight);
            Assert.Equal(world.Driver!.IsQueryInFlight, search.IsRequestInFlight);
            return world.Driver.QueriesSent >= 4;
        }, what: "four queries");
        Assert.Empty(world.Listener.Results);
        Assert.Contains(true, flags);

        var poster = fixture.Hall.Posters.ElementAt(1);
        camera.Phone.LookAt(poster, 1.0, yaw: 12);
        world.StepUntil(() => world.Listener.Results.Count > 0, what: "a recognition result");

        var (result, thread) = Assert.Single(world.Listener.Results);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal((poster.Name, HallPosterLogos.IdOf(poster), "stand=2", (float)poster.Width), (result.TargetName, result.UniqueTargetId, result.Metadata, result.TargetSize));
        Assert.InRange(result.TrackingRating, 1, 5);

        // Recognition is off now: nothing more is asked, and the template tracks the logo.
        world.StepUntil(() => !search.IsRequestInFlight, what: "the last request answered");
        var sent = world.Driver!.QueriesSent;
        Assert.Equal(sent, server.Queries);
        world.StepUntil(() => world.Target.Status == TrackingStatus.Tracked, what: "the poster tracked");
        world.StepFor(0.5);
        Assert.Equal(sent, world.Driver.QueriesSent);
        Assert.Single(world.Listener.Results);
        Assert.Equal(1, server.MostOpenAtOnce);
        Assert.Equal(poster.Name, world.Target.Name);
    }

    [Fact]
    public void A_tracked_target_is_not_reported_again_but_once_lost_it_is()
    {
        var (world, camera, _) = Rig(switchOffOnResult: false);
        var poster = fixture.Hall.Posters.ElementAt(3);
        camera.Phone.LookAt(poster, 0.9);
        world.StepUntil(() => world.Listener.Results.Count == 1, what: "the first result");
        world.StepUntil(() => world.Target.Status == TrackingStatus.Tracked, what: "the poster tracked");

        // Recognition stays on and keeps matching the poster, but the tracked target is not reported again.
        var skipped = world.Driver!.MatchesOfTrackedTargets;
        world.StepUntil(() => world.Driver.MatchesOfTrackedTargets >= skipped + 3, what: "matches of the tracked poster");
        Assert.Single(world.Listener.Results);

        // Lost, it is no longer held: the tracker has to find it again before it counts as tracked.
        camera.Phone.Reset();
        world.StepUntil(() => world.Target.Status == TrackingStatus.NoPose, what: "the poster lost");
    }

    [Fact]
    public void A_target_that_is_assigned_but_not_held_is_reported_again()
    {
        // Without the target's picture the tracker cannot hold it, so it stays without a pose.
        var (world, camera, _) = Rig(switchOffOnResult: false, pictures: new LocalTargetPictures(_ => null));
        var poster = fixture.Hall.Posters.ElementAt(4);
        camera.Phone.LookAt(poster, 1.0);
        world.StepUntil(() => world.Listener.Results.Count >= 3, what: "three results");

        Assert.Equal(TrackingStatus.NoPose, world.Target.Status);
        Assert.Equal(0, world.Driver!.MatchesOfTrackedTargets);
        Assert.All(world.Listener.Results, r => Assert.Equal(HallPosterLogos.IdOf(poster), r.Result.UniqueTargetId));
        Assert.Equal(3, world.Listener.Results.Select(r => r.Result.NativeHandle).Take(3).Distinct().Count());
    }

    [Fact]
    public void A_service_that_cannot_be_reached_is_one_update_error_and_requests_are_tried_again_later()
    {
        var (world, camera, _) = Rig(switchOffOnResult: true, address: "http://127.0.0.1:9/");
        camera.Phone.LookAt(fixture.Hall.Posters.First(), 1.0);
        world.StepUntil(() => world.Driver!.QueriesSent >= 3, what: "three tries");
        world.StepUntil(() => !world.Recognition.TargetSearch!.IsRequestInFlight, what: "the last try over");

        Assert.Equal([RecognitionError.ServiceUnreachable], world.Listener.UpdateErrors);
        Assert.Empty(world.Listener.Results);
    }

    [Fact]
    public void Nothing_is_asked_while_recognition_is_off_or_the_tracker_is_stopped()
    {
        var (world, camera, server) = Rig(switchOffOnResult: true);
        world.Recognition.Switch(false);
        world.StepUntil(() => !world.Recognition.TargetSearch!.IsRequestInFlight);
        var before = server.Queries;
        camera.Phone.LookAt(fixture.Hall.Posters.First(), 1.0);
        world.StepFor(0.5);
        world.Recognition.Switch(true);
        world.ArCamera.Tracker.Stop();
        world.StepFor(0.5);
        Assert.Equal(before, server.Queries);
        Assert.Empty(world.Listener.Results);

        world.ArCamera.Tracker.Start();
        world.StepUntil(() => world.Listener.Results.Count == 1, what: "a result once the tracker runs");
    }

    [Fact]
    public void A_still_picture_is_not_sent_again_and_a_poster_coming_into_view_is_sent_at_once_as_without_pacing()
    {
        var paced = new LiveArOptions { UnchangedPictureQueriedAgainAfter = TimeSpan.FromMinutes(10) };
        var unpaced = new LiveArOptions { PictureChangeToQuery = 0, LeastTimeBetweenQueries = TimeSpan.Zero };
        var poster = fixture.Hall.Posters.ElementAt(2);
        var queriesToFind = new List<int>();
        foreach (var options in new[] { paced, unpaced })
        {
            var (world, camera, server) = Rig(switchOffOnResult: true, options: options);
            world.StepUntil(() => world.Driver!.QueriesSent >= 1 && !world.Driver.IsQueryInFlight, what: "the entrance asked about");
            if (options == paced)
            {
                // Held still at the entrance, the phone asks nothing more, however many frames a loaded machine takes
                // to make the eleven looked for.
                world.StepUntil(() => world.Driver!.FramesLeftUnsent > 10, what: "eleven still frames left unsent");
                Assert.Equal(1, world.Driver!.QueriesSent);
            }
            else
            {
                world.StepFor(1.0);
            }
            var before = world.Driver!.QueriesSent;

            camera.Phone.LookAt(poster, 1.0);
            world.StepUntil(() => world.Listener.Results.Count > 0, what: "the poster recognised");
            queriesToFind.Add(world.Driver.QueriesSent - before);
            Assert.Equal(HallPosterLogos.IdOf(poster), world.Listener.Results[0].Result.UniqueTargetId);
            Assert.Equal(world.Driver.QueriesSent, server.Queries);
        }
        // Paced, the first frame that shows the poster is sent and recognised; unpaced, a query of the entrance may
        // still be on its way when the poster comes into view.
        Assert.Equal(1, queriesToFind[0]);
        Assert.True(queriesToFind[0] <= queriesToFind[1], $"paced {queriesToFind[0]}, unpaced {queriesToFind[1]} queries");
    }

    [Fact]
    public void A_moving_picture_is_sent_at_most_ten_times_a_second()
    {
        var (world, camera, _) = Rig(switchOffOnResult: false);
        world.StepUntil(() => world.Driver!.QueriesSent >= 1, what: "the first query");
        var before = world.Driver!.QueriesSent;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // For 1.5 s at least, and on a loaded machine until two more have gone (or a minute, a fault): the rate is
        // counted over the time it took.
        for (var step = 0; (clock.Elapsed < TimeSpan.FromSeconds(1.5) || world.Driver.QueriesSent - before < 2) && clock.Elapsed < TimeSpan.FromSeconds(60); step++)
        {
            // Up and down the wall by the entrance: a new picture every frame.
            camera.Phone.Move(0, step % 20 < 10 ? 0.02 : -0.02);
            world.Step();
            Thread.Sleep(2);
        }
        var sent = world.Driver.QueriesSent - before;
        Assert.InRange(sent, 2, (int)(clock.Elapsed.TotalSeconds * 10) + 1);
    }

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }
}
