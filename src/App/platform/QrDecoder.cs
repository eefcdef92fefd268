using Feria.Ar.Camera;
using Feria.Engine.Logging;
using Feria.Engine.Scenes;
using ZXing;
using ZXing.Common;

namespace Feria.App.Platform;

/// <summary>
/// Reads QR codes with the device camera: decodes camera frames off the main thread with ZXing and hands each text
/// to its finished-scan handlers on the main thread, from its per-frame update. After one text it hands over no
/// other until it is reset, and after a reset it does not hand over the same text again while that code stays in
/// view: it comes again once the code has been out of view for a moment.
/// </summary>
public sealed class QrDecoder : Component
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    // A code counts as out of view once the newest frame decoded lacks it and none has held it for this long: one
    // frame in which a code in view does not decode is no leaving.
    private static readonly TimeSpan OutOfViewAfter = TimeSpan.FromSeconds(0.3);

    private readonly List<Action<string>> _handlers = [];
    private volatile bool _armed = true;
    private int _generation;
    private Decoded? _found;
    private CancellationTokenSource? _stop;
    private Task? _worker;
    private ICameraSource? _camera;
    private string? _handedOver;
    private HeldBack? _heldBack;

    /// <summary>Whether the decoder starts its work (camera and decoding) when it starts.</summary>
    public bool StartWhenReady { get; set; } = true;

    /// <summary>True between a start of work that found a camera and the stop of work.</summary>
    public bool IsWorking => _worker is not null;

    /// <summary>The camera the decoder reads: the host's camera source, or null where there is none.</summary>
    public ICameraSource? Camera => AppServices.Of(Runtime).Camera;

    /// <summary>Whether the text handed over before the latest reset is held back, its code not yet seen out of view.</summary>
    public bool IsHoldingBack => Volatile.Read(ref _heldBack) is not null;

    public void AddFinishedHandler(Action<string> handler) => _handlers.Add(handler);

    /// <summary>Makes the decoder ready for a new scan: a text found before the reset is dropped.</summary>
    public void Reset()
    {
        Interlocked.Increment(ref _generation);
        Interlocked.Exchange(ref _found, null);
        Volatile.Write(ref _heldBack, _handedOver is null ? null : new HeldBack(_handedOver));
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
        _handedOver = found.Text;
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
        HeldBack? watched = null;
        var heldInView = false;
        var sinceHeldSeen = System.Diagnostics.Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            var generation = Volatile.Read(ref _generation);
            var held = Volatile.Read(ref _heldBack);
            if (held != watched)
            {
                // A new reset: the text handed over before it is taken to be in view until a frame shows otherwise.
                watched = held;
                heldInView = true;
                sinceHeldSeen.Restart();
            }
            if (held is not null && !heldInView && sinceHeldSeen.Elapsed >= OutOfViewAfter)
            {
                Interlocked.CompareExchange(ref _heldBack, null, held);
                watched = held = null;
            }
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
                heldInView = held is not null && text == held.Text;
                if (heldInView) sinceHeldSeen.Restart();
                else if (text is not null) Interlocked.Exchange(ref _found, new Decoded(text, generation));
            }
            catch (Exception e)
            {
                log.Failure(e, "QR decoding of a camera frame");
            }
        }
    }

    private sealed record Decoded(string Text, int Generation);

    /// <summary>A text handed over before the latest reset, not handed over again while its code stays in view.</summary>
    private sealed class HeldBack(string text)
    {
        public string Text { get; } = text;
    }
}
