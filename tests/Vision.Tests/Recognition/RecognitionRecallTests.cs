using System.Collections.Concurrent;
using Feria.Vision.Pictures;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Recognition;

/// <summary>Recall and false matches of the matcher on views of painted logos, as the recognition service sees them (JPEG frames).</summary>
public abstract class RecognitionRecallTests(DemoLogos logos)
{
    private const int ViewsPerLogo = 40;

    [Fact]
    public void Recognises_at_least_95_percent_of_views_of_every_logo_with_accurate_corners()
    {
        var failures = new ConcurrentBag<string>();
        var found = new int[DemoLogos.Seeds.Length];
        Parallel.For(0, DemoLogos.Seeds.Length * ViewsPerLogo, n =>
        {
            var logo = n / ViewsPerLogo;
            var (frame, view) = TestViews.RandomView(logos.Pictures[logo], seed: 7000 + n);
            var match = logos.Matcher.Query(frame.EncodeJpeg(80));
            if (match is null)
            {
                failures.Add($"logo {logo} view {n}: no match");
                return;
            }
            Assert.Equal(DemoLogos.IdOf(logo), match.Target.UniqueId);
            var error = TestViews.CornerErrorShareOfWidth(match.Corners, view.Corners);
            if (error >= 0.03)
            {
                failures.Add($"logo {logo} view {n}: corners off by {error:P1} of the frame width");
                return;
            }
            Interlocked.Increment(ref found[logo]);
        });
        for (var logo = 0; logo < found.Length; logo++)
            Assert.True(found[logo] >= 0.95 * ViewsPerLogo, $"logo {logo}: {found[logo]} of {ViewsPerLogo}; {string.Join("; ", failures)}");
    }

    [Fact]
    public void Finds_no_match_in_200_frames_without_a_registered_logo()
    {
        var matches = new ConcurrentBag<string>();
        Parallel.For(0, 200, n =>
        {
            // Half plain clutter, half clutter with a logo that was never registered.
            var frame = n % 2 == 0
                ? TestViews.Clutter(90000 + n)
                : TestViews.RandomView(LogoPainter.Paint(5000 + n), 90000 + n).Frame;
            var match = logos.Matcher.Query(frame.EncodeJpeg(80));
            if (match is not null) matches.Add($"frame {n}: {match.Target.UniqueId} with {match.Inliers} inliers");
        });
        Assert.Empty(matches);
    }
}

/// <summary>The five demo logos alone in the database.</summary>
public class RecognitionRecallWithFiveTargetsTests(DemoLogos logos) : RecognitionRecallTests(logos), IClassFixture<DemoLogos>;

/// <summary>The five demo logos among 10 registered targets.</summary>
public class RecognitionRecallWithTenTargetsTests(TenLogos logos) : RecognitionRecallTests(logos), IClassFixture<TenLogos>;

/// <summary>The five demo logos among 1,000 registered targets: the shared index must still pick them out.</summary>
public class RecognitionRecallWithThousandTargetsTests(ThousandLogos logos) : RecognitionRecallTests(logos), IClassFixture<ThousandLogos>;

/// <summary>The five demo logos among 10,000 registered targets.</summary>
public class RecognitionRecallWithTenThousandTargetsTests(TenThousandLogos logos) : RecognitionRecallTests(logos), IClassFixture<TenThousandLogos>;
