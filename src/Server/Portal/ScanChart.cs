/*
 * Turns a list of counts into one self-contained SVG string, without keeping any state between
 * calls. Bars first fixes the vertical scale from the largest value, with NiceStep choosing a
 * round distance between grid lines. It then appends the grid, the bars with their labels and the
 * baseline, in that order, because SVG paints later elements over earlier ones. Numbers are
 * formatted with the invariant culture throughout: a decimal comma from the server's culture would
 * break the coordinates.
 */
using System.Globalization;
using System.Text;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>A bar chart drawn on the server as inline SVG: bars with their values as titles, a few axis labels.</summary>
public static class ScanChart
{
    /// <param name="label">A bar's name in its tooltip, and under the axis unless <paramref name="axisLabel"/> is given.</param>
    public static string Bars(string title, IReadOnlyList<int> values, Func<int, string> label, int labelEvery, string colour = "#1f5fa8",
        Func<int, string>? axisLabel = null)
    {
        axisLabel ??= label;
        // In viewBox units, not pixels: the stylesheet stretches the drawing to its container. The
        // margins leave a plot of 670 by 170, with room at the left for the scale and below for
        // the labels.
        const int width = 720, height = 220, left = 40, right = 10, top = 16, bottom = 34;
        // An empty list counts as a single 0, since Max throws on an empty sequence, and the floor
        // of 1 keeps the divisions by axisMax below from dividing by zero.
        var max = Math.Max(1, values.DefaultIfEmpty(0).Max());
        var step = NiceStep(max);
        // Rounds up to a whole number of steps, so the top grid line is at or above the tallest
        // bar: a maximum of 37 has step 10 and axis 40.
        var axisMax = (int)Math.Ceiling((double)max / step) * step;
        var plotWidth = width - left - right;
        var plotHeight = height - top - bottom;
        // Width given to one value, gaps included: 30 values get about 22.3 units each, 720 values
        // about 0.93.
        var slot = (double)plotWidth / Math.Max(1, values.Count);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"""<svg class="chart" viewBox="0 0 {width} {height}" role="img" aria-label="{E(title)}" xmlns="http://www.w3.org/2000/svg">""");
        svg.Append(CultureInfo.InvariantCulture, $"<title>{E(title)}</title>");
        for (var v = 0; v <= axisMax; v += step)
        {
            // SVG's y grows downwards, so the height is taken from the plot's foot: 20 on an axis
            // of 40 lies at 16 + 170 - 85 = 101.
            var y = top + plotHeight - (double)v / axisMax * plotHeight;
            svg.Append(CultureInfo.InvariantCulture, $"""<line x1="{left}" x2="{width - right}" y1="{y:0.#}" y2="{y:0.#}" stroke="#dde3ee" stroke-width="1"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{left - 6}" y="{y + 4:0.#}" text-anchor="end" font-size="11" fill="#5b6478">{v}</text>""");
        }
        // Bars of a dense chart (hours of a month) touch, so that a sub-pixel bar still shows.
        var (gap, round) = values.Count > 100 ? (0.0, 0) : (0.15, 2);
        // Every value gets a rect, even a zero one of no height, but only every labelEvery-th gets
        // text under the axis.
        for (var i = 0; i < values.Count; i++)
        {
            var h = (double)values[i] / axisMax * plotHeight;
            // The gap is left on both sides of the bar, so at 0.15 the bar fills the middle 70% of
            // its slot.
            var x = left + i * slot + slot * gap;
            svg.Append(CultureInfo.InvariantCulture,
                $"""<rect x="{x:0.##}" y="{top + plotHeight - h:0.#}" width="{slot * (1 - 2 * gap):0.##}" height="{h:0.#}" rx="{round}" fill="{colour}"><title>{E(label(i))}: {values[i]}</title></rect>""");
            // The first bar is always labelled, as 0 leaves no remainder; labelEvery must not be
            // zero. With 5, bars 0, 5, 10 and so on get a label.
            if (i % labelEvery == 0)
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<text x="{left + i * slot + slot / 2:0.#}" y="{height - bottom + 16}" text-anchor="middle" font-size="11" fill="#5b6478">{E(axisLabel(i))}</text>""");
        }
        // Drawn last so that the darker baseline covers the pale grid line at 0 and the feet of
        // the bars.
        svg.Append(CultureInfo.InvariantCulture, $"""<line x1="{left}" x2="{width - right}" y1="{top + plotHeight}" y2="{top + plotHeight}" stroke="#9aa3b5" stroke-width="1"/>""");
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// Gives the smallest of 1, 2, 5 or 10 times a power of ten that covers max in at most four
    /// steps. For 130, raw is 32.5 and the magnitude 10, so 10 and 20 are too small and 50 is
    /// taken; the axis then ends at 150.
    /// </summary>
    private static int NiceStep(int max)
    {
        // The floor of 1 keeps the logarithm from going below zero, so the magnitude is at least 1
        // and steps are whole numbers, as counts need.
        var raw = Math.Max(1, max / 4.0);
        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        // First always finds a match, because ten times the magnitude is above raw.
        var step = new[] { 1, 2, 5, 10 }.Select(m => m * magnitude).First(s => s >= raw);
        return Math.Max(1, (int)step);
    }
}
