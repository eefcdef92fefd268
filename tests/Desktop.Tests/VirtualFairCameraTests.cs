/*
 * Runs the app without a window against a local content service, with a simulated phone camera in
 * a virtual hall of posters. Each test starts the service, builds the camera from its address,
 * gives both to the runtime and only then loads the scene. After that, rounds of driver.Pump and
 * host.Step carry camera frames through recognition and tracking into the scene. The first test
 * follows the log and the scene as the phone turns; the second measures how exactly the stand sits
 * on a poster's logo.
 */
using Feria.App.Content;
using Feria.App.Platform;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Hosting;
using Feria.Server.Catalogue;
using FairService = Feria.Server.Hosting.ContentServer;

namespace Feria.Desktop.Tests;

/// <summary>
/// The visitor's camera without scripted recognition: the phone in the virtual hall, pointed at a demo exhibitor's
/// poster, brings up that exhibitor's stand through the real recognition and content routes; turned away, the
/// stand canvas shows.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class VirtualFairCameraTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Pointing_the_phone_at_a_poster_shows_the_stand_and_turning_away_shows_the_stand_canvas()
    {
        await using var service = await FairService.StartLocalAsync(Path.Combine(_folder.Path, "server"));
        using var camera = new VirtualFairCamera(service.BaseAddress.ToString());
        using var runtime = FeriaProgram.CreateRuntime(new FeriaSettings { DataDir = Path.Combine(_folder.Path, "data"), Quiet = true });
        ContentServiceAddress.Set(runtime, service.BaseAddress.ToString());
        // The camera and the service address are set before the scene loads, so that components
        // find them when they start.
        AppServices.Of(runtime).Camera = camera.Source;
        var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadImmediately(0);
        var driver = camera.Drive(runtime);
        var lines = new List<string>();
        // The same lock guards the writing here and the search in Logged, so a line logged from
        // another thread cannot disturb the search.
        runtime.Log.LineWritten += line => { lock (lines) lines.Add(line.Text); };
        bool Logged(string text) { lock (lines) return lines.Contains(text); }
        // Recognition takes real time, so this steps the app until the condition holds or the time
        // is up. The long limits cost nothing on a quick machine.
        bool RunUntil(Func<bool> condition, double seconds)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                driver.Pump();
                host.Step();
                Thread.Sleep(10);
            }
            // Checked once more, since the last step may have met the condition just as time ran
            // out.
            return condition();
        }

        var logo = DemoCatalogue.Logos()[0];
        var poster = camera.Hall.Posters.First(p => p.Name == logo.Name);
        camera.Source.Phone.LookAt(poster, 1.0);
        Assert.True(RunUntil(() => Logged($"Trackable Found {logo.Name} TRACKED -- NONE"), 120), "the poster was not recognised and tracked");
        // The buttons are awaited separately, because being tracked does not yet mean the stand's
        // content has arrived.
        Assert.True(RunUntil(() => host.Object("StandCanvas/LinkButtons").Children.Any(c => c.Name == "ButtonSN(Clone)"), 120), "no link buttons");

        // Looking at the hall's sign takes the poster out of view, which must lose the target.
        camera.Source.Phone.LookAt(camera.Hall.Sign, 1.0);
        Assert.True(RunUntil(() => host.Object("StandCanvas").IsShown, 120), "the stand canvas did not show when the logo left the view");
        Assert.Contains(lines, l => l.StartsWith($"Trackable Lost {logo.Name}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_exhibitor_added_to_the_service_hangs_at_the_next_start_is_recognised_and_its_stand_sits_still_on_its_logo()
    {
        var serverData = Path.Combine(_folder.Path, "server");
        // The first service is closed at the end of this block, before another opens the same
        // folder. The exhibitor can therefore reach the second one only through what was stored.
        await using (var first = await FairService.StartLocalAsync(serverData))
        {
            var logo = new Feria.Server.Storage.StoredPicture("recien-llegado.png", Feria.Vision.Pictures.LogoPainter.Paint(731).EncodePng());
            Assert.True(first.Store.AddExhibitor(new Feria.Server.Storage.Exhibitor("recien-llegado", "Recién Llegado", "stand 40", "", logo.Name,
                "", "", "", "", "", "", "", ""), [logo]));
        }
        await using var service = await FairService.StartLocalAsync(serverData);
        using var camera = new VirtualFairCamera(service.BaseAddress.ToString());
        var names = camera.Hall.Posters.Select(p => p.Name).ToList();
        // The posters must hang in ordinal order of name, with the new one in its place among
        // them.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // One poster for each demo logo, plus the one added above.
        Assert.Equal(DemoCatalogue.Logos().Count + 1, names.Count);
        var poster = camera.Hall.Posters.Single(p => p.Name == "Recién Llegado");

        using var runtime = FeriaProgram.CreateRuntime(new FeriaSettings { DataDir = Path.Combine(_folder.Path, "data"), Quiet = true });
        ContentServiceAddress.Set(runtime, service.BaseAddress.ToString());
        AppServices.Of(runtime).Camera = camera.Source;
        var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadImmediately(0);
        var driver = camera.Drive(runtime);
        var found = false;
        runtime.Log.LineWritten += line => found |= line.Text == "Trackable Found Recién Llegado TRACKED -- NONE";
        camera.Source.Phone.LookAt(poster, 1.0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!found && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            driver.Pump();
            host.Step();
            Thread.Sleep(10);
        }
        Assert.True(found, "the new exhibitor's poster was not recognised and tracked");

        // 60 still frames: each frame's tracking taken up, the stand's corners against the logo's true corners.
        var target = runtime.CurrentScene!.FindAll<Feria.Ar.Tracking.ImageTarget>().Single(t => t.Result?.TargetName == "Recién Llegado");
        var lens = camera.Source.Camera;
        // Computed once, as the phone does not move again: where the poster's corners truly fall
        // in the camera picture.
        var truth = Feria.Vision.Live.Hall.VirtualHall.Project(poster, camera.Source.Phone.Pose, lens)!;
        Feria.Vision.Geometry.Quad? previous = null;
        double worstOff = 0, worstStep = 0;
        Feria.Ar.Camera.CameraFrame? frame = null;
        for (var still = 0; still < 60; still++)
        {
            // Handing in the last frame asks for a newer one, so each round measures a new
            // picture.
            frame = camera.Source.WaitForFrame(frame, TimeSpan.FromSeconds(60));
            Assert.NotNull(frame);
            driver.Pump();
            // Waits for the tracking that the first Pump left running; the second Pump then takes
            // up its result before the scene steps. Without this the corners could belong to an
            // earlier frame.
            var settle = System.Diagnostics.Stopwatch.StartNew();
            while (driver.IsTrackingBusy && settle.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
            driver.Pump();
            host.Step();
            var placed = driver.PlacedCorners(target);
            Assert.True(placed is not null, $"still frame {still}: the stand lost the logo");
            // Keeps the worst frame rather than an average, so one bad frame is enough to fail.
            worstOff = Math.Max(worstOff, placed.MaxCornerDistance(truth));
            if (previous is not null) worstStep = Math.Max(worstStep, placed.MaxCornerDistance(previous));
            previous = placed;
        }
        // The limit grows with the picture: frames 1000 px wide would allow 15 px.
        Assert.True(worstOff < 0.015 * lens.FrameWidth, $"the stand's corners lie up to {worstOff:0.0} px from the logo's ({lens.FrameWidth} px wide frames)");
        // The step between frames is held to under 1 px, far tighter than the offset, because a
        // small constant error is acceptable here but trembling is not.
        Assert.True(worstStep < 1, $"the stand moved up to {worstStep:0.00} px between still frames");
    }
}
