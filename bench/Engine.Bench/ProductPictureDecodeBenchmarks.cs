using BenchmarkDotNet.Attributes;
using Feria.Engine.Graphics;
using Feria.Pictures;

namespace Feria.Engine.Bench;

/// <summary>
/// Showing a stored product picture of 8192 x 6000 (a PNG of a few hundred kilobytes, a JPEG of a few megabytes):
/// decoded to fit the reference frame, as the app does, against decoded at full size, as it did, in the same run.
/// The allocated column is the managed heap alone; a PNG's whole decode is held outside it for a moment.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ProductPictureDecodeBenchmarks
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-bench-pictures-").FullName;
    private string _png = "";
    private string _jpeg = "";
    private PictureMemory _memory = new();

    [Params("png", "jpeg")]
    public string Format { get; set; } = "png";

    [GlobalSetup]
    public void Setup()
    {
        const int width = 8192, height = 6000;
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var (x, y) = (i / 4 % width, i / 4 / width);
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x / 32), (byte)(y / 24), (byte)((x ^ y) & 0x3F), 255);
        }
        _png = Path.Combine(_folder, "product.png");
        _jpeg = Path.Combine(_folder, "product.jpg");
        File.WriteAllBytes(_png, PictureEncoder.ToPng(width, height, pixels));
        File.WriteAllBytes(_jpeg, PictureEncoder.ToJpeg(width, height, pixels, 85));
        _memory = new PictureMemory();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private string File_ => Format == "png" ? _png : _jpeg;

    [Benchmark(Baseline = true)]
    public int FullSize()
    {
        var texture = new Texture();
        texture.LoadImage(File.ReadAllBytes(File_));
        return texture.Width;
    }

    [Benchmark]
    public int FittedToTheFrame() => _memory.Load(File_).Width;
}
