using Feria.Engine.Graphics;

namespace Feria.Engine.Window.Hosting;

/// <summary>
/// One texture that shows a stream of RGBA pictures (a camera's frames): a new picture array replaces the
/// texture's pixels without copying them, and the same array again changes nothing, so it is uploaded once.
/// </summary>
public sealed class FeedTexture(string name = "Camera")
{
    private byte[]? _shown;

    /// <summary>The texture to draw; null until the first picture.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Shows a picture: RGBA, 4 bytes a pixel, rows from the top. The array must not change afterwards.</summary>
    public void Show(int width, int height, byte[] rgba)
    {
        if (ReferenceEquals(rgba, _shown)) return;
        Texture ??= new Texture(width, height, name);
        Texture.SetPixels(width, height, rgba);
        _shown = rgba;
    }
}
