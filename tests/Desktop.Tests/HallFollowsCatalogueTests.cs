/*
 * Follows one exhibitor through the whole chain, from the admin command to the poster on the wall
 * and back. The content service, the app's runtime and the virtual camera live in the test
 * process, while the admin command runs as a child and shares only the data folder with the
 * service. Nothing in the app moves by itself: RunUntil pumps the camera and steps the host until
 * a condition holds, and most conditions look for a line in the collected log.
 */
using System.Diagnostics;
using Feria.App.Content;
using Feria.App.Platform;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Hosting;
using FairService = Feria.Server.Hosting.ContentServer;

namespace Feria.Desktop.Tests;

/// <summary>
/// The visitor's hall while the app runs: an exhibitor added with the admin command to the data folder of the
/// running service hangs in the hall, is recognised and tracked there; removed, its poster is taken down.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class HallFollowsCatalogueTests : IDisposable
{
    /// <summary>
    /// The bound for each wait by itself, not for the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Runs the admin command `feria-server` with <paramref name="args"/>; fails unless it ends with 0.</summary>
    private static void Admin(params string[] args)
    {
        var start = new ProcessStartInfo(WindowedFeria.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Feria.Server.dll") }.Concat(args)) start.ArgumentList.Add(arg);
        using var command = Process.Start(start)!;
        // Both pipes are drained while the command runs, so that a long output cannot block it
        // before it ends.
        var output = command.StandardOutput.ReadToEndAsync();
        var errors = command.StandardError.ReadToEndAsync();
        command.WaitForExit();
        Assert.True(command.ExitCode == 0, $"feria-server {string.Join(' ', args)} ended with {command.ExitCode}: {output.Result}{errors.Result}");
    }

    [Fact]
    public async Task An_exhibitor_added_with_the_admin_command_while_the_app_runs_hangs_is_tracked_and_is_taken_down_when_removed()
    {
        var serverData = Path.Combine(_folder.Path, "server");
        // Declared first, so it is disposed last: the runtime and the camera that use its address
        // are gone before the service stops.
        await using var service = await FairService.StartLocalAsync(serverData);
        using var camera = new VirtualFairCamera(service.BaseAddress.ToString());
        using var runtime = FeriaProgram.CreateRuntime(new FeriaSettings { DataDir = Path.Combine(_folder.Path, "data"), Quiet = true });
        // Address and camera are put in place before the scene is loaded, so that the scene starts
        // against the local service and the virtual hall.
        ContentServiceAddress.Set(runtime, service.BaseAddress.ToString());
        AppServices.Of(runtime).Camera = camera.Source;
        var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadImmediately(0);
        var driver = camera.Drive(runtime);
        var lines = new List<string>();
        // Log lines may come from other threads than the one stepping the host, so adding and
        // searching share one lock.
        runtime.Log.LineWritten += line => { lock (lines) lines.Add(line.Text); };
        bool Logged(Func<string, bool> what) { lock (lines) return lines.Any(what); }
        // Each round gives the app one camera pump and one step, then sleeps 10 ms to leave time
        // for background work. A wait that runs out fails with the log so far.
        void RunUntil(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(clock.Elapsed < Patience, $"{what}:\n{string.Join('\n', lines)}");
                driver.Pump();
                host.Step();
                Thread.Sleep(10);
            }
        }
        var before = camera.Hall.Posters.Count();
        RunUntil(() => runtime.CurrentScene is not null, "the scene did not load");

        // File is called for the path it returns; the empty text is then replaced by the bytes of
        // the painted PNG.
        var logo = _folder.File("logo.png", "");
        File.WriteAllBytes(logo, Feria.Vision.Pictures.LogoPainter.Paint(731).EncodePng());
        Admin("exhibitor", "add", "--data", serverData, "--target", "recien-llegado", "--name", "Recién Llegado", "--metadata", "stand 40", "--logo", logo);

        // The search covers all lines since the handler was attached, so a line logged before the
        // wait began counts as well.
        RunUntil(() => Logged(l => l.StartsWith("The hall follows the catalogue:", StringComparison.Ordinal) && l.Contains("new: 'Recién Llegado'", StringComparison.Ordinal)),
            "the new exhibitor did not reach the hall");
        Assert.Equal(before + 1, camera.Hall.Posters.Count());
        var poster = camera.Hall.Posters.Single(p => p.Name == "Recién Llegado");
        // A poster is recognised only when the phone sees it, so the phone is turned to it before
        // waiting for the tracking line.
        camera.Source.Phone.LookAt(poster, 1.0);
        RunUntil(() => Logged(l => l == "Trackable Found Recién Llegado TRACKED -- NONE"), "the new exhibitor's poster was not recognised and tracked");

        Admin("exhibitor", "remove", "--data", serverData, "--target", "recien-llegado");
        RunUntil(() => Logged(l => l.Contains("taken down: 'Recién Llegado'", StringComparison.Ordinal)), "the removed exhibitor's poster was not taken down");
        // The log line alone would not prove the removal, so the hall itself is checked for the
        // name.
        Assert.DoesNotContain(camera.Hall.Posters, p => p.Name == "Recién Llegado");
    }
}
