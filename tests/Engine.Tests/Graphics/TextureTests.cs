using Feria.Engine.Graphics;
using Feria.Engine.Tests.Support;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.Graphics;

public class TextureTests
{
    [Fact]
    public void Png_bytes_decode_into_the_pictures_size_and_pixels_top_row_first()
    {
        var texture = new Texture(100, 100, "capture");
        var version = texture.Version;
        Assert.True(texture.LoadImage(Pictures.Png(5, 3)));
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(Pictures.Gradient(5, 3).Pixels, texture.Pixels);
        Assert.NotEqual(version, texture.Version);
        Assert.Equal("capture (Texture 5x3)", texture.ToString());
    }

    [Fact]
    public void Jpeg_bytes_decode_into_the_pictures_size()
    {
        var texture = Texture.Decode(Pictures.Jpeg(32, 16), "Stand_Virtual");
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        // Lossy, but close: the blue channel is 200 everywhere.
        Assert.InRange(texture.Pixels[2], 190, 210);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Bytes_that_do_not_decode_leave_the_texture_as_it_was_without_throwing(byte[] bytes)
    {
        var texture = new Texture(100, 100);
        texture.Pixels[0] = 42;
        var pixels = texture.Pixels;
        Assert.False(texture.LoadImage(bytes));
        Assert.Equal((100, 100), (texture.Width, texture.Height));
        Assert.Same(pixels, texture.Pixels);
        Assert.Equal((2, 2), (Texture.Decode(bytes).Width, Texture.Decode(bytes).Height));
    }

    [Fact]
    public void A_sprite_covers_a_rectangle_of_its_texture()
    {
        var texture = new Texture(64, 32);
        var whole = Sprite.Whole(texture);
        Assert.Equal(new RectF(0, 0, 64, 32), whole.Area);
        Assert.Equal(100, whole.PixelsPerUnit);
        var part = new Sprite(texture, new RectF(32, 0, 32, 32), new System.Numerics.Vector2(0, 0), 50);
        Assert.Equal(50, part.PixelsPerUnit);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectF(40, 0, 32, 32), default));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectF(0, 0, 0, 32), default));
    }
}
