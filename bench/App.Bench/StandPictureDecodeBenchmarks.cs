using BenchmarkDotNet.Attributes;
using Feria.Pictures;
using Feria.Server.Catalogue;
using StbImageSharp;

namespace Feria.App.Bench;

/// <summary>
/// Decoding a demo exhibitor's stored stand picture (the 1024 x 768 JPEG the content service serves): SkiaSharp, which
/// the solution decodes with, against StbImageSharp, which it decoded with before, measured in the same run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StandPictureDecodeBenchmarks
{
    private byte[] _stand = [];

    [GlobalSetup]
    public void Setup()
    {
        var cafe = DemoCatalogue.Exhibitors[0];
        _stand = PictureEncoder.ToJpeg(StandPainter.Paint(cafe, LogoPainter.Paint(cafe)));
        var (width, height) = (PictureDecoder.Decode(_stand).Width, PictureDecoder.Decode(_stand).Height);
        if ((width, height) != (StandPainter.Width, StandPainter.Height)) throw new InvalidOperationException($"The stand picture is {width} x {height}.");
    }

    [Benchmark(Baseline = true)]
    public int FormerDecoder() => ImageResult.FromMemory(_stand, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int SkiaSharpDecoder() => PictureDecoder.Decode(_stand).Rgba.Length;
}
