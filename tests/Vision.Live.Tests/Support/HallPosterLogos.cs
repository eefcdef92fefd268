using Feria.Vision.Live.Hall;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Live.Tests.Support;

/// <summary>The logos the default virtual hall's posters show, as recognition targets: "Expositor N" shows logo N, known as "logo-N".</summary>
public static class HallPosterLogos
{
    private const string NamePrefix = "Expositor ";

    public static int SeedOf(HallItem poster) => int.Parse(poster.Name[NamePrefix.Length..]);

    public static string IdOf(HallItem poster) => "logo-" + poster.Name[NamePrefix.Length..];

    public static RecognitionTarget TargetOf(HallItem poster, string? metadata = null) =>
        new(poster.Name, IdOf(poster), metadata, LogoPainter.Paint(SeedOf(poster)).EncodePng());
}
