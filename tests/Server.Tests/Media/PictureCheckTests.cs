/*
 * Tests how PictureCheck judges uploads that are cut short or declare an enormous size. The first
 * test offers it shortened copies of a good picture and collects the lengths it accepts; the
 * second measures the memory spent on refusing a forged header.
 */
using Feria.Pictures;
using Feria.Pictures.Tests.Support;
using Feria.Server.Media;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Media;

public sealed class PictureCheckTests
{
    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Every_cut_of_an_upload_is_judged_at_once_and_a_cut_one_is_never_taken(string format)
    {
        var drawing = TestPictures.Draw(80, 60, Rgba.FromHex("#204080"), Rgba.FromHex("#F0E0A0"));
        var whole = format == "png" ? PictureEncoder.ToPng(drawing) : PictureEncoder.ToJpeg(drawing);
        Assert.Equal(80, PictureCheck.Inspect(whole).Width);
        // Lengths of the cuts that were accepted. For JPEG the list must stay empty; for PNG the
        // 12 bytes allowed below are the closing IEND chunk: 4 of length, 4 of type and 4 of
        // checksum.
        var taken = new List<int>();
        PictureCuts.EachEndsWithin(whole, TimeSpan.FromSeconds(30), cut =>
        {
            try
            {
                PictureCheck.Inspect(cut);
                lock (taken) taken.Add(cut.Length);
            }
            catch (InvalidDataException)
            {
            }
        });
        // A PNG whose image data is complete may lack only its closing chunk; nothing shorter is a picture.
        Assert.All(taken, length => Assert.True(format == "png" && length >= whole.Length - 12, $"a cut of {length} of {whole.Length} bytes was taken"));
    }

    [Fact]
    public void An_upload_declaring_100000_pixels_a_side_is_refused_without_allocating_them()
    {
        var png = PngBytes.Declaring(100_000, 100_000);
        // The counter covers this thread alone. Decoding would need room for 10,000,000,000
        // pixels, so staying below a million bytes shows that the size was judged first.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refusal = Assert.Throws<InvalidDataException>(() => PictureCheck.Inspect(png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
        Assert.Contains("100000 x 100000 pixels, more than 8192 a side", refusal.Message);
    }
}
