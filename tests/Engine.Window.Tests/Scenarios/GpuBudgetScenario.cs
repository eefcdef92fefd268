using Feria.Engine.Graphics;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// Forty pictures of 2048 x 1024 shown one a frame in the same place, as a visitor goes through a gallery (about 440 MB
/// of GPU copies if all were kept), then the first one again: the copies held at the end of each frame, and uploads.
/// </summary>
public static class GpuBudgetScenario
{
    public const string Name = "gpu-budget";

    public const int Pictures = 40;

    public static void Play(WindowScenarioContext context)
    {
        var scene = context.Runtime.CreateScene("gpu-budget");
        var canvas = SceneKit.Canvas(scene, "Ui");
        var image = SceneKit.Image(scene, canvas, "Picture", 0, 1920 - 540, 1080, 540, TestColours.White);
        // One set of pixels shared by every texture: the copies are per texture, whatever their pixels.
        var pixels = SceneKit.Pattern(2048, 1024, (x, y) => (x / 64 + y / 64) % 2 == 0 ? TestColours.Red : TestColours.Blue).Pixels;
        var pictures = Enumerable.Range(0, Pictures).Select(i =>
        {
            var texture = new Texture(name: $"p{i}");
            texture.SetPixels(2048, 1024, pixels);
            return texture;
        }).ToList();
        context.Open();
        foreach (var picture in pictures)
        {
            image.Sprite = Sprite.Whole(picture);
            context.Frames(1);
        }
        image.Sprite = Sprite.Whole(pictures[0]);
        context.Frames(2);
        context.Capture("first-again");
        context.Result("most-bytes", context.Host!.MostTextureBytes);
        context.Result("uploads", context.Host.TextureUploads);
    }
}
