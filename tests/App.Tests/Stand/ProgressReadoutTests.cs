/*
 * Checks the percent text of ProgressReadout.Text, which multiplies the progress by a factor and
 * rounds to a whole number. An exact half goes to the even neighbour: 44.5 gives 44, while 45.5
 * gives 46.
 */
using Feria.App.Stand;

namespace Feria.App.Tests.Stand;

public class ProgressReadoutTests
{
    /// <summary>
    /// With the factor 111 the text reaches 100% early: 0.9 times 111 is 99.9, which rounds to 100.
    /// </summary>
    [Theory]
    [InlineData(0.0, 100, "0%")]
    [InlineData(1.0, 100, "100%")]
    [InlineData(0.445, 100, "44%")]
    [InlineData(0.455, 100, "46%")]
    [InlineData(0.5, 100, "50%")]
    [InlineData(0.4449, 100, "44%")]
    [InlineData(0.456, 100, "46%")]
    [InlineData(0.9, 111, "100%")]
    [InlineData(0.5, 111, "56%")]
    public void Progress_times_the_factor_rounded_half_to_even(double progress, double factor, string text)
    {
        Assert.Equal(text, ProgressReadout.Text(progress, factor));
    }

    [Fact]
    public void The_halves_of_the_table_are_exact()
    {
        // Guards the table above: these progresses give exact halves, so the rounding rule is what decides.
        Assert.Equal(44.5, 0.445 * 100);
        Assert.Equal(45.5, 0.455 * 100);
        Assert.Equal(55.5, 0.5 * 111);
    }
}
