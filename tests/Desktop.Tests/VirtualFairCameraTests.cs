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
        AppServices.Of(runtime).Camera = camera.Source;
        var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadImmediately(0);
        var driver = camera.Drive(runtime);
        var lines = new List<string>();
        runtime.Log.LineWritten += line => { lock (lines) lines.Add(line.Text); };
        bool Logged(string text) { lock (lines) return lines.Contains(text); }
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
            return condition();
        }

        var logo = DemoCatalogue.Logos()[0];
        var poster = camera.Hall.Posters.First(p => p.Name == logo.Name);
        camera.Source.Phone.LookAt(poster, 1.0);
        Assert.True(RunUntil(() => Logged($"Trackable Found {logo.Name} TRACKED -- NONE"), 30), "the poster was not recognised and tracked");
        Assert.True(RunUntil(() => host.Object("StandCanvas/LinkButtons").Children.Any(c => c.Name == "ButtonSN(Clone)"), 15), "no link buttons");

        camera.Source.Phone.LookAt(camera.Hall.Sign, 1.0);
        Assert.True(RunUntil(() => host.Object("StandCanvas").IsShown, 15), "the stand canvas did not show when the logo left the view");
        Assert.Contains(lines, l => l.StartsWith($"Trackable Lost {logo.Name}", StringComparison.Ordinal));
    }
}
