using Feria.Engine.Graphics;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A 384 x 384 picture of red and blue stripes three pixels wide, drawn at an eighth of its size (96 x 96 reference,
/// 48 x 48 window pixels at the window's top-left): captured in the first frame that draws it and in the third.
/// </summary>
public static class SmallerCopiesScenario
{
    public const string Name = "smaller-copies";

    public const int Side = 48;

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("smaller-copies");
        var canvas = SceneKit.Canvas(scene, "Ui");
        SceneKit.Image(scene, canvas, "Background", 0, 0, 1080, 1920, TestColours.White);
        var stripes = SceneKit.Pattern(384, 384, (x, _) => x / 3 % 2 == 0 ? TestColours.Red : TestColours.Blue);
        var image = SceneKit.Image(scene, canvas, "Stripes", 0, 1920 - 2 * Side, 2 * Side, 2 * Side, TestColours.White);
        image.Sprite = Sprite.Whole(stripes);
        context.Open();
        context.Capture("first");
        context.Frames(1);
        context.Capture("third");
        context.Result("uploads", context.Host!.TextureUploads);
    }
}
