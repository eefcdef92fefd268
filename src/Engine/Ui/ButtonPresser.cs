using System.Numerics;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>Turns the pointer's presses into button clicks: down and up over the same button clicks it.</summary>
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

    /// <summary>The button drawn on top at a reference point: last canvas in draw order, last in hierarchy order.</summary>
    public static Button? TopmostButtonAt(Scene scene, Vector2 point)
    {
        Button? top = null;
        foreach (var canvas in UiDrawOrder.Canvases(scene))
            foreach (var obj in UiDrawOrder.Walk(canvas.Owner))
                if (obj.Get<Button>() is { Enabled: true, Interactable: true } button && obj.Get<UiRect>() is { } rect && rect.Area.Contains(point))
                    top = button;
        return top;
    }
}
