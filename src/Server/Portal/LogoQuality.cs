using System.Collections.Concurrent;
using System.Numerics;
using Feria.Server.Recognition;
using Feria.Server.Storage;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Server.Portal;

/// <summary>
/// Rates an exhibitor's logo as the recognition service will: its tracking rating and features, and whether camera
/// views of it are recognised as another exhibitor's logo, or views of another's logo as this one. Reports are kept
/// until the logo or the other logos change.
/// </summary>
public sealed class LogoQuality(RecognitionTargets targets, IContentStore store)
{
    /// <summary>Other exhibitors whose logos are tried against this one; a larger fair is checked in its first ones by name.</summary>
    public const int MaxOthersChecked = 100;
    private const int FrameWidth = 640, FrameHeight = 480;

    private readonly ConcurrentDictionary<string, LogoReport> _reports = new(StringComparer.Ordinal);

    /// <summary>The report of an exhibitor's logo, or null when it has none.</summary>
    public LogoReport? Assess(Exhibitor exhibitor)
    {
        if (exhibitor.Logo.Length == 0) return null;
        // Any change of the catalogue (another logo among them) or of the recognition targets, which follow it in the
        // background, makes the report again; reading the version costs one small query, the logos only a new report.
        var key = store.ReadCatalogueVersion() + "|" + targets.Current().Version + "|" + exhibitor.TargetId + "|" + exhibitor.Logo;
        if (_reports.TryGetValue(key, out var known)) return known;
        var logos = store.ListLogos();
        if (logos.FirstOrDefault(l => l.Exhibitor.TargetId == exhibitor.TargetId && l.Exhibitor.Logo == exhibitor.Logo) is not { } own) return null;
        var others = logos.Where(l => l.Exhibitor.TargetId != exhibitor.TargetId)
            .OrderBy(l => l.Exhibitor.Name, StringComparer.CurrentCulture).ToList();
        var report = Compute(exhibitor, own.Logo, others);
        if (_reports.Count > 1000) _reports.Clear();
        _reports[key] = report;
        return report;
    }

    private LogoReport Compute(Exhibitor exhibitor, byte[] logo, IReadOnlyList<ExhibitorLogo> others)
    {
        RegisteredTarget registered;
        try
        {
            registered = RegisteredTarget.Create(new RecognitionTarget(exhibitor.Name, exhibitor.TargetId, exhibitor.Metadata, logo));
        }
        catch (FormatException)
        {
            return new LogoReport(0, 0, ["El logotipo no se puede leer como imagen."]);
        }
        var warnings = new List<string>();
        if (registered.TrackingRating <= 1)
            warnings.Add("El logotipo tiene pocos rasgos distintivos: la app lo reconocerá con dificultad. Usa un diseño con más contraste y detalle.");
        var service = targets.Current();
        var seenAsOwn = false;
        var confusedWith = new SortedSet<string>(StringComparer.CurrentCulture);
        foreach (var view in Views(logo))
        {
            var match = service.Query(view).Match;
            if (match is null) continue;
            if (match.UniqueTargetId == exhibitor.TargetId) seenAsOwn = true;
            else confusedWith.Add(match.Name);
        }
        foreach (var name in confusedWith)
            warnings.Add($"La app confunde tu logotipo con el de «{name}»: una vista de prueba de tu logotipo se reconoció como el suyo.");
        if (!seenAsOwn && service.Find(exhibitor.TargetId) is not null && confusedWith.Count == 0)
            warnings.Add("Ninguna vista de prueba de tu logotipo se reconoció: los visitantes tendrán problemas para escanearlo.");
        foreach (var other in others.Take(MaxOthersChecked))
            if (Views(other.Logo).Take(2).Any(view => service.Query(view).Match?.UniqueTargetId == exhibitor.TargetId))
                warnings.Add($"La app confunde el logotipo de «{other.Exhibitor.Name}» con el tuyo: una vista de prueba del suyo se reconoció como tu logotipo.");
        return new LogoReport(registered.TrackingRating, registered.FeatureCount, warnings);
    }

    /// <summary>Camera frames of the logo on a plain wall: straight on, turned and tilted, and small and far.</summary>
    private static IEnumerable<byte[]> Views(byte[] logo)
    {
        Frame picture;
        try
        {
            picture = Frame.Decode(logo);
        }
        catch (FormatException)
        {
            yield break;
        }
        var background = new Frame(FrameWidth, FrameHeight, FramePixelFormat.Bgr24, Enumerable.Repeat((byte)128, FrameWidth * FrameHeight * 3).ToArray());
        (float Fill, float Roll, float Squeeze, float Dx)[] poses = [(0.7f, 0, 0, 0), (0.6f, 14, 0.12f, -40), (0.4f, -8, 0.08f, 90)];
        var seed = 1;
        foreach (var (fill, roll, squeeze, dx) in poses)
        {
            var corners = Place(picture.Width, picture.Height, fill, roll, squeeze, dx);
            yield return PlanarViewRenderer.Render(background, picture, corners, blurSigma: 0.7, noiseSigma: 3, noiseSeed: seed++).EncodeJpeg(90);
        }
    }

    // The logo's corners in the frame: scaled to fill part of its height, turned by `roll` degrees, its right side
    // shortened by `squeeze` as if seen from the left, moved `dx` pixels sideways.
    private static Quad Place(int width, int height, float fill, float rollDegrees, float squeeze, float dx)
    {
        var scale = Math.Min(fill * FrameHeight / height, fill * FrameWidth / width);
        float w = width * scale / 2, h = height * scale / 2;
        var right = h * (1 - squeeze);
        Vector2[] local = [new(-w, -h), new(w, -right), new(w, right), new(-w, h)];
        var turn = Matrix3x2.CreateRotation(rollDegrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(FrameWidth / 2f + dx, FrameHeight / 2f);
        var p = local.Select(v => Vector2.Transform(v, turn)).ToArray();
        return new Quad(p[0], p[1], p[2], p[3]);
    }
}
