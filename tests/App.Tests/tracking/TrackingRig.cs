using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Tracking;

/// <summary>
/// A code-built scene with what the tracking handler works on: an AR camera with a scan-line bar, cloud
/// recognition, an image-target template holding the AR stand (two surfaces, a collider and a hidden canvas),
/// the stand canvas and the scan and settings buttons.
/// </summary>
public sealed class TrackingRig
{
    public TrackingRig(AppTestRuntime world, Type handlerType, bool withTrackable = true, bool withRecognition = true)
    {
        var scene = world.Runtime.CreateScene("tracking");
        var cameraObject = scene.Create("ARCamera");
        cameraObject.Add<ViewCamera>();
        Camera = cameraObject.Add<ArCamera>();
        var bar = scene.Create("ScanLine", cameraObject);
        ScanLine = bar.Add<MeshRenderer>();
        ScanLineSweep = bar.Add<CloudRecoScanLine>();
        if (withRecognition) Recognition = scene.Create("CloudRecognition").Add<CloudRecognition>();

        Template = scene.Create("ImageTarget");
        if (withTrackable) Target = Template.Add<ImageTarget>();
        StandAR = scene.Create("standAR", Template);
        StandSurface = StandAR.Add<MeshRenderer>();
        var logo = scene.Create("Logo", StandAR);
        LogoSurface = logo.Add<MeshRenderer>();
        Collider = logo.Add<Collider>();
        var hidden = scene.Create("Panel", StandAR);
        HiddenCanvas = hidden.Add<Canvas>();
        hidden.Hide();

        StandCanvas = scene.Create("StandCanvas");
        StandCanvas.Add<Canvas>();
        Settings = scene.Create("BtnSettings");
        Scan = scene.Create("BtnScan");

        Handler = (DefaultTrackableEventHandler)Template.Add(handlerType);
        Handler.standCanvas = StandCanvas;
        Handler.btnButtonSettings = Settings;
        Handler.standAR = StandAR;
        Handler.btnScan = Scan;
        Handler.scanLine = ScanLine;
    }

    public ArCamera Camera { get; }

    public CloudRecognition? Recognition { get; }

    public SceneObject Template { get; }

    public ImageTarget? Target { get; }

    public SceneObject StandAR { get; }

    public MeshRenderer StandSurface { get; }

    public MeshRenderer LogoSurface { get; }

    public Collider Collider { get; }

    public Canvas HiddenCanvas { get; }

    public SceneObject StandCanvas { get; }

    public SceneObject Settings { get; }

    public SceneObject Scan { get; }

    public MeshRenderer ScanLine { get; }

    public CloudRecoScanLine ScanLineSweep { get; }

    public DefaultTrackableEventHandler Handler { get; }

    /// <summary>Whether every renderer, collider and canvas under the target is enabled (true), disabled (false) or mixed (null).</summary>
    public bool? ContentEnabled
    {
        get
        {
            bool[] states = [StandSurface.Enabled, LogoSurface.Enabled, Collider.Enabled, HiddenCanvas.Enabled];
            return states.All(s => s) ? true : states.All(s => !s) ? false : null;
        }
    }
}
