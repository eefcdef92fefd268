/*
 * Checks that FeedTexture has no texture before the first Show, then keeps one Texture object
 * whose version stays put when the same array is shown again.
 */
using Feria.Engine.Window.Hosting;

namespace Feria.Engine.Window.Tests.Drawing;

public sealed class FeedTextureTests
{
    [Fact]
    public void A_new_picture_changes_the_texture_and_the_same_picture_again_does_not()
    {
        var feed = new FeedTexture();
        Assert.Null(feed.Texture);

        var first = new byte[2 * 1 * 4];
        feed.Show(2, 1, first);
        var texture = feed.Texture!;
        var version = texture.Version;
        feed.Show(2, 1, first);
        Assert.Equal(version, texture.Version);

        var second = new byte[1 * 3 * 4];
        feed.Show(1, 3, second);
        Assert.Same(texture, feed.Texture);
        Assert.NotEqual(version, texture.Version);
        // The texture holds the caller's array itself, not a copy.
        Assert.Same(second, texture.Pixels);
        Assert.Equal((1, 3), (texture.Width, texture.Height));
    }
}
