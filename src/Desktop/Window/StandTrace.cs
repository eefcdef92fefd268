using System.Globalization;
using System.Numerics;
using System.Text;
using Feria.Ar.Camera;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Window.Drawing;
using Feria.Vision.Live.Hall;

namespace Feria.Desktop.Window;

/// <summary>
/// Writes where the AR stand was drawn, one line after every frame of the visitor's window, so that how still the
/// stand stands and whether it stays on its logo can be checked from outside (setting StandTrace):
/// <c>frame=N size=WxH newpicture=0|1 status=STATUS picture=X Y X Y X Y X Y logo=... poster=...</c>. The corners
/// (top left, top right, bottom right, bottom left, window pixels) are those of the stand picture and of the logo
/// surface as drawn, or "-" while they are not drawn, and of the tracked exhibitor's poster where the camera truly
/// shows it. newpicture is 1 when the frame showed a camera picture the previous one had not.
/// </summary>
public sealed class StandTrace(string path, VirtualFairCamera camera) : IDisposable
{
    private readonly StreamWriter _writer = new(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    private CameraFrame? _lastPicture;
    private long _frames;

    /// <summary>Writes the line of the frame <paramref name="window"/> has just shown.</summary>
    public void AfterFrame(AppWindow window)
    {
        var runtime = window.Runtime;
        var picture = camera.Source.LatestFrame;
        var line = new StringBuilder(200);
        line.Append(CultureInfo.InvariantCulture, $"frame={++_frames} size={runtime.Screen.Width}x{runtime.Screen.Height} newpicture={(picture is not null && !ReferenceEquals(picture, _lastPicture) ? 1 : 0)}");
        _lastPicture = picture;
        var scene = runtime.CurrentScene;
        var target = scene?.FindAll<ImageTarget>(includeHidden: true).FirstOrDefault(t => t.Result is not null);
        line.Append(" status=").Append(target?.Status.ToString().ToUpperInvariant() ?? "NONE");
        var view = scene is null ? null : ViewCamera.MainOf(scene);
        line.Append(" picture=").Append(Drawn(scene?.Find("ImageTarget/standAR/ImageD"), view, runtime.Screen.Width, runtime.Screen.Height));
        line.Append(" logo=").Append(Drawn(scene?.Find("ImageTarget/standAR/ImageDC"), view, runtime.Screen.Width, runtime.Screen.Height));
        line.Append(" poster=").Append(Poster(target?.Result?.TargetName, runtime.Screen.Width, runtime.Screen.Height));
        _writer.WriteLine(line.ToString());
    }

    private static string Drawn(SceneObject? item, ViewCamera? view, int width, int height) =>
        DrawnCorners(item, view, width, height) is { } corners ? Points(corners) : "-";

    /// <summary>
    /// Where the quad of <paramref name="item"/>'s renderer is drawn in a window of the given size (top left, top
    /// right, bottom right, bottom left), or null while it is not drawn.
    /// </summary>
    public static Vector2[]? DrawnCorners(SceneObject? item, ViewCamera? view, int width, int height)
    {
        if (item is null || view is null || !item.IsVisibleInScene || item.Get<MeshRenderer>() is not { Enabled: true } renderer) return null;
        var eye = ViewSpace.Corners(item.Node.WorldMatrix, renderer.DrawnSize, ViewSpace.EyeFromWorld(view.Owner.Node.WorldMatrix));
        Vector3[] corners = [eye.TopLeft, eye.TopRight, eye.BottomRight, eye.BottomLeft];
        var shown = corners.Select(c => ViewSpace.Project(c, view.FieldOfView, view.NearClip, width, height)).ToArray();
        return shown.Any(p => p is null) ? null : [.. shown.Select(p => p!.Value)];
    }

    /// <summary>Where the camera picture shows <paramref name="item"/> in a window of the given size, the picture covering it.</summary>
    public static Vector2[]? ShownCorners(HallItem item, PhoneCameraPose pose, Vision.Geometry.CameraModel lens, int width, int height)
    {
        if (VirtualHall.Project(item, pose, lens) is not { } quad) return null;
        var scale = MathF.Max((float)width / lens.FrameWidth, (float)height / lens.FrameHeight);
        return [.. quad.Corners.Select(c => new Vector2(width / 2f + (c.X - lens.FrameWidth / 2f) * scale, height / 2f + (c.Y - lens.FrameHeight / 2f) * scale))];
    }

    private string Poster(string? name, int width, int height)
    {
        if (name is null || !camera.Source.IsHallReady) return "-";
        var poster = camera.Hall.Posters.FirstOrDefault(p => p.Name == name);
        return poster is not null && ShownCorners(poster, camera.Source.Phone.Pose, camera.Source.Camera, width, height) is { } corners ? Points(corners) : "-";
    }

    private static string Points(IEnumerable<Vector2> points) =>
        string.Join(' ', points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.00} {p.Y:0.00}")));

    public void Dispose() => _writer.Dispose();
}
