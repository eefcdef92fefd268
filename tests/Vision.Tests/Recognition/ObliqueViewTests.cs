using Feria.Vision.Pictures;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Recognition;

/// <summary>Posters seen from well off their front, as a visitor walking past a stand sees them.</summary>
public sealed class ObliqueViewTests(DemoLogos logos) : IClassFixture<DemoLogos>
{
    private static readonly double[] Axes = [0, 45, 90, 135];

    /// <summary>Each demo poster tilted about four axes: how many of the 20 views must be recognised with corners within 2% of the width.</summary>
    [Theory]
    [InlineData(50, 0.6, 20)]
    [InlineData(50, 0.85, 20)]
    [InlineData(55, 0.6, 18)]
    [InlineData(50, 0.45, 16)]
    public void A_poster_seen_far_off_its_front_is_recognised_with_accurate_corners(double tiltDegrees, double scale, int atLeast)
    {
        var missed = new List<string>();
        foreach (var axis in Axes)
        for (var logo = 0; logo < DemoLogos.Seeds.Length; logo++)
        {
            var view = ViewPlanner.Plan(TestViews.Camera, logos.Pictures[logo].Width, logos.Pictures[logo].Height,
                new ViewParameters(Scale: scale, RollDegrees: 5, TiltDegrees: tiltDegrees, TiltAxisDegrees: axis));
            var frame = PlanarViewRenderer.Render(ClutterPainter.Paint(300 + logo), logos.Pictures[logo], view.Corners,
                blurSigma: 0.7, noiseSigma: 3, noiseSeed: logo);
            var match = logos.Matcher.Query(frame.EncodeJpeg(80));
            if (match?.Target.UniqueId != DemoLogos.IdOf(logo)) missed.Add($"logo {logo} axis {axis}: {match?.Target.UniqueId ?? "nothing"}");
            else if (TestViews.CornerErrorShareOfWidth(match.Corners, view.Corners) > 0.02)
                missed.Add($"logo {logo} axis {axis}: corners off by {TestViews.CornerErrorShareOfWidth(match.Corners, view.Corners):P1}");
        }
        Assert.True(Axes.Length * DemoLogos.Seeds.Length - missed.Count >= atLeast, string.Join("; ", missed));
    }
}
