using Feria.Ar.Camera;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Platform;

/// <summary>Shows the device camera's newest frame in the raw image on the same object, once a frame.</summary>
public sealed class CameraPreview : Component
{
    private readonly Texture _texture = new(name: "camera");
    private CameraFrame? _shown;

    protected override void OnFrame()
    {
        if (Owner.Get<RawImage>() is not { } image) return;
        var frame = AppServices.Of(Runtime).Camera?.LatestFrame;
        if (frame is null || frame == _shown) return;
        // Frames never change once made, so the texture can show the frame's own pixels.
        _texture.SetPixels(frame.Width, frame.Height, frame.Rgba);
        image.Texture = _texture;
        _shown = frame;
    }
}
