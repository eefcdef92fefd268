/*
 * Runs the app's QR decoder in a real runtime whose camera service is replaced by one that draws
 * the virtual hall. The phone first stands at the entrance, where nothing may be decoded, then
 * faces a code until the handler is called. Stopping the decoder must release the camera it
 * started.
 */
using Feria.App.Platform;
using Feria.Engine.Hosting;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Hall;

/// <summary>The app's QR decoder reading the live frames of the virtual hall, as the QR scan screen does.</summary>
public sealed class HallQrScanTests(HallFixture fixture) : IClassFixture<HallFixture>, IDisposable
{
    private readonly TempFolder _folder = new();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_qr_code_on_the_halls_wall_is_decoded_from_live_frames_and_handed_over_on_the_main_thread(int code)
    {
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = _folder.File("data"), StoreFile = _folder.File("store.json"), LogToConsole = false });
        using var camera = new VirtualHallCameraSource(fixture.Hall);
        // The camera is replaced before the decoder exists and before the first step, which is
        // when the decoder starts it.
        AppServices.Of(runtime).Camera = camera;
        var decoder = runtime.CreateScene("qr").Create("Decoder").Add<QrDecoder>();
        var texts = new List<(string Text, int Thread)>();
        decoder.AddFinishedHandler(text => texts.Add((text, Environment.CurrentManagedThreadId)));
        var host = new HeadlessHost(runtime, 1.0 / 30);

        // At the entrance there is no code to read.
        host.Step();
        Assert.True(camera.IsActive);
        host.RunRealTime(TimeSpan.FromSeconds(0.5));
        Assert.Empty(texts);

        var item = fixture.Hall.QrCodes.ElementAt(code);
        camera.Phone.LookAt(item, 0.8, yaw: 10, pitch: -5);
        host.StepUntil(() => texts.Count > 0, TimeSpan.FromSeconds(60), "a decoded QR code");

        // Exactly one call is expected, with the code's text and on this thread, which steps the
        // host.
        Assert.Equal([(item.Name, Environment.CurrentManagedThreadId)], texts);
        decoder.StopWork();
        Assert.False(camera.IsActive);
    }

    public void Dispose() => _folder.Dispose();
}
