/*
 * Paints the demo's two textures in code, writing straight into their pixel arrays. Pixels lie row
 * by row with four bytes each, in the order red, green, blue, alpha, and the loops and Fill use
 * the same index for them. Later painting replaces earlier painting, so backgrounds come first and
 * the things on them after.
 */
using Feria.Engine.Graphics;
using Feria.Engine.Ui;

namespace Feria.WindowDemo;

/// <summary>The demo scene's pictures, made here: a fair hall seen by the camera and a stand picture.</summary>
internal static class DemoPictures
{
    /// <summary>A camera picture (portrait, 720 x 1280): a wall with posters above a floor.</summary>
    public static Texture Hall()
    {
        const int width = 720, height = 1280;
        var texture = new Texture(width, height, "DemoHall");
        var p = texture.Pixels;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var floor = y > height * 0.72;
                // The wall darkens from 200 at the top to about 164 where the floor begins, at row
                // 922, and the floor brightens from 90 to just under 130 at the bottom. All values
                // stay within a byte, so the casts below cannot wrap.
                var shade = floor ? 90 + 40 * (y - height * 0.72) / (height * 0.28) : 200 - 50.0 * y / height;
                var i = (y * width + x) * 4;
                p[i] = (byte)(floor ? shade * 0.8 : shade);
                p[i + 1] = (byte)(floor ? shade * 0.7 : shade * 0.95);
                p[i + 2] = (byte)(floor ? shade * 0.6 : shade * 0.85);
                p[i + 3] = 255;
            }
        Fill(texture, 60, 180, 260, 340, Colour.FromHex("#1F4E9A"));
        Fill(texture, 400, 220, 260, 300, Colour.FromHex("#C8452B"));
        Fill(texture, 120, 600, 480, 200, Colour.FromHex("#2E7D4F"));
        return texture;
    }

    /// <summary>A stand picture (512 x 384): a frame, a banner and a checkered floor, so that its orientation shows.</summary>
    public static Texture Stand()
    {
        const int width = 512, height = 384;
        var texture = new Texture(width, height, "DemoStand");
        Fill(texture, 0, 0, width, height, Colour.FromHex("#F4F1EA"));
        Fill(texture, 0, 0, width, 90, Colour.FromHex("#E3A21A"));
        // Sixteen squares of 32 pixels fill the width of 512, and four rows of them the lowest 128
        // pixels. Only squares with an even sum of row and column are painted; the others show the
        // background.
        for (var row = 0; row < 4; row++)
            for (var column = 0; column < 16; column++)
                if ((row + column) % 2 == 0) Fill(texture, column * 32, height - 128 + row * 32, 32, 32, Colour.FromHex("#3A3A48"));
        Fill(texture, 40, 130, 180, 110, Colour.FromHex("#1F4E9A"));
        Fill(texture, 290, 130, 180, 110, Colour.FromHex("#C8452B"));
        return texture;
    }

    /// <summary>
    /// Cuts the rectangle off at the right and bottom edges only, so left and top must not be
    /// negative. The colour replaces what was there, alpha included, without blending.
    /// </summary>
    private static void Fill(Texture texture, int left, int top, int width, int height, Colour colour)
    {
        var p = texture.Pixels;
        for (var y = top; y < Math.Min(texture.Height, top + height); y++)
            for (var x = left; x < Math.Min(texture.Width, left + width); x++)
            {
                var i = (y * texture.Width + x) * 4;
                p[i] = colour.R8;
                p[i + 1] = colour.G8;
                p[i + 2] = colour.B8;
                p[i + 3] = colour.A8;
            }
    }
}
