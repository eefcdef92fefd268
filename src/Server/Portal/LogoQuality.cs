using Feria.Server.Recognition;
using Feria.Server.Storage;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;
using Feria.Vision.Service;

namespace Feria.Server.Portal;

/// <summary>
/// Checks a logo as the app's visitors will meet it: camera views of it rendered from the logo alone (near and far,
/// from the front and at a slant, sharp and blurred, in good and poor light), each put to recognition against the
/// whole catalogue. The stars are the share of views recognised as this stand; a view recognised as another stand's
/// is a confusion, told on both stands. Run once per logo, in the background (<see cref="LogoReportJob"/>).
/// </summary>
public static class LogoQuality
{
    /// <summary>How many test views each logo is tried in.</summary>
    public const int ViewCount = 24;

    private static readonly CameraModel Camera = new(SimulatedViews.FrameWidth, SimulatedViews.FrameHeight, SimulatedViews.VerticalFieldOfView);

    /// <summary>The report of a stand's logo against the recognition service as it is now (holding this logo).</summary>
    public static LogoReportRecord Check(LogoToRate stand, byte[] logo, int features, RecognitionService service)
    {
        Frame picture;
        try
        {
            picture = Frame.Decode(logo);
        }
        catch (FormatException)
        {
            return new LogoReportRecord(stand.TargetId, stand.Logo, 0, 0, 0, 0, []);
        }
        var found = 0;
        var confused = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var view in Views(picture))
        {
            var match = service.Query(view).Match;
            if (match is null) continue;
            if (match.UniqueTargetId == stand.TargetId) found++;
            else confused.Add(match.UniqueTargetId);
        }
        return new LogoReportRecord(stand.TargetId, stand.Logo, StarsOf(found, ViewCount), features, found, ViewCount, [.. confused]);
    }

    /// <summary>0 to 5 stars for the share of views found: 5 only when nearly all are, 0 when none is.</summary>
    public static int StarsOf(int found, int tried) =>
        tried == 0 || found == 0 ? 0 : Math.Clamp((int)Math.Round(5.0 * found / tried, MidpointRounding.AwayFromZero), 1, 5);

    /// <summary>The test views, as JPEG camera frames: every combination of distance, slant and trouble, over clutter.</summary>
    public static IEnumerable<byte[]> Views(Frame logo)
    {
        (double Scale, double Blur)[] distances = [(0.8, 0.6), (0.5, 0.9), (0.3, 1.2)];
        (double Tilt, double Axis, double Roll)[] slants = [(0, 0, 0), (35, 30, 8), (50, 110, -10), (60, 0, 15)];
        var seed = 1;
        foreach (var (scale, blur) in distances)
            foreach (var (tilt, axis, roll) in slants)
                foreach (var poorLight in new[] { false, true })
                {
                    var planned = ViewPlanner.Plan(Camera, logo.Width, logo.Height, new ViewParameters(scale, roll, tilt, axis));
                    var frame = PlanarViewRenderer.Render(ClutterPainter.Paint(seed), logo, planned.Corners, blur, noiseSigma: 3, noiseSeed: seed);
                    // Half the views in half the light, and a hand that shakes in every other one of them.
                    if (poorLight) frame = CameraTroubles.Dimmed(seed % 2 == 0 ? CameraTroubles.MotionBlurred(frame, 7) : frame, 0.5);
                    seed++;
                    yield return frame.EncodeJpeg(90);
                }
    }

    /// <summary>What the stars and the confusions mean for the exhibitor, in Spanish: every warning agrees with the stars.</summary>
    public static IReadOnlyList<string> Warnings(StandLogoReport report)
    {
        var warnings = new List<string>();
        if (report.ViewsTried == 0) warnings.Add("El logotipo no se puede leer como imagen.");
        else if (report.ViewsFound == 0)
            warnings.Add("Ninguna vista de prueba de tu logotipo se reconoció: los visitantes tendrán problemas para escanearlo. Usa un diseño con más contraste y detalle.");
        else if (report.Rating <= ExhibitorQuery.LowRating)
            warnings.Add($"Solo {report.ViewsFound} de {report.ViewsTried} vistas de prueba de tu logotipo se reconocieron: la app lo reconocerá con dificultad. Usa un diseño con más contraste y detalle.");
        foreach (var name in report.ConfusedWith)
            warnings.Add($"La app confunde tu logotipo con el de «{name}»: una vista de prueba de uno de los dos se reconoció como el otro.");
        return warnings;
    }
}
