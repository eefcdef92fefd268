/*
 * Checks the demo catalogue from its data to its installed form: the mix of exhibitors, the
 * painted logos and what a content store holds after installation. The tests share one static list
 * of exhibitors, which they read and use as the expected result. Logos are tested both as encoded
 * PNG bytes and as rasters straight from `LogoPainter`, which are searched for corners and
 * compared in pairs by `MeanDifference`.
 */
using Feria.Server.Catalogue;
using Feria.Server.Media;
using Feria.Pictures;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Catalogue;

public sealed class DemoCatalogueTests
{
    private static readonly IReadOnlyList<DemoExhibitor> Exhibitors = DemoCatalogue.Exhibitors;

    [Fact]
    public void The_catalogue_has_the_mix_a_first_run_needs()
    {
        Assert.True(Exhibitors.Count >= 5);
        Assert.Equal(Exhibitors.Count, Exhibitors.Select(e => e.TargetId).Distinct().Count());
        // `Assert.Single` wants exactly one match, so adding a second exhibitor without a stand
        // picture, or a second without products, fails here.
        Assert.Single(Exhibitors, e => e.StandPictureMissing);
        Assert.Single(Exhibitors, e => e.Products.Count == 0);
        Assert.All(Exhibitors.Where(e => e.Products.Count > 0), e => Assert.InRange(e.Products.Count, 2, 5));
        Assert.All(Exhibitors, e => Assert.False(string.IsNullOrEmpty(e.Metadata)));
        // Every kind of link is given by some exhibitor and left empty by another.
        Func<DemoExhibitor, string>[] links = [e => e.UrlMap, e => e.UrlTwitter, e => e.UrlFacebook, e => e.UrlVideo,
            e => e.UrlYouTube, e => e.UrlWeb, e => e.Email, e => e.Phone];
        Assert.All(links, link => Assert.True(Exhibitors.Any(e => link(e) == "") && Exhibitors.Any(e => link(e) != "")));
        // Empty links are filtered out first, because an empty string means that the exhibitor has
        // no such link and could not contain the word.
        Assert.All(Exhibitors.Where(e => e.UrlTwitter != ""), e => Assert.Contains("twitter", e.UrlTwitter));
        Assert.All(Exhibitors.Where(e => e.UrlFacebook != ""), e => Assert.Contains("facebook", e.UrlFacebook));
        Assert.All(Exhibitors.Where(e => e.UrlYouTube != ""), e => Assert.Contains("youtube", e.UrlYouTube));
        Assert.All(Exhibitors.Where(e => e.Email != ""), e => Assert.Contains("@", e.Email));
    }

    [Fact]
    public void The_logos_are_the_same_bytes_on_every_run_and_carry_the_target()
    {
        var first = DemoCatalogue.Logos();
        var second = DemoCatalogue.Logos();
        // The comparison is in sequence, so the logos must also come in the order of the
        // exhibitors.
        Assert.Equal(Exhibitors.Select(e => (e.TargetId, e.Name, (string?)e.Metadata)), first.Select(l => (l.TargetId, l.Name, l.Metadata)));
        // xUnit compares nested arrays by their elements, so separate arrays with equal bytes
        // pass.
        Assert.Equal(first.Select(l => l.Png), second.Select(l => l.Png));
        foreach (var logo in first)
        {
            var (format, width, height) = PictureCheck.Inspect(logo.Png);
            Assert.Equal((PictureFormat.Png, logo.Width, logo.Height), (format, width, height));
        }
    }

    [Fact]
    public void Every_logo_is_rich_in_corners_all_over()
    {
        foreach (var exhibitor in Exhibitors)
        {
            var corners = FastCorners.Find(LogoPainter.Paint(exhibitor));
            Assert.True(corners.Count >= 1500, $"{exhibitor.Name}: {corners.Count} corners");
            var half = LogoPainter.Size / 2;
            // Groups the corners by the side of each middle line they lie on; one exactly on the
            // line counts as right or lower. A quarter without corners forms no group, so the
            // count of four must be checked before the smallest group means anything.
            var quadrants = corners.GroupBy(c => (c.X < half, c.Y < half)).Select(g => g.Count()).ToList();
            Assert.Equal(4, quadrants.Count);
            Assert.True(quadrants.Min() >= 150, $"{exhibitor.Name}: a quarter of the logo has only {quadrants.Min()} corners");
        }
    }

    [Fact]
    public void No_two_logos_look_alike()
    {
        var logos = Exhibitors.Select(LogoPainter.Paint).ToList();
        // Starting `j` after `i` compares each pair once and no logo with itself: five logos would
        // give ten comparisons.
        for (var i = 0; i < logos.Count; i++)
            for (var j = i + 1; j < logos.Count; j++)
            {
                var difference = MeanDifference(logos[i], logos[j]);
                Assert.True(difference > 40, $"{Exhibitors[i].Name} and {Exhibitors[j].Name} differ by only {difference:0.0}");
            }
    }

    [Fact]
    public void Installing_twice_in_two_stores_gives_the_same_pictures_and_the_missing_stand_stays_missing()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // Disposal runs in reverse order of declaration, so both stores are closed before their
        // folders go.
        using var first = SqliteContentStore.Open(a.File("feria.db"));
        using var second = SqliteContentStore.Open(b.File("feria.db"));
        foreach (var store in new[] { first, second })
        {
            // The first call installs and the second reports that it did nothing; the count
            // afterwards shows that no exhibitor was doubled.
            Assert.True(DemoCatalogue.InstallOnce(store));
            Assert.False(DemoCatalogue.InstallOnce(store));
            Assert.Equal(Exhibitors.Count, store.ListExhibitors().Count);
        }
        // Names are sorted so that the order in which a store lists them does not matter.
        var names = first.StoredPictureNames().Order(StringComparer.Ordinal).ToList();
        Assert.Equal(names, second.StoredPictureNames().Order(StringComparer.Ordinal));
        Assert.All(names, name => Assert.Equal(first.FindPicture(name)!.Bytes, second.FindPicture(name)!.Bytes));

        // The exhibitor still names a stand picture although the store has none under that name,
        // which is the missing-picture case a first run is meant to show.
        var missing = first.FindStand(Exhibitors.Single(e => e.StandPictureMissing).TargetId)!.Exhibitor.StandPicture;
        Assert.StartsWith("stand-", missing);
        Assert.Null(first.FindPicture(missing));
        Assert.Equal(Exhibitors.Count - 1, names.Count(n => n.StartsWith("stand-")));
    }

    /// <summary>
    /// Gives the mean absolute difference per colour channel, skipping the fourth byte of each
    /// pixel. Pixels (10, 20, 30) and (40, 50, 60) differ by 90 in sum, thus 30 per channel, which
    /// is below the 40 asked for above. `b` must have at least as many pixels as `a`.
    /// </summary>
    private static double MeanDifference(Raster a, Raster b)
    {
        long total = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
            total += Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
        return total / (a.Pixels.Length / 4 * 3.0);
    }
}
