using Feria.Ar.Camera;
using Feria.Engine.Logging;
using Feria.Engine.Scenes;
using ZXing;
using ZXing.Common;

namespace Feria.App.Platform;

/// <summary>
/// Reads QR codes with the device camera: decodes camera frames off the main thread with ZXing and hands each text
/// to its finished-scan handlers on the main thread, from its per-frame update. After one text it hands over no
/// other until it is reset.
/// </summary>
public sealed class QrDecoder : Component
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    private readonly List<Action<string>> _handlers = [];
    private volatile bool _armed = true;
    private int _generation;
    private Decoded? _found;
    private CancellationTokenSource? _stop;
    private Task? _worker;
    private ICameraSource? _camera;

    /// <summary>Whether the decoder starts its work (camera and decoding) when it starts.</summary>
    public bool StartWhenReady { get; set; } = true;

    /// <summary>True between a start of work that found a camera and the stop of work.</summary>
    public bool IsWorking => _worker is not null;

    /// <summary>The camera the decoder reads: the host's camera source, or null where there is none.</summary>
    public ICameraSource? Camera => AppServices.Of(Runtime).Camera;

    public void AddFinishedHandler(Action<string> handler) => _handlers.Add(handler);

    /// <summary>Makes the decoder ready for a new scan: a text found before the reset is dropped.</summary>
    public void Reset()
    {
        Interlocked.Increment(ref _generation);
        Interlocked.Exchange(ref _found, null);
        _armed = true;
    }

    /// <summary>Starts the camera and the decoding; without a camera source it logs why and does nothing.</summary>
    public void StartWork()
    {
        if (_worker is not null) return;
        var camera = Camera;
        if (camera is null)
        {
            Log.Warning("QR decoder: there is no camera source, so nothing is decoded.");
            return;
        }
        _camera = camera;
        camera.Start();
        _stop = new CancellationTokenSource();
        var stop = _stop.Token;
        var log = Log;
        _worker = Task.Factory.StartNew(() => DecodeFrames(camera, log, stop), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Stops the decoding and the camera; a text found but not yet handed over is dropped.</summary>
    public void StopWork()
    {
        if (_worker is null) return;
        _stop!.Cancel();
        if (_worker.Wait(StopTimeout)) _stop.Dispose();
        Interlocked.Increment(ref _generation);
        Interlocked.Exchange(ref _found, null);
        _worker = null;
        _stop = null;
        _camera?.Pause();
        _camera = null;
    }

    protected override void OnStart()
    {
        if (StartWhenReady) StartWork();
    }

    protected override void OnFrame()
    {
        if (!_armed) return;
        var found = Interlocked.Exchange(ref _found, null);
        if (found is null || found.Generation != Volatile.Read(ref _generation)) return;
        _armed = false;
        foreach (var handler in _handlers.ToArray())
            Runtime.Guard(() => handler(found.Text), "QR decoder finished-scan handler");
    }

    protected override void OnRemoved() => StopWork();

    // The decoding thread: each new frame (or the same frame again after a reset) is decoded once.
    private void DecodeFrames(ICameraSource camera, Log log, CancellationToken stop)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
        };
        CameraFrame? lastFrame = null;
        var lastGeneration = -1;
        while (!stop.IsCancellationRequested)
        {
            var generation = Volatile.Read(ref _generation);
            var frame = camera.LatestFrame;
            if (!_armed || frame is null || (frame == lastFrame && generation == lastGeneration))
            {
                stop.WaitHandle.WaitOne(PollInterval);
                continue;
            }
            lastFrame = frame;
            lastGeneration = generation;
            try
            {
                var text = reader.Decode(frame.Rgba, frame.Width, frame.Height, RGBLuminanceSource.BitmapFormat.RGBA32)?.Text;
                if (text is not null) Interlocked.Exchange(ref _found, new Decoded(text, generation));
            }
            catch (Exception e)
            {
                log.Failure(e, "QR decoding of a camera frame");
            }
        }
    }

    private sealed record Decoded(string Text, int Generation);
}
