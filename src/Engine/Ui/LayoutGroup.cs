using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Ui;

/// <summary>Arranges the shown children of its object in a row, a column or a grid of cells.</summary>
public sealed class LayoutGroup : Component
{
    public LayoutKind Kind { get; set; } = LayoutKind.Row;

    /// <summary>Size of each child's cell; a row or column with no cell size gives each child its own size.</summary>
    public Vector2 CellSize { get; set; }

    public float Spacing { get; set; } = 10;

    public float Padding { get; set; }

    /// <summary>Centres the children's block in the group's rectangle instead of starting at its top-left corner.</summary>
    public bool Centred { get; set; } = true;

    /// <summary>Columns of a grid; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
}
