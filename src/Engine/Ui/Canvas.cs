using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>The root of a piece of interface: everything under it draws on the screen, in hierarchy order.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; equal orders keep scene order.</summary>
    public int SortOrder { get; set; }
}
