using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Recognition;

/// <summary>Posters seen from well off their front, as a visitor walking past a stand sees them.</summary>
public sealed class ObliqueViewTests(DemoLogos logos) : IClassFixture<DemoLogos>
{
    [Theory]
    [InlineData(50, 0)]
    [InlineData(50, 90)]
    [InlineData(50, 45)]
    [InlineData(55, 0)]
    public void A_poster_seen_far_off_its_front_is_recognised_with_accurate_corners(double tiltDegrees, double axisDegrees)
    {
        var missed = new List<string>();
        for (var logo = 0; logo < DemoLogos.Seeds.Length; logo++)
        {
            var view = ViewPlanner.Plan(TestViews.Camera, logos.Pictures[logo].Width, logos.Pictures[logo].Height,
                new ViewParameters(Scale: 0.85, RollDegrees: 5, TiltDegrees: tiltDegrees, TiltAxisDegrees: axisDegrees));
            var frame = PlanarViewRenderer.Render(ClutterPainter.Paint(300 + logo), logos.Pictures[logo], view.Corners,
                blurSigma: 0.7, noiseSigma: 3, noiseSeed: logo);
            var match = logos.Matcher.Query(frame.EncodeJpeg(80));
            if (match?.Target.UniqueId != DemoLogos.IdOf(logo)) missed.Add($"logo {logo}: {match?.Target.UniqueId ?? "nothing"}");
            else if (TestViews.CornerErrorShareOfWidth(match.Corners, view.Corners) > 0.02)
                missed.Add($"logo {logo}: corners off by {TestViews.CornerErrorShareOfWidth(match.Corners, view.Corners):P1}");
        }
        Assert.Empty(missed);
    }
}
