/*
 * Builds the textures and scene objects that scenarios put together before they open a window.
 * Interface pieces start from Canvas, whose object is then passed as the parent to Image, Rect or
 * Label; Quad instead puts a textured mesh straight into the scene, without a canvas. Texture rows
 * count from the top while rectangles are placed with y up, so a picture's first row and a
 * rectangle's y start from opposite ends.
 */
using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>Small builders for code-made test scenes: plain and patterned textures, interface pieces placed by reference rectangle.</summary>
public static class SceneKit
{
    public static Texture Solid(Colour colour, int width = 8, int height = 8) => Pattern(width, height, (_, _) => colour);

    /// <summary>A texture coloured pixel by pixel; (x, y) counts from the top-left corner.</summary>
    public static Texture Pattern(int width, int height, Func<int, int, Colour> colourAt)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = colourAt(x, y);
                // Four bytes a pixel, row after row: in a texture 8 wide, (3, 2) starts at (2 * 8
                // + 3) * 4 = 76 and fills bytes 76 to 79.
                var i = (y * width + x) * 4;
                texture.Pixels[i] = c.R8;
                texture.Pixels[i + 1] = c.G8;
                texture.Pixels[i + 2] = c.B8;
                texture.Pixels[i + 3] = c.A8;
            }
        return texture;
    }

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.Create(name);
        obj.Add<Canvas>().SortOrder = sortOrder;
        // Stretched so that children placed by anchors measure from the whole canvas area.
        Stretch(obj.Add<UiRect>());
        return obj;
    }

    /// <summary>An object with a rectangle at (x, y) of size (width, height) in its parent, reference units, y up.</summary>
    public static SceneObject Rect(Scene scene, SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = scene.Create(name, parent);
        var rect = obj.Add<UiRect>();
        // Both anchors and the pivot sit at the lower-left corner, so Offset is the distance
        // between the parent's and the rectangle's lower-left corners, and Size is the full size
        // whatever the parent's.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Offset = new Vector2(x, y);
        rect.Size = new Vector2(width, height);
        return obj;
    }

    /// <summary>
    /// To place by the top edge, subtract from the canvas height: a 96-unit square at the top of a
    /// 1920-unit canvas has y = 1920 - 96 = 1824.
    /// </summary>
    public static Image Image(Scene scene, SceneObject parent, string name, float x, float y, float width, float height, Colour tint)
    {
        var image = Rect(scene, parent, name, x, y, width, height).Add<Image>();
        image.Tint = tint;
        return image;
    }

    /// <summary>A label filling its parent's rectangle.</summary>
    public static Label Label(Scene scene, SceneObject parent, string content, float size, TextAlignment alignment, Colour? colour = null)
    {
        var obj = scene.Create("Label", parent);
        Stretch(obj.Add<UiRect>());
        var label = obj.Add<Label>();
        label.Content = content;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Colour = colour ?? Colour.Black;
        return label;
    }

    /// <summary>
    /// Makes no camera, so the scene needs its own, as SeeThroughScenario adds. A null colour gives
    /// a white tint.
    /// </summary>
    public static MeshRenderer Quad(Scene scene, string name, Vector3 position, Vector2 size, Texture? texture, Colour? colour = null)
    {
        var obj = scene.Create(name);
        obj.Node.LocalPosition = position;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Size = size;
        renderer.Material.MainTexture = texture;
        renderer.Material.Colour = colour ?? Colour.White;
        return renderer;
    }

    /// <summary>
    /// With the anchors on opposite corners the rectangle follows its parent, and a zero Size adds
    /// nothing to that span. Offset and Pivot keep the values they had.
    /// </summary>
    public static void Stretch(UiRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }
}
