using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A 100 x 100 picture with a 40-pixel border, its four corners red, green, blue and yellow, edges white, middle teal,
/// drawn in nine slices at the three reference sizes of <see cref="Sizes"/> (stacked from the top, 40 units apart) in a
/// 540 x 960 window on a black background: at every size each corner is 40 reference units (20 pixels) square.
/// </summary>
public static class NineSliceScenario
{
    public const string Name = "nine-slice";

    public static readonly (int Width, int Height)[] Sizes = [(200, 120), (600, 300), (1000, 500)];

    /// <summary>Window pixels from the top of each size's rectangle.</summary>
    public static int TopOf(int index) => (int)(Sizes.Take(index).Sum(s => s.Height + 40) * 0.5f) + 20;

    public static void Play(WindowScenarioContext context)
    {
        var picture = SceneKit.Pattern(100, 100, (x, y) => (x < 40, x >= 60, y < 40, y >= 60) switch
        {
            (true, _, true, _) => Red,
            (_, true, true, _) => Green,
            (true, _, _, true) => Blue,
            (_, true, _, true) => Yellow,
            _ when x is >= 40 and < 60 && y is >= 40 and < 60 => Teal,
            _ => White,
        });
        var sprite = new Sprite(picture, new RectF(0, 0, 100, 100), new Vector2(0.5f, 0.5f)) { Border = SliceBorder.All(40) };
        var scene = context.Runtime.CreateScene("nine-slice");
        var ui = SceneKit.Canvas(scene, "Ui");
        SceneKit.Image(scene, ui, "Background", 0, 0, 1080, 1920, Colour.Black);
        for (var i = 0; i < Sizes.Length; i++)
        {
            var (width, height) = Sizes[i];
            var top = TopOf(i) * 2;
            SceneKit.Image(scene, ui, $"Sliced{i}", 40, 1920 - top - height, width, height, White).Sprite = sprite;
        }
        context.Open(new WindowOptions { Width = 540, Height = 960 });
        context.Frames(2);
        context.Capture("sliced");
    }
}
