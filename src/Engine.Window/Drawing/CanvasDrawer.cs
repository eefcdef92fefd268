/*
 * Paints the interface directly in window pixels, so whatever is drawn later covers what came
 * before. Draw works out one pixel rectangle and one button look per object and hands them to the
 * method for each component kind. Images and label backdrops meet in DrawSprite, which picks
 * between nine slices and a single piece. Pixels come from the shared texture cache; the only
 * state kept here between frames is each label's wrapped text.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Feria.Engine.Window.Text;
using Raylib_cs;
using UiImage = Feria.Engine.Ui.Image;

namespace Feria.Engine.Window.Drawing;

/// <summary>
/// Draws the interface: the enabled canvases in draw order, and under each the shown objects in hierarchy order
/// with their images (sprite, tint, fill from the left, fixed corners for a sprite with a border), raw images and texts; a button tints its own picture while
/// held and fades it while not interactable.
/// </summary>
internal sealed class CanvasDrawer(GpuTextures textures, UiFont font)
{
    /// <summary>
    /// Keyed weakly by the label object itself, so a layout lives no longer than its label and
    /// needs no removal code.
    /// </summary>
    private readonly ConditionalWeakTable<Label, TextBlock> _blocks = [];

    public void Draw(Scene scene, ScreenMetrics screen)
    {
        foreach (var canvas in UiDrawOrder.Canvases(scene))
            foreach (var obj in UiDrawOrder.Walk(canvas.Owner))
            {
                // An object without a rectangle draws nothing itself, but the walk still goes on
                // to the objects after it.
                if (obj.Get<UiRect>() is not { } rect) continue;
                var area = ScreenSpace.ToPixels(rect.Area, screen);
                // The look comes from a button on this same object and reaches its images and raw
                // images only; labels keep their own colour.
                var look = Colours.ButtonLook(obj.Get<Button>());
                foreach (var component in obj.Components)
                {
                    if (!component.Enabled || component.IsRemoved) continue;
                    switch (component)
                    {
                        case UiImage image:
                            DrawImage(image, area, look, screen.Scale);
                            break;
                        case RawImage raw:
                            DrawPicture(raw.Texture, area, raw.Scaling, Colours.Times(raw.Tint, look));
                            break;
                        case Label label:
                            DrawLabel(label, area, screen);
                            break;
                    }
                }
            }
    }

    private void DrawImage(UiImage image, PixelRect area, Colour look, float scale)
    {
        var tint = Colours.ToRaylib(Colours.Times(image.Tint, look));
        var fill = image.FillAmount;
        // Stops here for an empty fill, so the methods below only see a positive one.
        if (fill <= 0) return;
        // Without a sprite the image is a plain tinted rectangle, cut to its fill.
        if (image.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(ScreenSpace.FillFromLeft(area, fill).ToRaylib(), tint);
            return;
        }
        // A 200 by 100 sprite in a 100 by 100 area lands as 100 by 50, 25 pixels down. A bordered
        // sprite ignores PreserveAspect, since its slices stretch to the area.
        var target = image.PreserveAspect && sprite.Border.IsNone ? ScreenSpace.Fit(area, sprite.Area.Width / sprite.Area.Height) : area;
        DrawSprite(sprite, target, tint, fill, scale);
    }

    private void DrawSprite(Graphics.Sprite sprite, PixelRect target, Color tint, float fill, float scale)
    {
        // Slices are used only for a full image. A partly filled one is drawn in one piece, border
        // included.
        if (!sprite.Border.IsNone && fill >= 1)
        {
            // One texture pixel of the border is one reference unit, so corners scale with the interface.
            var texture = textures.Get(sprite.Texture, smallerCopies: false);
            foreach (var (source, to) in ScreenSpace.NineSlices(sprite, target, scale))
                Raylib.DrawTexturePro(texture, source.ToRaylib(), to.ToRaylib(), Vector2.Zero, 0, tint);
            return;
        }
        // Source and target are cut by the same fraction, so the picture is revealed rather than
        // squeezed: at fill 0.25 a 200 pixel wide target shows the sprite's left quarter in 50
        // pixels.
        Raylib.DrawTexturePro(textures.Get(sprite.Texture), ScreenSpace.SpriteSource(sprite, fill).ToRaylib(),
            ScreenSpace.FillFromLeft(target, fill).ToRaylib(), Vector2.Zero, 0, tint);
    }

    private void DrawPicture(Graphics.Texture? texture, PixelRect area, PictureScaling scaling, Colour tint)
    {
        // A raw image without a texture still shows, as a rectangle of its tint.
        if (texture is null)
        {
            Raylib.DrawRectangleRec(area.ToRaylib(), Colours.ToRaylib(tint));
            return;
        }
        var (source, target) = ScreenSpace.Place(texture.Width, texture.Height, area, scaling);
        Raylib.DrawTexturePro(textures.Get(texture), source.ToRaylib(), target.ToRaylib(), Vector2.Zero, 0, Colours.ToRaylib(tint));
    }

    private void DrawLabel(Label label, PixelRect area, ScreenMetrics screen)
    {
        // Empty text returns before the backdrop, so an empty label leaves no box behind.
        if (string.IsNullOrEmpty(label.Content)) return;
        if (label.Backdrop is { } backdrop)
        {
            var padding = label.BackdropPadding * screen.Scale;
            // Grows the label's rectangle, not the text's extent, on all sides: padding 8 at scale
            // 1.5 adds 12 pixels a side, 24 to the width.
            var behind = new PixelRect(area.X - padding.X, area.Y - padding.Y, area.Width + 2 * padding.X, area.Height + 2 * padding.Y);
            DrawSprite(backdrop, behind, Colours.ToRaylib(label.BackdropTint), 1, screen.Scale);
        }
        var size = (int)MathF.Round(label.FontSize * screen.Scale);
        // Text that rounds to size zero is skipped, though its backdrop is already drawn.
        if (size < 1) return;
        // Must precede Update, whose key holds the glyph count: a count changed here makes the
        // text be measured again in this same frame.
        font.Require(label.Content);
        var block = _blocks.GetOrCreateValue(label);
        block.Update(label.Content, size, label.Bold, area.Width, font);
        var lineHeight = size * UiFont.LineSpacing;
        var height = lineHeight * block.Lines.Count;
        // Alignment value 5 gives row 1 and column 2, so middle right. Text taller than the area
        // is not clipped: it overflows downwards, both ways or upwards, by row.
        var top = Vertical(label.Alignment) switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - height) / 2,
            _ => area.Bottom - height,
        };
        var colour = Colours.ToRaylib(label.Colour);
        for (var i = 0; i < block.Lines.Count; i++)
        {
            var width = block.Widths[i];
            var left = Horizontal(label.Alignment) switch
            {
                0 => area.X,
                1 => area.X + (area.Width - width) / 2,
                _ => area.Right - width,
            };
            font.Draw(block.Lines[i], new Vector2(left, top + i * lineHeight), size, label.Bold, colour);
        }
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Horizontal(TextAlignment alignment) => (int)alignment % 3;

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    private static int Vertical(TextAlignment alignment) => (int)alignment / 3;

    /// <summary>A label's text broken into lines, kept until its content, size or width changes.</summary>
    private sealed class TextBlock
    {
        /// <summary>
        /// Starts with null content, so the first Update, given real text, always lays it out.
        /// </summary>
        private (string Content, int Size, bool Bold, float Width, int Glyphs) _key;

        public List<string> Lines { get; private set; } = [];

        public List<float> Widths { get; } = [];

        public void Update(string content, int size, bool bold, float width, UiFont font)
        {
            // Size and width are in window pixels, so a window resize that alters either one wraps
            // the text anew.
            var key = (content, size, bold, width, font.Glyphs.Count);
            if (key == _key) return;
            _key = key;
            Lines = TextWrapper.Wrap(content, width, line => font.Measure(line, size, bold));
            Widths.Clear();
            // Keeps Widths index for index with Lines, which DrawLabel relies on to align each
            // line by itself.
            foreach (var line in Lines) Widths.Add(font.Measure(line, size, bold));
        }
    }
}
