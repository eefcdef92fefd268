using System.Numerics;
using Feria.Engine.Graphics;

namespace Feria.Engine.Tests.Graphics;

public class MeshRendererTests
{
    /// <summary>Size, whether proportions are kept, the texture's size (none: 0 x 0), the quad drawn.</summary>
    public static TheoryData<float, float, bool, int, int, float, float> Sizes => new()
    {
        { 20, 200, true, 400, 200, 20, 10 },   // a wide picture: as wide as the size
        { 20, 200, true, 100, 400, 20, 80 },   // a tall one: still as wide, as high as its proportions make it
        { 33.3f, 25, true, 100, 100, 25, 25 }, // a square one in a wide size: as high as the size
        { 20, 200, true, 0, 0, 20, 20 },       // no picture yet: a square, not the whole room left for any picture
        { 33.3f, 25, true, 0, 0, 25, 25 },
        { 20, 200, false, 0, 0, 20, 200 },     // proportions not kept: the size itself
        { 20, 200, false, 400, 200, 20, 200 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_quad_drawn_keeps_the_textures_proportions_inside_its_size_and_is_a_square_without_a_texture(
        float width, float height, bool preserveAspect, int textureWidth, int textureHeight, float drawnWidth, float drawnHeight)
    {
        using var t = new TestRuntime();
        var renderer = t.Runtime.CreateScene().Create("Surface").Add<MeshRenderer>();
        renderer.Size = new Vector2(width, height);
        renderer.PreserveAspect = preserveAspect;
        if (textureWidth > 0) renderer.Material.MainTexture = new Texture(textureWidth, textureHeight);

        Assert.Equal(drawnWidth, renderer.DrawnSize.X, 3);
        Assert.Equal(drawnHeight, renderer.DrawnSize.Y, 3);
    }
}
