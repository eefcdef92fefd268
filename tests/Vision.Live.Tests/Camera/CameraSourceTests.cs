using Feria.Ar.Camera;
using Feria.Vision.Live.Camera;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;
using OpenCvSharp;

namespace Feria.Vision.Live.Tests.Camera;

/// <summary>Every camera source: start, pause and stop with their callbacks, and frames made off the calling thread.</summary>
public sealed class CameraSourceTests : IDisposable
{
    // Only a fault takes this long, however loaded the machine.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Kinds => ["virtual hall", "picture", "video file"];

    /// <summary>
    /// A name added to Kinds needs an arm here, or its case fails with the exception below. The
    /// clip holds three frames at 30 a second, about 0.1 s, so it has to start over while the test
    /// is still asking for frames.
    /// </summary>
    private CameraSource Make(string kind) => kind switch
    {
        "virtual hall" => new VirtualHallCameraSource(),
        "picture" => new PictureCameraSource(LogoPainter.Paint(7).EncodePng(), framesPerSecond: 30),
        "video file" => new VideoFileCameraSource(WriteVideo(_folder.File("clip.avi"), [40, 120, 200], 30)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Start_pause_and_stop_raise_their_callbacks_on_the_calling_thread_and_frames_come_from_another(string kind)
    {
        using var source = Make(kind);
        // Filled without a lock, which holds only as long as the callbacks arrive on the test's
        // own thread; the last assertion checks exactly that.
        var events = new List<(string What, int Thread)>();
        source.Started += () => events.Add(("started", Environment.CurrentManagedThreadId));
        source.Paused += () => events.Add(("paused", Environment.CurrentManagedThreadId));
        var me = Environment.CurrentManagedThreadId;

        Assert.Null(source.LatestFrame);
        source.Start();
        // Starting a running source must change nothing: a second "started" here would show up in
        // the list compared at the end.
        source.Start();
        Assert.True(source.IsActive);
        var first = source.WaitForFrame(null, Patience);
        Assert.NotNull(first);
        // Passing the first frame asks for a different one, whereas null accepts whichever frame
        // is there.
        var second = source.WaitForFrame(first, Patience);
        Assert.NotNull(second);
        Assert.True(second.Time > first.Time, $"{second.Time} after {first.Time}");
        // Four bytes a pixel and no padding between rows; the brightness helpers step through the
        // array on that footing.
        Assert.Equal(first.Width * first.Height * 4, first.Rgba.Length);

        source.Pause();
        source.Pause();
        Assert.False(source.IsActive);
        Assert.Null(source.LatestFrame);
        var made = source.FramesMade;
        Thread.Sleep(150);
        // One frame may already be in the making when the pause comes, hence the one extra. Had a
        // 30 frames a second source gone on, 150 ms would have added about four.
        Assert.InRange(source.FramesMade, made, made + 1);

        source.Start();
        // Waits against the frame from before the pause, so the next check shows that frame times
        // go on rising across a pause and do not begin again at zero.
        var resumed = source.WaitForFrame(second, Patience);
        Assert.NotNull(resumed);
        Assert.True(resumed.Time > second.Time);

        // Stopping a running source is reported through Paused, and the second stop reports
        // nothing, so the list ends with a single "paused".
        source.Stop();
        source.Stop();
        Assert.False(source.IsActive);
        Assert.Null(source.LatestFrame);
        Assert.Equal([("started", me), ("paused", me), ("started", me), ("paused", me)], events);
    }

    [Fact]
    public void A_stopped_video_opens_again_on_the_next_start()
    {
        using var source = new VideoFileCameraSource(WriteVideo(_folder.File("again.avi"), [60, 180], 20));
        source.Start();
        Assert.NotNull(source.WaitForFrame(null, Patience));
        // Unlike a pause, a stop is expected to let go of the clip, so the second start has to
        // open the file anew and still deliver frames.
        source.Stop();
        source.Start();
        Assert.NotNull(source.WaitForFrame(null, Patience));
        Assert.Null(source.Problem);
    }

    [Fact]
    public void A_video_is_played_frame_by_frame_at_its_own_pace_and_from_the_start_again()
    {
        byte[] shades = [20, 50, 80, 110, 140, 170, 200, 230];
        using var source = new VideoFileCameraSource(WriteVideo(_folder.File("shades.avi"), shades, 10));
        source.Start();
        var seen = new List<byte>();
        CameraFrame? frame = null;
        for (var i = 0; i < 10; i++)
        {
            frame = source.WaitForFrame(frame, Patience);
            Assert.NotNull(frame);
            seen.Add(Nearest(shades, frame.Rgba[0]));
        }
        Assert.Equal(10, source.FramesPerSecond, 3);
        // Each shade is followed by one of the next few (a loaded machine that takes a frame late misses one or two, as
        // the clip keeps its own pace), never by itself or an earlier one, and the last by the first: the clip is rewound
        // at its end, and ten frames go round it at least once.
        var steps = Enumerable.Range(1, seen.Count - 1)
            .Select(i => (Array.IndexOf(shades, seen[i]) - Array.IndexOf(shades, seen[i - 1]) + shades.Length) % shades.Length).ToList();
        Assert.True(steps.All(step => step is >= 1 and <= 3), string.Join(", ", seen));
        Assert.True(Array.IndexOf(shades, seen[0]) + steps.Sum() >= shades.Length, "the clip was not played from the start again: " + string.Join(", ", seen));
    }

    [Fact]
    public void A_hall_still_being_built_keeps_back_the_frames_not_the_start_and_its_phone_starts_at_its_entrance()
    {
        // With this option SetResult does not run the waiting code inline on the test's thread, so
        // finishing the hall below cannot turn into building frames there.
        var building = new TaskCompletionSource<Feria.Vision.Live.Hall.VirtualHall>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var source = new VirtualHallCameraSource(building.Task);
        var started = System.Diagnostics.Stopwatch.StartNew();
        source.Start();
        Assert.True(started.Elapsed < Patience, $"the start took {started.Elapsed}");
        Assert.True(source.IsActive);
        Assert.False(source.IsHallReady);
        // Null is the wanted result: the source is active, yet no frame may come before the hall
        // exists.
        Assert.Null(source.WaitForFrame(null, TimeSpan.FromMilliseconds(300)));

        using var hall = new Feria.Vision.Live.Hall.VirtualHall();
        building.SetResult(hall);
        var frame = source.WaitForFrame(null, Patience);
        Assert.NotNull(frame);
        Assert.True(source.IsHallReady);
        Assert.Same(hall, source.Hall);
        Assert.Equal(hall.Entrance, source.Phone.Pose);
        // The pose is looked up for this very frame, so it tells where the phone was when the
        // frame was made, here still the entrance.
        Assert.Equal(hall.Entrance, source.PoseOf(frame));
        // The hall was declared after the source and is therefore disposed first; stopping here
        // ends the use of the hall before that happens.
        source.Stop();
    }

    [Fact]
    public void A_still_picture_is_shown_as_it_is_and_brighter_with_the_torch()
    {
        var picture = LogoPainter.Paint(9);
        using var source = new PictureCameraSource(picture.EncodePng(), framesPerSecond: 30);
        source.Start();
        var plain = source.WaitForFrame(null, Patience)!;
        // PNG loses nothing, so the decoded frame can be compared byte for byte with the painted
        // picture.
        Assert.Equal(picture.ConvertTo(FramePixelFormat.Rgba32).Pixels, plain.Rgba);

        source.Torch = true;
        var lit = WaitForFrameAfterChange(source, plain);
        // The margin of 20 is on the 0 to 255 scale of a colour channel, well above what rounding
        // could add.
        Assert.True(MeanBrightness(lit) > MeanBrightness(plain) + 20, $"{MeanBrightness(lit)} against {MeanBrightness(plain)}");
    }

    [Fact]
    public void The_torch_brightens_the_virtual_hall()
    {
        using var source = new VirtualHallCameraSource();
        source.Start();
        var plain = source.WaitForFrame(null, Patience)!;
        source.Torch = true;
        var lit = WaitForFrameAfterChange(source, plain);
        Assert.True(MeanBrightness(lit) > MeanBrightness(plain) + 20, $"{MeanBrightness(lit)} against {MeanBrightness(plain)}");
        // Brighter, not washed out: hardly any more pixels turn pure white.
        Assert.True(WhiteShare(lit) < WhiteShare(plain) + 0.02, $"{WhiteShare(lit):P1} of the lit hall is white against {WhiteShare(plain):P1}");
        Assert.Equal((VirtualHallCameraSource.DefaultWidth, VirtualHallCameraSource.DefaultHeight), (lit.Width, lit.Height));
    }

    /// <summary>
    /// Counts pixels whose red, green and blue all reach 250, ignoring alpha, and divides by the
    /// number of pixels. Two pixels are 8 bytes, so one white one gives 1 / (8 / 4.0) = 0.5.
    /// </summary>
    private static double WhiteShare(CameraFrame frame)
    {
        var white = 0;
        for (var i = 0; i < frame.Rgba.Length; i += 4)
            if (frame.Rgba[i] >= 250 && frame.Rgba[i + 1] >= 250 && frame.Rgba[i + 2] >= 250) white++;
        return white / (frame.Rgba.Length / 4.0);
    }

    /// <summary>
    /// The second column is a piece of the expected message, not the whole of it, so the rest of
    /// the wording may change freely.
    /// </summary>
    public static TheoryData<string, string> Unopenable => new()
    {
        { "webcam", "There is no webcam 63" },
        { "missing video", "does not exist" },
        { "not a video", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_camera_that_cannot_be_opened_says_why_and_does_not_start(string kind, string why)
    {
        var notAVideo = _folder.File("notes.avi");
        // The file exists but holds text, which keeps this case apart from the missing file: the
        // failure has to come from reading it.
        File.WriteAllText(notAVideo, "these are not frames");
        using CameraSource source = kind switch
        {
            "webcam" => new WebcamCameraSource(63),
            "missing video" => new VideoFileCameraSource(_folder.File("absent.avi")),
            _ => new VideoFileCameraSource(notAVideo),
        };
        var failures = new List<string>();
        var started = false;
        // Both handlers are attached before Start because the failure is expected during that
        // call; the assertions follow without waiting.
        source.Failed += failures.Add;
        source.Started += () => started = true;

        source.Start();

        Assert.False(source.IsActive);
        Assert.False(started);
        // Assert.Single returns the one message, so this also fails when the same problem is
        // reported twice.
        Assert.Contains(why, Assert.Single(failures));
        Assert.Equal(failures[0], source.Problem);
        Assert.Null(source.LatestFrame);
    }

    [Fact]
    public void Camera_frames_become_vision_frames_over_the_same_pixels()
    {
        var rgba = new byte[4 * 3 * 4];
        var frame = new CameraFrame(4, 3, rgba, TimeSpan.FromSeconds(2));
        var vision = frame.ToFrame();
        Assert.Same(rgba, vision.Pixels);
        Assert.Equal((4, 3, FramePixelFormat.Rgba32, TimeSpan.FromSeconds(2)), (vision.Width, vision.Height, vision.Format, vision.Timestamp));
        // Same, not Equal: both conversions must hand on the array itself, so a write through
        // either frame is seen in the other.
        Assert.Same(rgba, vision.ToCameraFrame().Rgba);
    }

    private static CameraFrame WaitForFrameAfterChange(CameraSource source, CameraFrame before)
    {
        // The frame being made when the torch changed may still be the old light.
        var next = source.WaitForFrame(before, Patience)!;
        return source.WaitForFrame(next, Patience)!;
    }

    /// <summary>
    /// Averages the three colour channels and leaves alpha out: a single pixel of 10, 20, 30, 255
    /// gives 60 / (1 * 3.0) = 20. The long sum keeps large frames from overflowing.
    /// </summary>
    private static double MeanBrightness(CameraFrame frame)
    {
        long sum = 0;
        for (var i = 0; i < frame.Rgba.Length; i += 4) sum += frame.Rgba[i] + frame.Rgba[i + 1] + frame.Rgba[i + 2];
        return sum / (frame.Rgba.Length / 4 * 3.0);
    }

    /// <summary>
    /// Maps a decoded value back to the shade it was written as: 87 becomes 90. The subtraction is
    /// done in int, so it cannot wrap, and on a tie the earlier shade wins because OrderBy is
    /// stable.
    /// </summary>
    private static byte Nearest(byte[] shades, byte value) => shades.OrderBy(s => Math.Abs(s - value)).First();

    /// <summary>Writes a Motion JPEG clip of flat grey frames, one per shade, which OpenCV's own writer can always make.</summary>
    private static string WriteVideo(string path, byte[] shades, double fps)
    {
        // The writer is disposed before the path is returned, since the clip is only complete on
        // disk once it is closed.
        using (var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(64, 48)))
        {
            Assert.True(writer.IsOpened(), "OpenCV could not open a Motion JPEG writer");
            foreach (var shade in shades)
            {
                // Mat takes rows before columns while Size takes width before height, so 48 by 64
                // here matches the 64 by 48 above. Equal channels make their order irrelevant.
                using var picture = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(shade));
                writer.Write(picture);
            }
        }
        return path;
    }

    public void Dispose() => _folder.Dispose();
}
