using Feria.Engine.Graphics;
using Raylib_cs;

namespace Feria.Engine.Window.Hosting;

/// <summary>The frame being drawn in the window, read back from the GPU for screen captures.</summary>
internal sealed class WindowFrame : IFramePixels
{
    public unsafe Texture Grab()
    {
        // Whatever is still batched must reach the frame before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidOperationException("The window's frame could not be read.");
            var picture = new Texture(image.Width, image.Height, "Screen");
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(picture.Pixels);
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
