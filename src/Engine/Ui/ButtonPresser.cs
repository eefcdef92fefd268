using System.Numerics;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>
/// Turns the pointer's presses into button clicks: down and up over the same button clicks it. The pointer hits
/// the topmost shown button, image or raw image under it; that element's own button, or else the nearest button
/// above it in the canvas, takes the click. An image over a button thus keeps the click from the button beneath.
/// </summary>
internal static class ButtonPresser
{
    public static void Dispatch(Runtime runtime, Scene scene)
    {
        var pointer = runtime.Pointer;
        if (pointer.WentDown)
        {
            var hit = TopmostButtonAt(scene, runtime.Screen.ToReference(pointer.Position));
            pointer.HeldButton = hit;
            if (hit is not null) hit.IsHeld = true;
        }
        if (pointer.WentUp && pointer.HeldButton is { } held)
        {
            held.IsHeld = false;
            pointer.HeldButton = null;
            if (!held.IsRemoved && TopmostButtonAt(scene, runtime.Screen.ToReference(pointer.Position)) == held) held.Press();
        }
    }

    /// <summary>The button that a click at a reference point reaches, or null when none does.</summary>
    public static Button? TopmostButtonAt(Scene scene, Vector2 point)
    {
        SceneObject? top = null;
        SceneObject? topCanvas = null;
        foreach (var canvas in UiDrawOrder.Canvases(scene))
            foreach (var obj in UiDrawOrder.Walk(canvas.Owner))
                if (IsTarget(obj) && obj.Get<UiRect>() is { } rect && rect.Area.Contains(point))
                {
                    top = obj;
                    topCanvas = canvas.Owner;
                }
        for (var o = top; o is not null; o = o == topCanvas ? null : o.Parent)
            if (o.Get<Button>() is { Enabled: true } button)
                return button.Interactable ? button : null;
        return null;
    }

    private static bool IsTarget(SceneObject obj) =>
        obj.Get<Button>() is { Enabled: true }
        || obj.Get<Image>() is { Enabled: true, CatchesPointer: true }
        || obj.Get<RawImage>() is { Enabled: true, CatchesPointer: true };
}
