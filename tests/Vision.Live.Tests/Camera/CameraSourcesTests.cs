/*
 * Checks how CameraSources.Create turns a text setting into a camera source, or refuses it with an
 * ArgumentException that says why. File names in the accepted settings are pointed into a
 * temporary folder first; refused settings are passed as they stand.
 */
using Feria.Vision.Live.Camera;
using Feria.Vision.Pictures;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Camera;

public sealed class CameraSourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Theory]
    [InlineData(null, typeof(VirtualHallCameraSource))]
    [InlineData("", typeof(VirtualHallCameraSource))]
    [InlineData(" virtual ", typeof(VirtualHallCameraSource))]
    [InlineData("webcam", typeof(WebcamCameraSource))]
    [InlineData("webcam:2", typeof(WebcamCameraSource))]
    [InlineData("video:clip.avi", typeof(VideoFileCameraSource))]
    [InlineData("picture:logo.png", typeof(PictureCameraSource))]
    public void A_setting_names_its_camera(string? setting, Type expected)
    {
        // Needed for the picture case, because Create itself reads the picture. The clip is never
        // written: a video source can be made for an absent file and would only fail when started.
        File.WriteAllBytes(_folder.File("logo.png"), LogoPainter.Paint(2).EncodePng());
        // A null setting stays null, so the default camera is tested with a real null.
        var resolved = setting?.Replace("logo.png", _folder.File("logo.png")).Replace("clip.avi", _folder.File("clip.avi"));
        using var source = CameraSources.Create(resolved);
        Assert.IsType(expected, source);
        // Without a number the webcam index falls back to 0.
        if (source is WebcamCameraSource webcam) Assert.Equal(setting == "webcam:2" ? 2 : 0, webcam.Index);
        if (source is VideoFileCameraSource video) Assert.Equal(_folder.File("clip.avi"), video.Path);
    }

    /// <summary>
    /// Malformed settings get the usage text, while a well-formed one whose picture cannot be read
    /// gets a message about that picture.
    /// </summary>
    [Theory]
    [InlineData("webcam:-1", CameraSources.Usage)]
    [InlineData("webcam:uno", CameraSources.Usage)]
    [InlineData("video:", CameraSources.Usage)]
    [InlineData("picture:", CameraSources.Usage)]
    [InlineData("virtual:1", CameraSources.Usage)]
    [InlineData("telescopio", CameraSources.Usage)]
    [InlineData("picture:missing.png", "cannot be read")]
    public void A_setting_that_names_no_usable_camera_is_refused(string setting, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => CameraSources.Create(setting));
        Assert.Contains(why, e.Message);
    }

    public void Dispose() => _folder.Dispose();
}
