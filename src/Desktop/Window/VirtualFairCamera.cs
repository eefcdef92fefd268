using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Input;
using Feria.Engine.Window.Overlay;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Live.Hall;
using Feria.Vision.Live.Driver;

namespace Feria.Desktop.Window;

/// <summary>
/// The visitor's camera in the window: the virtual fair hall hung with the logo posters of every exhibitor the
/// recognition service knows (their registered pictures, fetched at start), seen by a phone the keys steer. Its frames go to the content service's recognition routes while recognition is on, and a
/// recognised logo is tracked frame by frame, so that pointing the phone at a poster brings up the stand.
/// </summary>
public sealed class VirtualFairCamera : IDisposable
{
    /// <summary>The camera's keys, as the F1 overlay lists them.</summary>
    public static readonly IReadOnlyList<KeyHelpLine> KeyHelp =
    [
        new("Flechas / WASD", "mover el teléfono por la pared"),
        new("Q / E", "girar el teléfono"),
        new("Rueda / + -", "acercarse y alejarse"),
    ];

    private readonly RecognitionServiceClient _recognition;
    private LiveArDriver? _driver;

    /// <param name="recognitionBase">The recognition service's base address (the content service's own).</param>
    /// <param name="warn">Where posters that could not be hung, or a service that could not be asked, are reported.</param>
    public VirtualFairCamera(string recognitionBase, Action<string>? warn = null)
    {
        _recognition = new RecognitionServiceClient(recognitionBase);
        IReadOnlyList<HallPoster> posters;
        try
        {
            posters = ServicePosters.LoadAsync(_recognition, warn).GetAwaiter().GetResult();
        }
        catch (RecognitionServiceException e)
        {
            // The hall still opens, with its sign and QR codes; recognition says the same when it is asked.
            warn?.Invoke($"The hall has no posters: {e.Message}");
            posters = [];
        }
        Hall = new VirtualHall(posters);
        Source = new VirtualHallCameraSource(Hall);
    }

    public VirtualHall Hall { get; }

    public VirtualHallCameraSource Source { get; }

    /// <summary>Steers the phone from the window's keys and runs recognition and tracking before each frame.</summary>
    public void Attach(AppWindow window)
    {
        var driver = Drive(window.Runtime);
        window.Host.BeforeFrame += host =>
        {
            Steer(host);
            driver.Pump();
        };
    }

    /// <summary>The driver that runs recognition and tracking for <paramref name="runtime"/>: pump it before each frame.</summary>
    public LiveArDriver Drive(Engine.Hosting.Runtime runtime) =>
        _driver ??= new LiveArDriver(runtime, Source, _recognition, new ServiceTargetPictures(_recognition));

    private void Steer(WindowHost host)
    {
        var keys = host.Keys;
        static double Axis(bool plus, bool minus) => (plus ? 1 : 0) - (minus ? 1 : 0);
        var steering = new PhoneSteering(
            Right: Axis(keys.IsDown(Key.Right) || keys.IsDown(Key.D), keys.IsDown(Key.Left) || keys.IsDown(Key.A)),
            Up: Axis(keys.IsDown(Key.Up) || keys.IsDown(Key.W), keys.IsDown(Key.Down) || keys.IsDown(Key.S)),
            Turn: Axis(keys.IsDown(Key.E), keys.IsDown(Key.Q)),
            Zoom: Axis(keys.IsDown(Key.Plus), keys.IsDown(Key.Minus)));
        Source.Phone.Steer(steering, host.Runtime.Clock.FrameTime);
        // The hall is drawn at the window's size, so the picture on screen is sharp.
        Source.RequestFrameSize(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        if (keys.WheelMove != 0) Source.Phone.Zoom(keys.WheelMove);
    }

    public void Dispose()
    {
        _driver?.Dispose();
        Source.Dispose();
        Hall.Dispose();
        _recognition.Dispose();
    }
}
