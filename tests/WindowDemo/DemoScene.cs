/*
 * Builds the window demo's scene and connects its moving and clickable parts. Create sets up the
 * 3D objects first and then the interface under one canvas, where Panel and Text make the elements
 * and Stretch and Place set their rectangles. DemoMotion is given the stand, the loader bar and
 * its text to change each frame, while the button's handler counts in Presses. The camera picture
 * is not part of the scene and reaches the window through Options.
 */
using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Feria.Engine.Window.Hosting;

namespace Feria.WindowDemo;

/// <summary>
/// A scene built in code that shows what the window draws: a camera picture, a stand quad in the 3D view, and an
/// interface with a bar, texts in Spanish, a loader that fills and a button that counts its presses.
/// </summary>
public sealed class DemoScene
{
    private DemoScene(Scene scene, Texture cameraPicture)
    {
        Scene = scene;
        CameraPicture = cameraPicture;
    }

    public Scene Scene { get; }

    /// <summary>The picture to give the window as its camera feed.</summary>
    public Texture CameraPicture { get; }

    /// <summary>Presses of the demo's button so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Makes the demo scene the runtime's current scene.</summary>
    public static DemoScene Create(Runtime runtime)
    {
        var scene = runtime.CreateScene("demo");
        // Made before the scene is filled, because the button's handler below captures it to count
        // presses.
        var demo = new DemoScene(scene, DemoPictures.Hall());

        scene.Create("Camera").Add<ViewCamera>().NearClip = 0.1f;
        var stand = scene.Create("Stand");
        stand.Node.LocalPosition = new Vector3(0, 0.2f, 4);
        var renderer = stand.Add<MeshRenderer>();
        // 2 by 1.5 has the same 4:3 proportion as the 512 x 384 stand picture, which is therefore
        // not distorted.
        renderer.Size = new Vector2(2, 1.5f);
        renderer.Material.MainTexture = DemoPictures.Stand();

        var canvas = scene.Create("Interfaz");
        canvas.Add<Canvas>();
        Stretch(canvas.Add<UiRect>());

        var bar = Panel(scene, canvas, "Barra", Colour.FromHex("#14213DE6"));
        // The anchors span the full width, so the size adds 0 to it and only the height of 170
        // counts. Anchors and pivot both have y at 1, which holds the bar against that edge.
        Place(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 170), new Vector2(0.5f, 1));
        var title = Text(scene, bar.Owner, "Titulo", "Feria virtual", 64, Colour.White, TextAlignment.Centre);
        title.Bold = true;

        var hint = Panel(scene, canvas, "Pista", Colour.FromHex("#FFFFFFD9"));
        Place(hint, new Vector2(0.08f, 0), new Vector2(0.92f, 0), new Vector2(0, 380), new Vector2(0, 260), new Vector2(0.5f, 0));
        // Text stretches the label over its panel; the negative size then makes it 40 narrower and
        // 20 lower than the panel, which leaves a margin around the words.
        Text(scene, hint.Owner, "Texto", "¿Dónde está el stand? ¡Apunta la cámara al logo del expositor! Valoración: ★★★★☆", 44,
            Colour.FromHex("#14213D"), TextAlignment.Centre).Owner.Get<UiRect>()!.Size = new Vector2(-40, -20);

        var track = Panel(scene, canvas, "Cargador", Colour.FromHex("#00000080"));
        Place(track, new Vector2(0.15f, 0), new Vector2(0.85f, 0), new Vector2(0, 300), new Vector2(0, 40), new Vector2(0.5f, 0));
        var fill = Panel(scene, track.Owner, "Relleno", Colour.FromHex("#3DDC84"));
        // The bar always covers the whole track; progress shows through FillAmount, which
        // DemoMotion sets, and not through the rectangle.
        Stretch(fill.Owner.Get<UiRect>()!);
        var percent = Text(scene, track.Owner, "Porcentaje", "0%", 32, Colour.White, TextAlignment.Centre);

        var button = Panel(scene, canvas, "Boton", Colour.FromHex("#E3A21A"));
        // Both anchors are the same point, so nothing is stretched and 520 x 140 is the button's
        // full size.
        Place(button, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(520, 140), new Vector2(0.5f, 0));
        var press = button.Owner.Add<Button>();
        var label = Text(scene, button.Owner, "Texto", "Pulsar", 56, Colour.FromHex("#14213D"), TextAlignment.Centre);
        // The count goes up before the text is made, so the first press reads "Pulsado 1 vez" and
        // the second "Pulsado 2 veces".
        press.AddHandler(() =>
        {
            demo.Presses++;
            label.Content = $"Pulsado {demo.Presses} {(demo.Presses == 1 ? "vez" : "veces")}";
        });

        var motion = canvas.Add<DemoMotion>();
        // DemoMotion skips whichever of these three is null, so a part left unset here would stand
        // still without an error.
        motion.Stand = stand;
        motion.Loader = fill;
        motion.LoaderText = percent;
        return demo;
    }

    /// <summary>Window options that show the demo's camera picture and say what the keys do.</summary>
    public WindowOptions Options(WindowOptions? options = null) => (options ?? new WindowOptions()) with { CameraFeed = () => CameraPicture };

    /// <summary>
    /// Returns the image, from which callers reach the new object through Owner. The rectangle is
    /// added but not placed; that is left to Place or Stretch.
    /// </summary>
    private static Image Panel(Scene scene, SceneObject parent, string name, Colour tint)
    {
        var obj = scene.Create(name, parent);
        obj.Add<UiRect>();
        var image = obj.Add<Image>();
        image.Tint = tint;
        return image;
    }

    /// <summary>
    /// The label is stretched over its parent, so the parent's rectangle decides where the text
    /// stands, unless the caller changes the size afterwards.
    /// </summary>
    private static Label Text(Scene scene, SceneObject parent, string name, string content, float size, Colour colour, TextAlignment alignment)
    {
        var obj = scene.Create(name, parent);
        Stretch(obj.Add<UiRect>());
        var label = obj.Add<Label>();
        label.Content = content;
        label.FontSize = size;
        label.Colour = colour;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the rectangle follow its parent's at any
    /// window size.
    /// </summary>
    private static void Stretch(UiRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }

    /// <summary>
    /// Works from any component of the object, but the object must already have a UiRect, as the
    /// result of Get is used without a check; Panel adds one.
    /// </summary>
    private static void Place(Component on, Vector2 anchorMin, Vector2 anchorMax, Vector2 offset, Vector2 size, Vector2 pivot)
    {
        var rect = on.Owner.Get<UiRect>()!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Offset = offset;
        rect.Size = size;
        rect.Pivot = pivot;
    }
}
