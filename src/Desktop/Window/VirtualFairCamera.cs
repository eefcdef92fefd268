using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Input;
using Feria.Engine.Window.Overlay;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Live.Hall;
using Feria.Vision.Live.Driver;
using Feria.Vision.Service;

namespace Feria.Desktop.Window;

/// <summary>
/// The visitor's camera in the window: the virtual fair hall hung with the logo posters of every exhibitor the
/// recognition service knows (their registered pictures, fetched at start), seen by a phone the keys steer. Its frames go to the content service's recognition routes while recognition is on, and a
/// recognised logo is tracked frame by frame, so that pointing the phone at a poster brings up the stand. The hall
/// follows the service's catalogue while the app runs: every <see cref="CataloguePollInterval"/> the target list is
/// asked for, and when an exhibitor was added, changed or removed the hall is hung anew.
/// </summary>
public sealed class VirtualFairCamera : IDisposable
{
    /// <summary>The camera's keys, as the F1 overlay lists them.</summary>
    /// <summary>The most frame time one frame's steering moves the phone by, in seconds.</summary>
    public const double LongestSteeredFrame = 0.1;

    public static readonly IReadOnlyList<KeyHelpLine> KeyHelp =
    [
        new("Flechas / WASD", "mover el teléfono por la pared"),
        new("Q / E", "girar el teléfono"),
        new("Rueda / + -", "acercarse y alejarse"),
    ];

    /// <summary>How often the service's target list is asked for, to follow the catalogue.</summary>
    public static readonly TimeSpan CataloguePollInterval = TimeSpan.FromSeconds(2);

    private readonly RecognitionServiceClient _recognition;
    private readonly ServiceTargetPictures _pictures;
    private readonly Task<VirtualHall> _hall;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _following;
    private readonly Action<string>? _warn;
    private volatile Engine.Logging.Log? _log;
    // What of the service's target list the hall hangs now; only the hanging and the following touch it, one after the other.
    private TargetList _hung = new([]);
    private LiveArDriver? _driver;
    private bool _placed;

    /// <summary>
    /// Starts hanging the hall on a worker thread, so that the window opens meanwhile: the posters are fetched and
    /// drawn while the scene loads, and the camera's first frame waits for them, not the start.
    /// </summary>
    /// <param name="recognitionBase">The recognition service's base address (the content service's own).</param>
    /// <param name="warn">Where posters that could not be hung, or a service that could not be asked, are reported (on the worker thread).</param>
    /// <param name="serviceReady">A service still starting (an embedded one): the hall is hung once it has started.</param>
    public VirtualFairCamera(string recognitionBase, Action<string>? warn = null, Task? serviceReady = null)
    {
        _recognition = new RecognitionServiceClient(recognitionBase);
        _pictures = new ServiceTargetPictures(_recognition);
        _warn = warn;
        _hall = Task.Run(() => HangHall(serviceReady));
        Source = new VirtualHallCameraSource(_hall);
        _following = Task.Run(FollowCatalogueAsync);
    }

    /// <summary>The exhibitor (by name) whose poster the phone is put in front of once the hall hangs; null leaves it at the entrance.</summary>
    public string? StartAt { get; init; }

    /// <summary>The hall; waits while it is still being hung.</summary>
    public VirtualHall Hall => Source.Hall;

    public VirtualHallCameraSource Source { get; }

    private async Task<VirtualHall> HangHall(Task? serviceReady)
    {
        IReadOnlyList<HallPoster> posters;
        try
        {
            // A service that could not start answers nothing: the asking below says so. A camera let go of meanwhile
            // (the window could not open) hangs nothing.
            if (serviceReady is not null) await Task.WhenAny(serviceReady, Task.Delay(Timeout.Infinite, _stop.Token)).ConfigureAwait(false);
            if (_stop.IsCancellationRequested) return new VirtualHall([]);
            var list = await _recognition.TargetsAsync().ConfigureAwait(false);
            posters = await ServicePosters.LoadAsync(_recognition, list, Warn).ConfigureAwait(false);
            _hung = list;
        }
        catch (RecognitionServiceException e)
        {
            // The hall still opens, with its sign and QR codes; recognition says the same when it is asked.
            Warn($"The hall has no posters: {e.Message}");
            posters = [];
        }
        return new VirtualHall(posters);
    }

    /// <summary>Asks for the service's target list every <see cref="CataloguePollInterval"/> and hangs the hall anew when it changed.</summary>
    private async Task FollowCatalogueAsync()
    {
        using var timer = new PeriodicTimer(CataloguePollInterval);
        try
        {
            await _hall.ConfigureAwait(false);
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    await FollowOnceAsync(_stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is RecognitionServiceException or HttpRequestException or FormatException or InvalidOperationException && !_stop.IsCancellationRequested)
                {
                    // A service away for a while, or a bad answer, leaves the hall as it hangs; the next ask tries again.
                    Warn($"The hall could not follow the catalogue: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!_hall.IsCompletedSuccessfully)
        {
            // The hall never hung: there is nothing to follow.
            Warn($"The hall does not follow the catalogue: {e.Message}");
        }
    }

    private async Task FollowOnceAsync(CancellationToken cancel)
    {
        var list = await _recognition.TargetsAsync(cancel).ConfigureAwait(false);
        if (ServicePosters.Signature(list) == ServicePosters.Signature(_hung)) return;
        var posters = await ServicePosters.LoadAsync(_recognition, list, Warn, cancel).ConfigureAwait(false);
        var before = _hung.Targets.ToDictionary(t => t.UniqueTargetId, t => t);
        var after = list.Targets.DistinctBy(t => t.UniqueTargetId).ToDictionary(t => t.UniqueTargetId, t => t);
        // A target's picture kept for tracking is fetched again once it changed or went.
        foreach (var (id, target) in before)
            if (!after.TryGetValue(id, out var now) || now != target) _pictures.Forget(id);
        Source.Rehang(new VirtualHall(posters));
        _hung = list;
        var hung = after.Values.Where(t => !before.ContainsKey(t.UniqueTargetId)).Select(t => t.Name);
        var changed = after.Values.Where(t => before.TryGetValue(t.UniqueTargetId, out var was) && was != t).Select(t => t.Name);
        var down = before.Values.Where(t => !after.ContainsKey(t.UniqueTargetId)).Select(t => t.Name);
        _log?.Info($"The hall follows the catalogue: {posters.Count} posters; new: {Names(hung)}; changed: {Names(changed)}; taken down: {Names(down)}.");
    }

    private static string Names(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'").DefaultIfEmpty("none"));

    private void Warn(string message)
    {
        _warn?.Invoke(message);
        _log?.Warning(message);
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
    public LiveArDriver Drive(Engine.Hosting.Runtime runtime)
    {
        _log = runtime.Log;
        return _driver ??= new LiveArDriver(runtime, Source, _recognition, _pictures);
    }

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
        // A frame held up (a pause of a busy machine) moves the phone no farther than a tenth of a second would: the
        // phone goes as far as the frames the visitor saw, not across the hall past the poster they steered to.
        Source.Phone.Steer(steering, Math.Min(host.Runtime.Clock.FrameTime, LongestSteeredFrame));
        if (keys.WheelMove != 0) Source.Phone.Zoom(keys.WheelMove);
    }

    public void Dispose()
    {
        _stop.Cancel();
        // The following ends at once, or within the client's timeout when a request is under way.
        Task.WhenAny(_following).Wait();
        _stop.Dispose();
        _driver?.Dispose();
        Source.Dispose();
        // A hall still being hung is waited for (its requests end within the client's timeout), so nothing outlives this.
        Task.WhenAny(_hall).Wait();
        if (_hall.IsCompletedSuccessfully) _hall.Result.Dispose();
        _recognition.Dispose();
    }
}
