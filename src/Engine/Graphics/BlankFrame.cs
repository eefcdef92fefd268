/*
 * Stands in for a drawn frame in captures: For hands out an instance holding the screen's size,
 * and each Grab fills a new texture, so changing one result leaves later ones alone.
 */
using Feria.Engine.Ui;

namespace Feria.Engine.Graphics;

/// <summary>The frame of a host that draws nothing: the screen's size in one dark colour.</summary>
internal sealed class BlankFrame : IFramePixels
{
    private static BlankFrame? _last;
    private readonly int _width;
    private readonly int _height;

    private BlankFrame(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public static BlankFrame For(ScreenMetrics screen)
    {
        var last = _last;
        // Only the latest size is kept: going from 800x600 to 1024x768 replaces the instance, and
        // going back builds another.
        if (last is null || last._width != screen.Width || last._height != screen.Height) _last = last = new BlankFrame(screen.Width, screen.Height);
        return last;
    }

    public Texture Grab()
    {
        var texture = new Texture(_width, _height, "Screen");
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 24;
            pixels[i + 1] = 24;
            pixels[i + 2] = 32;
            pixels[i + 3] = 255;
        }
        return texture;
    }
}
