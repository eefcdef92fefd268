using Feria.Engine.Hosting;
using Feria.WindowDemo;
using Feria.Engine.Window.Hosting;

namespace Feria.Window.Bench;

/// <summary>
/// A window on the demo scene (a 720 x 1280 camera picture, a textured stand quad, texts, a loader), drawing as
/// fast as it can; the camera picture can change every frame, as a camera's does.
/// </summary>
public sealed class BenchWindow : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-window-bench-").FullName;
    private readonly byte[][] _pictures;
    private readonly FeedTexture _feed = new();
    private int _frame;

    public BenchWindow(bool cameraChangesEveryFrame)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            AssetsFolder = _folder,
            LogToConsole = false,
        });
        var demo = DemoScene.Create(Runtime);
        var picture = demo.CameraPicture;
        var darker = picture.Pixels.Select((b, i) => i % 4 == 3 ? b : (byte)(b * 0.9)).ToArray();
        _pictures = cameraChangesEveryFrame ? [picture.Pixels, darker] : [picture.Pixels];
        _feed.Show(picture.Width, picture.Height, _pictures[0]);
        Host = new WindowHost(Runtime, demo.Options(new WindowOptions { FramesPerSecond = 0, ShowKeyHint = false }) with { CameraFeed = () => _feed.Texture });
        Host.BeforeFrame += _ => _feed.Show(picture.Width, picture.Height, _pictures[++_frame % _pictures.Length]);
    }

    public Runtime Runtime { get; }

    public WindowHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
