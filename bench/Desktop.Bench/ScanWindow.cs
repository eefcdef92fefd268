using Feria.Ar.Camera;
using Feria.Ar.Scripting;
using Feria.Ar.Tracking;
using Feria.Desktop.Settings;
using Feria.Desktop.Window;
using Feria.Engine.Window.Hosting;
using Feria.Server.Hosting;

namespace Feria.Desktop.Bench;

/// <summary>
/// The whole app in its window on the scan scene, against the embedded content service with the demo catalogue,
/// drawing as fast as it can; with <c>showStand</c> the first demo logo is recognised and tracked, so the stand
/// picture and the logo are drawn over the poster.
/// </summary>
public sealed class ScanWindow : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-desktop-bench-").FullName;
    private readonly ContentServer _server;
    private readonly StillCameraSource _camera = new(DemoPoster.Frame());

    public ScanWindow(bool showStand)
    {
        _server = ContentServer.StartLocalAsync(Path.Combine(_folder, "server")).GetAwaiter().GetResult();
        var settings = new FeriaSettings { DataDir = Path.Combine(_folder, "data"), Quiet = true };
        Window = new AppWindow(settings, _server.BaseAddress.GetLeftPart(UriPartial.Authority), _camera, scripted: true,
            new WindowOptions { FramesPerSecond = 0, ShowKeyHint = false });
        Window.RunFrame();
        if (!showStand) return;
        var driver = new ArDriver(Window.Runtime);
        var logo = Server.Catalogue.DemoCatalogue.Logos()[0];
        Window.Runtime.CurrentScene!.Find("StandScan/ScanHint")!.Get<Engine.Ui.Button>()!.Press();
        Window.RunFrame();
        driver.Recognise(driver.Result(logo.Name, logo.TargetId, logo.Metadata, 4));
        Window.RunFrame();
        driver.SetStatus(TrackingStatus.Tracked);
        // Long enough for the stand document and pictures to arrive from the loopback service.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!StandDrawn() && DateTime.UtcNow < until) Window.RunFrame();
        if (!StandDrawn()) throw new InvalidOperationException("The stand picture is not drawn over the logo.");
    }

    /// <summary>Whether the stand picture's surface at the tracked target is drawn with a picture.</summary>
    private bool StandDrawn() =>
        Window.Runtime.CurrentScene!.FindAll<Engine.Graphics.MeshRenderer>()
            .Any(r => r.Owner.Name == "ImageD" && r.Enabled && r.Owner.IsVisibleInScene && r.Material?.MainTexture is not null);

    public AppWindow Window { get; }

    public void Dispose()
    {
        Window.Dispose();
        _camera.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
