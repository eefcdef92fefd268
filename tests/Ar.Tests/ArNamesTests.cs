/*
 * Pins the numbers and log names of the tracking statuses and details, and the parsing of those
 * names back into values. LogName and the TryParse methods must stay each other's inverse, so a
 * renamed or added value needs both sides changed.
 */
using Feria.Ar.Tracking;

namespace Feria.Ar.Tests;

public sealed class ArNamesTests
{
    [Theory]
    [InlineData(TrackingStatus.NoPose, 0, "NO_POSE", false)]
    [InlineData(TrackingStatus.Limited, 1, "LIMITED", false)]
    [InlineData(TrackingStatus.Detected, 2, "DETECTED", true)]
    [InlineData(TrackingStatus.Tracked, 3, "TRACKED", true)]
    [InlineData(TrackingStatus.ExtendedTracked, 4, "EXTENDED_TRACKED", true)]
    public void Statuses_have_their_numbers_names_and_found_meaning(TrackingStatus status, int number, string name, bool found)
    {
        // The numeric values are pinned too, so reordering the enum members fails here even when
        // the names still match.
        Assert.Equal(number, (int)status);
        Assert.Equal(name, status.LogName());
        Assert.True(ArNames.TryParseStatus(name, out var parsed));
        Assert.Equal(status, parsed);
        // Found begins at Detected: Limited has a status of its own but does not count as found.
        Assert.Equal(found, status.IsFound());
    }

    [Theory]
    [InlineData("tracked")]
    [InlineData("Tracked")]
    [InlineData("FOUND")]
    [InlineData("")]
    public void Only_the_exact_upper_case_names_parse(string name) => Assert.False(ArNames.TryParseStatus(name, out _));

    [Fact]
    public void Every_detail_has_a_distinct_upper_case_name_that_parses_back()
    {
        var names = Enum.GetValues<StatusDetail>().Select(d => d.LogName()).ToList();
        // Two details sharing a name could not both parse back, so the names are compared with
        // their distinct set.
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var detail in Enum.GetValues<StatusDetail>())
        {
            // The list comes from the enum itself, so a newly added detail is covered without
            // touching this test.
            Assert.Matches("^[A-Z_]+$", detail.LogName());
            Assert.True(ArNames.TryParseDetail(detail.LogName(), out var parsed));
            Assert.Equal(detail, parsed);
        }
    }
}
