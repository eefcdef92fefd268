/*
 * Checks how a progress value and a factor become the percentage text of the loading read-outs.
 */
using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

public sealed class ProgressReadoutTests
{
    /// <summary>
    /// Ties go to the even number: 0.125 × 100 = 12.5 gives 12%, while 0.5 × 111 = 55.5 gives 56%.
    /// </summary>
    [Theory]
    [InlineData(0.9, 111, "100%")]
    [InlineData(0.5, 111, "56%")]
    [InlineData(0.3, 111, "33%")]
    [InlineData(0.0, 111, "0%")]
    [InlineData(0.5, 100, "50%")]
    [InlineData(0.9, 100, "90%")]
    [InlineData(0.125, 100, "12%")]
    [InlineData(0.135, 100, "14%")]
    [InlineData(0.445, 100, "44%")]
    [InlineData(0.455, 100, "46%")]
    [InlineData(1.0, 100, "100%")]
    public void The_progress_times_the_factor_is_rounded_half_to_even_and_shown_as_a_percentage(double progress, int factor, string text) =>
        Assert.Equal(text, ProgressReadout.Format(progress, factor));
}
