/*
 * Plays one scenario that draws the same sliced picture at several sizes, then checks corners,
 * edges, middle and the background at the left for each size in a single capture. Positions come
 * from the scenario's own Sizes and TopOf, so the regions follow its layout.
 */
using Feria.Engine.Ui;
using Feria.Engine.Window.Tests.Scenarios;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>Pictures drawn with fixed corners (see <see cref="NineSliceScenario"/>).</summary>
public sealed class NineSliceTests
{
    [WindowFact]
    public void A_sliced_picture_keeps_its_corner_pixels_at_every_size_and_stretches_only_its_edges_and_middle()
    {
        using var run = ScenarioRun.Play(NineSliceScenario.Name).EndedWell();
        var frame = run.Picture("sliced");

        for (var i = 0; i < NineSliceScenario.Sizes.Length; i++)
        {
            var (width, height) = NineSliceScenario.Sizes[i];
            // Sizes are halved to get window pixels: a width of 400 would end at x 220. Left and
            // top are used as they are.
            int left = 20, top = NineSliceScenario.TopOf(i), right = left + width / 2, bottom = top + height / 2;
            var size = $"{width} x {height}";
            // Each corner is 20 pixels square: its own colour inside, none of it past 20 pixels.
            frame.AssertRegion($"{size}: top-left corner", left + 1, top + 1, 18, 18, Red, atLeast: 1, tolerance: 30);
            // The corner spans right - 20 to right; the 18 pixel region leaves out one pixel on
            // each side.
            frame.AssertRegion($"{size}: top-right corner", right - 19, top + 1, 18, 18, Green, atLeast: 1, tolerance: 30);
            frame.AssertRegion($"{size}: bottom-left corner", left + 1, bottom - 19, 18, 18, Blue, atLeast: 1, tolerance: 30);
            frame.AssertRegion($"{size}: bottom-right corner", right - 19, bottom - 19, 18, 18, Yellow, atLeast: 1, tolerance: 30);
            // Edges and middle blend into the corners' colours over a few pixels where they are stretched.
            frame.AssertRegion($"{size}: the top edge after the corner", left + 22, top + 1, right - left - 44, 18, White, atLeast: 0.9, tolerance: 30);
            // Starting at 22 and taking off 44 skips each corner plus two pixels of blending, so a
            // size must exceed 88 for the region to have any pixels.
            frame.AssertRegion($"{size}: the left edge below the corner", left + 1, top + 22, 18, bottom - top - 44, White, atLeast: 0.9, tolerance: 30);
            frame.AssertRegion($"{size}: the middle", left + 22, top + 22, right - left - 44, bottom - top - 44, Teal, atLeast: 0.9, tolerance: 30);
            frame.AssertRegion($"{size}: left of it", left - 6, top, 4, bottom - top, Colour.Black, atLeast: 1);
        }
    }
}
