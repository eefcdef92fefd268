/*
 * Checks how Texture turns PNG and JPEG bytes into pixels, what it keeps when the bytes cannot be
 * decoded, and how a Sprite covers a rectangle of a texture. Each test builds its own textures and
 * shares no state with the others. TestPictures supplies whole pictures, PictureCuts shortened
 * ones, and PngBytes PNGs that declare false sizes or chunk lengths. A refused load shows as
 * LoadImage returning false while the texture keeps the size it was made with.
 */
using Feria.Engine.Graphics;
using Feria.Engine.Tests.Support;
using Feria.Engine.Ui;
using Feria.Pictures.Tests.Support;

namespace Feria.Engine.Tests.Graphics;

public class TextureTests
{
    [Fact]
    public void Png_bytes_decode_into_the_pictures_size_and_pixels_top_row_first()
    {
        var texture = new Texture(100, 100, "capture");
        // Read before the load, because only the change counts: new pixels under an unchanged
        // Version would go unnoticed by whoever compares versions.
        var version = texture.Version;
        Assert.True(texture.LoadImage(TestPictures.Png(5, 3)));
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(TestPictures.Gradient(5, 3).Pixels, texture.Pixels);
        Assert.NotEqual(version, texture.Version);
        Assert.Equal("capture (Texture 5x3)", texture.ToString());
    }

    [Fact]
    public void Jpeg_bytes_decode_into_the_pictures_size()
    {
        var texture = Texture.Decode(TestPictures.Jpeg(32, 16), "Stand_Virtual");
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
        // Holding the array itself lets Assert.Same tell the kept buffer from a new one of equal
        // size.
        var pixels = texture.Pixels;
        Assert.False(texture.LoadImage(bytes));
        Assert.Equal((100, 100), (texture.Width, texture.Height));
        Assert.Same(pixels, texture.Pixels);
        // Decode has no earlier texture to fall back on, so undecodable bytes give a 2 x 2
        // texture.
        Assert.Equal((2, 2), (Texture.Decode(bytes).Width, Texture.Decode(bytes).Height));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Every_cut_of_a_picture_loads_or_is_refused_at_once_leaving_the_texture_as_it_was(string format)
    {
        var whole = format == "png" ? TestPictures.Png(48, 32) : TestPictures.Jpeg(48, 32);
        // The whole picture must load first; otherwise a loader that refused everything would pass
        // for each cut below.
        Assert.True(new Texture().LoadImage(whole));
        PictureCuts.EachEndsWithin(whole, TimeSpan.FromSeconds(30), cut =>
        {
            var texture = new Texture(3, 3);
            // A cut may still hold enough to decode, so both outcomes pass, but never a size
            // between the two.
            if (!texture.LoadImage(cut)) Assert.Equal((3, 3), (texture.Width, texture.Height));
            else Assert.Equal((48, 32), (texture.Width, texture.Height));
        });
        Assert.False(new Texture().LoadImage(PictureCuts.TenByteJpeg));
    }

    [Fact]
    public void A_picture_declaring_100000_pixels_a_side_is_refused_without_allocating_them()
    {
        var texture = new Texture(4, 4);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The declared size is 10,000,000,000 pixels, far beyond the 1,000,000 bytes allowed
        // below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(texture.LoadImage(PngBytes.Declaring(100_000, 100_000)));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData("IDAT", 2147483647u)]
    [InlineData("tEXt", 268435456u)]
    [InlineData("iCCP", 1073741824u)]
    public void A_picture_whose_chunk_claims_more_than_its_body_is_refused(string chunk, uint claimed)
    {
        var texture = new Texture(4, 4);
        Assert.False(texture.LoadImage(PngBytes.LyingChunk(chunk, claimed)));
        Assert.Equal((4, 4), (texture.Width, texture.Height));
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
        // 40 + 32 = 72 reaches past the width of 64, whereas 32 + 32 above ends exactly on it. The
        // next case is refused for its zero width.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectF(40, 0, 32, 32), default));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectF(0, 0, 0, 32), default));
    }
}
