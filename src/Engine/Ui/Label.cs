using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>A text widget: content, size, colour and alignment in its rectangle; long text wraps; an optional backdrop shows only behind text.</summary>
public sealed class Label : Component
{
    public string Content { get; set; } = "";

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48;

    public Colour Colour { get; set; } = Colour.Black;

    public TextAlignment Alignment { get; set; } = TextAlignment.Centre;

    public bool Bold { get; set; }

    /// <summary>A panel drawn behind the text while there is text: over the label's rectangle, grown by <see cref="BackdropPadding"/>.</summary>
    public Graphics.Sprite? Backdrop { get; set; }

    public Colour BackdropTint { get; set; } = Colour.White;

    /// <summary>How far the backdrop reaches beyond the label's rectangle on each side, in reference units.</summary>
    public System.Numerics.Vector2 BackdropPadding { get; set; }
}
