/*
 * Checks how PictureMemory loads picture files, limits the pixel bytes it holds and gets released
 * pixels back. Each test writes small PNGs into a temporary folder through Stored, loads them with
 * a fit or a budget of its own, then compares the textures with the memory's counters. The files
 * must stay on disk while a test runs, because released pixels are decoded from them again.
 */
using Feria.Engine.Graphics;
using Feria.Pictures;

namespace Feria.Engine.Tests.Graphics;

public sealed class PictureMemoryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-pictures-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Stored(string name, int width, int height, byte shade)
    {
        var pixels = new byte[width * height * 4];
        // Red tells the files apart and green follows the column, so a wrong file or shifted
        // pixels show up: at width 100, i = 404 is pixel 101, column 1.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (shade, (byte)(i / 4 % width), 40, 255);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, PictureEncoder.ToPng(width, height, pixels));
        return path;
    }

    [Fact]
    public void A_picture_is_decoded_at_no_more_than_the_fit_and_one_that_is_no_picture_is_the_small_blank_texture()
    {
        // The tighter side decides the scale: 200/800 = 0.25 against 100/300 = 0.33, so 800 x 300
        // becomes 200 x 75.
        var memory = new PictureMemory(fit: new PictureFit(200, 100));
        var picture = memory.Load(Stored("wide.png", 800, 300, 10), "wide");
        Assert.Equal("wide (Texture 200x75)", picture.ToString());
        Assert.Equal(200 * 75 * 4, memory.Bytes);

        var path = Path.Combine(_folder, "controls.png");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7]);
        var blank = memory.Load(path);
        Assert.Equal((2, 2), (blank.Width, blank.Height));
        // The blank texture adds nothing to the count.
        Assert.Equal(200 * 75 * 4, memory.Bytes);
        var missing = memory.Load(Path.Combine(_folder, "gone.png"));
        Assert.Equal((2, 2), (missing.Width, missing.Height));
    }

    [Fact]
    public void Beyond_the_budget_the_pictures_used_longest_ago_let_go_of_their_pixels_and_decode_them_again_when_read()
    {
        const int one = 100 * 100 * 4;
        var memory = new PictureMemory(budget: 3 * one);
        var pictures = Enumerable.Range(0, 5).Select(i => memory.Load(Stored($"p{i}.png", 100, 100, (byte)(i * 40)))).ToList();
        // Decoded directly from the file, so that taking the reference doesn't change the order of
        // use.
        var first = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(_folder, "p0.png"))).Rgba;

        Assert.Equal([false, false, true, true, true], pictures.Select(p => p.HasPixels));
        Assert.Equal(3 * one, memory.Bytes);
        Assert.Equal(2, memory.Released);

        // Read again, the oldest comes back as it was, and the one used longest ago since then goes.
        _ = pictures[2].Pixels;
        Assert.Equal(first, pictures[0].Pixels);
        // Reading picture 2 and then 0 leaves 3 as the one used longest ago; HasPixels itself
        // restores nothing.
        Assert.Equal([true, false, true, false, true], pictures.Select(p => p.HasPixels));
        Assert.Equal(3 * one, memory.Bytes);
        Assert.Equal(1, memory.Restored);
        Assert.Equal(3 * one, memory.MostBytes);
    }

    [Fact]
    public void A_picture_whose_file_went_keeps_its_size_empty_and_pixels_set_by_hand_are_no_longer_counted()
    {
        // One byte is less than any picture needs, so loading the second releases the first.
        var memory = new PictureMemory(budget: 1);
        var gone = memory.Load(Stored("gone.png", 40, 30, 200));
        var kept = memory.Load(Stored("kept.png", 40, 30, 100));
        Assert.False(gone.HasPixels);
        File.Delete(gone.File!);
        Assert.Equal(new byte[40 * 30 * 4], gone.Pixels);
        Assert.Equal((40, 30), (gone.Width, gone.Height));

        kept.SetPixels(1, 1, [1, 2, 3, 4]);
        Assert.Null(kept.File);
        // The 4800 bytes are those of the blank 40 x 30 pixels just read.
        Assert.Equal(40 * 30 * 4, memory.Bytes);
        Assert.Equal([1, 2, 3, 4], kept.Pixels);
    }
}
