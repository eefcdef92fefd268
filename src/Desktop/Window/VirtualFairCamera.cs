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
    private readonly Task<VirtualHall> _hall;
    private LiveArDriver? _driver;
    private bool _placed;

    /// <summary>
    /// Starts hanging the hall on a worker thread, so that the window opens meanwhile: the posters are fetched and
    /// drawn while the scene loads, and the camera's first frame waits for them, not the start.
    /// </summary>
    /// <param name="recognitionBase">The recognition service's base address (the content service's own).</param>
    /// <param name="warn">Where posters that could not be hung, or a service that could not be asked, are reported (on the worker thread).</param>
    public VirtualFairCamera(string recognitionBase, Action<string>? warn = null)
    {
        _recognition = new RecognitionServiceClient(recognitionBase);
        _hall = Task.Run(() => HangHall(_recognition, warn));
        Source = new VirtualHallCameraSource(_hall);
    }

    /// <summary>The exhibitor (by name) whose poster the phone is put in front of once the hall hangs; null leaves it at the entrance.</summary>
    public string? StartAt { get; init; }

    /// <summary>The hall; waits while it is still being hung.</summary>
    public VirtualHall Hall => Source.Hall;

    public VirtualHallCameraSource Source { get; }

    private static async Task<VirtualHall> HangHall(RecognitionServiceClient recognition, Action<string>? warn)
    {
        IReadOnlyList<HallPoster> posters;
        try
        {
            posters = await ServicePosters.LoadAsync(recognition, warn).ConfigureAwait(false);
        }
        catch (RecognitionServiceException e)
        {
            // The hall still opens, with its sign and QR codes; recognition says the same when it is asked.
            warn?.Invoke($"The hall has no posters: {e.Message}");
            posters = [];
        }
        return new VirtualHall(posters);
    }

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
        // The hall is drawn at the window's size, so the picture on screen is sharp.
        Source.RequestFrameSize(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        // Until the hall hangs there is no phone to steer, and no picture that steering would change.
        if (!_hall.IsCompletedSuccessfully) return;
        if (!_placed)
        {
            _placed = true;
            if (StartAt is { } name && Hall.Posters.FirstOrDefault(p => p.Name == name) is { } poster) Source.Phone.LookAt(poster, VirtualHall.EntranceDistance);
        }
        Source.Phone.Steer(steering, host.Runtime.Clock.FrameTime);
        if (keys.WheelMove != 0) Source.Phone.Zoom(keys.WheelMove);
    }

    public void Dispose()
    {
        _driver?.Dispose();
        Source.Dispose();
        // A hall still being hung is waited for (its requests end within the client's timeout), so nothing outlives this.
        Task.WhenAny(_hall).Wait();
        if (_hall.IsCompletedSuccessfully) _hall.Result.Dispose();
        _recognition.Dispose();
    }
}
