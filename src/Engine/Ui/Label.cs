using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>A text widget: content, size, colour and alignment in its rectangle; long text wraps.</summary>
public sealed class Label : Component
{
    public string Content { get; set; } = "";

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48;

    public Colour Colour { get; set; } = Colour.Black;

    public TextAlignment Alignment { get; set; } = TextAlignment.Centre;

    public bool Bold { get; set; }
}
