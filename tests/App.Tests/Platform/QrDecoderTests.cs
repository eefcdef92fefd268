/*
 * Drives a QrDecoder with still pictures and watches which texts it hands over, on which thread
 * and when. The constructor installs the camera and creates the decoder in a scene, but work
 * begins only as a test steps the host. Tests change the picture with Show, then step until a
 * number of results has come, or for a fixed time where nothing should come. Two separate rules
 * are told apart: after a result the decoder is silent until Reset, and after Reset it holds back
 * the code still in view until that has been gone.
 */
using Feria.App.Platform;
using Feria.App.Tests.Shell;
using Feria.Ar.Camera;
using Feria.Engine.Logging;

namespace Feria.App.Tests.Platform;

/// <summary>The QR decoder component reading frames of a still camera on the headless host.</summary>
public sealed class QrDecoderTests : IDisposable
{
    private readonly ShellTestRuntime _app = new();
    private readonly StillCameraSource _camera = new(QrPictures.FrameWith("feria.example/expositor/42"));
    private readonly QrDecoder _decoder;
    /// <summary>
    /// The thread is kept with each text so that a test can tell where the handler ran.
    /// </summary>
    private readonly List<(string Text, int Thread)> _results = [];

    public QrDecoderTests()
    {
        // The camera is in place before the decoder exists, so the decoder finds it when it
        // starts.
        AppServices.Of(_app.Runtime).Camera = _camera;
        var scene = _app.Runtime.CreateScene();
        _decoder = scene.Create("Decoder").Add<QrDecoder>();
        _decoder.AddFinishedHandler(text => _results.Add((text, Environment.CurrentManagedThreadId)));
    }

    /// <summary>
    /// Waits for at least this many results; a test that allows no more has to check the list
    /// itself.
    /// </summary>
    private void RunUntilResults(int count) => _app.RunUntil(() => _results.Count >= count, $"result {count}");

    // Frames stepped in real time for a while, for checks that nothing (more) arrives.
    private void RunFor(double seconds) => _app.Host.RunRealTime(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_code_in_a_camera_frame_is_decoded_and_handed_over_on_the_main_thread()
    {
        RunUntilResults(1);

        // The test's own thread steps the host and so is the main thread. Comparing the whole list
        // also rules out a second result.
        Assert.Equal([("feria.example/expositor/42", Environment.CurrentManagedThreadId)], _results);
        Assert.True(_camera.IsActive);
        Assert.True(_decoder.IsWorking);
    }

    [Theory]
    [InlineData("https://feria.example/stand?id=7&lang=es")]
    [InlineData("Stand número 7 — Bienvenidos")]
    [InlineData("WIFI:T:WPA;S:Feria;P:clave;;")]
    public void The_decoded_text_is_exactly_the_text_of_the_code(string text)
    {
        // Shown before the first step, so the constructor's picture is never decoded. A code of
        // 300 pixels at left 20 and top 60 ends at column 320 and row 360, inside the 640 by 480
        // frame.
        _camera.Show(QrPictures.FrameWith(text, codeSize: 300, left: 20, top: 60));

        RunUntilResults(1);

        Assert.Equal(text, _results[0].Text);
    }

    [Fact]
    public void After_one_result_no_other_comes_until_the_decoder_is_reset()
    {
        RunUntilResults(1);
        // A different text is used so that the silence comes from the missing reset and not from
        // holding back a code already seen.
        _camera.Show(QrPictures.FrameWith("segundo"));
        RunFor(0.5);
        Assert.Single(_results);

        _decoder.Reset();
        RunUntilResults(2);

        Assert.Equal("segundo", _results[1].Text);
    }

    [Fact]
    public void After_a_reset_the_code_still_in_view_is_not_handed_over_again_until_it_has_been_out_of_view()
    {
        RunUntilResults(1);

        _decoder.Reset();
        RunFor(0.6);
        Assert.Single(_results);
        Assert.True(_decoder.IsHoldingBack);

        _camera.Show(QrPictures.WallOnly());
        // The decoder must have noticed the empty wall before the code returns; swapping the
        // pictures at once could leave the gap unseen.
        _app.RunUntil(() => !_decoder.IsHoldingBack, "the code seen out of view");
        _camera.Show(QrPictures.FrameWith("feria.example/expositor/42"));
        RunUntilResults(2);

        Assert.Equal(_results[0].Text, _results[1].Text);
    }

    [Fact]
    public void After_a_reset_another_code_is_handed_over_at_once()
    {
        RunUntilResults(1);

        // The new code is in view before the reset, so the decoder does not meet the old one again
        // first.
        _camera.Show(QrPictures.FrameWith("feria.example/expositor/43"));
        _decoder.Reset();
        RunUntilResults(2);

        Assert.Equal("feria.example/expositor/43", _results[1].Text);
    }

    [Fact]
    public void A_frame_without_a_code_gives_nothing()
    {
        _camera.Show(QrPictures.WallOnly());

        RunFor(0.5);

        Assert.Empty(_results);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void Stopping_pauses_the_camera_and_the_decoding_until_work_starts_again()
    {
        RunUntilResults(1);
        // Reset comes first so that only StopWork can explain the silence that follows; without it
        // the earlier result alone would keep the decoder quiet.
        _decoder.Reset();
        _decoder.StopWork();
        Assert.False(_camera.IsActive);
        Assert.False(_decoder.IsWorking);
        RunFor(0.4);
        Assert.Single(_results);

        // The text differs from the first one, which would still be held back because it was never
        // seen out of view since the reset.
        _camera.Show(QrPictures.FrameWith("tercero"));
        _decoder.StartWork();
        RunUntilResults(2);

        Assert.True(_camera.IsActive);
    }

    [Fact]
    public void Without_a_camera_source_starting_work_logs_why_and_does_nothing()
    {
        // A second app is needed because the constructor has already given the shared one a
        // camera.
        using var app = new ShellTestRuntime();
        var decoder = app.Runtime.CreateScene().Create("Decoder").Add<QrDecoder>();

        app.Host.Step();

        Assert.False(decoder.IsWorking);
        Assert.Equal(["QR decoder: there is no camera source, so nothing is decoded."], app.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_decoder_that_waits_to_be_started_leaves_the_camera_off()
    {
        using var app = new ShellTestRuntime();
        var camera = new StillCameraSource(QrPictures.FrameWith("x.example"));
        AppServices.Of(app.Runtime).Camera = camera;
        var decoder = app.Runtime.CreateScene().Create("Decoder").Add<QrDecoder>();
        // Set before the first step, since the decoder would otherwise start work by itself.
        decoder.StartWhenReady = false;

        app.Host.Step(3);

        Assert.False(camera.IsActive);
        Assert.False(decoder.IsWorking);
    }

    [Fact]
    public void Replacing_the_scene_stops_the_decoding_and_pauses_the_camera()
    {
        _app.Host.Step();
        Assert.True(_decoder.IsWorking);

        // No step follows, so the decoder must stop and pause the camera during the replacement
        // itself, not on a later frame.
        _app.Runtime.CreateScene("next");

        Assert.False(_decoder.IsWorking);
        Assert.False(_camera.IsActive);
    }

    public void Dispose()
    {
        // The app goes first, so the camera is still usable while the scene that reads from it is
        // taken down.
        _app.Dispose();
        _camera.Dispose();
    }
}
