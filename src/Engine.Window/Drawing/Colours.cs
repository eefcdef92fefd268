using Feria.Engine.Ui;
using Raylib_cs;

namespace Feria.Engine.Window.Drawing;

/// <summary>Turns the engine's colours into the window library's, and darkens them for buttons held or switched off.</summary>
internal static class Colours
{
    /// <summary>How much of its colour a held button keeps.</summary>
    public const float Pressed = 0.78f;

    public static Color ToRaylib(Colour c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Colour Times(Colour c, Colour by) => new(c.R * by.R, c.G * by.G, c.B * by.B, c.A * by.A);

    /// <summary>The tint that a button's look lays over its own picture: darker while held, faded when not interactable.</summary>
    public static Colour ButtonLook(Button? button) => button switch
    {
        null or { Enabled: false } => Colour.White,
        { Interactable: false } => new Colour(Pressed, Pressed, Pressed, 0.5f),
        { IsHeld: true } => new Colour(Pressed, Pressed, Pressed),
        _ => Colour.White,
    };
}
