using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;
using Feria.Engine.Window.Tests.Support;
using static Feria.Engine.Window.Tests.Scenarios.TestColours;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// A 540 x 960 window drawing a striped camera picture, a four-coloured quad in the 3D view and a canvas of
/// coloured images, texts and stars; things that must not draw (hidden, disabled, clipped) are magenta. Window
/// pixels at scale 0.5: a reference point (x, y) lands at (x / 2, 960 - y / 2).
/// </summary>
public static class DrawingScenario
{
    public const string Name = "drawing";

    /// <summary>Characters the app's texts use, each expected to have a glyph of its own in the loaded font.</summary>
    public const string SpanishCharacters = "áéíóúüñÁÉÍÓÚÜÑ¿¡«»€…–—“”‘’•★☆✓";

    public static void Play(WindowScenarioContext context)
    {
        var runtime = context.Runtime;
        var scene = runtime.CreateScene("drawing");

        // The camera picture: four upright stripes; covering 540 x 960 keeps the middle two, each filling half the window.
        var stripes = new[] { FeedOuter, FeedLeft, FeedRight, FeedOuter };
        var feed = SceneKit.Pattern(640, 480, (x, _) => stripes[x / 160]);

        var camera = scene.Create("Camera").Add<ViewCamera>();
        camera.FieldOfView = 60;
        camera.NearClip = 0.1f;
        var quadrants = SceneKit.Pattern(64, 64, (x, y) => (x < 32, y < 32) switch
        {
            (true, true) => QuadTopLeft,
            (false, true) => QuadTopRight,
            (true, false) => QuadBottomLeft,
            _ => QuadBottomRight,
        });
        SceneKit.Quad(scene, "Quad", new Vector3(0, 0, 5), new Vector2(2, 2), quadrants);
        SceneKit.Quad(scene, "HiddenQuad", new Vector3(0, 0, 4), new Vector2(3, 3), null, MustNotShow).Owner.Hide();
        SceneKit.Quad(scene, "DisabledQuad", new Vector3(0, 0, 4.5f), new Vector2(3, 3), null, MustNotShow).Enabled = false;
        SceneKit.Quad(scene, "TooNearQuad", new Vector3(0, 0, 0.05f), new Vector2(1, 1), null, MustNotShow);

        var ui = SceneKit.Canvas(scene, "Ui");
        SceneKit.Image(scene, ui, "Panel", 0, 0, 300, 300, Cyan);
        SceneKit.Image(scene, ui, "Hidden", 0, 0, 300, 300, MustNotShow).Owner.Hide();
        SceneKit.Image(scene, ui, "Disabled", 0, 0, 300, 300, MustNotShow).Enabled = false;
        var nested = SceneKit.Rect(scene, ui, "NestedOff", 0, 0, 300, 300);
        nested.Add<Canvas>().Enabled = false;
        SceneKit.Image(scene, nested, "InsideOff", 0, 0, 300, 300, MustNotShow);
        SceneKit.Image(scene, ui, "Half", 400, 0, 600, 300, Orange).FillAmount = 0.5f;

        var halves = SceneKit.Pattern(64, 64, (_, y) => y < 32 ? Purple : White);
        // The sprite's area counts from the texture's bottom: this is its lower, white half.
        SceneKit.Image(scene, ui, "Sprite", 0, 1500, 300, 300, SkyTint).Sprite = new Sprite(halves, new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        var raw = SceneKit.Rect(scene, ui, "Raw", 700, 1500, 300, 300).Add<RawImage>();
        raw.Texture = SceneKit.Solid(Pink);

        SceneKit.Image(scene, ui, "Over", 100, 900, 300, 100, White);

        var textPanel = SceneKit.Image(scene, ui, "TextPanel", 0, 1320, 1080, 160, White).Owner;
        SceneKit.Label(scene, textPanel, "Hola ¿qué tal? ñ", 60, TextAlignment.TopLeft);

        var filled = SceneKit.Image(scene, ui, "FilledStar", 0, 330, 300, 260, White).Owner;
        SceneKit.Label(scene, filled, "★", 200, TextAlignment.Centre);
        var outline = SceneKit.Image(scene, ui, "OutlineStar", 400, 330, 300, 260, White).Owner;
        SceneKit.Label(scene, outline, "☆", 200, TextAlignment.Centre);
        var wrapPanel = SceneKit.Image(scene, ui, "WrapPanel", 760, 330, 300, 260, White).Owner;
        SceneKit.Label(scene, wrapPanel, "uno dos tres cuatro cinco seis", 40, TextAlignment.TopLeft);

        var off = SceneKit.Canvas(scene, "CanvasOff");
        off.Get<Canvas>()!.Enabled = false;
        SceneKit.Image(scene, off, "Everything", 0, 0, 1080, 1920, MustNotShow);
        // Made first but sorted last: the yellow one is drawn over the magenta one.
        var top = SceneKit.Canvas(scene, "Top", sortOrder: 5);
        SceneKit.Image(scene, top, "Yellow", 450, 1820, 180, 100, Yellow);
        var under = SceneKit.Canvas(scene, "Under", sortOrder: 1);
        SceneKit.Image(scene, under, "Magenta", 450, 1820, 180, 100, MustNotShow);

        var host = context.Open(new WindowOptions { Width = 540, Height = 960, CameraFeed = () => feed });
        context.Frames(2);
        context.Capture("drawing");

        context.Result("missing-glyphs", string.Concat(SpanishCharacters.Where(c => !host.Font.HasGlyph(c))));
        context.Result("font", host.Font.Files.Regular);
        context.Frames(10);
        var uploadsBefore = host.TextureUploads;
        context.Frames(10);
        context.Result("uploads-while-unchanged", host.TextureUploads - uploadsBefore);
        raw.Texture.SetPixels(1, 1, [Teal.R8, Teal.G8, Teal.B8, 255]);
        context.Capture("changed");
        context.Result("uploads-after-change", host.TextureUploads - uploadsBefore);
    }
}
